using System.Globalization;
using Zorvik.App.Services;

namespace Zorvik.App.LocalPlay;

/// <summary>
/// Lets the match screen read the persistent store the set-up dialogs write ("tokenColor", "Players"), so
/// the colour chosen in the lobby is the colour the match deals. Numbers may be stored as numbers or as text.
/// </summary>
public sealed class PreferencesMatchStore : IMatchStore
{
    /// <summary>Points the match at the persistent store, unless something has already given it a store of its own.</summary>
    public static void Install()
    {
        if (MatchServices.Store is MemoryMatchStore) MatchServices.Store = new PreferencesMatchStore();
    }

    public int GetInt(string key, int fallback)
    {
        const int absent = int.MinValue;
        var n = Preferences.Store.GetInt(key, absent);
        if (n != absent) return n;
        return int.TryParse(Preferences.Store.GetString(key), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var parsed)
            ? parsed : fallback;
    }

    public string GetString(string key, string fallback)
    {
        var text = Preferences.Store.GetString(key, "\0");
        if (text != "\0") return text;
        var n = Preferences.Store.GetInt(key, int.MinValue);
        return n == int.MinValue ? fallback : n.ToString(CultureInfo.InvariantCulture);
    }

    public void SetString(string key, string value) => Preferences.Store.SetString(key, value);

    public void DeleteKey(string key) => Preferences.Store.DeleteKey(key);
}
