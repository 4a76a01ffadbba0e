using Zorvik.App.Platform.Scene;
using Zorvik.App.Platform.Ui;
using Zorvik.App.Services;

namespace Zorvik.App.LocalPlay;

/// <summary>
/// The set-up of a match against the computer: how many seats and the human's pin colour. The human is seat 0
/// ("You"); the computer seats follow clockwise, each one colour further on.
/// </summary>
public sealed class ComputerModeDialogController : Component
{
    public Button? BtnClose;
    public Button? BtnStart;
    public Toggle? toggle2Player;
    public Toggle? toggle3Player;
    public Toggle? toggle4Player;
    public Toggle? toggleColorRed;
    public Toggle? toggleColorGreen;
    public Toggle? toggleColorYellow;
    public Toggle? toggleColorBlue;

    /// <summary>Optional row of slots ("Pin", "Name") that shows each seat's colour as the choices change.</summary>
    public Node? SeatPreview;

    private readonly Action<bool> _on2;
    private readonly Action<bool> _on3;
    private readonly Action<bool> _on4;
    private readonly Action<bool> _onColor;

    public ComputerModeDialogController()
    {
        _on2 = on => OnCountToggle(on, 2);
        _on3 = on => OnCountToggle(on, 3);
        _on4 = on => OnCountToggle(on, 4);
        _onColor = on =>
        {
            if (!on) return;
            LocalPlayLinks.PlayButtonClick();
            UpdatePreview();
        };
    }

    public int MaxPlayer { get; private set; } = 2;

    /// <summary>The seats a count uses, in list order (the match puts position k of the list on these seats).</summary>
    public static int[] SeatsFor(int players) => players switch
    {
        2 => [0, 2],
        3 => [0, 1, 2],
        _ => [0, 1, 2, 3],
    };

    public void InitDialog()
    {
        Node.SetActive(true);
        SetMaxPlayer(2);
        toggleColorRed?.SetIsOnWithoutNotify(true);
        toggleColorGreen?.SetIsOnWithoutNotify(false);
        toggleColorYellow?.SetIsOnWithoutNotify(false);
        toggleColorBlue?.SetIsOnWithoutNotify(false);
        RemoveListeners();
        toggle2Player?.OnValueChanged.AddListener(_on2);
        toggle3Player?.OnValueChanged.AddListener(_on3);
        toggle4Player?.OnValueChanged.AddListener(_on4);
        foreach (var t in ColorToggles()) t?.OnValueChanged.AddListener(_onColor);
        BtnClose?.OnClick.AddListener(OnClickClose);
        BtnStart?.OnClick.AddListener(OnClickStart);
        UpdatePreview();
    }

    public void HideDialog() => Node.SetActive(false);

    public override void OnDisable() => RemoveListeners();

    /// <summary>Sets the count; the colour stays as chosen.</summary>
    public void SetMaxPlayer(int n)
    {
        if (n is < 2 or > 4) n = 2;
        MaxPlayer = n;
        toggle2Player?.SetIsOnWithoutNotify(n == 2);
        toggle3Player?.SetIsOnWithoutNotify(n == 3);
        toggle4Player?.SetIsOnWithoutNotify(n == 4);
        LocalPlayLinks.WriteSeatCount(n);
        UpdatePreview();
    }

    /// <summary>"You" first, then one computer per further seat, each pair carrying its seat number.</summary>
    public List<(int Index, string Name)> GetPlayersName()
    {
        var seats = SeatsFor(MaxPlayer);
        var list = new List<(int, string)>(seats.Length) { (seats[0], "You") };
        for (var k = 1; k < seats.Length; k++)
            list.Add((seats[k], string.Format("Computer {0}", MaxPlayer == 2 ? 1 : seats[k])));
        return list;
    }

    /// <summary>The colour the toggles show: the first one on of Red, Green, Yellow; Blue when none of them is.</summary>
    public Utility.ColorIndex SelectedColor()
    {
        if (toggleColorRed?.IsOn == true) return Utility.ColorIndex.Red;
        if (toggleColorGreen?.IsOn == true) return Utility.ColorIndex.Green;
        if (toggleColorYellow?.IsOn == true) return Utility.ColorIndex.Yellow;
        return Utility.ColorIndex.Blue;
    }

    public void SetPinColor() => Preferences.SetTokenColor((int)SelectedColor());

    public void OnClickStart()
    {
        LocalPlayLinks.PlayButtonClick();
        LocalPlayLinks.LeaveRoomServiceForLocalPlay();
        Utility.SetPlayerNameList(GetPlayersName());
        SetPinColor();
        Engine.Screens.LoadScreenAsync(Constants.Scene_Game);
    }

    /// <summary>The colour seat <paramref name="seat"/> gets when seat 0 has <paramref name="first"/>.</summary>
    public static Utility.ColorIndex ColorOfSeat(Utility.ColorIndex first, int seat) => (Utility.ColorIndex)(((int)first + seat) % 4);

    private void UpdatePreview()
    {
        if (SeatPreview is null) return;
        var first = SelectedColor();
        var names = GetPlayersName();
        var seats = SeatsFor(MaxPlayer);
        var slots = SeatPreview.Children;
        var width = SeatPreview.SizeDelta.X / names.Count;
        for (var k = 0; k < slots.Count; k++)
        {
            var slot = slots[k];
            slot.SetActive(k < names.Count);
            if (k >= names.Count) continue;
            slot.AnchoredPosition = new System.Numerics.Vector2((k + 0.5f) * width - SeatPreview.SizeDelta.X / 2, 0);
            if (slot.Find("Name")?.GetComponent<Text>() is { } name) name.Content = names[k].Name;
            if (slot.Find("Pin") is { } pin) SetupWidgets.PaintPin(pin, ColorOfSeat(first, seats[k]));
        }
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

    private Toggle?[] ColorToggles() => [toggleColorRed, toggleColorGreen, toggleColorYellow, toggleColorBlue];

    private void RemoveListeners()
    {
        toggle2Player?.OnValueChanged.RemoveAllListeners();
        toggle3Player?.OnValueChanged.RemoveAllListeners();
        toggle4Player?.OnValueChanged.RemoveAllListeners();
        foreach (var t in ColorToggles()) t?.OnValueChanged.RemoveAllListeners();
        BtnClose?.OnClick.RemoveAllListeners();
        BtnStart?.OnClick.RemoveAllListeners();
    }
}
