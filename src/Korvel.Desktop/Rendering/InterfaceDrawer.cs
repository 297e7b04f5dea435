using System.Numerics;
using Korvel.Engine;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Korvel.Desktop.Rendering;

/// <summary>
/// Draws the interface's canvases over the finished picture of the world, in screen pixels, after
/// the full-screen effects: images (plain colour, sprite, or nine-sliced panel) and labels with
/// their bold runs. Sprites come from the same textures as the world's.
/// </summary>
internal sealed class InterfaceDrawer(TextFont font, SpriteTextures sprites)
{
    private readonly NineSlice.Piece[] _pieces = new NineSlice.Piece[9];

    /// <param name="part">When only a part of the window is drawn: what was drawn where, and the part.</param>
    public void Draw(Runtime runtime, (DamageTracker Seen, PixelBox Box)? part = null)
    {
        var ui = runtime.Interface;
        // Laid out by the renderer for this frame.
        if (ui.Canvases.Count == 0) return;
        var canvases = ui.Canvases;
        for (int c = 0; c < canvases.Count; c++)
        {
            var list = canvases[c].DrawList;
            for (int i = 0; i < list.Count; i++)
            {
                var g = list[i];
                if (g.DrawColor.A < 0.002f || g.ScreenRect.Width <= 0 || g.ScreenRect.Height <= 0) continue;
                if (part is { } p && !p.Seen.Reaches(g, p.Box)) continue;
                switch (g)
                {
                    case InterfaceImage image: DrawImage(image); break;
                    case InterfaceText text: DrawText(text); break;
                }
            }
        }
    }

    private void DrawImage(InterfaceImage image)
    {
        var r = image.ScreenRect;
        var tint = RaylibRenderBackend.ToRaylib(image.DrawColor);
        // The interface turns counter-clockwise as seen; raylib turns clockwise on the screen.
        float rotation = -image.ScreenRotation;
        var centre = r.Centre;
        if (image.Sprite == null || !sprites.TryGet(image.Sprite, out var texture))
        {
            if (image.Sprite != null) return;
            Raylib.DrawRectanglePro(new Rectangle(centre.X, centre.Y, r.Width, r.Height), new Vector2(r.Width, r.Height) * 0.5f,
                rotation, tint);
            return;
        }
        float w = r.Width, h = r.Height;
        if (image.SliceBorder > 0 && image.SliceSize > 0)
        {
            int n = NineSlice.Layout(_pieces, texture.Width, texture.Height, image.SliceBorder, w, h,
                image.SliceSize * image.UnitScale, false, false);
            for (int i = 0; i < n; i++)
            {
                var piece = _pieces[i];
                Raylib.DrawTexturePro(texture, piece.Source, new Rectangle(centre.X, centre.Y, piece.Size.X, piece.Size.Y),
                    -piece.Offset, rotation, tint);
            }
            return;
        }
        if (image.PreserveAspect)
        {
            float aspect = (float)texture.Width / texture.Height;
            if (w / h > aspect) w = h * aspect;
            else h = w / aspect;
        }
        Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, texture.Height), new Rectangle(centre.X, centre.Y, w, h),
            new Vector2(w, h) * 0.5f, rotation, tint);
    }

    private void DrawText(InterfaceText text)
    {
        var runs = text.Runs;
        if (runs.Count == 0) return;
        float px = text.FontSize * text.UnitScale;
        if (px < 1) return;
        float bold = MathF.Max(1f, px / 28f);
        float width = 0;
        for (int i = 0; i < runs.Count; i++) width += font.Measure(runs[i].Text, px).X + (runs[i].Bold ? bold : 0);
        var r = text.ScreenRect;
        float x = text.Alignment switch
        {
            TextAlignment.Left => r.X,
            TextAlignment.Right => r.X + r.Width - width,
            _ => r.X + 0.5f * (r.Width - width),
        };
        float y = r.Y + 0.5f * (r.Height - px);
        var tint = RaylibRenderBackend.ToRaylib(text.DrawColor);
        for (int i = 0; i < runs.Count; i++)
        {
            var run = runs[i];
            var at = new Vector2(MathF.Round(x), MathF.Round(y));
            font.DrawAt(run.Text, at, px, tint);
            // A second pass a little to the right thickens the strokes: the bold of a one-face font.
            if (run.Bold) font.DrawAt(run.Text, at + new Vector2(bold, 0), px, tint);
            x += font.Measure(run.Text, px).X + (run.Bold ? bold : 0);
        }
    }
}
