using System.Collections;
using System.Numerics;
using Korvel.Art;
using Korvel.Engine;
using Korvel.Flow;
using Korvel.Gameplay;

namespace Korvel.Hints;

/// <summary>
/// The glowing hand that the rope end shows to say "drag me" once the rope has waited a while. It
/// fades in and out quickly, breathes a little while it shows, and points at the rope end from
/// just below it, drawn beneath the rope end's mark so the mark stays in sight.
/// </summary>
public sealed class Hand : Component
{
    public const float DISABLE_DELAY = 0.3f;
    public const float SCALE = 1.5f;
    public const int SORTING_ORDER = 1;
    public static readonly Color BaseColor = new(0.78f, 0.78f, 0.78f, 0f);
    public static readonly Color GlowFrom = new(0.82f, 0.82f, 0.82f);
    public static readonly Color GlowTo = new(0.9f, 0.9f, 0.9f);
    public const float GLOW_HALF_CYCLE = 0.5f;

    private static int _handsCount;

    private SpriteRenderer? _spriteRenderer;
    private TaskHandle? _pingPongOperation;
    private TaskHandle? _delayedDisable;
    private bool _displaying;
    private float _alpha;
    private bool _initialized;
    private WaitSeconds? _delayedDisableDuration;

    /// <summary>Hands currently displayed in all levels together; never below 0.</summary>
    public static int HandsCount
    {
        get => _handsCount;
        set => _handsCount = Math.Max(0, value);
    }

    public bool IsDisplaying => _displaying;
    public float Alpha => _alpha;
    public SpriteRenderer? SpriteRenderer => _spriteRenderer;

    /// <summary>How much taller than 16:9 the screen is: 1 on a 9:16 portrait screen, more on a taller one.</summary>
    public static float ScalerVariable => (float)Screen.Height / Screen.Width / 1.7777778f;

    protected override void OnCreated()
    {
        _delayedDisableDuration = new WaitSeconds(DISABLE_DELAY);
        Init();
        Hide();
    }

    public void Init()
    {
        if (_initialized) return;
        _initialized = true;
        _spriteRenderer = SceneObject.GetComponentInChildren<SpriteRenderer>(includeInactive: true);
        if (_spriteRenderer != null)
        {
            _spriteRenderer.SortingOrder = SORTING_ORDER;
            _spriteRenderer.Sprite = PrefabManager.GetPivotHand() ?? _spriteRenderer.Sprite;
            _spriteRenderer.Color = BaseColor;
            FitToView();
        }
        SceneObject.LocalScale *= SCALE * ScalerVariable;
    }

    // The hand keeps the same share of the view in every level; the level's view reaches the main
    // camera only after the rope end exists, so the size follows it.
    private void FitToView()
    {
        var camera = Rope.LevelCamera();
        if (_spriteRenderer == null || camera == null) return;
        _spriteRenderer.Size = new Vector2(HandArt.SIZE_PER_VIEW * camera.OrthographicSize / SCALE);
    }

    protected override void OnFrame()
    {
        if (_spriteRenderer == null) return;
        FitToView();
        float target = _displaying ? 1f : 0f;
        _alpha += (target - _alpha) * MathF.Min(1f, 10f * Time.DeltaTime);
        _spriteRenderer.Color = _spriteRenderer.Color.WithAlpha(_alpha);
    }

    public void Display()
    {
        if (_displaying || BaseSceneController.IsHintTutorialActive) return;
        // A hide just before must not switch the renderer off under the hand that shows now.
        StopTask(_delayedDisable);
        if (_spriteRenderer != null) _spriteRenderer.Enabled = true;
        _displaying = true;
        _pingPongOperation = StartTask(PingPongGlow());
        HandsCount++;
    }

    public void Hide()
    {
        if (!_displaying) return;
        _displaying = false;
        StopTask(_pingPongOperation);
        HandsCount--;
        _delayedDisable = StartTask(DelayedSrDisable());
    }

    private IEnumerator DelayedSrDisable()
    {
        yield return _delayedDisableDuration;
        if (_spriteRenderer != null) _spriteRenderer.Enabled = false;
    }

    private IEnumerator PingPongGlow()
    {
        var from = GlowFrom;
        var to = GlowTo;
        while (true)
        {
            float timer = 0f;
            while (timer < GLOW_HALF_CYCLE)
            {
                timer += Time.DeltaTime;
                SetChannels(Color.Lerp(from, to, timer / GLOW_HALF_CYCLE));
                yield return null;
            }
            (from, to) = (to, from);
            if (!_displaying) yield break;
        }
    }

    private void SetChannels(Color c)
    {
        if (_spriteRenderer == null) return;
        _spriteRenderer.Color = c.WithAlpha(_spriteRenderer.Color.A);
    }

    internal static void ResetStatics() => _handsCount = 0;
}
