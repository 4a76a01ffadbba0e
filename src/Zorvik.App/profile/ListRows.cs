using Zorvik.App.Platform.Rendering;
using Zorvik.App.Platform.Scene;
using Zorvik.App.Platform.Ui;
using Zorvik.App.Shell;

namespace Zorvik.App.Profile;

/// <summary>
/// One row of the profile panel's edit popups: an avatar (its name hidden in the row) or a country (its id hidden,
/// its name and flag shown). A tap picks it and moves the tick mark to it.
/// </summary>
public sealed class ListRows : Component
{
    public enum RowKind { Avatar, Country }

    public RowKind Kind;
    public Button Button = null!;
    /// <summary>The avatar's name or the country's id; never drawn.</summary>
    public Text HiddenText = null!;
    public Text Label = null!;
    public Image Picture = null!;
    public Node Tick = null!;
    /// <summary>Marks the player's present country.</summary>
    public Node? Current;
    public Image? Face;

    public bool IsTicked => Tick.ActiveSelf;

    public override void Awake()
    {
        HiddenText.Node.SetActive(false);
        Button.OnClick.AddListener(() =>
        {
            GameSoundManger.Click();
            if (Kind == RowKind.Country) OnSelectCountry(Button);
            else OnSelectProfiolePic(Button);
        });
    }

    /// <summary>The tapped country row becomes the picked country.</summary>
    public void OnSelectCountry(Button button)
    {
        if (button.Node.GetComponent<ListRows>() is { } row) PopupProfile.Instance?.SelectCountry(row);
    }

    /// <summary>The tapped avatar row becomes the picked avatar.</summary>
    public void OnSelectProfiolePic(Button button)
    {
        if (button.Node.GetComponent<ListRows>() is { } row) PopupProfile.Instance?.SelectAvatar(row);
    }

    public void SetTicked(bool on)
    {
        Tick.SetActive(on);
        if (Face is not null) Face.Color = on ? Ticked : Plain;
    }

    public void SetCurrent(bool on) => Current?.SetActive(on);

    public static readonly Rgba Plain = Shell.Ui.UiTheme.SurfaceAlt;
    public static readonly Rgba Ticked = Rgba.FromHex("#FCE6BF");

    /// <summary>
    /// A country's flag: a picture the app holds ("flag_in" for "in.png"), an address downloaded through the picture
    /// cache, or else the neutral flag.
    /// </summary>
    public static void ShowFlag(Image image, string? flag)
    {
        var name = (flag ?? "").Trim();
        var stem = Path.GetFileNameWithoutExtension(name).ToLowerInvariant();
        if (name.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || name.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
        {
            ApplicationManager.FetchCached(name, image, "flag_unknown", placeholderOnError: true, null);
            return;
        }
        if (PictureLibrary.Contains("flag_" + stem)) { image.Picture = "flag_" + stem; return; }
        if (name.Length > 0 && PictureLibrary.Contains(name)) { image.Picture = name; return; }
        image.Picture = "flag_unknown";
    }
}
