using System.Numerics;

namespace Korvel.Engine;

/// <summary>
/// An off-screen picture that can be drawn into and read by a material. It is plain data: the
/// drawing backend makes the real picture of this size the first time it meets it, and lets it go
/// when <see cref="Release"/> is called or the backend closes.
/// </summary>
public sealed class RenderTexture
{
    /// <summary>
    /// Stands for the picture the camera has just rendered, for a material of an image effect that
    /// reads the frame it changes.
    /// </summary>
    public static readonly RenderTexture RenderedFrame = new();

    private static int _nextId;

    public RenderTexture(int width, int height, int depthBits = 0)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"a render texture of {width}x{height} holds no pixels");
        if (depthBits is not (0 or 16 or 24 or 32))
            throw new ArgumentOutOfRangeException(nameof(depthBits), $"no depth buffer has {depthBits} bits");
        Width = width;
        Height = height;
        DepthBits = depthBits;
        Id = Interlocked.Increment(ref _nextId);
    }

    private RenderTexture() { }

    /// <summary>The handle the backend keys its picture by; 0 for <see cref="RenderedFrame"/>.</summary>
    public int Id { get; }
    public int Width { get; }
    public int Height { get; }
    public int DepthBits { get; }
    public bool IsReleased { get; private set; }

    /// <summary>Gives the picture back; the backend frees it and draws nothing more into it.</summary>
    public void Release() => IsReleased = true;
}

/// <summary>
/// A full-screen effect on a camera's object, applied after the camera has rendered the frame. Each
/// frame the backend asks <see cref="ImageMaterial"/>; null lets the frame through unchanged, and a
/// frame that every effect lets through costs nothing more than the question.
/// </summary>
public abstract class ImageEffect : Component
{
    /// <summary>
    /// The material the frame is to be drawn through this frame, or null to pass it on unchanged.
    /// The frame is the material's main texture; a texture parameter set to
    /// <see cref="RenderTexture.RenderedFrame"/> reads it too.
    /// </summary>
    public abstract Material? ImageMaterial();
}
