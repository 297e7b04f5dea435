using System.Numerics;
using Korvel.Engine;
using Korvel.Gameplay;
using Korvel.Tests.Fixtures;

namespace Korvel.Tests.Tools;

/// <summary>The S key's search wins with a whole belt: every piece a tangent laid the way its circles turn, and drawn.</summary>
public class SolutionSearchWinTests
{
    /// <summary>The way the rope runs along a circle's rim at a point, for the circle's turning direction.</summary>
    private static Vector2 Along(Circle c, Vector2 rim)
    {
        var r = Vector2.Normalize(rim - c.Center.Pos);
        return c.IsClockwise ? new Vector2(r.Y, -r.X) : new Vector2(-r.Y, r.X);
    }

    private static void AssertBeltPiece(Circle from, Circle to)
    {
        var (p, q) = (from.Rope.P1.Pos, from.Rope.P2.Pos);
        string name = $"{from.SceneObject.Name}→{to.SceneObject.Name}";
        Assert.True(MathF.Abs(Vector2.Distance(p, from.Center.Pos) - from.Radius) < 1e-3f, $"{name} leaves off the rim at {p}");
        Assert.True(MathF.Abs(Vector2.Distance(q, to.Center.Pos) - to.Radius) < 1e-3f, $"{name} arrives off the rim at {q}");
        var way = Vector2.Normalize(q - p);
        Assert.True(Vector2.Dot(way, Along(from, p)) > 0.9999f, $"{name} does not leave {from.SceneObject.Name} the way it turns");
        Assert.True(Vector2.Dot(way, Along(to, q)) > 0.9999f, $"{name} does not arrive at {to.SceneObject.Name} the way it turns");
        // The drawn piece lies where the segment does.
        var drawn = from.Rope.BezierRope!;
        Assert.True(drawn.IsActive, $"{name} is not drawn");
        Assert.True(Vector2.Distance(p, new Vector2(drawn.ControlPoints[0].Position.X, drawn.ControlPoints[0].Position.Y)) < 1e-3f, $"{name} drawn from elsewhere");
        Assert.True(Vector2.Distance(q, new Vector2(drawn.ControlPoints[1].Position.X, drawn.ControlPoints[1].Position.Y)) < 1e-3f, $"{name} drawn to elsewhere");
    }

    [Theory]
    [InlineData("two in a row", 2, false)]
    [InlineData("a small one under the belt", 3, true)]
    [InlineData("two in a row, the first circle reversed", 2, false)]
    public void The_S_key_closes_a_whole_belt_and_wins(string level, int circles, bool counterClockwise)
    {
        var builder = new LevelBuilder().Circle("A", 0, 0, first: true);
        builder = level.StartsWith("two in a row", StringComparison.Ordinal)
            ? builder.Circle("B", 5, 0, radius: 2f)
            // C is solid, so no piece may run through it, and a wall keeps the rope from passing
            // under it from B: the belt must cross over C and wrap it the other way.
            : builder.Circle("B", 10, 0).Circle("C", 5, -1f, radius: 0.5f, solid: true).Wall(7f, -1.3f, 2f, 0.1f);
        var test = builder.Build();
        int wins = 0;
        test.Pointer.GameWinEvent += () => wins++;
        if (level.EndsWith("reversed", StringComparison.Ordinal))
        {
            // A tap on A, away from the rope end: the search starts from A clockwise all the same.
            test.Tap(-0.6f, 0.6f);
            Assert.False(test["A"].IsClockwise);
            test.Run(30);
        }

        test.Host.Input.TapKey(Key.S);
        test.Run(2);

        Assert.True(test.GameWon);
        Assert.Equal(1, wins);
        var a = test["A"];
        var belt = new List<Circle> { a };
        for (var c = a.NextCircle; c != null && c != a && belt.Count <= circles; c = c.NextCircle) belt.Add(c);
        Assert.Equal(circles, belt.Count);
        Assert.All(belt, c => Assert.True(c.IsUsed));
        Assert.True(counterClockwise == belt.Any(c => !c.IsClockwise), string.Join(" ", belt.Select(c => c.SceneObject.Name + (c.IsClockwise ? "+" : "-"))));
        var last = a.PreviousCircle!;
        Assert.Same(belt[^1], last);
        for (int i = 0; i < belt.Count; i++) AssertBeltPiece(belt[i], belt[(i + 1) % belt.Count]);
    }
}
