using System.Collections;
using System.Numerics;
using Korvel.Art;
using Korvel.Engine;
using Korvel.Flow;
using Korvel.Gameplay;

namespace Korvel.Interface;

/// <summary>
/// The first level doubles as the game's introduction: when it is won, the game's name appears
/// over it, built of separate letters, and on a first opening the player's next tap fades it away.
/// The title hooks itself to the win of the first pointer it sees.
/// </summary>
public class IntroTitle : Component
{
    /// <summary>How long the title takes to fade out, in seconds.</summary>
    public const float FADE_DURATION = 0.3f;

    /// <summary>The word the title spells.</summary>
    public const string TITLE = "KORVEL";

    /// <summary>Letter height as a share of the won level's view (its half-height after the win's widening).</summary>
    public const float LETTER_HEIGHT = 0.17f;

    /// <summary>How far above the view's centre the title stands, as a share of that half-height.</summary>
    public const float HEIGHT_IN_VIEW = 0.6f;

    /// <summary>The widest share of the view the title may take across.</summary>
    public const float MAX_WIDTH_IN_VIEW = 0.82f;

    /// <summary>Space between two letters, in letter heights.</summary>
    public const float LETTER_GAP = 0.14f;

    public static readonly Color LetterColor = Color.FromHex("#FBE9CF");
    public static readonly Color PegLetterColor = GameTemplates.FirstPegColor;

    private static IntroTitle? _instance;

    private SceneObject? _letteredTitle;

    private bool _initialized;
    private Pointer? _shownOver;
    private bool _placePending;
    private TaskHandle? _fadeHandle;

    /// <summary>The title component now, if one exists.</summary>
    public static IntroTitle? Current => _instance;

    /// <summary>The title's object; each letter a child with its own graphic. Hidden until shown.</summary>
    public SceneObject? LetteredTitle => _letteredTitle;

    /// <summary>Whether the title is on screen (fading counts).</summary>
    public bool IsShown => _letteredTitle is { ActiveSelf: true };

    /// <summary>Whether the fade-out is running.</summary>
    public bool IsFading => _fadeHandle is { IsRunning: true };

    /// <summary>
    /// Builds the title under <paramref name="parent"/> (the base scene's root, so it lives for the
    /// run): an "Intro Title" object with this component and, hidden, the lettered title.
    /// </summary>
    public static IntroTitle Create(SceneObject parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var o = new SceneObject(parent.Runtime, "Intro Title", parent);
        var lettered = BuildLetters(o, "Lettered Title", "Foreground", 10);
        lettered.SetActive(false);
        var title = o.AddComponent<IntroTitle>();
        title._letteredTitle = lettered;
        return title;
    }

    /// <summary>
    /// Lays the title's letters in a row under a new object called <paramref name="name"/>, centred
    /// on it, one unit high: one sprite per letter, the O in the first circle's colour.
    /// </summary>
    public static SceneObject BuildLetters(SceneObject parent, string name, string sortingLayer, int sortingOrder)
    {
        var row = new SceneObject(parent.Runtime, name, parent);
        float width = TitleWidth();
        float x = -width / 2f;
        foreach (char letter in TITLE)
        {
            float w = LetterArt.WidthOf(letter);
            var o = new SceneObject(parent.Runtime, "Letter " + letter, row) { LocalPosition = new Vector3(x + w / 2f, 0f, 0f) };
            var sprite = o.AddComponent<SpriteRenderer>();
            sprite.Sprite = LetterArt.SpriteName(letter);
            sprite.Size = Vector2.One;
            sprite.Color = letter == 'O' ? PegLetterColor : LetterColor;
            sprite.SortingLayer = sortingLayer;
            sprite.SortingOrder = sortingOrder;
            x += w + LETTER_GAP;
        }
        return row;
    }

    /// <summary>The row's width in letter heights.</summary>
    public static float TitleWidth() => TITLE.Sum(LetterArt.WidthOf) + LETTER_GAP * (TITLE.Length - 1);

    /// <summary>Fades the title out and hides it; nothing while no title is shown.</summary>
    public static void FadeOutTitle()
    {
        var title = _instance;
        if (title == null || title.IsDestroyed || !title.IsShown || !title.IsActiveAndEnabled) return;
        title.StopTask(title._fadeHandle);
        title._fadeHandle = title.StartTask(title.TitleFadeOut());
    }

    protected override void OnCreated()
    {
        _instance = this;
        _letteredTitle?.SetActive(false);
    }

    protected override void OnDestroyed()
    {
        if (_instance == this) _instance = null;
    }

    internal static void ResetStatics() => _instance = null;

    protected override void OnFrame()
    {
        if (!_initialized && Pointer.Instance is { } pointer)
        {
            pointer.GameWinEvent += OnGameWin;
            _initialized = true;
        }
        // Away from a first opening no tap fades the title; it goes when its level does, so that
        // it never hangs over the next one.
        if (IsShown && !IsFading && _shownOver != null && (_shownOver.IsDestroyed || Pointer.Instance != _shownOver))
            FadeOutTitle();
    }

    protected override void OnAfterFrame()
    {
        if (!_placePending) return;
        _placePending = false;
        Place();
    }

    private void OnGameWin()
    {
        if (IsDestroyed || _letteredTitle == null) return;
        // The title belongs to the first level; another level won first must not carry it.
        if (!IntroCamera.WonLevelIsFirst()) return;
        _shownOver = Pointer.Instance;
        _letteredTitle.SetActive(true);
        // The camera's own answer to the win may come after this one; the title is placed once
        // both have heard it.
        _placePending = true;
        Place();
    }

    /// <summary>
    /// Stands the title above the middle of the view the won level settles into: the camera's
    /// target (already lifted) and its size after the win's widening.
    /// </summary>
    private void Place()
    {
        var camera = MainCamera.Instance;
        if (camera == null || _letteredTitle == null) return;
        var intro = camera.GetComponent<IntroCamera>();
        var centre = intro != null ? intro.Target : camera.SceneObject.Position;
        float half = camera.OrthographicSize * SceneTransitionManager.WIN_ZOOM_FACTOR;
        float height = LETTER_HEIGHT * half;
        float widest = MAX_WIDTH_IN_VIEW * 2f * half * camera.Aspect / TitleWidth();
        height = MathF.Min(height, widest);
        _letteredTitle.Position = new Vector3(centre.X, centre.Y + HEIGHT_IN_VIEW * half, 0f);
        _letteredTitle.LocalScale = new Vector3(height, height, 1f);
    }

    private IEnumerator TitleFadeOut()
    {
        var graphics = new List<Renderer>();
        _letteredTitle!.GetComponentsInChildren(graphics);
        var start = graphics.Select(g => g.Color).ToArray();
        float timer = FADE_DURATION;
        while (timer > 0f)
        {
            float fraction = (FADE_DURATION - timer) / FADE_DURATION;
            for (int i = 0; i < graphics.Count; i++)
                graphics[i].Color = Color.Lerp(start[i], start[i].WithAlpha(0f), fraction);
            timer -= Time.DeltaTime;
            yield return null;
        }
        // Hidden with its colours as they were, ready to be shown again.
        for (int i = 0; i < graphics.Count; i++) graphics[i].Color = start[i];
        _letteredTitle.SetActive(false);
        _shownOver = null;
    }
}
