/*
 * Checks the ring that flashes around a circle, played frame by frame on a headless host. Pulse
 * moves the ring outwards and PulseInside inwards, and both fade the ring together with its child
 * "Glow". MakeAura builds a bare circle with an aura, and EdgeRadius turns sprite size and scales
 * into a world radius, so tests can compare distances directly. Expected numbers follow from 0.8
 * units a second over half a second, with tolerances for the last frame.
 */
using System.Numerics;
using Korvel.Effects;
using Korvel.Engine;
using Korvel.Gameplay;

namespace Korvel.Tests.Effects;

public sealed class CircleAuraTests
{
    /// <summary>
    /// Expected moves hold only while the host advances by this same step.
    /// </summary>
    private const float Dt = 1f / 60f;
    /// <summary>
    /// With an alpha of 0.8, a fade that ignored the tint's own alpha would show: half way must
    /// read 0.4, not 0.5.
    /// </summary>
    private static readonly Color Tint = new(0.9f, 0.6f, 0.3f, 0.8f);

    private readonly HeadlessHost _host;

    public CircleAuraTests()
    {
        // xUnit builds a new instance for each test, so each starts from cleared statics and its
        // own host.
        GameStatics.ResetAll();
        _host = new HeadlessHost();
        _host.Run(); // a frame behind us, so a pulse started now sees a real frame time
    }

    private static CircleAura MakeAura(float circleScale, out SceneObject circle)
    {
        circle = new SceneObject("Circle") { LocalScale = new Vector3(circleScale, circleScale, 1f) };
        circle.AddComponent<SpriteRenderer>().Sprite = "peg";
        // The 0.5 is in the circle's own units; in the world the ring starts at 0.5 × circleScale.
        return CircleAura.Create(circle, 0.5f, Tint, glowOpacity: 0.5f);
    }

    private static SpriteRenderer Ring(CircleAura aura) => aura.GetComponent<SpriteRenderer>()!;
    private static SpriteRenderer Glow(CircleAura aura) => aura.SceneObject.FindChild("Glow")!.GetComponent<SpriteRenderer>()!;
    private static float Scale(CircleAura aura) => aura.SceneObject.LocalScale.X;

    /// <summary>The radius of the ring's drawn line in the world: its sprite's line, times every scale above it.</summary>
    private static float EdgeRadius(CircleAura aura) =>
        0.5f * Ring(aura).Size.X * CircleAura.RING_SPRITE_RADIUS * aura.SceneObject.LossyScale.X;

    [Fact]
    public void The_ring_is_hidden_until_it_pulses_and_remembers_its_colour()
    {
        var aura = MakeAura(1f, out _);

        Assert.False(Ring(aura).Enabled);
        Assert.False(Glow(aura).Enabled);
        Assert.Equal(Tint, aura.OriginalColor);
        Assert.Equal(Vector3.One, aura.SceneObject.LocalScale);
        // A frame has to run before the draw list can show whether the new aura is left out.
        _host.Run();
        Assert.DoesNotContain(_host.Renderer.LastDrawList, r => r.SceneObject.Name is "Aura" or "Glow");
    }

    [Theory]
    [InlineData(1f, false)]
    [InlineData(2f, false)]
    [InlineData(0.5f, false)]
    [InlineData(1f, true)]
    [InlineData(2f, true)]
    public void Over_half_a_second_the_edge_moves_four_tenths_of_a_unit_in_the_world_on_every_circle(float circleScale, bool inside)
    {
        var aura = MakeAura(circleScale, out _);
        // The ring starts on the rim: the circle's collider radius of a half, times its scale.
        float rim = EdgeRadius(aura);
        Assert.Equal(0.5f * circleScale, rim, 0.0001f);

        if (inside) aura.PulseInside(); else aura.Pulse();
        _host.RunSeconds(0.6f);

        Assert.False(aura.IsPulsing);
        // 0.8 units a second for half a second; the last scale is set on the last frame with time
        // left, so the edge may fall one frame's move short.
        float moved = EdgeRadius(aura) - rim;
        // One frame's move is about 0.0133. The same 0.4 in the world needs different local
        // scales: the aura ends near 1.8 on a circle of scale 1, but near 1.4 on one of scale 2.
        Assert.InRange(MathF.Abs(moved - (inside ? -0.4f : 0.4f)), 0f, 0.8f * Dt + 0.001f);
    }

