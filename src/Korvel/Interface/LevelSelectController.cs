using System.Collections;
using System.Numerics;
using Korvel.Engine;

namespace Korvel.Interface;

/// <summary>
/// The level menu's strip of pages. It loads the pages from their own scenes, lines them up 480
/// interface units apart, lets the player fling the strip sideways, and once the player lets go
/// for a moment glides it onto the nearest whole page, whose buttons fade in while the others
/// fade out. On the desktop the mouse wheel and the Left and Right keys turn the pages too.
/// </summary>
public sealed class LevelSelectController : Component
{
    /// <summary>The distance between two pages on the strip, in interface units.</summary>
    public const float PAGE_WIDTH = 480f;

    /// <summary>The number of page scenes, "LevelSelect_1" to "LevelSelect_6".</summary>
    public const int PAGE_COUNT = 6;

    public const string PAGE_SCENE_PREFIX = "LevelSelect_";

    /// <summary>A press that travels farther than this, in screen pixels, is a drag of the strip and clicks no button.</summary>
    public const float DRAG_DISTANCE = 24f;

    /// <summary>How long after the last input the strip waits before it snaps, in seconds.</summary>
    public const float INPUT_HOLD = 0.2f;

    /// <summary>How long a snap onto a page takes, in seconds.</summary>
    public const float SNAP_DURATION = 0.5f;

    // How much of the finger's speed in the latest frame goes into the strip's speed.
    private const float FOLLOW_SMOOTHING = 0.5f;
    private const float SPEED_EASE = 4f;
    private const float QUIET_EASE = 8f;

    public static LevelSelectController? Instance { get; private set; }

    /// <summary>The pages in the order they registered; the index is the page number from 0.</summary>
    public readonly List<LevelSelectBlueprint> LevelSelectBlueprints = new();

    private SceneObject? _levelSelectPanel;
    private Vector2 _lastPanelPosition;
    private int _currentFocusIndex;
    private float _inputTimer;
    private float _panelSpeed;
    private bool _isSMoothingLevelSelect;
    private bool _canMove;
    private Vector2 _pressedAt;
    private bool _dragged;

    private float _snapStart;
    private float _snapTarget;
    private float _snapTimer = SNAP_DURATION;
    private TaskHandle? _control;

    /// <summary>The strip's horizontal offset in interface units: 0 shows page 0, −480 page 1.</summary>
    public float StripOffset
    {
        get => _levelSelectPanel is { } strip ? StripX(strip) : 0f;
        set
        {
            if (_levelSelectPanel is { } strip) SetStripX(strip, value);
        }
    }

    /// <summary>The strip's speed, positive moving left, in interface units per second.</summary>
    public float PanelSpeed => _panelSpeed;

    public int CurrentFocusIndex => _currentFocusIndex;

    /// <summary>Whether the press now held (or the one just let go) has dragged the strip, so that its release is no click.</summary>
    public bool WasDragged => _dragged;
    public bool CanMove => _canMove;
    public bool IsSnapping => _isSMoothingLevelSelect;

    /// <summary>Where the strip would come to rest now, as a page number within the pages there are.</summary>
    public int NearestPage => ClampPage(PageAt(-StripOffset));

    protected override void OnCreated() => Instance = this;

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    internal static void ResetStatics() => Instance = null;

    /// <summary>
    /// Builds the strip under <paramref name="parent"/>: the page scenes load beside the open ones,
    /// and a frame later the pages line up on it, numbered on from one page to the next.
    /// </summary>
    public static void Initiate(SceneObject parent)
    {
        var controller = Instance;
        if (controller == null) return;
        controller._levelSelectPanel = parent;
        var scenes = controller.Runtime.Scenes;
        for (int i = 1; i <= PAGE_COUNT; i++)
            if (scenes.GetLoadedByName(PAGE_SCENE_PREFIX + i) == null)
                scenes.LoadAsync(PAGE_SCENE_PREFIX + i, LoadMode.Additive);
        controller.StartTask(controller.WaitForSceneLoad(parent));
        controller.StopTask(controller._control);
        controller._control = controller.StartTask(controller.ControlLevelSelectPanels());
    }

    /// <summary>A page scene's blueprint registers itself here as it is created.</summary>
    public static void AddBluePrint(LevelSelectBlueprint levelSelectBlueprint)
    {
        var controller = Instance;
        if (controller == null || controller.LevelSelectBlueprints.Contains(levelSelectBlueprint)) return;
        controller.LevelSelectBlueprints.Add(levelSelectBlueprint);
    }

    /// <summary>Focuses page <paramref name="index"/> and unfocuses the one before; an index with no page is ignored.</summary>
    public static void FocusLevelSelect(int index)
    {
        var controller = Instance;
        if (controller == null) return;
        var pages = controller.LevelSelectBlueprints;
        if (index < 0 || index >= pages.Count) return;
        pages[index].Focus();
        if (index == controller._currentFocusIndex) return;
        if (controller._currentFocusIndex >= 0 && controller._currentFocusIndex < pages.Count)
            pages[controller._currentFocusIndex].UnFocus();
        controller._currentFocusIndex = index;
        Korvel.Engine.Logging.Log.Info($"Menu: page {index + 1} of {pages.Count}");
    }

    public static void EnablePanelMovement()
    {
        if (Instance is { } controller) controller._canMove = true;
    }

    public static void DisablePanelMovement()
    {
        if (Instance is { } controller) controller._canMove = false;
    }

