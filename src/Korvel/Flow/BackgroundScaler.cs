using System.Numerics;
using Korvel.Engine;

namespace Korvel.Flow;

/// <summary>
/// Enlarges a full-screen sprite sized for the 9:16 view so that it covers any window shape, with
/// a margin, and keeps it covering when the window changes shape. The background also steps one unit
/// back so it stays behind everything at its layer.
/// </summary>
public class BackgroundScaler : Component
{
    /// <summary>Extra room so that no edge ever shows, also during the zoom-out after a win.</summary>
    public const float MARGIN = 1.25f;

    private float _appliedCover = 1f;
    private float _cover = 1f;
    private int _screenWidth;
    private int _screenHeight;

    /// <summary>How much a 9:16 picture must grow to cover a window of this shape.</summary>
    public static float CoverFactor(int width, int height)
    {
        float r = CameraScaler.ShapeRatio(width, height);
        return r < 1f ? 1f / r : r;
    }

    /// <summary>The cover factor of the current window.</summary>
    public static float ScalerVariable => CoverFactor(Screen.Width, Screen.Height);

    protected virtual bool StepsBack => true;

    protected override void OnCreated()
    {
        _screenWidth = Runtime.Screen.Width;
        _screenHeight = Runtime.Screen.Height;
        _appliedCover = _cover = CoverFactor(_screenWidth, _screenHeight);
        SceneObject.LocalScale *= _appliedCover * MARGIN;
        if (StepsBack) SceneObject.LocalPosition += new Vector3(0f, 0f, 1f);
    }

    protected override void OnFrame()
    {
        int w = Runtime.Screen.Width, h = Runtime.Screen.Height;
        if (w != _screenWidth || h != _screenHeight)
        {
            _screenWidth = w;
            _screenHeight = h;
            _cover = CoverFactor(w, h);
        }
        // The view widens past the fitted size when the in-game menu opens (two and a half times)
        // and when a level is won; the picture grows with it so that its edges never show.
        float target = _cover * ViewZoom();
        if (target == _appliedCover) return;
        SceneObject.LocalScale *= target / _appliedCover;
        _appliedCover = target;
    }

    private static float ViewZoom()
    {
        var camera = MainCamera.Instance;
        var scaler = camera?.GetComponent<CameraScaler>();
        if (camera == null || scaler == null || scaler.OriginalScale <= 0f) return 1f;
        return Math.Max(1f, camera.OrthographicSize / scaler.OriginalScale);
    }
}

public sealed class ForegroundScaler : BackgroundScaler
{
    protected override bool StepsBack => false;
}
