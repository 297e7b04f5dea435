/*
 * Paints both icons on a fresh 128-pixel surface from one shared outline, cutting details out as
 * transparency so that whatever lies behind shows through.
 */
namespace Korvel.Art;

/// <summary>The consent button's two shields: whole with a tick while consent is given, struck through while refused.</summary>
internal static class ShieldIcons
{
    public const string ON = "icon-shield";
    public const string OFF = "icon-shield-off";

    private static Shape Shield(float grow) => Shapes.Grow(Shapes.Polygon(
        (64, 14), (104, 30), (102, 70), (64, 114), (26, 70), (24, 30)), grow);

    public static SpriteImage On()
    {
        var c = new PixelPainter(128, 128);
        c.Fill(Shield(0), 1f, edge: 1.5f);
        c.Erase(Shapes.Union(Shapes.Capsule(46, 62, 58, 76, 6), Shapes.Capsule(58, 76, 84, 48, 6)), 1.5f);
        return c.ToImage();
    }

    public static SpriteImage Off()
    {
        var c = new PixelPainter(128, 128);
        // Subtracting the shield shrunk by 9 leaves a hollow rim 9 pixels wide, just inside the
        // outline.
        c.Fill(Shapes.Minus(Shield(0), Shield(-9)), 1f, edge: 1.5f);
        // Cut before the bar is painted, or it would erase the bar too; radius 9 against 5 leaves
        // a 4-pixel gap on each side.
        c.Erase(Shapes.Capsule(22, 106, 106, 22, 9), 1.5f);
        c.Fill(Shapes.Capsule(26, 102, 102, 26, 5), 1f, edge: 1.5f);
        return c.ToImage();
    }
}
