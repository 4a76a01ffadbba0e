/*
 * Tests how ApplicationManager.GetImageFromURL fills an Image from the cache folder, from built-in
 * banners or over HTTP. Each test gets a temporary app folder, an engine harness and a loopback
 * server that answers by file extension, so real downloads happen without leaving the machine. The
 * image starts with the picture name "previous", which shows whether a call changed it. Results
 * that need the network appear only after the harness has been stepped, while cached and built-in
 * ones are asserted straight after the call.
 */
using Zorvik.App.Platform.Rendering;
using Zorvik.App.Platform;
using Zorvik.App.Platform.Scene;
using Zorvik.App.Platform.Ui;
using Zorvik.App.Services;
using Zorvik.App.Shell;
using Zorvik.App.Tests.Platform.Store;
using Zorvik.App.Tests.Platform.Web;

namespace Zorvik.App.Tests.Shell;

/// <summary>
/// The app folders are set for the whole process, so these tests share a collection, which xUnit
/// does not run in parallel within itself.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class CachedPictureTests : IDisposable
{
    /// <summary>
    /// A valid 4 by 3 PNG whose pixels differ by position; the largest products, 180 and 160, still
    /// fit a byte.
    /// </summary>
    private static readonly byte[] Flag = TestPng.Encode(4, 3, (x, y) => ((byte)(x * 60), (byte)(y * 80), 200, 255));
    private readonly TempFolder _folder = new();
    private readonly ShellHarness _h;
    private readonly LoopbackHttpServer _server;
    private readonly ApplicationManager _manager;
    private readonly Image _image;

    public CachedPictureTests()
    {
        // The root is switched before the harness and manager exist, so that they start out with
        // the temporary folder.
        AppPaths.UseRoot(_folder.Path);
        _h = new ShellHarness();
        _server = new LoopbackHttpServer((context, _) => context.Request.Url!.AbsolutePath switch
        {
            var p when p.EndsWith(".png") => LoopbackHttpServer.Reply(context, 200, Flag, "image/png"),
            var p when p.EndsWith(".txt") => LoopbackHttpServer.Reply(context, 200, "not a picture"),
            _ => LoopbackHttpServer.Reply(context, 404, "missing"),
        });
        var canvas = _h.Engine.Canvas("Pictures");
        _manager = canvas.AddComponent<ApplicationManager>();
        _image = canvas.CreateChild("Flag").Place(AnchorPreset.Center, 0, 0, 100, 100).AddComponent<Image>(i => i.Picture = "previous");
        _h.Step();
    }

    public void Dispose()
    {
        _h.Dispose();
        _server.Dispose();
        // The system folders are restored before the temporary one is deleted, so the app paths do
        // not point at a removed folder.
        AppPaths.UseSystemFolders();
        _folder.Dispose();
    }

    private int Downloads => _server.Requests.Count;

    [Fact]
    public void A_flag_seen_before_comes_from_the_cache_folder_without_the_network()
    {
        var url = _server.Url("flags/in.png");
        _manager.GetImageFromURL(url, _image);
        _h.StepUntil(() => _image.Picture != "previous");

        var cached = Path.Combine(AppPaths.CacheFolder, "Resources", "Cache", "in.png");
        // The cache keeps the downloaded bytes unchanged, under the last part of the address.
        Assert.Equal(Flag, File.ReadAllBytes(cached));
        Assert.True(PictureLibrary.TryGet(_image.Picture!, out var picture));
        Assert.Equal((4, 3), (picture.Width, picture.Height));

        _image.Picture = "previous";
        _manager.GetImageFromURL(url, _image);
        // No step lies between call and check, so a cached picture has to be set within the call
        // itself.
        Assert.NotEqual("previous", _image.Picture);
        // Another address with the same last part shares the file.
        _image.Picture = "previous";
        _manager.GetImageFromURL(_server.Url("other/in.png"), _image);
        Assert.NotEqual("previous", _image.Picture);
        // Three calls to two addresses made one request; the other two were served from the file
        // in.png.
        Assert.Equal(1, Downloads);
    }

    [Fact]
    public void Empty_address_shows_the_placeholder_and_the_banner_variant_reports_done()
    {
        _manager.GetImageFromURL("", _image);
        Assert.Equal("no_avatar", _image.Picture);
        var done = 0;
        _manager.GetImageFromURL("", _image, () => done++);
        // The overload with a callback uses a different placeholder, and runs the callback before
        // returning.
        Assert.Equal("banner_notfound", _image.Picture);
        Assert.Equal(1, done);
    }

    [Theory]
    [InlineData("banner_welcome.png")]
    [InlineData("banner_welcome")]
    public void A_banner_the_app_draws_itself_shows_without_a_download(string name)
    {
        var done = 0;
        _manager.GetImageFromURL(name, _image, () => done++);
        // With or without its extension the name resolves to the same built-in picture, reported
        // once and with no request made.
        Assert.Equal(("banner_welcome", 1, 0), (_image.Picture, done, Downloads));
    }

    [Fact]
    public void A_failed_download_leaves_the_picture_and_the_banner_variant_still_reports()
    {
        var done = 0;
        _manager.GetImageFromURL(_server.Url("gone.jpg"), _image, () => done++);
        // The picture does not change on a 404, so the callback is the signal to wait for.
        _h.StepUntil(() => done == 1);
        Assert.Equal("previous", _image.Picture);
        Assert.False(File.Exists(Path.Combine(ApplicationManager.CacheFolder, "gone.jpg")));
    }

    [Fact]
    public void A_body_that_is_no_picture_shows_the_placeholder_and_the_banner_is_not_reported()
    {
        var done = 0;
        _manager.GetImageFromURL(_server.Url("banner.txt"), _image, () => done++);
        _h.StepUntil(() => _image.Picture != "previous");
        // Extra frames give a late callback the chance to show up before the count is checked.
        _h.Step(3);
        Assert.Equal("banner_notfound", _image.Picture);
        Assert.Equal(0, done);
    }

    [Fact]
    public void An_image_destroyed_before_the_answer_is_left_alone()
    {
        _manager.GetImageFromURL(_server.Url("late.png"), _image);
        _image.Node.Destroy();
        // Waits until the request has arrived and nothing is in flight, then steps two more frames
        // so that handling the answer for the destroyed node would log its error.
        _h.StepUntil(() => Downloads == 1 && AppWeb.Runner.InFlight == 0);
        _h.Step(2);
        Assert.Empty(_h.Engine.Errors);
    }

    [Theory]
    [InlineData("https://cdn.example/flags/..")]
    [InlineData("https://cdn.example/flags/")]
    [InlineData("https://cdn.example/f?name=a:b")]
    [InlineData("..\\..\\evil.png")]
    public void Addresses_whose_last_part_is_not_a_plain_name_stay_inside_the_cache_folder(string address)
    {
        var file = ApplicationManager.CacheFileFor(address);
        // The parent must be the cache folder itself, so the dots and backslashes in an address
        // cannot lead out of it.
        Assert.Equal(Path.GetFullPath(ApplicationManager.CacheFolder), Path.GetDirectoryName(Path.GetFullPath(file)));
        // Instead of the unusable last part, the file gets a name of 32 lowercase hex digits.
        Assert.Matches("^[0-9a-f]{32}$", Path.GetFileName(file));
    }
}