    [Fact]
    public void A_game_circle_of_radius_one_flashes_a_ring_that_ends_four_tenths_beyond_its_rim()
    {
        GameTemplates.CreateRegistry();
        var peg = GameTemplates.CreateCircle(CirclesParent.Create().SceneObject, Vector2.Zero, 1f, name: "A");
        var aura = peg.SceneObject.GetComponentInChildren<CircleAura>(true)!;
        Assert.Equal(1f, EdgeRadius(aura), 0.0001f);

        aura.Pulse();
        _host.RunSeconds(0.6f);

        // The range is lopsided: the edge may stop one frame short of 1.4 but not overshoot it.
        Assert.InRange(EdgeRadius(aura), 1.4f - 0.8f * Dt - 0.001f, 1.4f + 0.001f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Half_way_through_the_ring_is_half_faded_and_has_moved_half_as_far(bool inside)
    {
        var aura = MakeAura(1f, out _);

        if (inside) aura.PulseInside(); else aura.Pulse();
        // No frame has run since the call, so the pulse must set its starting state at once.
        Assert.True(Ring(aura).Enabled);
        Assert.True(Glow(aura).Enabled);
        Assert.Equal(Tint, Ring(aura).Color);
        Assert.Equal(1f, Scale(aura));

        _host.Run(15); // 0.25 s of 0.5
        var ring = Ring(aura).Color;
        Assert.Equal(Tint.A * 0.5f, ring.A, 0.001f);
        Assert.Equal((Tint.R, Tint.G, Tint.B), (ring.R, ring.G, ring.B));
        // Tint alpha 0.8, times half faded, times the glow opacity of 0.5 from MakeAura, gives
        // 0.2.
        Assert.Equal(Tint.A * 0.5f * 0.5f, Glow(aura).Color.A, 0.001f);
        // 15 frames move the edge by 0.2, to 0.7 outwards or 0.3 inwards.
        Assert.Equal(0.5f + (inside ? -1f : 1f) * 0.8f * 15 * Dt, EdgeRadius(aura), 0.0001f);
    }

    [Fact]
    public void After_a_pulse_the_ring_is_clear_and_off_and_keeps_its_scale_until_the_next_resets_it()
    {
        var aura = MakeAura(1f, out _);

        aura.Pulse();
        _host.RunSeconds(0.6f);

        Assert.False(Ring(aura).Enabled);
        Assert.False(Glow(aura).Enabled);
        Assert.Equal(0f, Ring(aura).Color.A);
        Assert.Equal(0f, Glow(aura).Color.A);
        float kept = Scale(aura);
        Assert.True(kept > 1.3f);
        _host.RunSeconds(1f);
        Assert.Equal(kept, Scale(aura));

        aura.Pulse();
        Assert.Equal(1f, Scale(aura));
        Assert.Equal(Tint, Ring(aura).Color);
        Assert.True(Ring(aura).Enabled);
    }

    [Fact]
    public void A_pulse_lasts_half_a_second_and_the_ring_switches_off_on_the_frame_it_ends()
    {
        var aura = MakeAura(1f, out _);

        aura.Pulse();
        // 28 frames are 0.467 s, just before the end; the four more allowed reach 0.533 s, so the
        // switch-off around frame 30 may fall a frame either way through rounding.
        _host.Run(28);
        Assert.True(Ring(aura).Enabled);
        Assert.True(_host.RunUntil(() => !Ring(aura).Enabled, maxFrames: 4));
    }

    [Fact]
    public void A_new_pulse_while_one_runs_starts_over_and_the_old_one_stops()
    {
        var aura = MakeAura(1f, out _);

        aura.Pulse();
        _host.Run(20);
        aura.PulseInside();
        Assert.Equal(1f, Scale(aura));
        Assert.Equal(Tint, Ring(aura).Color);

        _host.Run(10);
        // Only the inward flash moves the ring: ten frames of shrinking from the rim.
        Assert.Equal(0.5f - 0.8f * 10 * Dt, EdgeRadius(aura), 0.0001f);
        // Ten frames are a third of the half second, leaving 0.8 × 2/3, about 0.533. Counting from
        // the first pulse would already have reached zero.
        Assert.Equal(Tint.A * (1f - 10 * Dt / 0.5f), Ring(aura).Color.A, 0.001f);

        _host.Run(15); // the first flash would have ended by now
        // The second pulse is at frame 25 of its 30, so a ring still on shows that the first one's
        // ending did not switch it off.
        Assert.True(Ring(aura).Enabled);
        _host.RunSeconds(0.2f);
        Assert.False(Ring(aura).Enabled);
        Assert.Equal(0.1f, EdgeRadius(aura), 0.015f);
    }

    [Fact]
    public void A_circle_switched_off_mid_pulse_comes_back_without_a_frozen_ring()
    {
        var aura = MakeAura(1f, out var circle);

        aura.Pulse();
        _host.Run(10);
        circle.SetActive(false);
        // Off and on again with no frame between: the broken pulse must neither resume nor leave
        // its last colour showing.
        circle.SetActive(true);
        _host.Run();

        Assert.False(aura.IsPulsing);
        Assert.False(Ring(aura).Enabled);
        Assert.False(Glow(aura).Enabled);
    }

    [Fact]
    public void An_inactive_circle_does_not_pulse()
    {
        var aura = MakeAura(1f, out var circle);
        circle.SetActive(false);

        // The call must be dropped, not kept until the circle is active again.
        aura.Pulse();
        circle.SetActive(true);
        _host.Run();

        Assert.False(Ring(aura).Enabled);
    }

    [Fact]
    public void The_ring_draws_over_the_peg_and_under_the_rope_with_its_glow_behind_the_peg()
    {
        var aura = MakeAura(1f, out var circle);
        var peg = circle.GetComponent<SpriteRenderer>()!;
        peg.SortingLayer = "Circles";
        var rope = new SceneObject("Rope").AddComponent<LineRenderer>();
        rope.SortingLayer = "Rope";

        aura.Pulse();
        _host.Run();

        var order = _host.Renderer.LastDrawList.ToList();
        int glow = order.IndexOf(Glow(aura)), pegAt = order.IndexOf(peg), ring = order.IndexOf(Ring(aura)), ropeAt = order.IndexOf(rope);
        // IndexOf gives -1 for something not drawn; the glow's lower bound and the rising chain
        // together rule that out for all four.
        Assert.True(glow >= 0 && glow < pegAt && pegAt < ring && ring < ropeAt, $"glow {glow}, peg {pegAt}, ring {ring}, rope {ropeAt}");
    }
}
