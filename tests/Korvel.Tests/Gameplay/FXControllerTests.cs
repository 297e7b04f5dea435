/*
 * Checks the static effect calls of FXController: the sparks at a blocked rope end and the piece
 * that falls from a cut. Tests with a controller build a fresh TemplateWorld, call the static
 * methods, step the host by frames or simulated seconds and read the scene back. The controller is
 * reached through static state, so the last test resets that state and uses a bare host to cover
 * its absence.
 */
using System.Numerics;
using Korvel.Engine;
using Korvel.Gameplay;

namespace Korvel.Tests.Gameplay;

public class FXControllerTests
{
    /// <summary>
    /// Counts by the name "RopeCut", so that ropes of other names in the world are left out.
    /// </summary>
    private static int Pieces(TemplateWorld world) =>
        world.Host.Runtime.FindComponents<BezierRope>().Count(r => r.Name == "RopeCut");

    [Fact]
    public void A_second_controller_removes_itself_and_the_first_keeps_answering()
    {
        var world = new TemplateWorld();
        var first = FXController.Instance;
        Assert.NotNull(first);

        var second = new SceneObject("MoreEffects").AddComponent<FXController>();
        world.Host.Run();

        Assert.Same(first, FXController.Instance);
        Assert.True(second.IsDestroyed);
        // One particle system in the whole scene shows that the duplicate left no sparks of its
        // own behind.
        Assert.Single(world.Host.Runtime.FindComponents<ParticleSystem>());
    }

    [Fact]
    public void The_sparks_play_at_the_blocked_rope_end_until_it_is_freed()
    {
        var world = new TemplateWorld();
        var fx = FXController.Instance!;
        var sparks = fx.Particle!;
        Assert.False(sparks.IsPlaying);

        // The z of 5 must not reach the sparks: they are expected at the same x and y with z 0.
        FXController.Intersect(new Vector3(2, -1, 5));
        Assert.True(sparks.IsPlaying);
        Assert.Equal(new Vector3(2, -1, 0), sparks.SceneObject.Position);
        world.Host.Run(10);
        Assert.True(sparks.AliveCount > 0);

        FXController.Intersect(new Vector3(3, -1, 0)); // still blocked: the sparks move with the end
        Assert.Equal(new Vector3(3, -1, 0), sparks.SceneObject.Position);

        FXController.Disintersect();
        Assert.False(sparks.IsPlaying);
        Assert.False(fx.IsIntersecting);
        // Ending a block that has already ended must change nothing.
        FXController.Disintersect();
        Assert.False(sparks.IsPlaying);
        Assert.False(fx.IsIntersecting);
        // Stopping ends the emission; the sparks already in the air get a second to die out.
        world.Host.RunSeconds(1);
        Assert.Equal(0, sparks.AliveCount);
    }

    [Fact]
    public void Each_cut_drops_one_piece_that_falls_fades_and_is_removed_after_one_and_a_half_seconds()
    {
        var world = new TemplateWorld();
        var piece = FXController.CreateRopeCut(new Vector3(0, 0, 0), new Vector3(2, 1, 0), new Vector2(1.5f, 1.5f))!;
        Assert.Equal(1, Pieces(world));
        Assert.True(piece.IsActive);
        Assert.Equal(new Vector3(0, 0, 0), piece.ControlPoints[0].Position);
        Assert.Equal(new Vector3(2, 1, 0), piece.ControlPoints[1].Position);
        FXController.CreateRopeCut(new Vector3(0, 0, 0), new Vector3(-2, 1, 0), Vector2.Zero);
        Assert.Equal(2, Pieces(world));

        world.Host.RunSeconds(1f);
        Assert.True(piece.ControlPoints[0].Position.Y < -1f, "the piece falls");
        Assert.InRange(piece.Line!.Color.A, 0.01f, 0.9f);

        // 1 + 0.45 = 1.45 s is just short of the 1.5 s life, so both pieces remain; 0.1 s more
        // makes 1.55 s and both are gone.
        world.Host.RunSeconds(0.45f);
        Assert.Equal(2, Pieces(world));
        world.Host.RunSeconds(0.1f);
        Assert.Equal(0, Pieces(world));
        Assert.True(piece.SceneObject.IsDestroyed);
    }

    /// <summary>
    /// The first pair is the raw drag step, the second is that step with both components held
    /// between 1 and 2: (-3, 9) becomes (1, 2).
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 1f)]
    [InlineData(1.5f, 1.25f, 1.5f, 1.25f)]
    [InlineData(-3f, 9f, 1f, 2f)]
    [InlineData(5f, -5f, 2f, 1f)]
    public void The_cut_piece_is_pushed_down_and_left_by_the_clamped_drag_step(float dx, float dy, float cx, float cy)
    {
        var world = new TemplateWorld();
        var piece = FXController.CreateRopeCut(new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector2(dx, dy))!;
        var bodies = piece.ControlPoints.Select(p => p.Body!).Append(piece.BezierHandle!.Body!).ToArray();

        // One physics step of 0.02 s carries the push.
        Assert.True(world.Host.RunUntil(() => world.Host.Runtime.Physics.StepCount == 1, 5));

        // The springs only pass momentum between the piece's bodies; what the piece gained as a
        // whole is the push and gravity (less a little drag).
        var momentum = bodies.Aggregate(Vector2.Zero, (sum, b) => sum + b.Mass * b.Velocity);
        // Gravity's share of the momentum after one step, mass times acceleration times 0.02 s,
        // taken off below to leave the push.
        float weight = bodies.Sum(b => b.Mass * b.GravityScale) * -9.81f * 0.02f;
        float pushX = -400 * cx * 0.02f, pushY = -400 * cy * 0.02f;
        // The push is negative, so the larger multiple is the lower bound: for cx = 1.5 it is -12,
        // accepted from -12.6 to -11.4.
        Assert.InRange(momentum.X, pushX * 1.05f, pushX * 0.95f);
        Assert.InRange(momentum.Y - weight, pushY * 1.05f, pushY * 0.95f);
    }

    [Fact]
    public void Without_a_controller_the_effects_do_nothing()
    {
        GameStatics.ResetAll();
        var host = new HeadlessHost();
        FXController.Intersect(Vector3.Zero);
        FXController.Disintersect();
        Assert.Null(FXController.CreateRopeCut(Vector3.Zero, Vector3.One, Vector2.One));
        host.Run();
        Assert.Empty(host.Runtime.FindComponents<BezierRope>());
    }
}
