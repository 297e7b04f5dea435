namespace Korvel.Engine.Storage;

/// <summary>
/// A settings store that lives in memory only: for tests and the headless host. It follows the
/// same rules as the file store and counts its saves, so a test can tell whether the game asked
/// for its values to be made permanent.
/// </summary>
public sealed class MemorySettingsStore : ISettingsStore
{
    private readonly SettingsTable _table = new();

    /// <summary>How many times <see cref="Save"/> has been called.</summary>
    public int SaveCount { get; private set; }

    /// <summary>True when a value changed since the last <see cref="Save"/>.</summary>
    public bool HasUnsavedChanges => _table.Dirty;

    public int GetInt(string key, int defaultValue = 0) => _table.GetInt(key, defaultValue);
    public void SetInt(string key, int value) => _table.Set(key, SettingValue.Of(value));
    public float GetFloat(string key, float defaultValue = 0) => _table.GetFloat(key, defaultValue);
    public void SetFloat(string key, float value) => _table.Set(key, SettingValue.Of(value));
    public string GetString(string key, string defaultValue = "") => _table.GetString(key, defaultValue);

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        _table.Set(key, SettingValue.Of(value));
    }

    public bool HasKey(string key) => _table.HasKey(key);
    public void DeleteKey(string key) => _table.Delete(key);
    public void DeleteAll() => _table.DeleteAll();

    public void Save()
    {
        SaveCount++;
        _table.Dirty = false;
    }
}
