using System.Globalization;

namespace Zorvik.App.Platform.Store;

/// <summary>
/// The settings store backed by one JSON file in the data folder. Changes are written atomically a short delay
/// after the first unsaved change, on <see cref="Save"/>, and on dispose. A file that cannot be read is moved
/// aside and the store starts empty. Protected keys are encrypted at rest (<see cref="ProtectedValueCipher"/>);
/// one that fails to decrypt reads as absent and its sealed text is kept in the file until it is replaced.
/// Reads and writes may come from any thread.
/// </summary>
public sealed class FileSettingsStore : ISettingsStore, IDisposable
{
    private readonly object _gate = new();
    // Held while a file is written, so reads never wait for the disk; taken before _gate, never inside it.
    private readonly object _saveGate = new();
    private readonly Dictionary<string, SettingValue> _values = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _unopened = new(StringComparer.Ordinal);
    private readonly HashSet<string> _protected;
    private readonly SettingsStoreOptions _options;
    private readonly ProtectedValueCipher? _cipher;
    private ITimer? _saveTimer;
    private long _changes;
    private long _savedChanges;
    private bool _disposed;

    public FileSettingsStore(string folder, SettingsStoreOptions? options = null)
    {
        _options = options ?? new SettingsStoreOptions();
        _protected = new HashSet<string>(_options.ProtectedKeys, StringComparer.Ordinal);
        Directory.CreateDirectory(folder);
        FilePath = Path.Combine(folder, _options.FileName);
        KeyFilePath = Path.Combine(folder, _options.KeyFileName);
        AtomicFile.RemoveLeftovers(FilePath);
        if (_protected.Count > 0) _cipher = ProtectedValueCipher.LoadOrCreate(KeyFilePath, _options.Time.GetUtcNow());
        Load();
    }

    /// <summary>The store in the app's data folder.</summary>
    public static FileSettingsStore OpenDefault(params string[] protectedKeys) =>
        new(AppPaths.DataFolder, new SettingsStoreOptions { ProtectedKeys = protectedKeys });

    public string FilePath { get; }
    public string KeyFilePath { get; }

    /// <summary>True while changes wait to be written.</summary>
    public bool HasUnsavedChanges
    {
        get { lock (_gate) return _changes != _savedChanges; }
    }

    /// <summary>Test seam: runs between writing the temp file and renaming it over the settings file.</summary>
    internal Action<string>? BeforeReplace { get; set; }

    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) return _values.TryGetValue(key, out var v) && v.IsText ? v.Text! : defaultValue;
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) return _values.TryGetValue(key, out var v) && !v.IsText ? v.Number : defaultValue;
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) return _values.ContainsKey(key);
    }

    public void SetString(string key, string value) => Change(key, SettingValue.Of(value ?? ""));
    public void SetInt(string key, int value) => Change(key, SettingValue.Of(value));
    public void DeleteKey(string key) => Change(key, null);

    public void DeleteAll()
    {
        bool saveNow;
        lock (_gate)
        {
            ThrowIfDisposed();
            _values.Clear();
            _unopened.Clear();
            saveNow = Changed();
        }
        if (saveNow) Save();
    }

    public bool Save()
    {
        lock (_saveGate)
        {
            SettingsFile file;
            long version;
            lock (_gate)
            {
                if (_changes == _savedChanges) return true;
                file = Snapshot();
                version = _changes;
            }
            try
            {
                AtomicFile.Write(FilePath, file.ToBytes(), ownerOnly: true, beforeReplace: BeforeReplace);
                lock (_gate) _savedChanges = Math.Max(_savedChanges, version);
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"settings could not be saved to {FilePath}: {e.Message}");
                return false;
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            _saveTimer?.Dispose();
            _saveTimer = null;
        }
        Save();
    }

    private void Change(string key, SettingValue? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        bool saveNow;
        lock (_gate)
        {
            ThrowIfDisposed();
            _unopened.Remove(key);
            if (value is { } v) _values[key] = v;
            else if (!_values.Remove(key)) return;
            saveNow = Changed();
        }
        if (saveNow) Save();
    }

    /// <summary>Counts a change and arms the save timer; true when the caller should save at once.</summary>
    private bool Changed()
    {
        _changes++;
        var delay = _options.SaveDelay;
        if (delay == TimeSpan.Zero) return true;
        if (delay != Timeout.InfiniteTimeSpan && _saveTimer is null)
            _saveTimer = _options.Time.CreateTimer(_ => OnSaveDue(), null, delay, Timeout.InfiniteTimeSpan);
        return false;
    }

    private void OnSaveDue()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _saveTimer?.Dispose();
            _saveTimer = null;
        }
        Save();
    }

    private SettingsFile Snapshot()
    {
        var file = new SettingsFile { Strings = new(), Ints = new(), Protected = new() };
        foreach (var (key, value) in _values)
        {
            if (_protected.Contains(key))
            {
                // Without a usable key a protected value stays in memory only: never written in the clear.
                if (_cipher is not null) file.Protected[key] = _cipher.Seal(key, Encode(value));
            }
            else if (value.IsText) file.Strings[key] = value.Text;
            else file.Ints[key] = value.Number;
        }
        foreach (var (key, sealedText) in _unopened) file.Protected.TryAdd(key, sealedText);
        return file;
    }

    private void Load()
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(FilePath)) return;
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SetAside(e.Message);
            return;
        }
        var file = SettingsFile.Parse(bytes, out var problem);
        if (file is null)
        {
            SetAside(problem);
            return;
        }
        foreach (var (key, text) in file.Strings ?? [])
            if (text is not null) _values[key] = SettingValue.Of(text);
        foreach (var (key, number) in file.Ints ?? []) _values[key] = SettingValue.Of(number);
        var migrate = _values.Keys.Any(_protected.Contains);
        foreach (var (key, sealedText) in file.Protected ?? [])
        {
            if (sealedText is null) continue;
            if (_cipher is not null && _cipher.TryOpen(key, sealedText, out var plain) && Decode(plain) is { } value)
            {
                _values[key] = value;
                continue;
            }
            _values.Remove(key);
            _unopened[key] = sealedText;
            Log.Warning($"protected setting '{key}' could not be decrypted; it reads as absent");
        }
        // A value of a protected key found in the clear (an older file) is sealed at the next save.
        if (migrate && Changed()) Save();
    }

    private void SetAside(string problem)
    {
        var aside = AtomicFile.MoveAside(FilePath, _options.Time.GetUtcNow());
        Log.Warning(aside is null
            ? $"settings file {FilePath} is unreadable ({problem}) and could not be moved aside; starting with defaults"
            : $"settings file {FilePath} is unreadable ({problem}); starting with defaults, the file is kept as {aside}");
    }

    // Protected values carry their kind: "s:" text or "i:" number.
    private static string Encode(SettingValue value) =>
        value.IsText ? "s:" + value.Text : "i:" + value.Number.ToString(CultureInfo.InvariantCulture);

    private static SettingValue? Decode(string plain)
    {
        if (plain.StartsWith("s:", StringComparison.Ordinal)) return SettingValue.Of(plain[2..]);
        if (plain.StartsWith("i:", StringComparison.Ordinal)
            && int.TryParse(plain.AsSpan(2), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n))
            return SettingValue.Of(n);
        return null;
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);
}
