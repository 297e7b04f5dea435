using Korvel.Engine;

namespace Korvel.Hints;

/// <summary>Opacity steps the tutorial hands share: a sprite's alpha moved at a rate and snapped at its ends.</summary>
internal static class TutorialFade
{
    /// <summary>Raises the sprite's opacity by <paramref name="rate"/> per second; above 0.99 it is exactly 1.</summary>
    public static float In(SpriteRenderer? sprite, float rate)
    {
        if (sprite == null) return 0f;
        float a = sprite.Color.A + rate * Time.DeltaTime;
        if (a > 0.99f) a = 1f;
        sprite.Color = sprite.Color.WithAlpha(a);
        return a;
    }

    /// <summary>Lowers the sprite's opacity by <paramref name="rate"/> per second; below 0.01 it is exactly 0.</summary>
    public static float Out(SpriteRenderer? sprite, float rate)
    {
        if (sprite == null) return 0f;
        float a = sprite.Color.A - rate * Time.DeltaTime;
        if (a < 0.01f) a = 0f;
        sprite.Color = sprite.Color.WithAlpha(a);
        return a;
    }
}
