/*
 * Checks how a level's camera size and background adapt to the screen shape, and how the camera
 * size then moves during zooms and a win. The tests start a headless game on a level built in
 * code, let frames run, and read the camera and background out of the live runtime. Expected sizes
 * come from the 9:16 view the level is designed for: a taller screen raises the orthographic size,
 * a wider one leaves it alone and stretches the background instead.
 */
using System.Numerics;
using Korvel.Engine;
using Korvel.Flow;
using Korvel.Scenes;
using static Korvel.Tests.Scenes.LevelFixtures;

namespace Korvel.Tests.Flow;

public class CameraFittingTests
{
    /// <summary>
    /// xUnit builds a new instance for each case, so this clears the static game state before every
    /// one of them.
    /// </summary>
    public CameraFittingTests() => GameStatics.ResetAll();

    private static Camera LevelCamera(HeadlessHost host) =>
        host.Runtime.FindComponents<Camera>().Single(c => c.SceneObject.Name == LevelLoader.CAMERA_OBJECT);

    private static SceneObject Background(HeadlessHost host) =>
        host.Runtime.FindComponents<BackgroundScaler>().Single().SceneObject;

    /// <summary>
    /// The size is half the view's height in world units, so 10 means a view 20 high and, at 9:16,
    /// 11.25 wide.
    /// </summary>
    private static LevelData WithBackground(float cameraSize) => new()
    {
        Name = "fit",
        Camera = new CameraData(Vector2.Zero, cameraSize),
        Background = new BackgroundData(Color.FromHex("#334455")),
        Circles = TwoCircles("fit").Circles,
    };

    /// <summary>
    /// Worked numbers: 2340/1080 is 2.1667, which is 1.21875 times 16/9, so size 10 grows to
    /// 12.1875 and the background by the same factor. For 1536x2048 the width ratio 0.75 over
    /// 0.5625 gives 1.3333 and the size stays 10.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 10f, 1f)]          // exactly 9:16
    [InlineData(1080, 2340, 12.1875f, 1.21875f)] // 19.5:9, taller: more above and below
    [InlineData(1536, 2048, 10f, 1.3333334f)]  // 4:3 tablet, wider: more at the sides
    [InlineData(960, 540, 10f, 3.1604938f)]    // a landscape desktop window
    public void A_level_camera_and_its_background_fit_the_screen_shape(int width, int height, float cameraSize, float cover)
    {
        var (host, _) = Start(width, height, WithBackground(10f));

        var camera = LevelCamera(host);
        Assert.Equal(cameraSize, camera.OrthographicSize, 4);
        // The scaler must hold the fitted size, 12.1875 on the tall screen, and not the level's
        // own 10.
        Assert.Equal(cameraSize, camera.GetComponent<CameraScaler>()!.OriginalScale, 4);
        var background = Background(host);
        Assert.Equal(cover * BackgroundScaler.MARGIN, background.LocalScale.X, 4);
        Assert.Equal(1f, background.Position.Z);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(540, 1400)]
    [InlineData(900, 960)]
    [InlineData(1920, 1080)]
    public void The_whole_9_by_16_view_of_a_level_is_visible_and_covered_by_its_background(int width, int height)
    {
        var (host, _) = Start(width, height, WithBackground(10f));
        host.Run();

        AssertLevelInViewAndCovered(host, designSize: 10f);
    }

    [Fact]
    public void Resizing_the_window_while_playing_keeps_the_level_in_view_and_the_background_covering()
    {
        var (host, _) = Start(540, 960, WithBackground(10f));
        host.Run();

        // Tall, wide and back again on one running game, so a fit that built on the previous one
        // would show in the final size.
        foreach (var (w, h) in new[] { (540, 1500), (1600, 900), (540, 960) })
        {
            host.Runtime.Screen.Width = w;
            host.Runtime.Screen.Height = h;
            host.Run();
            AssertLevelInViewAndCovered(host, designSize: 10f);
        }

        // Back at 9:16, the view is exactly the level's own again.
        Assert.Equal(10f, LevelCamera(host).OrthographicSize, 4);
        Assert.Equal(BackgroundScaler.MARGIN, Background(host).LocalScale.X, 4);
    }

    private static void AssertLevelInViewAndCovered(HeadlessHost host, float designSize)
    {
        var camera = LevelCamera(host);
        // The ratio is height over width, so dividing the half height gives the half width the
        // level needs on screen.
        float designHalfWidth = designSize / CameraScaler.REFERENCE_RATIO;
        Assert.True(camera.HalfHeight >= designSize - 1e-3f, $"half height {camera.HalfHeight} < {designSize}");
        Assert.True(camera.HalfWidth >= designHalfWidth - 1e-3f, $"half width {camera.HalfWidth} < {designHalfWidth}");

        var background = Background(host);
        // The sprite's own size times its scale is the full extent, halved below to compare with
        // the camera's half extents.
        var size = background.GetComponent<SpriteRenderer>()!.Size * new Vector2(background.LocalScale.X, background.LocalScale.Y);
        Assert.True(size.X / 2f >= camera.HalfWidth - 1e-3f, $"background half width {size.X / 2f} < {camera.HalfWidth}");
        Assert.True(size.Y / 2f >= camera.HalfHeight - 1e-3f, $"background half height {size.Y / 2f} < {camera.HalfHeight}");
    }

    [Fact]
    public void A_zoom_along_an_overshooting_curve_passes_the_target_and_ends_exactly_on_it()
    {
        var (host, _) = Start(TwoCircles("zoom", cameraSize: 8f));
        var scaler = LevelCamera(host).GetComponent<CameraScaler>()!;
        var camera = LevelCamera(host);
        // Up to 1.125 of the way at three quarters of the time, back to 1 at the end.
        static float Overshoot(float t) => t + 2f * t * (1f - t);
        var sizes = new List<float>();

        scaler.StartTask(scaler.SmoothScaler(0.5f, 12f, Overshoot));
        // Forty frames outlast the half second, which is 30 frames at 60 a second, so the last
        // size is taken after the zoom has ended.
        for (int i = 0; i < 40; i++)
        {
            host.Run();
            sizes.Add(camera.OrthographicSize);
        }

        // From 8 to 12 the curve peaks at 8 + 4 * 1.125 = 12.5; 12.4 leaves room for frames that
        // miss the peak.
        Assert.True(sizes.Max() > 12.4f, $"sizes {string.Join(" ", sizes)}");
        Assert.Equal(12f, sizes[^1]);
    }

    [Fact]
    public void A_win_widens_the_view_by_a_fifth_over_a_second_and_a_half_and_plays_the_win_sound()
    {
        var (host, _) = Start(TwoCircles("won", cameraSize: 8f));
        host.Run(2);
        var camera = LevelCamera(host);

        SceneTransitionManager.GameWin();
        // Half of the second and a half: an even widening from 8 to 9.6 would stand at 8.8 here.
        // The further second runs past the end.
        host.RunSeconds(0.75f);
        float halfway = camera.OrthographicSize;
        host.RunSeconds(1f);

        Assert.InRange(halfway, 8.6f, 9f);
        Assert.Equal(8f * 1.2f, camera.OrthographicSize, 4);
        Assert.True(BaseSceneController.IsGameWin);
        Assert.Contains(host.Audio.Played, p => p.Clip.StartsWith("chime", StringComparison.Ordinal));
    }
}
