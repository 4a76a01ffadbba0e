using System.Globalization;
using Zorvik.App.Platform.Rendering;
using Zorvik.App.Platform.Scene;
using Zorvik.App.Platform.Ui;
using Zorvik.App.Services;
using Zorvik.Models.Rpc;

namespace Zorvik.App.Social;

/// <summary>One leaderboard row: rank, picture, name and winnings; ranks 1–3 and the player's own row stand out.</summary>
public sealed class LeaderboardItem : Component
{
    public Text? TxtRank;
    public Text? TxtName;
    public Text? TxtScore;
    public Image? ImgProfile;
    /// <summary>The row's background, coloured by the three kinds below.</summary>
    public Image? Background;
    public Rgba OtherBg = Rgba.FromHex("#F1ECE1");
    public Rgba SelfBg = Rgba.FromHex("#CFE3FF");
    /// <summary>Gold, silver and bronze for ranks 1, 2, 3.</summary>
    public Rgba[] itemsbg = [Rgba.FromHex("#FFE08A"), Rgba.FromHex("#E3E7EE"), Rgba.FromHex("#F2C7A0")];
    public Node? RankTag;
    /// <summary>The badge's face, coloured gold, silver or bronze.</summary>
    public Image? RankTagImage;
    public Rgba[] RankTagColors = [Rgba.FromHex("#F4A530"), Rgba.FromHex("#9AA5B8"), Rgba.FromHex("#C8814A")];
    /// <summary>The whole row as a button.</summary>
    public Button? Tap;

    public LeaderboardData? Data { get; private set; }

    public void Bind(LeaderboardData data)
    {
        Data = data;
        RankTag?.SetActive(false);
        var bg = OtherBg;
        if (data.Ranke is >= 1 and <= 3)
        {
            bg = itemsbg[data.Ranke - 1];
            RankTag?.SetActive(true);
            if (RankTagImage is not null) RankTagImage.Color = RankTagColors[data.Ranke - 1];
        }
        if (IsOwn(data)) bg = SelfBg;
        if (Background is not null) Background.Color = bg;
        if (TxtRank is not null) TxtRank.Content = data.Ranke.ToString(CultureInfo.InvariantCulture);
        if (TxtName is not null) TxtName.Content = data.Name ?? "";
        if (TxtScore is not null) TxtScore.Content = data.WinAmount.ToString(CultureInfo.InvariantCulture);
        if (ImgProfile is not null) SocialWidgets.ShowPicture(data.PicUrl ?? "", ImgProfile);
    }

    public static bool IsOwn(LeaderboardData data) => data.UserId.Length > 0 && data.UserId == Preferences.GetUserId();
}
