using System.Numerics;

namespace Korvel.Gameplay;

/// <summary>One straight piece of a level's solution rope. Only x and y are used.</summary>
public readonly record struct Hint(Vector3 P1, Vector3 P2);

/// <summary>
/// The hint data of one level: its solution rope as straight pieces in reveal order. The asset's
/// name is the name of the level scene it belongs to, which is how the registry finds it.
/// </summary>
public sealed class LevelHint
{
    public LevelHint(string name, params Hint[] hints)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(hints);
        Name = name;
        Hints = hints;
    }

    /// <summary>The level scene's name.</summary>
    public string Name { get; }

    /// <summary>The pieces, in the order the player gets them.</summary>
    public Hint[] Hints { get; }

    public override string ToString() => $"{Name} ({Hints.Length} pieces)";
}
