namespace Korvel.Engine.Storage;

/// <summary>
/// The player's persistent key-value store of integers, floats and text.
/// </summary>
/// <remarks>
/// A key holds exactly one value of one kind. Setting a key replaces whatever it held before,
/// whatever its kind. Reading a key with a getter of another kind answers the default: an int is
/// never read back as a float nor a float as an int, so a value comes back exactly as it was put
/// in or not at all. Setters change memory only; nothing reaches the disk until <see cref="Save"/>.
/// Keys are compared ordinally (case-sensitive).
/// </remarks>
public interface ISettingsStore
{
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
    float GetFloat(string key, float defaultValue = 0);
    void SetFloat(string key, float value);
    string GetString(string key, string defaultValue = "");
    void SetString(string key, string value);
    /// <summary>True when the key holds a value of any kind.</summary>
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();
    /// <summary>Writes the current values to permanent storage. Never throws; failures are logged.</summary>
    void Save();
    /// <summary>True when a value changed since the last save that succeeded: after <see cref="Save"/>, that it failed.</summary>
    bool HasUnsavedChanges { get; }
}
