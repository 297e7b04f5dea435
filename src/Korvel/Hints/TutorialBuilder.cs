using System.Numerics;
using Korvel.Art;
using Korvel.Engine;
using Korvel.Engine.Logging;
using Korvel.Gameplay;
using Korvel.Scenes;

namespace Korvel.Hints;

/// <summary>
/// Turns a level's tutorial entries into hands and arrows wired to its circles. Sizes follow the
/// level's view, so a hand is the same share of the screen in every level. A swinging hand starts
/// where the level's solution rope first touches its circle and swings the way the rope goes round
/// it; without hint pieces it starts beside the circle as seen from the circle before.
/// </summary>
public static class TutorialBuilder
{
    public const string ROOT_OBJECT = "Tutorials";
    public const string HAND_LAYER = "Rope";
    /// <summary>Above the rope and its end's mark; the hands keep clear of the mark on their own.</summary>
    public const int HAND_ORDER = 60;
    /// <summary>How far outside the first circle's rim the turning arrow runs, in world units.</summary>
    public const float ARROW_MARGIN = 0.6f;
    public static readonly Color HandColor = new(1f, 0.97f, 0.92f);
    public static readonly Color ArrowColor = new(1f, 0.93f, 0.8f, TutorialArrow.RESTING_ALPHA);

    // A point is on a rim when it is this close to it; hint pieces end on rims.
    private const float ON_RIM = 0.05f;

    /// <summary>Builds <paramref name="level"/>'s tutorials into the scene under construction; null when it has none.</summary>
    public static SceneObject? Build(LevelData level, IReadOnlyDictionary<string, Circle> circles)
    {
        if (level.Tutorials.Count == 0) return null;
        var first = level.FirstCircle;
        if (first == null || !circles.TryGetValue(first.Id, out var firstCircle)) return null;
        var root = new SceneObject(ROOT_OBJECT);
        float handSize = HandArt.SIZE_PER_VIEW * level.Camera.Size;
        foreach (var t in level.Tutorials)
        {
            // The level reader refuses such entries; a level made in code may still carry one.
            var needs = TutorialData.Needs(t.Kind);
            if ((needs.Circle && !Has(t.Circle)) || (needs.After && !Has(t.After)) || (needs.Pivot && t.Pivot == null))
            {
                Log.Warning($"Level '{level.Name}': the {t.Kind} tutorial names a circle or pivot the level lacks; it is left out");
                continue;
            }
            switch (t.Kind)
            {
                case TutorialData.PULSING_HAND:
                {
                    var sprite = HandSprite(root, "Pulsing Hand", handSize);
                    sprite.SceneObject.AddComponent<TutorialHand>().NextCircle = circles[t.Circle!];
                    break;
                }
                case TutorialData.MOVING_HAND:
                case TutorialData.NEXT_MOVING_HAND:
                    BuildSwing(root, level, t, circles, firstCircle, handSize);
                    break;
                case TutorialData.ARROW_HAND:
                    BuildTapHand(root, first, firstCircle, handSize);
                    break;
                case TutorialData.ARROW:
                    BuildArrow(root, first, firstCircle);
                    break;
                case TutorialData.HOLD_HAND:
                    BuildHoldHand(root, handSize);
                    break;
            }
        }
        return root;

        bool Has(string? id) => id != null && circles.ContainsKey(id);
    }

    private static SpriteRenderer HandSprite(SceneObject parent, string name, float size)
    {
        var sprite = new SceneObject(name, parent).AddComponent<SpriteRenderer>();
        sprite.Sprite = PrefabManager.GetPivotHand() ?? GameTemplates.PIVOT_HAND_SPRITE;
        sprite.Size = new Vector2(size);
        sprite.Color = HandColor.WithAlpha(0f);
        sprite.SortingLayer = HAND_LAYER;
        sprite.SortingOrder = HAND_ORDER;
        return sprite;
    }

    private static void BuildSwing(SceneObject root, LevelData level, TutorialData t,
        IReadOnlyDictionary<string, Circle> circles, Circle firstCircle, float handSize)
    {
        var data = level.Circles.First(c => c.Id == t.Circle);
        string fromId = t.After ?? level.FirstCircle!.Id;
        var from = level.Circles.First(c => c.Id == fromId);
        var pivotPoint = t.Pivot!.Value;
        var swing = Swing.Find(level, from, data);

        // The frame turns the swing's zero towards the start point, so the pivot's own turn counts
        // from 0 as the hand expects; the pivot is mirrored when the game starts against the solution.
        var frame = new SceneObject(t.Kind == TutorialData.MOVING_HAND ? "Swing" : "Next Swing", root);
        frame.Position = new Vector3(pivotPoint, 0f);
        var toStart = swing.Contact - pivotPoint;
        frame.LocalRotation = MathF.Atan2(toStart.Y, toStart.X) * 180f / MathF.PI;
        var pivot = new SceneObject("Pivot", frame);
        if (!swing.FirstClockwise) pivot.LocalScale = pivot.LocalScale with { X = -1f };

        // The finger tip rests on the rope at the rim; the hand lies outside, pointing in.
        float gap = handSize * (HandArt.TIP.Y - 0.5f);
        var sprite = HandSprite(pivot, "Hand", handSize);
        sprite.SceneObject.LocalPosition = new Vector3(toStart.Length() - gap, 0f, 0f);
        sprite.SceneObject.AddComponent<PointsAt>().Target = pivot;

        MovingTutorialHand hand = t.Kind == TutorialData.MOVING_HAND
            ? new MovingTutorialHand()
            : new NextMovingTutorialHand { PreviousCircle = circles[t.After!] };
        hand.Pivot = pivot;
        hand.HandSprite = sprite;
        hand.Circle = circles[t.Circle!];
        hand.FirstCircle = firstCircle;
        hand.Inner = swing.Clockwise != swing.FirstClockwise;
        frame.AddComponent(hand);
    }

