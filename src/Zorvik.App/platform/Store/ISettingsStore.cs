namespace Zorvik.App.Platform.Store;

/// <summary>
/// The persistent key-value store: strings and 32-bit integers under string keys. A key holds one value of one
/// kind; reading it as the other kind, or reading a missing key, gives the default.
/// </summary>
public interface ISettingsStore
{
    string GetString(string key, string defaultValue = "");
    int GetInt(string key, int defaultValue = 0);
    void SetString(string key, string value);
    void SetInt(string key, int value);
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();

    /// <summary>Writes pending changes now; false when they could not be written (they stay pending).</summary>
    bool Save();
}
