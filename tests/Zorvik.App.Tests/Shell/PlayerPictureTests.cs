/*
 * Checks that a picture name from the backend ends up as the right picture, first through
 * PlayerPicture.Show directly and then through the lobby header, seats, statistics and result
 * dialogs. A loopback server plays the backend's upload folder and records its requests, so a test
 * can tell a download from a cached or refused name. Images start with a marker name, and tests of
 * downloaded pictures step the harness until the marker is replaced. The base address and the
 * app's folders are static, so they are set in the constructor and put back in Dispose.
 */
using Zorvik.App.Platform;
using Zorvik.App.Platform.Rendering;
using Zorvik.App.Platform.Scene;
using Zorvik.App.Platform.Ui;
using Zorvik.App.Services;
using Zorvik.App.Shell;
using Zorvik.App.Shell.Lobby;
using Zorvik.App.Tests.Platform.Store;
using Zorvik.App.Tests.Platform.Web;
using Zorvik.Models.Profile;

namespace Zorvik.App.Tests.Shell;

/// <summary>Every place that shows a player's picture takes the backend's picture name through the one resolver.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class PlayerPictureTests : IDisposable
{
    /// <summary>
    /// The colours vary with the position and stay within a byte: x reaches 4, giving 200, and y
    /// reaches 3, giving 180. The unusual size of 5 by 4 is what IsPhoto recognises later.
    /// </summary>
    private static readonly byte[] Photo = TestPng.Encode(5, 4, (x, y) => ((byte)(x * 50), 90, (byte)(y * 60), 255));
    private readonly TempFolder _folder = new();
    private readonly ShellHarness _h;
    private readonly LoopbackHttpServer _server;
    private readonly Node _canvas;

    /// <summary>
    /// The folder is redirected before the harness is built, so whatever the harness reads or
    /// caches lands in the temporary folder. The server knows three outcomes: a real picture, a 200
    /// answer whose body is no picture, and 404 for everything else.
    /// </summary>
    public PlayerPictureTests()
    {
        AppPaths.UseRoot(_folder.Path);
        _h = new ShellHarness();
        _server = new LoopbackHttpServer((context, _) => context.Request.Url!.AbsolutePath switch
        {
            "/uploads/profile/0a1b2c.png" => LoopbackHttpServer.Reply(context, 200, Photo, "image/png"),
            "/uploads/profile/text.png" => LoopbackHttpServer.Reply(context, 200, "not a picture"),
            _ => LoopbackHttpServer.Reply(context, 404, "missing"),
        });
        Constants.BASE_URL = _server.Url("");
        _canvas = _h.Engine.Canvas("Pictures");
        _h.Step();
    }

    /// <summary>
    /// The harness goes first, while the server it may still be talking to is alive, and the folder
    /// goes last, once the paths no longer point to it.
    /// </summary>
    public void Dispose()
    {
        _h.Dispose();
        _server.Dispose();
        Constants.BASE_URL = "";
        AppPaths.UseSystemFolders();
        _folder.Dispose();
    }

    /// <summary>
    /// The marker "before" is none of the expected results, so a changed Picture means that the
    /// resolver has set something.
    /// </summary>
    private Image NewImage() => _canvas.CreateChild("Pic").Place(AnchorPreset.Center, 0, 0, 100, 100).AddComponent<Image>(i => i.Picture = "before");

    /// <summary>
    /// A downloaded picture is known by its size in the library and not by its name, so the tests
    /// do not depend on how the resolver names it. A null name is looked up as empty text.
    /// </summary>
    private static bool IsPhoto(string? picture) =>
        PictureLibrary.TryGet(picture ?? "", out var p) && (p.Width, p.Height) == (5, 4);

    /// <summary>
    /// The last column separates two kinds of fallback. Names with a path or a colon, such as
    /// "sub/0a1b2c.png" and "c:evil", give no_avatar with 0 requests, so they are refused before
    /// anything is sent. "gone.png" and "text.png" cost 1 request each and fall back because of the
    /// answer. Spaces around a name are ignored, and a name that already has its folder does not
    /// get it twice.
    /// </summary>
    [Theory]
    [InlineData("avatar_3", "AvtarImages/avatar_3", 0)]
    [InlineData(" avatar_3 ", "AvtarImages/avatar_3", 0)]
    [InlineData("AvtarImages/avatar_2", "AvtarImages/avatar_2", 0)]
    [InlineData("no_avatar", "no_avatar", 0)]
    [InlineData("", "no_avatar", 0)]
    [InlineData("../../zorvik.db", "no_avatar", 0)]
    [InlineData("sub/0a1b2c.png", "no_avatar", 0)]
    [InlineData("c:evil", "no_avatar", 0)]
    [InlineData("gone.png", "no_avatar", 1)]
    [InlineData("text.png", "no_avatar", 1)]
    public void A_name_shows_its_packaged_picture_or_no_avatar(string name, string expected, int downloads)
    {
        var image = NewImage();
        var shown = 0;
        PlayerPicture.Show(image, name, () => shown++);
        // The callback may come in a later frame when a download is involved. Waiting for the
        // first call and then asserting exactly 1 also catches a second one made up to that point.
        _h.StepUntil(() => shown > 0);

        Assert.Equal(expected, image.Picture);
        Assert.Equal(1, shown);
        Assert.Equal(downloads, _server.Requests.Count);
    }

    /// <summary>
    /// The first picture needs steps for its download. The second is checked straight after Show
    /// with no step between, so the cached picture has to be set within the call itself, and the
    /// server must still have seen only one request.
    /// </summary>
    [Fact]
    public void An_uploaded_picture_is_downloaded_once_and_then_read_from_the_cache()
    {
        var first = NewImage();
        PlayerPicture.Show(first, "0a1b2c.png");
        _h.StepUntil(() => first.Picture != "before");
        Assert.True(IsPhoto(first.Picture));

        var second = NewImage();
        PlayerPicture.Show(second, "0a1b2c.png");
        Assert.True(IsPhoto(second.Picture));
        Assert.Equal("/uploads/profile/0a1b2c.png", Assert.Single(_server.Requests).PathAndQuery);
    }

    /// <summary>The places a player's picture shows, each given the backend's name for it.</summary>
    public static TheoryData<string> Places => ["lobby header", "seat", "statistics", "result", "offline result"];

    /// <summary>
    /// Both names go through the same place, each with a fresh image and component, so the second
    /// result cannot be left over from the first.
    /// </summary>
    [Theory]
    [MemberData(nameof(Places))]
    public void Each_place_shows_a_stored_avatar_name_and_an_uploaded_picture(string place)
    {
        Assert.Equal("AvtarImages/avatar_3", ShowAt(place, "avatar_3"));
        var uploaded = ShowAt(place, "0a1b2c.png");
        Assert.True(IsPhoto(uploaded), $"{place} shows '{uploaded}'");
    }

    /// <summary>
    /// With an empty picture name the online seat gets no_avatar, while the offline seat is left
    /// untouched and keeps the marker. Both are read right after SetData, without a step.
    /// </summary>
    [Fact]
    public void An_online_seat_without_a_picture_shows_no_avatar_and_an_offline_seat_keeps_its_own()
    {
        PlayerController Seat(string name) => _canvas.CreateChild(name).AddComponent<PlayerController>(c => c.ImgProfilePic = NewImage());
        var online = Seat("Online");
        online.SetData(new Zorvik.Models.Events.ModelSocialProfile.Playerdata { UserId = "bot-1", UserName = "Anaya", ProfilePic = "" }, IsOffline: false);
        Assert.Equal("no_avatar", online.ImgProfilePic!.Picture);
        var offline = Seat("Offline");
        offline.SetData(new Zorvik.Models.Events.ModelSocialProfile.Playerdata { UserName = "Player 2", ProfilePic = "" }, IsOffline: true);
        Assert.Equal("before", offline.ImgProfilePic!.Picture);
    }

    /// <summary>
    /// Builds the component for one place, hands it the image to fill, passes the name in the way
    /// that place receives it, and returns the picture once the marker is gone. The cases must
    /// match the strings in Places: an unknown place does nothing and leaves the marker standing.
    /// </summary>
    private string? ShowAt(string place, string name)
    {
        var image = NewImage();
        image.Picture = "before";
        switch (place)
        {
            case "lobby header":
                // The header is given no name directly. It reads the stored profile, so the
                // profile has to be saved before LoadData.
                Preferences.SetUserProfile(new UserProfile { userId = "u1", Nickname = "Meera", photo = name });
                var header = _canvas.CreateChild("Header").AddComponent<LobbyHeader>(c => c.Picture = image);
                header.LoadData();
                break;
            case "seat":
                var seat = _canvas.CreateChild("Seat").AddComponent<PlayerController>(c => c.ImgProfilePic = image);
                seat.SetProfilePic(name);
                break;
            case "statistics":
                var hud = _canvas.CreateChild("Hud").AddComponent<PlayerHudController>(c => c.ImgProfilePic = image);
                // The raw string starts with two dollar signs, so single braces are plain JSON and
                // only the doubled ones insert the name.
                hud.InitDialog($$"""{"Nickname":"Meera","photo":"{{name}}"}""", "10");
                break;
            case "result":
                var result = _canvas.CreateChild("Result").AddComponent<WinLooseDialogCongroller>(c => c.ImgWinner = image);
                result.Init(true, "20", name, 1);
                break;
            case "offline result":
                var ranking = _canvas.CreateChild("Ranking").AddComponent<RankingPopup>(c => c.PlayersPics.Add(image));
                ranking.Show("Meera", name, Utility.ColorIndex.Red);
                break;
        }
        _h.StepUntil(() => image.Picture != "before");
        return image.Picture;
    }
}
