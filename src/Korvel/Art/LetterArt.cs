namespace Korvel.Art;

/// <summary>
/// The letters of the game's title, drawn in code like its icons: thick strokes with round ends,
/// as if each letter were laid in rope, white so that the renderer's tint colours them. The O is a
/// peg with its rim and hub, the way the first circle looks in a level. Each letter is a sprite of
/// its own ("letter-K", ...), so a title is a row of separate graphics that can fade one by one.
/// </summary>
public static class LetterArt
{
    public const string PREFIX = "letter-";

    /// <summary>Half the stroke's width in the letters' 128-pixel square.</summary>
    public const float STROKE = 12f;

    /// <summary>The share of its square that a letter's strokes fill across, for spacing a word.</summary>
    public static float WidthOf(char letter) => letter switch
    {
        'O' => 0.86f,
        'V' => 0.78f,
        'K' or 'R' => 0.68f,
        'E' or 'L' => 0.58f,
        _ => 0.7f,
    };

    /// <summary>The letters that have a sprite.</summary>
    public const string LETTERS = "KORVEL";

    /// <summary>The sprite name of a letter.</summary>
    public static string SpriteName(char letter) => PREFIX + char.ToUpperInvariant(letter);

    internal static IEnumerable<KeyValuePair<string, Func<SpriteImage>>> Recipes()
    {
        foreach (char letter in LETTERS)
        {
            char l = letter;
            yield return new(SpriteName(l), () => Draw(l));
        }
    }

    // The glyphs stand on a baseline at 116 px and reach a cap height at 12 px, centred across.
    private const float Top = 12f + STROKE, Bottom = 116f - STROKE, Middle = 64f;

    private static SpriteImage Draw(char letter)
    {
        var c = new PixelPainter(128, 128);
        float half = WidthOf(letter) * 64f - STROKE;
        float left = Middle - half, right = Middle + half;
        switch (letter)
        {
            case 'K':
                c.Fill(Shapes.Union(
                    Shapes.Capsule(left, Top, left, Bottom, STROKE),
                    Shapes.Capsule(right, Top, left + 6f, 66f, STROKE),
                    Shapes.Capsule(left + 22f, 56f, right, Bottom, STROKE)), 1f);
                break;
            case 'O':
                float r = (Bottom - Top) / 2f + 2f;
                c.Fill(Shapes.Ring(Middle, 64f, r, STROKE), 1f, edge: 1.25f);
                c.Fill(Shapes.Ring(Middle, 64f, r - STROKE - 4f, 1.5f), 0.82f);
                c.Fill(Shapes.Circle(Middle, 64f, 8f), 0.9f);
                break;
            case 'R':
                float bowl = (Bottom - Top) * 0.27f;
                float bowlY = Top + bowl;
                c.Fill(Shapes.Union(
                    Shapes.Capsule(left, Top, left, Bottom, STROKE),
                    Shapes.Capsule(left, Top, right - bowl, Top, STROKE),
                    Shapes.Capsule(left, bowlY + bowl, right - bowl, bowlY + bowl, STROKE),
                    Shapes.Arc(right - bowl, bowlY, bowl, STROKE, -90f, 180f),
                    Shapes.Capsule(Middle - 4f, bowlY + bowl, right, Bottom, STROKE)), 1f);
                break;
            case 'V':
                c.Fill(Shapes.Union(
                    Shapes.Capsule(left, Top, Middle, Bottom, STROKE),
                    Shapes.Capsule(Middle, Bottom, right, Top, STROKE)), 1f);
                break;
            case 'E':
                c.Fill(Shapes.Union(
                    Shapes.Capsule(left, Top, left, Bottom, STROKE),
                    Shapes.Capsule(left, Top, right, Top, STROKE),
                    Shapes.Capsule(left, 64f, right - 8f, 64f, STROKE),
                    Shapes.Capsule(left, Bottom, right, Bottom, STROKE)), 1f);
                break;
            case 'L':
                c.Fill(Shapes.Union(
                    Shapes.Capsule(left, Top, left, Bottom, STROKE),
                    Shapes.Capsule(left, Bottom, right, Bottom, STROKE)), 1f);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(letter), letter, "no sprite for this letter");
        }
        return c.ToImage();
    }
}
