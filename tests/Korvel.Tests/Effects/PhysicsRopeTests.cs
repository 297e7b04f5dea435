using System.Numerics;
using Korvel.Effects;
using Korvel.Engine;

namespace Korvel.Tests.Effects;

public sealed class PhysicsRopeTests
{
    private readonly HeadlessHost _host;
    private readonly SceneObject _root;

    public PhysicsRopeTests()
    {
        GameStatics.ResetAll();
        // One physics step per frame, so that a frame is a step.
        _host = new HeadlessHost { FrameTime = 0.02f };
        _host.Runtime.MakeCurrent();
        _root = new SceneObject(_host.Runtime, "Decor");
    }

    /// <summary>A rope not yet hung, past its first frame, so that its fixed steps run from the next one.</summary>
    private PhysicsRope Rope(Vector2 start, Vector2 end)
    {
        var rope = PhysicsRope.Create(_root, start, end, Color.White, 0.1f);
        _host.Run();
        return rope;
    }

    private int Step()
    {
        int before = _host.Runtime.Physics.StepCount;
        _host.Run();
        Assert.Equal(before + 1, _host.Runtime.Physics.StepCount);
        return 1;
    }

    [Fact]
    public void The_chain_starts_as_its_start_part_and_grows_one_part_a_step_until_the_end_is_near()
    {
        var rope = Rope(new Vector2(0f, 0f), new Vector2(0f, -12f));
        rope.CreateRope();
        Assert.Equal([PhysicsRope.START_NAME], rope.Parts.Select(p => p.Name));
        Assert.Equal(PhysicsRope.END_NAME, rope.EndAnchor!.Name);
        Assert.Same(_root, rope.SceneObject.Parent);

        var counts = new List<int>();
        for (int i = 0; i < 150; i++)
        {
            Step();
            counts.Add(rope.Parts.Count);
        }

        Assert.All(counts.Zip(counts.Skip(1)), pair => Assert.InRange(pair.Second - pair.First, -1, 1));
        Assert.Equal(2, counts[0]);
        Assert.Equal("RopePart_1", rope.Parts[1].Name);
        Assert.All(rope.Parts, p => Assert.Same(rope.SceneObject, p.Parent));
        // Settled: the end part within two rest lengths of the end, and the chain as long as the span needs.
        var endPart = rope.Parts[^1].Position;
        Assert.True(Vector2.Distance(new Vector2(endPart.X, endPart.Y), rope.RopeEnd) <= PhysicsRope.SPLIT_DISTANCE);
        Assert.InRange(rope.Parts.Count, 5, 7);
        Assert.Equal(counts[^1], counts[^30]);
        // It hangs, it does not fly apart: every part between the ends, each about a rest length from the last.
        for (int i = 1; i < rope.Parts.Count; i++)
        {
            var a = rope.Parts[i - 1].Position;
            var b = rope.Parts[i].Position;
            Assert.InRange(Vector3.Distance(a, b), 1.5f, 2.5f);
            Assert.InRange(b.Y, -13f, 0.5f);
        }
    }

    [Fact]
    public void The_first_new_part_lies_a_rest_length_from_the_start_towards_the_end()
    {
        var rope = Rope(new Vector2(1f, 2f), new Vector2(7f, -6f));
        rope.CreateRope();
        rope.UpdateRope();

        Assert.Equal(2, rope.Parts.Count);
        var p = rope.Parts[1].Position;
        Assert.Equal(1f + 1.2f, p.X, 4);
        Assert.Equal(2f - 1.6f, p.Y, 4);
    }

    [Fact]
    public void Bringing_the_ends_together_drops_one_part_a_step_until_the_slack_is_three_units_or_less()
    {
        var rope = Rope(new Vector2(0f, 0f), new Vector2(0f, -14f));
        rope.CreateRope();
        for (int i = 0; i < 120; i++) Step();
        int grown = rope.Parts.Count;
        Assert.True(grown >= 5, $"the chain grew to {grown} parts only");

        // The end held one unit from the start: 1 − 2 × count must come to −3 or more, so 2 parts remain.
        rope.RopeEnd = new Vector2(0f, -1f);
        var counts = new List<int> { rope.Parts.Count };
        for (int i = 0; i < 40; i++)
        {
            Step();
            counts.Add(rope.Parts.Count);
        }

        Assert.Equal(2, counts[^1]);
        Assert.All(counts.Zip(counts.Skip(1)), pair => Assert.InRange(pair.First - pair.Second, 0, 1));
        Assert.True(1f - 2f * counts[^1] >= PhysicsRope.SLACK_LIMIT);
        Assert.True(1f - 2f * (counts[^1] + 1) < PhysicsRope.SLACK_LIMIT);
    }

    [Theory]
    [InlineData(0f, 0f, 1f, 0f, 2f, 0f, true)]      // straight on
    [InlineData(0f, 0f, 1f, 0f, 1f, 1f, false)]     // a right angle
    [InlineData(0f, 0f, 1f, 0f, 0f, 0.0699f, true)] // folded back to a 176 degree turn
    [InlineData(0f, 0f, 1f, 0f, 0f, 0.1763f, false)] // a 170 degree turn
    [InlineData(0f, 0f, 1f, 0f, 2f, 0.0699f, true)] // a 4 degree bend
    [InlineData(0f, 0f, 1f, 0f, 2f, 0.1051f, false)] // a 6 degree bend
    public void Three_points_are_a_line_when_the_chain_runs_or_folds_straight(float x1, float y1, float x2, float y2, float x3, float y3, bool line) =>
        Assert.Equal(line, PhysicsRope.IsLine(new(x1, y1), new(x2, y2), new(x3, y3)));

