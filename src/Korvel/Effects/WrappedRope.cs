using System.Numerics;
using Korvel.Engine;
using Korvel.Gameplay;

namespace Korvel.Effects;

/// <summary>
/// Draws the rope where it lies on a circle's rim: the arc from the point where the incoming
/// segment touches the circle to the point where the circle's own segment leaves it, going the way
/// the circle turns. The straight segments end exactly there, so the rope reads as one belt over
/// the pulleys. A circle that does not hold the rope shows no arc; the first circle shows one only
/// once the rope has closed on it.
/// </summary>
public sealed class WrappedRope : Component
{
    /// <summary>
    /// How far, in world units, a straight piece of the drawn arc may fall inside the true rim: well
    /// under a pixel, with as few pieces as that allows (big pegs get more, small ones fewer).
    /// </summary>
    public const float ARC_TOLERANCE = 0.008f;
    /// <summary>The finest the arc is cut, in degrees of rim per piece, however large the circle.</summary>
    public const float MIN_DEGREES_PER_PIECE = 5f;
    public const int MAX_POINTS = 73;
    /// <summary>
    /// An arc this close to a whole turn is taken for a leave point that slipped just behind its
    /// attach point, not for a rope wound all the way round: it is not drawn.
    /// </summary>
    public const float LARGEST_ARC_DEGREES = 350f;

    private Circle? _circle;
    private LineRenderer? _line;
    private float _lastFrom = float.NaN, _lastTo = float.NaN;
    private bool _lastClockwise;

    /// <summary>The arc drawn now, in degrees (0 when none is drawn).</summary>
    public float ArcDegrees { get; private set; }

    /// <summary>Builds the arc's line under <paramref name="circle"/>, drawn like the rope's segments.</summary>
    public static WrappedRope Create(SceneObject circle, Color color, float width)
    {
        ArgumentNullException.ThrowIfNull(circle);
        var o = new SceneObject(circle.Runtime, "Wrapped Rope", circle);
        var line = o.AddComponent<LineRenderer>();
        line.Material = new Material("Rope");
        line.StartWidth = width;
        line.EndWidth = width;
        line.Color = Color.White;
        line.ColorGradient = Gradient.Solid(color);
        // The arc turns only a little at each point, where a flat corner cannot be seen: no
        // corner fans, so it costs only its pieces.
        line.EndCapVertices = 4;
        line.CornerVertices = 0;
        line.SortingLayer = "Rope";
        line.SortingOrder = 4;
        line.PositionCount = 0;
        return o.AddComponent<WrappedRope>();
    }

    protected override void OnCreated()
    {
        _circle = SceneObject.GetComponentInParent<Circle>();
        _line = GetComponent<LineRenderer>();
        if (_line != null) _line.Enabled = false;
    }

    protected override void OnAfterFrame()
    {
        if (_circle == null || _line == null) return;
        var previous = _circle.PreviousCircle;
        // A circle in the chain is linked both ways. The first circle is used only once the rope
        // has closed on it, and a rope closed by reaching into it links it back only.
        bool holds = _circle.IsUsed && previous != null && previous.HasRope
                     && (_circle.IsFirstCircle || previous.NextCircle == _circle);
        if (!holds)
        {
            Hide();
            return;
        }

        var centre = _circle.Center.Pos;
        var attach = previous!.Rope.P2;
        var leave = _circle.Rope.P1;
        if (attach.IsNaN || leave.IsNaN || attach.IsNull || leave.IsNull)
        {
            Hide();
            return;
        }

        float from = MathF.Atan2(attach.Y - centre.Y, attach.X - centre.X);
        float to = MathF.Atan2(leave.Y - centre.Y, leave.X - centre.X);
        bool clockwise = _circle.IsClockwise;
        if (_line.Enabled && from == _lastFrom && to == _lastTo && clockwise == _lastClockwise) return;
        _lastFrom = from;
        _lastTo = to;
        _lastClockwise = clockwise;

        // Clockwise is the way of falling angles.
        float sweep = clockwise ? from - to : to - from;
        sweep -= MathF.Floor(sweep / (2f * MathF.PI)) * 2f * MathF.PI;
        float degrees = sweep * (180f / MathF.PI);
        if (degrees <= 0.5f || degrees >= LARGEST_ARC_DEGREES)
        {
            Hide();
            return;
        }

        float r = _circle.Radius;
        int points = Math.Clamp((int)MathF.Ceiling(degrees / DegreesPerPiece(r)) + 1, 2, MAX_POINTS);
        float step = (clockwise ? -sweep : sweep) / (points - 1);
        _line.PositionCount = points;
        for (int i = 0; i < points; i++)
        {
            float a = from + step * i;
            _line.SetPosition(i, new Vector3(centre.X + r * MathF.Cos(a), centre.Y + r * MathF.Sin(a), -0.5f));
        }
        ArcDegrees = degrees;
        _line.Enabled = true;
    }

    /// <summary>The widest piece of rim whose chord stays within <see cref="ARC_TOLERANCE"/> of a circle of radius <paramref name="radius"/>.</summary>
    public static float DegreesPerPiece(float radius)
    {
        if (!(radius > ARC_TOLERANCE)) return 90f;
        float half = MathF.Acos(1f - ARC_TOLERANCE / radius);
        return MathF.Max(MIN_DEGREES_PER_PIECE, 2f * half * (180f / MathF.PI));
    }

    private void Hide()
    {
        ArcDegrees = 0f;
        if (_line is { Enabled: true }) _line.Enabled = false;
    }
}
