using Korvel.Engine;
using Raylib_cs;

namespace Korvel.Desktop.Input;

/// <summary>The raylib key behind each of the game's key names.</summary>
internal static class KeyMap
{
    /// <summary>Every game key but <see cref="Key.None"/>, with its raylib key.</summary>
    public static readonly (Key Key, KeyboardKey Raylib)[] Pairs = Build();

    private static readonly Key[] ByRaylibCode = BuildReverse();

    /// <summary>The game key for a raylib key code; <see cref="Key.None"/> for keys the game does not name.</summary>
    public static Key FromRaylib(int code) => code > 0 && code < ByRaylibCode.Length ? ByRaylibCode[code] : Key.None;

    private static Key[] BuildReverse()
    {
        var table = new Key[Pairs.Max(p => (int)p.Raylib) + 1];
        foreach (var (key, raylib) in Pairs) table[(int)raylib] = key;
        return table;
    }

    private static (Key, KeyboardKey)[] Build()
    {
        var pairs = new List<(Key, KeyboardKey)>();
        for (var k = Key.A; k <= Key.Z; k++) pairs.Add((k, KeyboardKey.A + (k - Key.A)));
        for (var k = Key.Digit0; k <= Key.Digit9; k++) pairs.Add((k, KeyboardKey.Zero + (k - Key.Digit0)));
        for (var k = Key.F1; k <= Key.F12; k++) pairs.Add((k, KeyboardKey.F1 + (k - Key.F1)));
        pairs.Add((Key.Escape, KeyboardKey.Escape));
        pairs.Add((Key.Enter, KeyboardKey.Enter));
        pairs.Add((Key.Space, KeyboardKey.Space));
        pairs.Add((Key.Backspace, KeyboardKey.Backspace));
        pairs.Add((Key.Tab, KeyboardKey.Tab));
        pairs.Add((Key.Left, KeyboardKey.Left));
        pairs.Add((Key.Right, KeyboardKey.Right));
        pairs.Add((Key.Up, KeyboardKey.Up));
        pairs.Add((Key.Down, KeyboardKey.Down));
        return pairs.ToArray();
    }
}
