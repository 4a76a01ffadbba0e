/*
 * Takes one picture through the whole upload: a generated PNG is handed over by GivenPath in place
 * of a real file dialog, then checked by HTTP on the server and again on the reopened profile
 * screen. The chooser is static state, so it is swapped before the gallery tap and put back in
 * Dispose. AwaitDelivery bridges the gaps between a tap and its later result.
 */
using Zorvik.App.Platform.Rendering;
using Zorvik.App.Platform.Web;
using Zorvik.App.Profile;
using Zorvik.App.Services;
using Zorvik.App.Shell;

namespace Zorvik.EndToEnd.Tests;

/// <summary>The profile screen's photo upload against the real server, by taps.</summary>
[Collection("EndToEnd")]
public sealed class ProfilePictureTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("zorvik-e2e-photo-").FullName;
    /// <summary>
    /// Read while the test object is built, before the test swaps the chooser, so this holds the
    /// one to restore.
    /// </summary>
    private readonly IFileChooser _chooser = DesktopImagePickerBridge.Chooser;

    public void Dispose()
    {
        DesktopImagePickerBridge.Chooser = _chooser;
        Directory.Delete(_folder, recursive: true);
    }

    private sealed class GivenPath(string path) : IFileChooser
    {
        /// <summary>
        /// Completes at once with the fixed path, so the tap that opens the chooser waits for no
        /// user.
        /// </summary>
        public Task<FileChoice> ChooseAsync(string title, CancellationToken cancel) => Task.FromResult(new FileChoice(path));
    }

    [Fact]
    public async Task A_png_picked_in_the_file_chooser_is_scaled_uploaded_and_shown_from_the_server()
    {
        await using var server = await LoopbackServer.StartAsync(seed: 5);
        using var c = new OnlineClient(server, wholeApp: true);
        var lobby = c.OpenLobbyAs("pictured");

        const int w = 1000, h = 500;
        var px = new byte[w * h * 4];
        // The first channel ramps with the column, from 0 at the left to 999 * 255 / 1000 = 254 at
        // the right; the rest stay constant.
        for (var i = 0; i < w * h; i++) (px[i * 4], px[i * 4 + 1], px[i * 4 + 2], px[i * 4 + 3]) = ((byte)(i % w * 255 / w), 90, 200, 255);
        var path = Path.Combine(_folder, "me.png");
        await File.WriteAllBytesAsync(path, PngWriter.Encode(w, h, px));
        DesktopImagePickerBridge.Chooser = new GivenPath(path);

        c.Tap(lobby.BtnPlayerProfile!.Node);
        var screen = lobby.MyPlayerProfile!;
        c.AwaitDelivery(() => screen.IsShown, "the profile screen");
        c.Tap(screen.BtnUpload!.Node);
        Assert.True(screen.Gallery!.IsShown);
        c.Tap(screen.Gallery.BtnGallery.Node);
        c.AwaitDelivery(() => Preferences.GetProfile()!.photo.EndsWith(".jpg", StringComparison.Ordinal), "the uploaded picture's name");
        Assert.False(screen.Gallery.IsShown);
        var name = Preferences.GetProfile()!.photo;
        Assert.Matches("^[0-9a-f]{32}\\.jpg$", name);

        // The server serves what was sent: a JPEG 560 by 280.
        using var http = new HttpClient { BaseAddress = server.Http };
        var served = await http.GetByteArrayAsync("uploads/profile/" + name);
        Assert.True(PictureDecoder.TryDecode(served, "served", out var picture, out var error), error);
        // 1000 by 500 scaled by 0.56 gives 560 by 280, so the 2:1 shape is kept.
        Assert.Equal((560, 280), (picture!.Width, picture.Height));

        // Shown again, the screen's picture comes from the server for this player.
        c.Tap(screen.BtnClose.Node);
        c.Tap(lobby.BtnPlayerProfile.Node);
        var image = screen.ImgProfile!;
        // A "profile/" name or the no-avatar picture does not count, and width 560 rules out the
        // 1000-wide source.
        c.AwaitDelivery(() => image.Picture is { } p && !p.StartsWith("profile/", StringComparison.Ordinal) && p != PlayerPicture.NoAvatar
            && PictureLibrary.TryGet(p, out var shown) && shown.Width == 560, "the picture downloaded from the server");
        Assert.Empty(c.Errors);
    }
}