    public static TheoryData<string, float[], int, int, int> Chains => new()
    {
        // part positions (x, y pairs); points expected; the parts the first curve runs from and to (−1: no curve)
        { "four parts", [0, 0, 2, 0, 4, 0, 4, -2], 2, -1, -1 },
        { "straight", [0, 0, 2, 0, 4, 0, 6, 0, 8, 0, 10, 0, 12, 0], 3 + 2, -1, -1 },
        { "quadratic", [0, 0, 2, 0, 2, -2, 2, -4, 2, -6, 2, -8], 11 + 2, 0, 2 },
        { "cubic", [0, 0, 2, 0, 2, -2, 4, -2, 6, -2, 8, -2], 11 + 2, 0, 3 },
        { "quartic", [0, 0, 2, 0, 2, -2, 4, -2, 4, -4, 6, -4, 6, -6], 11 + 2, 0, 4 },
        { "straight, then quadratic", [0, 0, 2, 0, 4, 0, 4, -2, 4, -4, 4, -6, 4, -8], 1 + 11 + 2, 1, 3 },
    };

    [Theory]
    [MemberData(nameof(Chains))]
    public void The_line_is_smoothed_by_curves_chosen_by_how_straight_the_chain_runs(string name, float[] xy, int points, int curveFrom, int curveTo)
    {
        var rope = Rope(Part(xy, 0), Part(xy, xy.Length / 2 - 1) - new Vector2(0f, 3f));
        rope.CreateRope();
        for (int i = 1; i < xy.Length / 2; i++) rope.AddRopePart();
        Assert.Equal(xy.Length / 2, rope.Parts.Count);
        for (int i = 0; i < rope.Parts.Count; i++) rope.Parts[i].Position = new Vector3(Part(xy, i), 0f);

        rope.BezierifyRope();
        rope.DrawRope();

        var line = rope.LinePoints;
        Assert.True(points == line.Count, $"{name}: {line.Count} points");
        Assert.Equal(Part(xy, xy.Length / 2 - 1), line[^2]);
        Assert.Equal(rope.RopeEnd, line[^1]);
        Assert.Equal(line.Count, rope.GetComponent<LineRenderer>()!.PositionCount);
        if (curveFrom < 0) return;
        // Straight runs give one point per part, so the curve begins at its first part's index.
        Assert.Equal(Part(xy, curveFrom), line[curveFrom]);
        Assert.Equal(Part(xy, curveTo), line[curveFrom + PhysicsRope.BEZIER_POINT_COUNT]);
        Assert.NotEqual(Part(xy, curveFrom + 1), line[curveFrom + 1]);
    }

    private static Vector2 Part(float[] xy, int i) => new(xy[2 * i], xy[2 * i + 1]);

    [Fact]
    public void A_cubic_curve_passes_through_its_ends_and_between_its_controls()
    {
        Vector2[] controls = [new(0, 0), new(1, 2), new(3, 2), new(4, 0)];
        Assert.Equal(controls[0], PhysicsRope.Bezier(controls, 0f));
        Assert.Equal(controls[3], PhysicsRope.Bezier(controls, 1f));
        var middle = PhysicsRope.Bezier(controls, 0.5f);
        Assert.Equal(2f, middle.X, 5);
        Assert.Equal(1.5f, middle.Y, 5);
    }

    [Fact]
    public void Taking_the_rope_down_removes_its_parts_and_its_line()
    {
        var rope = Rope(new Vector2(0f, 0f), new Vector2(0f, -10f));
        rope.CreateRope();
        for (int i = 0; i < 30; i++) Step();
        Assert.True(rope.GetComponent<LineRenderer>()!.PositionCount >= 2);
        int bodies = _host.Runtime.Physics.Bodies.Count;
        Assert.True(bodies >= 3);

        rope.DestroyRope();
        _host.Run();

        Assert.False(rope.IsActive);
        Assert.Empty(rope.Parts);
        Assert.Empty(rope.SceneObject.Children);
        Assert.Empty(_host.Runtime.Physics.Bodies);
        Assert.Equal(0, rope.GetComponent<LineRenderer>()!.PositionCount);
        // Moving the ends of a rope that is down changes nothing.
        rope.RopeEnd = new Vector2(5f, 5f);
        _host.Run();
        Assert.Empty(rope.Parts);
    }

    [Fact]
    public void A_stretched_gap_is_split_by_parts_laid_towards_the_next_part_until_no_gap_is_too_long()
    {
        // The end is to the right; the chain's third part was flung far to the left.
        var rope = Rope(new Vector2(0f, 0f), new Vector2(20f, 0f));
        rope.CreateRope();
        rope.AddRopePart();
        rope.AddRopePart();
        rope.Parts[2].Position = new Vector3(-10f, 0f, 0f);

        rope.UpdateRope();

        var p = rope.Parts.Select(o => new Vector2(o.Position.X, o.Position.Y)).ToArray();
        for (int i = 1; i < p.Length - 1; i++)
            Assert.True(Vector2.Distance(p[i], p[i + 1]) <= PhysicsRope.SPLIT_DISTANCE, $"gap {i} is {Vector2.Distance(p[i], p[i + 1])} long");
        Assert.Equal("RopePart_3_inserted", rope.Parts[2].Name);
        Assert.Equal(new Vector2(0f, 0f), p[2]);
    }
}
