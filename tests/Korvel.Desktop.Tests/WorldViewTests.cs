/*
 * Checks that WorldView's world-to-pixel mapping agrees with the engine's own camera and with
 * raylib's way of turning sprites. Each test builds a view from a centre, a half height in world
 * units and a window size in pixels, then compares its answers with a second source: Camera,
 * SceneObject.Rotate or plain arithmetic. Nothing is drawn, and no state passes between tests.
 * Sizes cover a tall and a wide window, so a mix-up of width and height shows.
 */
using System.Numerics;
using Korvel.Desktop.Rendering;
using Korvel.Engine;

namespace Korvel.Desktop.Tests;

public class WorldViewTests
{
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1200, 600)]
    public void MapsTheWayTheCameraReadsThePointer(int width, int height)
    {
        // The game turns mouse pixels into world points through the camera; the picture must put
        // every world point on the pixel that maps back to it.
        var host = new HeadlessHost(width, height);
        var obj = new SceneObject(host.Runtime, "camera") { LocalPosition = new Vector3(3, -2, -10) };
        var camera = obj.AddComponent<Camera>();
        camera.OrthographicSize = 5;
        // Must repeat the camera's x, y and size, or the two mappings have no reason to agree.
        var view = new WorldView(new Vector2(3, -2), 5, width, height);

        foreach (var world in new[] { new Vector2(3, -2), new Vector2(0, 0), new Vector2(-7.5f, 4.25f), new Vector2(12, -9) })
        {
            var expected = camera.WorldToScreen(new Vector3(world, 0));
            var actual = view.ToScreen(world);
            Assert.Equal(expected.X, actual.X, 3);
            Assert.Equal(expected.Y, actual.Y, 3);
            // Feeds the pixel back in, so ToWorld is held to be the inverse of ToScreen as well.
            var back = view.ToWorld(actual);
            Assert.Equal(world.X, back.X, 3);
            Assert.Equal(world.Y, back.Y, 3);
        }
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1200, 600)]
    public void WorldUpIsScreenUpAndNothingIsStretched(int width, int height)
    {
        var view = new WorldView(Vector2.Zero, 8, width, height);
        // Half height 8 means 16 units fill the height: 960 / 16 = 60 pixels per unit, and 600 /
        // 16 = 37.5.
        Assert.Equal(height / 16f, view.PixelsPerUnit, 4);
        var centre = view.ToScreen(Vector2.Zero);
        Assert.Equal(new Vector2(width / 2f, height / 2f), centre);
        var up = view.ToScreen(new Vector2(0, 1)) - centre;
        var right = view.ToScreen(new Vector2(1, 0)) - centre;
        // Pixel y grows downwards, so one unit up in the world gives a negative y step.
        Assert.True(up.Y < 0 && up.X == 0);
        Assert.True(right.X > 0 && right.Y == 0);
        Assert.Equal(right.X, -up.Y, 4);
        Assert.Equal(8f, view.HalfHeightInWorld, 4);
        Assert.Equal(8f * width / height, view.HalfWidthInWorld, 3);
    }

    [Theory]
    [InlineData(-90f)]
    [InlineData(30f)]
    [InlineData(-135f)]
    [InlineData(270f)]
    public void SpriteRotationTurnsTheSameWayOnScreenAsInTheWorld(float degrees)
    {
        // raylib turns a sprite by its angle clockwise on the screen (pixel y down). A sprite turned
        // by an object's rotation must land where the object's own transform puts its points.
        var view = new WorldView(new Vector2(1, 2), 5, 540, 960);
        var centre = new Vector2(1, 2);
        var arm = new Vector2(0, 1.5f);
        // Subtracting the mapped centre leaves only the arm in pixels, free of the view's offset.
        var turnedInWorld = view.ToScreen(centre + SceneObject.Rotate(arm, degrees)) - view.ToScreen(centre);
        var onScreen = view.ToScreen(centre + arm) - view.ToScreen(centre);
        // ScreenRotation answers in degrees; the sine and cosine need radians.
        float r = WorldView.ScreenRotation(degrees) * MathF.PI / 180f;
        var turnedByRaylib = new Vector2(onScreen.X * MathF.Cos(r) - onScreen.Y * MathF.Sin(r), onScreen.X * MathF.Sin(r) + onScreen.Y * MathF.Cos(r));
        Assert.Equal(turnedInWorld.X, turnedByRaylib.X, 3);
        Assert.Equal(turnedInWorld.Y, turnedByRaylib.Y, 3);
    }

    [Fact]
    public void SkipsOnlyWhatCannotReachTheWindow()
    {
        // Half width is 8 * 540 / 960 = 4.5. A point at x = 5 with reach 0.6 starts at 4.4 and
        // shows; with reach 0.4 it starts at 4.6 and is skipped.
        var view = new WorldView(Vector2.Zero, 8, 540, 960);
        Assert.True(view.MayShow(new Vector2(4.4f, 0), 0));
        Assert.True(view.MayShow(new Vector2(5.0f, 0), 0.6f));
        Assert.False(view.MayShow(new Vector2(5.0f, 0), 0.4f));
        Assert.False(view.MayShow(new Vector2(0, -9f), 0.5f));
        // A zero half height or an empty window gives no scale, so the view must report itself
        // unusable.
        Assert.False(new WorldView(Vector2.Zero, 0, 540, 960).IsUsable);
        Assert.False(new WorldView(Vector2.Zero, 5, 0, 0).IsUsable);
    }
}