    /// <summary>Glides the strip onto page <paramref name="page"/> (kept within the pages there are).</summary>
    public void GoToPage(int page)
    {
        if (LevelSelectBlueprints.Count == 0) return;
        page = ClampPage(page);
        _inputTimer = 0f;
        _panelSpeed = 0f;
        BeginSnap(page);
        FocusLevelSelect(page);
    }

    private IEnumerator WaitForSceneLoad(SceneObject parent)
    {
        yield return null;
        int next = 1;
        for (int i = 0; i < LevelSelectBlueprints.Count; i++)
            next = LevelSelectBlueprints[i].Activate(parent, next, i);
        FocusLevelSelect(_currentFocusIndex);
    }

    // ---- the player's swipes ----

    protected override void OnFrame()
    {
        if (!_canMove || _levelSelectPanel == null) return;
        var input = Runtime.Input;
        float dt = Time.DeltaTime;

        if (PageKeys(input) is { } step)
        {
            GoToPage(_currentFocusIndex + step);
            return;
        }

        if (input.TouchCount > 0 && input.GetTouch(0).Phase == TouchPhase.Began)
        {
            _lastPanelPosition = input.GetTouch(0).Position;
            _pressedAt = _lastPanelPosition;
            _dragged = false;
        }
        var current = PointerPosition(input);
        if (IsHeld(input) && Vector2.Distance(current, _pressedAt) > DRAG_DISTANCE) _dragged = true;
        if (IsHeld(input))
        {
            _inputTimer = INPUT_HOLD;
            _isSMoothingLevelSelect = false;
            // The strip stays under the finger, pixel for pixel (in the strip's units, so in any
            // window), however slowly it moves; the speed it leaves with is the finger's own,
            // smoothed over the last few frames, so a flick carries the strip on when let go.
            float moved = (_lastPanelPosition.X - current.X) * UnitsPerPixel();
            StripOffset -= moved;
            if (dt > 0f) _panelSpeed = Lerp(_panelSpeed, moved / dt, FOLLOW_SMOOTHING);
        }
        else
        {
            _panelSpeed = Lerp(_panelSpeed, 0f, dt * SPEED_EASE);
            StripOffset -= _panelSpeed * dt;
        }
        _lastPanelPosition = current;
    }

    /// <summary>+1 or −1 for a page turned by a key or the wheel this frame, else null.</summary>
    private static int? PageKeys(InputState input)
    {
        if (input.GetKeyDown(Key.Right) || input.MouseWheel < 0f) return 1;
        if (input.GetKeyDown(Key.Left) || input.MouseWheel > 0f) return -1;
        return null;
    }

    // A page key held down is not a drag: it must not hold the strip off its snap.
    // A finger lifted this frame no longer holds the strip: the click it may make must not be
    // undone by a drag that has ended.
    private static bool IsHeld(InputState input)
    {
        for (int i = 0; i < input.TouchCount; i++)
            if (input.GetTouch(i).Phase != TouchPhase.Ended) return true;
        return input.GetMouseButton(0) || input.GetMouseButton(1);
    }

    private static Vector2 PointerPosition(InputState input) =>
        input.TouchCount > 0 ? input.GetTouch(0).Position : input.MousePosition;

    // ---- focus and snapping ----

    private IEnumerator ControlLevelSelectPanels()
    {
        _snapTimer = SNAP_DURATION;
        while (!SceneObject.IsDestroyed)
        {
            if (!_isSMoothingLevelSelect)
                FocusLevelSelect(NearestPage);

            if (_inputTimer > 0f)
            {
                if (!IsHeld(Runtime.Input)) _panelSpeed = Lerp(_panelSpeed, 0f, Time.DeltaTime * QUIET_EASE);
                _inputTimer -= Time.DeltaTime;
                yield return null;
                continue;
            }

            if (!_isSMoothingLevelSelect) BeginSnap(NearestPage);
            if (_snapTimer > 0f)
            {
                StripOffset = Lerp(_snapStart, _snapTarget, (SNAP_DURATION - _snapTimer) / SNAP_DURATION);
                _snapTimer -= Time.DeltaTime;
            }
            else
            {
                StripOffset = _snapTarget;
            }
            yield return null;
        }
    }

    private void BeginSnap(int page)
    {
        _snapStart = StripOffset;
        _snapTarget = -PAGE_WIDTH * page;
        _snapTimer = SNAP_DURATION;
        _isSMoothingLevelSelect = true;
    }

    /// <summary>The page a scroll distance rests on: past half a page the next one.</summary>
    public static int PageAt(float scroll)
    {
        int k = (int)(scroll / PAGE_WIDTH);
        float r = scroll % PAGE_WIDTH;
        return r > PAGE_WIDTH / 2f ? k + 1 : k;
    }

    // A fling past the last page, or back past the first, comes to rest on a page that exists.
    private int ClampPage(int page) => Math.Clamp(page, 0, Math.Max(0, LevelSelectBlueprints.Count - 1));

    private static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);

    // ---- the strip's place on the canvas ----

    private static float StripX(SceneObject strip) => MenuLook.OffsetX(strip);

    private static void SetStripX(SceneObject strip, float x) => MenuLook.SetOffsetX(strip, x);

    private float UnitsPerPixel() => _levelSelectPanel is { } strip ? MenuLook.UnitsPerPixel(strip) : 1f;
}
