/*
 * Keeps settings of all kinds in one dictionary of tagged values, so writing a key as one kind
 * drops what it held as another. The stores wrap a setter's argument with SettingValue.Of and pass
 * it to Set, while typed reads go through TryGet, which also checks the kind. Changes raise Dirty,
 * and a store's Save lowers it.
 */
namespace Korvel.Engine.Storage;

internal enum SettingKind : byte { Int, Float, String }

/// <summary>
/// Only the field that Kind names carries the value; the others are filler, and Text is null unless
/// Kind is String.
/// </summary>
internal readonly record struct SettingValue(SettingKind Kind, int Int, float Float, string? Text)
{
    public static SettingValue Of(int value) => new(SettingKind.Int, value, 0, null);
    public static SettingValue Of(float value) => new(SettingKind.Float, 0, value, null);
    public static SettingValue Of(string value) => new(SettingKind.String, 0, 0, value);

    // Floats are compared by their bits so that NaN equals NaN and 0 differs from -0: a change
    // of bits is a change worth saving.
    public bool SameAs(SettingValue other) => Kind == other.Kind && Kind switch
    {
        SettingKind.Int => Int == other.Int,
        SettingKind.Float => BitConverter.SingleToInt32Bits(Float) == BitConverter.SingleToInt32Bits(other.Float),
        _ => string.Equals(Text, other.Text, StringComparison.Ordinal),
    };
}

/// <summary>The values of a settings store and whether they changed since the last save.</summary>
internal sealed class SettingsTable
{
    private readonly Dictionary<string, SettingValue> _values;

    public SettingsTable() => _values = new Dictionary<string, SettingValue>(StringComparer.Ordinal);

    /// <summary>
    /// Adopts the dictionary without copying it, so its comparer must already be ordinal. Dirty
    /// starts false, so freshly loaded values are not written back.
    /// </summary>
    public SettingsTable(Dictionary<string, SettingValue> values) => _values = values;

    /// <summary>Set by every change, cleared by the owner after a successful save.</summary>
    public bool Dirty { get; set; }

    public IReadOnlyDictionary<string, SettingValue> Values => _values;

    public int GetInt(string key, int defaultValue) =>
        TryGet(key, SettingKind.Int, out var v) ? v.Int : defaultValue;

    public float GetFloat(string key, float defaultValue) =>
        TryGet(key, SettingKind.Float, out var v) ? v.Float : defaultValue;

    public string GetString(string key, string defaultValue) =>
        TryGet(key, SettingKind.String, out var v) ? v.Text! : defaultValue;

    public void Set(string key, SettingValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        // Compares with the current value, not the saved one: 1 to 2 and back to 1 still leaves
        // Dirty true.
        if (_values.TryGetValue(key, out var old) && old.SameAs(value))
            return;
        _values[key] = value;
        Dirty = true;
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.ContainsKey(key);
    }

    public void Delete(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.Remove(key))
            Dirty = true;
    }

    public void DeleteAll()
    {
        if (_values.Count == 0)
            return;
        _values.Clear();
        Dirty = true;
    }

    private bool TryGet(string key, SettingKind kind, out SettingValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        // The lookup must be tested first: a missing key yields a default value whose Kind is Int,
        // which would otherwise pass as a stored 0.
        return _values.TryGetValue(key, out value) && value.Kind == kind;
    }
}
