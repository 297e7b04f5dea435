using System.Collections;
using System.Numerics;
using Korvel.Engine;
using Korvel.Flow;
using Korvel.Hints;

namespace Korvel.Gameplay;

/// <summary>
/// The touch target at a segment's end, which the player grabs; it also carries the hand that
/// invites the player to drag once the rope has been left alone for a while.
/// </summary>
public sealed class RopeEnd : Component
{
    /// <summary>
    /// The touch target's radius as a fraction of the camera's orthographic size: about 17 pixels in
    /// a 960-pixel-high window, a comfortable mark for a mouse or a touchpad and well inside any peg's
    /// size, so that a press on a peg beside the rope end stays the peg's.
    /// </summary>
    public const float RADIUS_PER_VIEW = 0.035f;
    /// <summary>Seconds without a grab before the hand shows.</summary>
    public const float IDLE_BEFORE_HAND = 5f;

    private CircleCollider? _circleCollider2D;
    private float _timer;
    private Hand? _hand;
    private bool _handSetUpStarted;

    public Rope? Rope { get; private set; }

    public CircleCollider? Collider => _circleCollider2D;
    public Hand? Hand => _hand;

    public void Init(Rope rope)
    {
        Rope = rope;
        _circleCollider2D = GetComponent<CircleCollider>();
        FitToView();
        if (IsActiveAndEnabled) StartHandSetUp();
    }

    // A rope end initialised before it was switched on sets its hand up once it is.
    protected override void OnStart()
    {
        if (Rope != null) StartHandSetUp();
    }

    private void StartHandSetUp()
    {
        if (_handSetUpStarted) return;
        _handSetUpStarted = true;
        StartTask(SetUpHand());
    }

    /// <summary>
    /// The touch target is as big as a fixed share of the view, so it feels the same in every level.
    /// The level's camera is only copied onto the main camera after the level's circles exist, so
    /// the size is kept up to date rather than read once.
    /// </summary>
    private void FitToView()
    {
        var camera = Rope.LevelCamera();
        if (_circleCollider2D == null || camera == null) return;
        float radius = camera.OrthographicSize * RADIUS_PER_VIEW;
        if (_circleCollider2D.Radius != radius) _circleCollider2D.Radius = radius;
    }

    private IEnumerator SetUpHand()
    {
        yield return null;
        // Which level this is is known once the game controller's hand-over has made this scene
        // the current one; the hand-over waits a frame after the scene came in too, so the hand
        // waits for it rather than read the level being left (or none, in a run's first level).
        while (BaseSceneController.Instance is { } game && game.CurrentLevel != SceneObject.Scene) yield return null;
        int level = BaseSceneController.CurrentLevelIndex;
        // Level 1 has tutorial hands of its own; −1 means there is no game controller.
        if (level == 1 || level == -1) yield break;
        var o = new SceneObject("Hand", SceneObject);
        o.LocalPosition = Vector3.Zero;
        var sprite = o.AddComponent<SpriteRenderer>();
        sprite.SortingLayer = "Rope";
        sprite.SortingOrder = 100;
        sprite.Sprite = PrefabManager.GetPivotHand() ?? "hand";
        _hand = o.AddComponent<Hand>();
        _hand.Init();
    }

    protected override void OnFrame()
    {
        var rope = Rope;
        if (rope == null) return;
        var pointer = Pointer.Instance;
        if (pointer == null || !rope.IsCurrent || pointer.IsTouchingRope())
        {
            _timer = 0f;
            HideHand();
            return;
        }
        _timer += Time.DeltaTime;
        if (_timer > IDLE_BEFORE_HAND && !pointer.GameWon && BaseSceneController.Instance != null
            && !BaseSceneController.IsFirstOpening)
            DisplayHand();
    }

    protected override void OnAfterFrame()
    {
        var rope = Rope;
        if (rope == null) return;
        FitToView();
        if (rope.P2.IsNaN) return;
        SceneObject.Position = new Vector3(rope.P2.X, rope.P2.Y, 0f);
    }

    public void DisplayHand() => _hand?.Display();

    public void HideHand() => _hand?.Hide();
}
