using Zorvik.App.LocalPlay;
using Zorvik.App.Online;
using Zorvik.App.Platform.Scene;
using Zorvik.App.Platform.Ui;
using Zorvik.App.Services;
using Zorvik.Models.Rpc;

namespace Zorvik.App.Social;

/// <summary>
/// Another player's profile: their statistics from "buddyplayerdetails", and one button that removes them as a
/// buddy, or adds them where the backend says they can be added. The button acts for the player shown last.
/// </summary>
public sealed class FriendProfilePanel : Component
{
    public const string TEXT_REMOVE = "Remove Buddy";
    public const string TEXT_ADD = "Add Buddy";

    public Image? ImgProfile;
    public Text? TxtName;
    public Text? TxtPlayerId;
    public Text? TxtCountry;
    /// <summary>Label and value pairs of the statistics, in the order of <see cref="StatLabels"/>.</summary>
    public Text?[] StatValues = [];
    public Button? BtnBuddy;
    public Text? BtnBuddyLabel;
    public Button? BtnClose;

    public static readonly string[] StatLabels = ["Level", "League", "Games won", "Win rate", "2-player wins", "4-player wins", "Total earning", "Chips"];

    /// <summary>The player the buddy button acts for.</summary>
    public string BuddyId { get; private set; } = "";

    public override void Awake() => BtnClose?.OnClick.AddListener(() =>
    {
        LocalPlayLinks.PlayButtonClick();
        Node.SetActive(false);
    });

    /// <summary>What "buddyplayerdetails", "removebuddy" and "addbuddy" send for <paramref name="buddyId"/>.</summary>
    public static Dictionary<string, string?> Ids(string buddyId) =>
        new() { ["TableName"] = "", ["UserID"] = Preferences.GetUserId(), ["BuddyID"] = buddyId };

    public static string[] Stats(PlayerDetailsGamePlay d) =>
        [d.level, d.league, d.gamesWon, d.winRate, d.player2Win, d.player4Win, d.totalEarning, d.gold];

    /// <summary>Shows the details; <paramref name="picture"/> is the picture the row already shows, if any.</summary>
    public void Show(PlayerDetailsGamePlay details, string? picture)
    {
        Node.SetActive(true);
        Node.SetAsLastSibling();
        if (TxtName is not null) TxtName.Content = details.userName ?? "";
        if (TxtPlayerId is not null) TxtPlayerId.Content = "ID: " + (details.playerId ?? "");
        if (TxtCountry is not null) TxtCountry.Content = details.countryName ?? "";
        var stats = Stats(details);
        for (var i = 0; i < StatValues.Length && i < stats.Length; i++)
            if (StatValues[i] is { } t) t.Content = stats[i] ?? "";
        if (ImgProfile is not null && picture is not null) ImgProfile.Picture = picture;
        var canAdd = details.isCanBuddy == "True" && details.isDirectBuddy != "True";
        if (BtnBuddyLabel is not null) BtnBuddyLabel.Content = canAdd ? TEXT_ADD : TEXT_REMOVE;
        BtnBuddy?.Node.SetActive(canAdd || details.isDirectBuddy == "True");
    }

    /// <summary>Binds the buddy button to this player alone (an earlier binding goes).</summary>
    public void BindBuddy(string buddyId, Action? removed = null, Action? added = null)
    {
        BuddyId = buddyId;
        BtnBuddy?.OnClick.RemoveAllListeners();
        BtnBuddy?.OnClick.AddListener(() =>
        {
            LocalPlayLinks.PlayButtonClick();
            if (RPCController.Instance is not { } rpc) return;
            var adding = BtnBuddyLabel?.Content == TEXT_ADD;
            if (adding)
                rpc.AddBuddy(Ids(buddyId), r =>
                {
                    if (r.data is { } d) Show(d, null);
                    added?.Invoke();
                });
            else
                rpc.RemoveBuddy(Ids(buddyId), r =>
                {
                    if (r.data is { } d) Show(d, null);
                    removed?.Invoke();
                });
        });
    }

    /// <summary>Fetches a player's details and shows them, the buddy button bound to that player.</summary>
    public void Open(string userId, string picture)
    {
        if (userId.Length == 0 || RPCController.Instance is not { } rpc) return;
        rpc.GetBuddyPlayerDetails(Ids(userId), details =>
        {
            if (IsDestroyed) return;
            Show(details, null);
            if (ImgProfile is not null) SocialWidgets.ShowPicture(picture, ImgProfile);
            BindBuddy(userId);
        });
    }
}
