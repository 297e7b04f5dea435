namespace Korvel.Engine.Storage;

/// <summary>
/// The part every settings store shares: values kept in a <see cref="SettingsTable"/> by key.
/// A store says only how its values are made permanent.
/// </summary>
public abstract class TableSettingsStore : ISettingsStore
{
    private protected SettingsTable Table { get; set; } = new();

    /// <summary>True when a value changed since the last successful save.</summary>
    public bool HasUnsavedChanges => Table.Dirty;

    public int GetInt(string key, int defaultValue = 0) => Table.GetInt(key, defaultValue);
    public void SetInt(string key, int value) => Table.Set(key, SettingValue.Of(value));
    public float GetFloat(string key, float defaultValue = 0) => Table.GetFloat(key, defaultValue);
    public void SetFloat(string key, float value) => Table.Set(key, SettingValue.Of(value));
    public string GetString(string key, string defaultValue = "") => Table.GetString(key, defaultValue);

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Table.Set(key, SettingValue.Of(value));
    }

    public bool HasKey(string key) => Table.HasKey(key);
    public void DeleteKey(string key) => Table.Delete(key);
    public void DeleteAll() => Table.DeleteAll();

    public abstract void Save();
}
