using Zorvik.App.Online;
using Zorvik.App.Platform.Rendering;
using Zorvik.App.Platform.Scene;
using Zorvik.App.Platform.Ui;
using Zorvik.App.Shell;
using Zorvik.App.Shell.Ui;
using Zorvik.Models.Rpc;

namespace Zorvik.App.Wallet;

/// <summary>
/// The lobby's banner slider: one page per banner of "gamesliderlist", its picture through the picture cache,
/// its text, and a button that opens its link in the browser (http and https only). It turns by itself only
/// with more than one banner and stays hidden with none; a refused list leaves it as it was.
/// </summary>
public sealed class BannerDialogController : Component
{
    public const float AdvanceSeconds = 5f;

    public Node Slider = null!;
    public PagedView Pages = null!;
    public Node Content = null!;
    public Button? BtnClose;
    /// <summary>Where a page's link goes; the system browser by default.</summary>
    public Func<string, bool> OpenLink = SystemBrowser.Open;

    public override void Awake() => BtnClose?.OnClick.AddListener(() => { WalletLinks.Click(); Slider.SetActive(false); });

    public void OnInit() => RPCController.Instance?.GetBannerList(Show);

    public void Show(List<GameSliderModel> banners)
    {
        // The old pages go with their content node: a destroyed node leaves only at the end of the frame.
        Engine.Destroy(Content);
        Content = Slider.CreateChild("Content");
        Content.SetAsFirstSibling();
        Pages.Content = Content;
        var list = banners.Where(b => b is not null).ToList();
        if (list.Count == 0)
        {
            Slider.SetActive(false);
            return;
        }
        Pages.AutoAdvanceSeconds = list.Count > 1 ? AdvanceSeconds : 0;
        Slider.SetActive(true);
        var pictures = ApplicationManager.Instance ?? Slider.AddComponent<ApplicationManager>();
        for (var k = 0; k < list.Count; k++)
        {
            var banner = list[k];
            var page = BuildPage(Content, "Page " + (k + 1), banner.SliderText);
            var link = banner.Url;
            page.Button.OnClick.AddListener(() =>
            {
                WalletLinks.Click();
                OpenLink(link);
            });
            var loading = page.Loading;
            pictures.GetImageFromURL(banner.ImageUrl, page.Picture, () => { if (!loading.IsDestroyed) loading.SetActive(false); });
        }
        Pages.GoTo(0, animate: false);
    }

    private sealed record Page(Button Button, Image Picture, Node Loading);

    private static Page BuildPage(Node content, string name, string header)
    {
        var page = content.CreateChild(name).Stretch();
        var hit = page.AddComponent<Image>(i => i.Color = Rgba.Transparent);
        var picture = page.CreateChild("Picture").Stretch().AddComponent<Image>(i =>
        {
            i.Picture = ApplicationManager.BannerNotFound; i.Roundness = 0.12f; i.RaycastTarget = false;
        });
        var shade = page.CreateChild("Shade").Place(AnchorPreset.StretchBottom, 0, 0, 0, 110);
        shade.AddComponent<Image>(i => { i.Color = new Rgba(0, 0, 0, 120); i.RaycastTarget = false; });
        UiKit.Label(shade, "Header", header, AnchorPreset.Center, 0, 0, 1100, 100, UiTheme.FontSmall, UiTheme.TextOnDark, bold: true);
        var loading = page.CreateChild("Loading").Place(AnchorPreset.Center, 0, -30, 120, 120);
        loading.AddComponent<Image>(i => { i.Shape = ImageShape.Circle; i.Color = new Rgba(255, 255, 255, 90); i.RaycastTarget = false; });
        UiKit.Label(loading, "Dots", "…", AnchorPreset.Center, 0, -10, 120, 120, UiTheme.FontHeading, Rgba.White, bold: true);
        var button = page.AddComponent<Button>(b => b.TargetGraphic = hit);
        return new Page(button, picture, loading);
    }
}
