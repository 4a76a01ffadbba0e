using System.Net.NetworkInformation;
using Zorvik.App.Platform.Scene;
using Zorvik.App.Services;

namespace Zorvik.App.Shell;

/// <summary>Whether the computer has a network, and a quick fetch of a small public page to see that it works.</summary>
public sealed class InternetChecker : Component
{
    public const string GoodText = "Connection Speed Good!";

    /// <summary>How the network is probed; tests replace it to take the network away and give it back.</summary>
    public static Func<bool> Probe { get; set; } = DefaultProbe;

    public static bool CheckInternet()
    {
        try { return Probe(); }
        catch (NetworkInformationException) { return false; }
    }

    private static bool DefaultProbe() => NetworkInterface.GetIsNetworkAvailable();

    /// <summary>
    /// Fetches the page set as "InternetCheckPage" (else the game server's "api/maintenance"); a completed request calls <paramref name="IsConnectionGood"/>,
    /// a failed one <paramref name="IsConnectionSlow"/> with the error text.
    /// </summary>
    public void CheckConnectionSpeed(Action<string> IsConnectionGood, Action<string> IsConnectionSlow)
    {
        var page = Preferences.Store.GetString(Constants.KEY_INTERNET_CHECK_PAGE);
        // What the player needs is the game server; a public page only stands in when none is known.
        if (string.IsNullOrWhiteSpace(page)) page = Constants.BASE_URL.Length > 0 ? Constants.BASE_URL + Constants.API_MAINTENANCE : Constants.INTERNET_CHECK_PAGE;
        AppWeb.Runner.Get(page, r =>
        {
            if (IsDestroyed) return;
            if (r.Success) IsConnectionGood(GoodText);
            else IsConnectionSlow(r.Error);
        });
    }
}
