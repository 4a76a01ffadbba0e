using System.Globalization;
using Zorvik.App.Platform.Rendering;
using Zorvik.App.Platform.Scene;
using Zorvik.App.Platform.Ui;
using Zorvik.App.Services;

namespace Zorvik.App.Shell.Lobby;

/// <summary>
/// The lobby header's name, id, picture and chip balance, read from the stored profile when the lobby starts
/// and again whenever the backend has refreshed the profile.
/// </summary>
public sealed class LobbyHeader : Component
{
    public Text? NameText;
    public Text? IdText;
    public Text? CoinText;
    public Image? Picture;

    private readonly Action _reload;

    public LobbyHeader() => _reload = LoadData;

    public override void OnEnable() => Preferences.ProfileReloadRequested += _reload;

    public override void OnDisable() => Preferences.ProfileReloadRequested -= _reload;

    public override void Start() => LoadData();

    public void LoadData()
    {
        var profile = Preferences.GetProfile();
        if (profile is null)
        {
            // Offline play without a signed-in account: nothing to show but who is holding the phone.
            SetText(NameText, "Guest");
            SetText(IdText, Constants.Offline ? "Playing offline" : "");
            SetText(CoinText, "0");
            if (Picture is not null) Picture.Picture = "no_avatar";
            return;
        }
        SetText(NameText, string.IsNullOrWhiteSpace(profile.Nickname) ? profile.userName ?? "" : profile.Nickname);
        SetText(IdText, string.IsNullOrEmpty(profile.playerId) ? "" : "ID:" + profile.playerId);
        SetText(CoinText, profile.currentGold.ToString(CultureInfo.InvariantCulture));
        PlayerPicture.Show(Picture, profile.photo);
    }

    /// <summary>Shows a balance that changed without a full profile refresh (a withdrawal, a purchase).</summary>
    public void SetCoins(long gold) => SetText(CoinText, gold.ToString(CultureInfo.InvariantCulture));

    private static void SetText(Text? text, string value)
    {
        if (text is not null) text.Content = value;
    }
}
