using System.Numerics;
using Korvel.Engine;
using Korvel.Gameplay;
using Korvel.Tests.Fixtures;
using static Korvel.Tests.Fixtures.WrapDrags;

namespace Korvel.Tests.Gameplay;

/// <summary>When the rope follows the finger and when it must not: the grab, a paused level, the reel-back.</summary>
public class RopeListensTests
{
    /// <summary>Grabs the rope end where it lies and drags it a little in small steps; whether it followed.</summary>
    private static bool FollowsAGrab(TestLevel level)
    {
        var start = level.RopeEnd;
        level.Grab();
        var target = start + new Vector2(-0.55f, -0.45f);
        level.DragTo(target.X, target.Y, 0.1f);
        bool followed = Vector2.Distance(level.RopeEnd, target) < 1e-3f;
        level.Release();
        return followed;
    }

    [Fact]
    public void After_a_grab_and_a_release_a_press_away_from_the_rope_end_does_not_take_it()
    {
        var level = ThreeCircles();
        level.Grab();
        level.DragTo(3.05f, 2.05f);
        level.Release();
        level.Run(240);
        var rest = level.RopeEnd;

        level.PressAt(-4f, 4f);
        level.DragTo(-3.05f, 2.55f, 0.1f);

        Assert.Equal(rest, level.RopeEnd);
        Assert.False(level.Pointer.IsTouchingRope());
        level.Release();
        // The rope end itself is still there to be taken.
        Assert.True(FollowsAGrab(level));
    }

    [Fact]
    public void A_paused_rope_does_not_follow_the_finger_and_follows_it_again_once_resumed()
    {
        var level = ThreeCircles();
        level.Pointer.IsGameReady = false;
        var end = level.RopeEnd;

        Assert.False(FollowsAGrab(level));
        Assert.Equal(end, level.RopeEnd);

        level.Pointer.IsGameReady = true;
        Assert.True(FollowsAGrab(level));
    }

    [Fact]
    public void The_reel_back_key_works_every_time_in_a_level()
    {
        var level = ThreeCircles();
        for (int round = 1; round <= 3; round++)
        {
            WrapBOuter(level);
            Assert.Equal("A B", level.ChainNames);
            level.Host.Input.TapKey(Key.D);
            level.Run(2);
            Assert.True(level.Host.RunUntil(() => !level.Pointer.IsReeling, 300), $"round {round} never ended");
            Assert.Equal("A", level.ChainNames);
            level.Release();
            level.Run(240);
        }
    }

    [Fact]
    public void A_pointer_hidden_while_reeling_and_shown_again_follows_the_finger()
    {
        var level = RowOfThreeWrapped();
        level.Release();
        level.Host.Input.TapKey(Key.D);
        level.Run(3);
        Assert.True(level.Pointer.IsReeling);

        level.Pointer.SceneObject.SetActive(false);
        level.Run(2);
        level.Pointer.SceneObject.SetActive(true);
        level.Run(2);

        Assert.False(level.Pointer.IsReeling);
        Assert.True(FollowsAGrab(level));
    }

    [Fact]
    public void While_the_rope_reels_back_its_end_wraps_nothing_it_passes()
    {
        // A rope round A, the large B and C, and the small D just left of C, under the rope from
        // B to C. Reeling back, the end jumps from where the rope leaves C to where it meets C,
        // and that jump crosses D's ray from B.
        var level = new LevelBuilder().Camera(22f, 3f, 0f)
            .Circle("A", -8, 0, first: true).Circle("B", 0, 0, radius: 2f).Circle("C", 12, 0).Circle("D", 9.75f, -0.2f, radius: 0.2f)
            .Build();
        level.Grab();
        level.DragThrough((-9.55f, -1.55f), (-9.55f, 3.55f), (3.05f, 3.55f), (3.05f, 0.55f));
        level.DragThrough((8.05f, 2.5f), (14.05f, 2.5f), (14.05f, -1.05f), (12.05f, -2.05f), (10.65f, -0.45f));
        Assert.Equal("A B C", level.ChainNames);
        int attaches = Pointer.AttachCount;

        level.Host.Input.TapKey(Key.D);
        level.Run(2);
        Assert.True(level.Pointer.IsReeling);
        bool dWrapped = false;
        for (int i = 0; i < 300 && level.Pointer.IsReeling; i++)
        {
            level.Run();
            dWrapped |= level["D"].IsUsed;
        }

        Assert.False(level.Pointer.IsReeling);
        Assert.Equal("A", level.ChainNames);
        Assert.False(dWrapped);
        Assert.Equal(attaches, Pointer.AttachCount);
    }
}
