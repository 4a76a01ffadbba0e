/*
 * Holds text and numbers in one dictionary without locking, so setting a key replaces a value of
 * either kind, and saving only counts the call.
 */
namespace Zorvik.App.Platform.Store;

/// <summary>A store that keeps everything in memory, for tests of the components that use a store.</summary>
public sealed class MemorySettingsStore : ISettingsStore
{
    private readonly Dictionary<string, SettingValue> _values = new(StringComparer.Ordinal);

    /// <summary>How many times <see cref="Save"/> was called.</summary>
    public int SaveCount { get; private set; }

    /// <summary>
    /// A live view of the dictionary, so later changes show through it.
    /// </summary>
    public IReadOnlyCollection<string> Keys => _values.Keys;

    /// <summary>
    /// A key holding a number gives the default, but stored empty text is returned as it is.
    /// </summary>
    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(Checked(key), out var v) && v.IsText ? v.Text! : defaultValue;

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(Checked(key), out var v) && !v.IsText ? v.Number : defaultValue;

    /// <summary>
    /// Null becomes empty text, since a SettingValue with null Text would read as a number.
    /// </summary>
    public void SetString(string key, string value) => _values[Checked(key)] = SettingValue.Of(value ?? "");
    public void SetInt(string key, int value) => _values[Checked(key)] = SettingValue.Of(value);
    public bool HasKey(string key) => _values.ContainsKey(Checked(key));
    public void DeleteKey(string key) => _values.Remove(Checked(key));
    public void DeleteAll() => _values.Clear();

    public bool Save()
    {
        SaveCount++;
        return true;
    }

    private static string Checked(string key) => key ?? throw new ArgumentNullException(nameof(key));
}
