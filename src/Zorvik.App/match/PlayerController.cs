using Zorvik.App.Platform.Rendering;
using Zorvik.App.Platform.Routines;
using Zorvik.App.Platform.Scene;
using Zorvik.App.Platform.Ui;
using Zorvik.Models.Events;
using Zorvik.Models.Match;
using static Zorvik.Models.Events.ModelJson;
using static Zorvik.Models.Events.ModelSocialProfile;

namespace Zorvik.App;

/// <summary>One seat: who sits there, its colour and position number, its board parts and its panel.</summary>
public sealed class PlayerController : Component
{
    public string UserId = "";
    public string ActorNr { get; private set; } = "";
    public new string Name { get; private set; } = "";
    public string Chips { get; private set; } = "0";
    public Utility.ColorIndex ColorIndex { get; private set; }
    public int Position { get; private set; }
    public Utility.PlayerAlignment Alignment { get; private set; }
    public Utility.DiceAlignment DiceAlignment { get; private set; }
    public bool IsPlayer { get; private set; }
    public bool IsMine { get; private set; }

    public List<PinHandeller> Pins = new(4);
    public List<BoardCell> Cell = new();
    public List<BoardCell> CellHome = new();
    public List<BoardCell> WinBox = new();
    public List<BoardCell> PinsHome = new();
    public List<BoardCell> PinBottom = new();
    public List<BoardCell> LockCells = new();
    public Node? DiceObject;
    public ActionTimeController? PlayerTimer;
    public List<Node> RedBall = new(5);
    public List<Node> PlayerLeftImages = new(4);

    public Node? ChipsPanel, BtnGift, BtnProfile, ImgProfileContainer, ImgCountryFlag;
    public Image? ImgWinRank, ImgProfilePic, InfoPanel;
    public Text? TxtName, TxtChips, TxtCountryName, TxtInitial;
    /// <summary>The holders of the skip marks (shown online only).</summary>
    public Node? RedBallHolder;
    /// <summary>Says what the skip marks count, beside them.</summary>
    public Text? TxtMarks;
    /// <summary>The seat's whole panel.</summary>
    public Node? Panel;
    /// <summary>The speech bubble of phrase gifts; its first text child shows the phrase.</summary>
    public Node? ChatItem;
    private Routine? _chatRoutine;

    /// <summary>Seconds a phrase gift stays in the bubble.</summary>
    public const float ChatMessageSeconds = 4f;

    public enum MarkKind { MissedTurn, Away }

    // The match server's defaults: a fourth missed turn, or a sixth trip away from the game, ends the match for the player.
    public const int MissedTurnsAllowed = 3;
    public const int AwayLimit = 6;
    private int _warnedAt = -1;

    /// <summary>
    /// Shows <paramref name="count"/> skip marks with a word on what they count, and warns the player on this
    /// client the time before the mark that would take them out of the match (and their stake).
    /// </summary>
    public void ShowMarks(int count, MarkKind kind)
    {
        count = Math.Clamp(count, 0, RedBall.Count);
        for (var i = 0; i < RedBall.Count; i++) if (i < count && !RedBall[i].ActiveSelf) RedBall[i].SetActive(true);
        if (TxtMarks is not null)
            TxtMarks.Content = count == 0 ? "" : kind == MarkKind.MissedTurn
                ? (count == 1 ? "1 missed turn" : $"{count} missed turns")
                : (count == 1 ? "away once" : $"away {count} times");
        if (!IsMine) return;
        var last = kind == MarkKind.MissedTurn ? MissedTurnsAllowed : AwayLimit - 1;
        if (count != last || _warnedAt == count) return;
        _warnedAt = count;
        GameController.instance?.ShowToast(kind == MarkKind.MissedTurn
            ? "One more missed turn and you leave the match and lose your stake."
            : "Leave the game once more and you leave the match and lose your stake.");
    }

    public void SetActorNr(string value) => ActorNr = value ?? "";
    public void SetName(string value)
    {
        Name = value ?? "";
        if (TxtName is not null) TxtName.Content = Name;
        UpdateInitial();
    }

