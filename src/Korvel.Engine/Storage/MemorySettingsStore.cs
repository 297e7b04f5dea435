namespace Korvel.Engine.Storage;

/// <summary>
/// A settings store that lives in memory only: for tests and the headless host. It follows the
/// same rules as the file store and counts its saves, so a test can tell whether the game asked
/// for its values to be made permanent.
/// </summary>
public sealed class MemorySettingsStore : TableSettingsStore
{
    /// <summary>How many times <see cref="Save"/> has been called.</summary>
    public int SaveCount { get; private set; }

    public override void Save()
    {
        SaveCount++;
        Table.Dirty = false;
    }
}
