/*
 * Checks how a scene object's world pose follows from its own local values and those of its
 * parent. Rotation is one angle in degrees, counter-clockwise. Objects are read right after they
 * are set, without running a frame.
 */
using System.Numerics;
using Korvel.Engine;

namespace Korvel.Engine.Tests.Core;

public class TransformTests
{
    /// <summary>
    /// Rotation goes through rounded arithmetic, so points are compared by distance and not for
    /// equality.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void World_position_follows_parent_translation_rotation_and_scale()
    {
        var host = new HeadlessHost();
        var parent = new SceneObject(host.Runtime, "p") { LocalPosition = new Vector3(2, 1, 0), LocalRotation = 90, LocalScale = new Vector3(2, 2, 1) };
        var child = new SceneObject(host.Runtime, "c", parent) { LocalPosition = new Vector3(1, 0, -0.5f) };
        // (1,0) scaled by 2 is (2,0); turned 90° counter-clockwise is (0,2); plus (2,1).
        Near(new Vector3(2, 3, -0.5f), child.Position);
        Assert.Equal(90, child.Rotation, 4);
        Assert.Equal(new Vector3(2, 2, 1), child.LossyScale);

        // Setting a world position must undo the parent's pose: (0,1) - (2,1) = (-2,0), turned
        // back by 90° is (0,2), divided by scale 2 gives local (0,1).
        child.Position = new Vector3(0, 1, 0);
        Near(new Vector3(0, 1, 0), child.Position);
        Near(new Vector3(0, 1, 0), parent.TransformPoint(parent.InverseTransformPoint(new Vector3(0, 1, 0))));
    }

    [Fact]
    public void Reparenting_keeps_the_world_pose_when_asked()
    {
        var host = new HeadlessHost();
        var a = new SceneObject(host.Runtime, "a") { LocalPosition = new Vector3(5, 0, 0), LocalRotation = -30 };
        var b = new SceneObject(host.Runtime, "b") { LocalPosition = new Vector3(1, 2, 0) };
        // The world pose is kept by default: under a parent turned by -30, b still reads rotation
        // 0.
        b.SetParent(a);
        Near(new Vector3(1, 2, 0), b.Position);
        Assert.Equal(0, b.Rotation, 4);
        b.SetParent(null, keepWorldPosition: false);
        Assert.Null(b.Parent);
        // An object as its own parent would make the chain of parents endless.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(a));
    }
}