    public void SetChips(string value)
    {
        Chips = string.IsNullOrEmpty(value) ? "0" : value;
        if (TxtChips is not null) TxtChips.Content = value ?? "";
    }

    public void SetColorIndex(Utility.ColorIndex value)
    {
        ColorIndex = value;
        UpdateInitial();
    }
    public void SetPosition(int value) => Position = value;
    public void SetAlignment(Utility.PlayerAlignment value) => Alignment = value;
    public void SetDiceAlignment(Utility.DiceAlignment value) => DiceAlignment = value;
    public void SetIsPlayer(bool value) => IsPlayer = value;
    public void SetIsMine(bool value) => IsMine = value;

    /// <summary>Fills the seat from a player record; the online extras show only for online seats.</summary>
    public void SetData(Playerdata data, bool IsOffline)
    {
        SetRankPanel(false);
        UserId = data.UserId ?? "";
        SetActorNr(data.ActorNr ?? "");
        SetIsMine(UserId.Length > 0 && UserId == MatchServices.SignedInUserId());
        SetIsPlayer(true);
        SetName(data.UserName ?? "");
        SetChips(data.Chips.ToString(System.Globalization.CultureInfo.InvariantCulture));
        ChipsPanel?.SetActive(!IsOffline);
        SetActiveGift(!IsOffline);
        // A gift goes to another player: the own seat has no gift button.
        if (IsMine) BtnGift?.SetActive(false);
        if (ImgCountryFlag is not null) SetCountryFlag(data.CountryFlag ?? "");
        if (TxtCountryName is not null) TxtCountryName.Content = data.countryName ?? "";
        // Online, a player without a picture shows "no_avatar" as on every other screen; the seat's own avatar
        // would differ from client to client, since each client seats the table from its own side.
        if (IsOffline) SetProfilePic(data.ProfilePic ?? "");
        else Shell.PlayerPicture.Show(ImgProfilePic, data.ProfilePic, UpdateInitial);
        foreach (var pin in Pins) pin.Node.SetActive(true);
        if (data.position >= 0 && data.position < PlayerLeftImages.Count) PlayerLeftImages[data.position].SetActive(false);
    }

    /// <summary>An address is downloaded; a name the app has no picture for shows the neutral flag, not a blank box.</summary>
    private void SetCountryFlag(string flag)
    {
        ImgCountryFlag!.SetActive(flag.Length > 0);
        if (flag.Length == 0 || ImgCountryFlag.GetComponent<Platform.Ui.Image>() is not { } image) return;
        var address = flag.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || flag.StartsWith("https://", StringComparison.OrdinalIgnoreCase);
        GameController.ShowPicture(image, address || Platform.Rendering.PictureLibrary.Contains(flag) ? flag : "flag_unknown");
    }

    public void SetProfilePic(string value)
    {
        if (string.IsNullOrWhiteSpace(value) || ImgProfilePic is null) return;
        Shell.PlayerPicture.Show(ImgProfilePic, value, UpdateInitial);
    }

    private void UpdateInitial()
    {
        if (TxtInitial is null) return;
        var hasPicture = ImgProfilePic?.Picture is { Length: > 0 } p && PictureLibrary.Contains(p);
        TxtInitial.Content = !hasPicture && Name.Length > 0 ? char.ToUpperInvariant(Name[0]).ToString() : "";
        if (TxtInitial is not null && ColorIndex is var c) TxtInitial.Color = GameScreenLayout.Shade(GameScreenLayout.SeatColors[(int)c], 0.8f);
    }

    public void SetWinRank(int value)
    {
        if (value is < 1 or > 3 || ImgWinRank is null) return;
        ImgWinRank.Picture = $"rank_sprites_{value - 1}";
        SetRankPanel(true);
    }

    public void SetRankPanel(bool value) => ImgWinRank?.Node.SetActive(value);

    public void SetActiveGift(bool value)
    {
        BtnGift?.SetActive(value);
        RedBallHolder?.SetActive(value);
    }

