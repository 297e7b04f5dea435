using System.Collections;
using Korvel.Engine;

namespace Korvel.Flow;

/// <summary>
/// Fits a camera to the window. Levels are laid out for a 9:16 portrait screen; on a taller window
/// the view grows in height so the level's full width stays visible, on a wider one the size stays
/// and more shows at the sides. The window may change shape while a level is played (a desktop
/// window is resized, or goes full screen), so the fit follows it rather than being fixed once.
/// </summary>
public sealed class CameraScaler : Component
{
    /// <summary>The reference shape, height over width.</summary>
    public const float REFERENCE_RATIO = 1.7777778f;

    /// <summary>Shape of zooms towards a given size (0 to 1 over the zoom's time).</summary>
    public Func<float, float> CameraScaleCurve = Curves.EaseInOut;

    /// <summary>Shape of the return to the fitted size.</summary>
    public Func<float, float> CameraReturnScaleCruve = Curves.EaseInOut;

    /// <summary>The camera's fitted orthographic size (half the visible height).</summary>
    public float OriginalScale;

    private Camera? _camera;
    private int _screenWidth;
    private int _screenHeight;

    /// <summary>The fitting factor last applied to the camera's size.</summary>
    public float AppliedFactor { get; private set; } = 1f;

    /// <summary>The window's shape relative to 9:16: above 1 taller, below 1 wider.</summary>
    public static float ShapeRatio(int width, int height) =>
        width <= 0 || height <= 0 ? 1f : (float)height / width / REFERENCE_RATIO;

    /// <summary>How much a camera's size grows on a window of this shape: the shape ratio, at least 1.</summary>
    public static float FittingFactor(int width, int height)
    {
        float r = ShapeRatio(width, height);
        return r > 1f ? r : 1f;
    }

    /// <summary>The fitting factor of the current window.</summary>
    public static float ScalerVariable => FittingFactor(Screen.Width, Screen.Height);

    protected override void OnCreated()
    {
        _camera = GetComponent<Camera>();
        _screenWidth = Runtime.Screen.Width;
        _screenHeight = Runtime.Screen.Height;
        AppliedFactor = FittingFactor(_screenWidth, _screenHeight);
        if (_camera == null) return;
        _camera.OrthographicSize *= AppliedFactor;
        OriginalScale = _camera.OrthographicSize;
    }

    // Before frame tasks run, so a zoom in progress already sees the new fit in this frame.
    protected override void OnFrame() => FollowWindow();

    /// <summary>Refits the camera if the window has changed shape since the last fit.</summary>
    public void FollowWindow()
    {
        int w = Runtime.Screen.Width, h = Runtime.Screen.Height;
        if (w == _screenWidth && h == _screenHeight) return;
        _screenWidth = w;
        _screenHeight = h;
        float factor = FittingFactor(w, h);
        if (factor == AppliedFactor) return;
        float change = factor / AppliedFactor;
        AppliedFactor = factor;
        OriginalScale *= change;
        if (_camera != null) _camera.OrthographicSize *= change;
    }

    /// <summary>Zooms to <paramref name="targetSize"/> over <paramref name="duration"/> seconds.</summary>
    public TaskHandle ScaleCamera(float duration, float targetSize) => StartTask(SmoothScaler(duration, targetSize));

    /// <summary>Returns to the fitted size over <paramref name="duration"/> seconds.</summary>
    public TaskHandle ScaleToOriginal(float duration) =>
        StartTask(SmoothScaler(duration, OriginalScale, CameraReturnScaleCruve));

    public IEnumerator SmoothScaler(float duration, float targetSize) =>
        SmoothScaler(duration, targetSize, CameraScaleCurve);

    /// <summary>
    /// Animates the size along <paramref name="animationCurve"/>, not clamped: a curve that
    /// overshoots takes the size past the target and back. Ends exactly on the target.
    /// </summary>
    public IEnumerator SmoothScaler(float duration, float targetSize, Func<float, float> animationCurve)
    {
        if (_camera == null) yield break;
        float fitAtStart = AppliedFactor;
        float start = _camera.OrthographicSize;
        float remaining = duration;
        while (remaining > 0f)
        {
            float t = (duration - remaining) / duration;
            _camera.OrthographicSize = (start + (targetSize - start) * animationCurve(t)) * (AppliedFactor / fitAtStart);
            remaining -= Time.DeltaTime;
            yield return null;
        }
        _camera.OrthographicSize = targetSize * (AppliedFactor / fitAtStart);
    }
}

/// <summary>Shapes of animations over a unit of time.</summary>
public static class Curves
{
    /// <summary>Slow at both ends: 0 at 0, 1 at 1, flat at both.</summary>
    public static float EaseInOut(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}