    private static void BuildTapHand(SceneObject root, CircleData first, Circle firstCircle, float handSize)
    {
        var sprite = HandSprite(root, "Tap Hand", handSize);
        var o = sprite.SceneObject;
        // It points at the peg's middle, where a tap reverses it.
        o.Position = new Vector3(first.Position, 0f);
        var ripple = new SceneObject("Ripple", o).AddComponent<SpriteRenderer>();
        ripple.Sprite = "ring";
        ripple.Size = new Vector2(first.Radius * 1.2f);
        ripple.Color = HandColor.WithAlpha(0f);
        ripple.SortingLayer = HAND_LAYER;
        ripple.SortingOrder = HAND_ORDER - 1;
        o.AddComponent<TapHandAnimator>();
        o.AddComponent<ArrowTutorialHand>().FirstCircle = firstCircle;
    }

    private static void BuildHoldHand(SceneObject root, float handSize)
    {
        var sprite = HandSprite(root, "Hold Hand", handSize);
        // The fingertip's ring stays while the finger is down: held, not tapped.
        var ring = new SceneObject("Ring", sprite.SceneObject).AddComponent<SpriteRenderer>();
        ring.Sprite = "ring";
        ring.Size = new Vector2(handSize * 0.2f);
        ring.Color = HandColor.WithAlpha(0f);
        ring.SortingLayer = HAND_LAYER;
        ring.SortingOrder = HAND_ORDER - 1;
        sprite.SceneObject.AddComponent<HoldHand>();
    }

    private static void BuildArrow(SceneObject root, CircleData first, Circle firstCircle)
    {
        var sprite = new SceneObject("Turn Arrow", root).AddComponent<SpriteRenderer>();
        sprite.SceneObject.Position = new Vector3(first.Position, 0f);
        // The picture turns counter-clockwise; the first circle starts clockwise.
        sprite.SceneObject.LocalScale = new Vector3(-1f, 1f, 1f);
        sprite.Sprite = "tutorial-arrow";
        sprite.Size = new Vector2(2f * (first.Radius + ARROW_MARGIN) / HandArt.ARROW_RADIUS);
        sprite.Color = ArrowColor;
        sprite.SortingLayer = GameTemplates.CIRCLES_LAYER;
        sprite.SortingOrder = 3;
        var arrow = sprite.SceneObject.AddComponent<TutorialArrow>();
        arrow.ArrowSprite = sprite;
        arrow.FirstCircle = firstCircle;
    }

    /// <summary>Where the rope first touches a circle and which ways it and the first circle turn.</summary>
    internal readonly record struct Swing(Vector2 Contact, bool Clockwise, bool FirstClockwise)
    {
        public static Swing Find(LevelData level, CircleData from, CircleData circle)
        {
            var firstData = level.FirstCircle!;
            var pieces = level.Hints;
            // The solution's first piece leaves the first circle: it tells the way that circle turns.
            bool firstClockwise = pieces.Count == 0 || !OnRim(pieces[0].From, firstData)
                || TurnsClockwise(firstData.Position, pieces[0].From, pieces[0].To - pieces[0].From);
            foreach (var p in pieces)
            {
                if (!OnRim(p.To, circle)) continue;
                return new Swing(p.To, TurnsClockwise(circle.Position, p.To, p.To - p.From), firstClockwise);
            }
            // No solution to follow: beside the circle, on the right as seen from the circle before.
            var d = Vector2.Normalize(circle.Position - from.Position);
            return new Swing(circle.Position + circle.Radius * new Vector2(-d.Y, d.X), true, true);
        }

        private static bool OnRim(Vector2 p, CircleData c) => MathF.Abs(Vector2.Distance(p, c.Position) - c.Radius) < ON_RIM;

        // Moving along `direction` at `point` on a rim, the rope goes round the centre clockwise
        // when the centre lies to its right.
        private static bool TurnsClockwise(Vector2 centre, Vector2 point, Vector2 direction)
        {
            var r = point - centre;
            return r.X * direction.Y - r.Y * direction.X < 0f;
        }
    }
}

/// <summary>Keeps a tutorial hand's finger pointing at <see cref="Target"/> as its parent turns.</summary>
public sealed class PointsAt : Component
{
    public SceneObject? Target;

    protected override void OnAfterFrame()
    {
        if (Target == null) return;
        var d = Target.Position - SceneObject.Position;
        if (d.X == 0f && d.Y == 0f) return;
        // The finger points up the sprite.
        SceneObject.Rotation = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI - 90f;
    }
}