    /// <summary>Shows a phrase in the speech bubble for four seconds; a newer phrase replaces it and starts again.</summary>
    public void ShowChatMessage(string text)
    {
        HideChatMessage();
        if (ChatItem is null) return;
        _chatRoutine = StartCoroutine(ChatMessageRoutine(text ?? ""));
    }

    public void HideChatMessage()
    {
        if (_chatRoutine is { IsDone: false }) StopCoroutine(_chatRoutine);
        _chatRoutine = null;
        ChatItem?.SetActive(false);
    }

    private System.Collections.IEnumerator ChatMessageRoutine(string text)
    {
        if (ChatItem!.GetComponentInChildren<Text>(includeInactive: true) is { } label) label.Content = text;
        ChatItem.SetActive(true);
        ChatItem.SetAsLastSibling();
        yield return new Platform.Routines.WaitForSeconds(ChatMessageSeconds);
        ChatItem.SetActive(false);
        _chatRoutine = null;
    }

    public void SetActive(bool value)
    {
        Node.SetActive(value);
        Panel?.SetActive(value);
    }

    /// <summary>The profile button: the statistics of the room player sitting here.</summary>
    public void OnProfileButton()
    {
        MatchServices.Sounds.Play(Engine, "SoundButtonClick");
        GameController.instance?.PlayerHud?.InitDialog(MatchServices.RoomPlayerProfile(UserId), Chips);
    }

    public void SetInfoPanel(string value)
    {
        if (InfoPanel is not null) InfoPanel.Picture = value;
    }

    public void SetCellsMaterial(CellMaterial m) { foreach (var c in Cell) c.Material = m; }
    public void SetPinMaterial(CellMaterial m) { foreach (var c in PinBottom) c.Material = m; }
    public void SetCellHomeMaterial(CellMaterial m) { foreach (var c in CellHome) c.Material = m; }
    public void SetWinBoxMaterial(CellMaterial m) { foreach (var c in WinBox) c.Material = m; }
    public void SetPinHomeBgMaterial(CellMaterial m) { foreach (var c in PinsHome) c.Material = m; }
    public void SetLockMaterial(CellMaterial m) { foreach (var c in LockCells) c.Material = m; }

    public void SetPinTexture(CellMaterial m)
    {
        foreach (var pin in Pins)
            if (pin.Node.ChildCount > 0) pin.Node.GetChild(0).Color = m.Color;
    }

    /// <summary>The die of this seat (first child of the dice object).</summary>
    public DiceController? Die => DiceObject is { ChildCount: > 0 } d ? d.GetChild(0).GetComponent<DiceController>() : null;

    /// <summary>Re-places the seat's pins from a position list of the match server.</summary>
    public void UpdatePinsPosition(UpdatedPlayerPosition data)
    {
        var gc = GameController.instance;
        if (data.BgCount is >= 1 and <= 5) ShowMarks(data.BgCount, MarkKind.Away);
        var container = gc?.ContainerAtPosition(Position);
        if (container is null || data.PinIndexes is null) return;
        var changed = false;
        foreach (var entry in data.PinIndexes)
        {
            if (entry.PinName is < 0 or > 3) continue;
            var pin = container.Pins[entry.PinName];
            var index = entry._PinIndex < 0 ? -1 : Math.Min(entry._PinIndex, 57);
            if (index == pin.CurrentBoardIndex) continue;
            changed = true;
            if (index < 0)
            {
                pin.Node.LocalPosition = pin.PinHomePosition;
                pin.CurrentBoardIndex = -1;
                pin.CurrentBoardName = null;
            }
            else
            {
                var cell = container.PinPath[index];
                pin.Node.LocalPosition = GameScreenLayout.RestPosition(cell, index);
                pin.CurrentBoardIndex = index;
                pin.CurrentBoardName = cell;
                if (index > 56)
                {
                    pin.PinWinStatus = true;
                    PinMovement.Instance?.ResizeAllWinPins();
                }
            }
            pin.RecordRestPosition();
        }
        if (changed) PinMovement.Instance?.ResizeAllPins();
    }
}
