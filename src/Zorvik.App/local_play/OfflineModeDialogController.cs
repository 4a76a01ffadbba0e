using Zorvik.App.Platform.Scene;
using Zorvik.App.Platform.Ui;
using Zorvik.App.Services;

namespace Zorvik.App.LocalPlay;

/// <summary>
/// The pass-and-play set-up: two to four people on this phone, one name field per seat. Seat 0 always takes
/// Red, so the fields show the colours the match will give them.
/// </summary>
public sealed class OfflineModeDialogController : Component
{
    public Button? BtnClose;
    public Button? BtnStart;
    /// <summary>One field per seat 0 to 3.</summary>
    public InputField[] InputPlayerNames = [];
    public Toggle? toggle2Player;
    public Toggle? toggle3Player;
    public Toggle? toggle4Player;

    private readonly Action<bool> _on2;
    private readonly Action<bool> _on3;
    private readonly Action<bool> _on4;

    public OfflineModeDialogController()
    {
        _on2 = on => OnCountToggle(on, 2);
        _on3 = on => OnCountToggle(on, 3);
        _on4 = on => OnCountToggle(on, 4);
    }

    /// <summary>The count chosen last.</summary>
    public int MaxPlayer { get; private set; } = 2;

    /// <summary>Which fields a count shows and the default name each one starts with.</summary>
    public static IReadOnlyList<(int Field, string Name)> FieldsFor(int players) => players switch
    {
        2 => [(0, "Player 1"), (2, "Player 2")],
        3 => [(0, "Player 1"), (1, "Player 2"), (2, "Player 3")],
        _ => [(0, "Player 1"), (1, "Player 2"), (2, "Player 3"), (3, "Player 4")],
    };

    public void InitDialog()
    {
        Node.SetActive(true);
        SetMaxPlayer(2);
        RemoveListeners();
        toggle2Player?.OnValueChanged.AddListener(_on2);
        toggle3Player?.OnValueChanged.AddListener(_on3);
        toggle4Player?.OnValueChanged.AddListener(_on4);
        BtnClose?.OnClick.AddListener(OnClickClose);
        BtnStart?.OnClick.AddListener(OnClickStart);
    }

    public void HideDialog() => Node.SetActive(false);

    public override void OnDisable() => RemoveListeners();

    public void SetMaxPlayer(int n)
    {
        if (n is < 2 or > 4) n = 2;
        MaxPlayer = n;
        toggle2Player?.SetIsOnWithoutNotify(n == 2);
        toggle3Player?.SetIsOnWithoutNotify(n == 3);
        toggle4Player?.SetIsOnWithoutNotify(n == 4);

        // Every count change starts the names afresh: a name typed for one layout may not fit the other.
        for (var i = 0; i < InputPlayerNames.Length; i++) InputPlayerNames[i].Node.SetActive(false);
        foreach (var (field, name) in FieldsFor(n))
        {
            if (field >= InputPlayerNames.Length) continue;
            InputPlayerNames[field].Node.SetActive(true);
            InputPlayerNames[field].Text = name;
        }

        Preferences.SetTokenColor((int)Utility.ColorIndex.Red);
        LocalPlayLinks.WriteSeatCount(n);
    }

    /// <summary>The shown fields in seat order; a blank field gives its default name. Every pair carries 0.</summary>
    public List<(int Index, string Name)> GetPlayersName()
    {
        var list = new List<(int, string)>(4);
        var fields = FieldsFor(MaxPlayer);
        for (var k = 0; k < fields.Count; k++)
        {
            var (field, fallback) = fields[k];
            var typed = field < InputPlayerNames.Length ? InputPlayerNames[field].Text : "";
            list.Add((0, string.IsNullOrWhiteSpace(typed) ? fallback : typed.Trim()));
        }
        return list;
    }

    public void OnClickStart()
    {
        LocalPlayLinks.PlayButtonClick();
        LocalPlayLinks.LeaveRoomServiceForLocalPlay();
        Utility.SetPlayerNameList(GetPlayersName());
        Engine.Screens.LoadScreenAsync(Constants.Scene_Game);
    }

    private void OnClickClose()
    {
        LocalPlayLinks.PlayButtonClick();
        HideDialog();
    }

    private void OnCountToggle(bool on, int count)
    {
        if (!on) return;
        LocalPlayLinks.PlayButtonClick();
        SetMaxPlayer(count);
    }

    private void RemoveListeners()
    {
        toggle2Player?.OnValueChanged.RemoveAllListeners();
        toggle3Player?.OnValueChanged.RemoveAllListeners();
        toggle4Player?.OnValueChanged.RemoveAllListeners();
        BtnClose?.OnClick.RemoveAllListeners();
        BtnStart?.OnClick.RemoveAllListeners();
    }
}
