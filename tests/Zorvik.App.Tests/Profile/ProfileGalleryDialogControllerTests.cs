/*
 * Follows a player's own picture from the file chooser through scaling to 280 pixels high, display
 * in the profile frame and upload as base64 JPEG. The scaling tests hand in-memory pictures
 * straight to RPCController.ScaleTexture. The dialog tests press buttons on a ProfileFixture,
 * answer through a GivenChooser and step the engine so the answer is taken up. The chooser sits in
 * a static property, so each test instance remembers the earlier one and puts it back on disposal,
 * together with deleting its temporary folder.
 */
using Zorvik.App.Online;
using Zorvik.App.Platform.Rendering;
using Zorvik.App.Platform.Web;
using Zorvik.App.Profile;
using Zorvik.App.Shell;
using Zorvik.App.Tests.Lobby;
using static Zorvik.App.Tests.Profile.ProfileFixture;

namespace Zorvik.App.Tests.Profile;

/// <summary>A chooser that answers what the test says, as the system's file chooser would.</summary>
public sealed class GivenChooser(FileChoice choice) : IFileChooser
{
    public List<string> Titles { get; } = new();

    /// <summary>
    /// The task is already complete when returned and the token is not looked at, so timing in
    /// these tests depends on engine steps and not on the chooser.
    /// </summary>
    public Task<FileChoice> ChooseAsync(string title, CancellationToken cancel)
    {
        Titles.Add(title);
        return Task.FromResult(choice);
    }
}

[Collection(MatchSettingsCollection.Name)]
public sealed class ProfileGalleryDialogControllerTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("zorvik-gallery-").FullName;
    /// <summary>
    /// Read while the instance is being built, before a test body can replace it, so Dispose
    /// restores the value from before the test.
    /// </summary>
    private readonly IFileChooser _chooser = DesktopImagePickerBridge.Chooser;

    public void Dispose()
    {
        DesktopImagePickerBridge.Chooser = _chooser;
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Fills RGBA bytes row by row, four per pixel, with alpha 255 throughout, so a blend of
    /// neighbours can't change the colour.
    /// </summary>
    public static Picture Solid(int w, int h, byte r, byte g, byte b)
    {
        var px = new byte[w * h * 4];
        for (var i = 0; i < w * h; i++) (px[i * 4], px[i * 4 + 1], px[i * 4 + 2], px[i * 4 + 3]) = (r, g, b, 255);
        return new Picture("solid", w, h, px);
    }

    /// <summary>
    /// The expected width is w * 280 / h without its fraction: 4000 * 280 / 300 = 3733.3 gives
    /// 3733. For 1 by 4096 that would be 0, so the width has a floor of one pixel.
    /// </summary>
    [Theory]
    [InlineData(1000, 500, 560)]
    [InlineData(280, 280, 280)]
    [InlineData(100, 1000, 28)]
    [InlineData(3, 7, 120)]
    [InlineData(1, 4096, 1)]
    [InlineData(4000, 300, 3733)]
    public void Pictures_are_scaled_to_280_high_with_the_width_rounded_down(int w, int h, int expectedWidth)
    {
        var scaled = RPCController.ScaleTexture(Solid(w, h, 10, 200, 30));
        Assert.Equal((expectedWidth, 280), (scaled.Width, scaled.Height));
        // A plain colour stays that colour everywhere (the samples stay inside the source).
        Assert.All(Enumerable.Range(0, scaled.Width * scaled.Height), i => Assert.Equal((10, 200, 30), (scaled.Rgba[i * 4], scaled.Rgba[i * 4 + 1], scaled.Rgba[i * 4 + 2])));
    }

    [Fact]
    public void Sampling_is_bilinear_between_neighbouring_pixels()
    {
        // Left half black, right half white: the middle column of the scaled picture is a blend, the edges are not.
        var px = new byte[2 * 1 * 4];
        (px[4], px[5], px[6]) = (255, 255, 255);
        // Both pixels need alpha set; the left one keeps the zero colour of a new array and so is
        // opaque black.
        px[3] = px[7] = 255;
        var scaled = RPCController.ScaleTexture(new Picture("two", 2, 1, px));
        Assert.Equal(560, scaled.Width);
        byte At(int x) => scaled.Rgba[x * 4];
        Assert.Equal(0, At(0));
        Assert.Equal(255, At(559));
        // The range is wide because the exact blend at column 280 depends on where pixel centres
        // are placed; about 127 is the middle.
        Assert.InRange(At(280), 100, 160);
        Assert.True(At(200) < At(280) && At(280) < At(360));
    }

    private string Png(string name, int w, int h)
    {
        var p = Solid(w, h, 200, 40, 90);
        var path = Path.Combine(_folder, name);
        File.WriteAllBytes(path, PngWriter.Encode(w, h, p.Rgba));
        return path;
    }

    [Fact]
    public void A_picked_png_is_scaled_shown_uploaded_as_a_jpeg_without_an_avatar_name_and_the_dialog_closes()
    {
        using var f = new ProfileFixture();
        // The space and '#' in the name would break a path that was handled as a URL on its way to
        // the decoder.
        var path = Png("photo #1.png", 1000, 500);
        var chooser = new GivenChooser(new FileChoice(path));
        DesktopImagePickerBridge.Chooser = chooser;
        var s = f.Screen;
        s.InitDialog();
        Press(s.BtnUpload);
        var g = s.Gallery!;
        Assert.True(g.IsShown);
        Assert.Same(s.ImgProfile, g.Target);

        Press(g.BtnGallery);
        Assert.Equal([ProfileGalleryDialogController.Title], chooser.Titles);
        // The dialog takes the chooser's answer during an engine step, so its closing can only be
        // checked after this call.
        f.Lobby.H.Step();
        Assert.False(g.IsShown);
        Assert.True(PictureLibrary.TryGet(s.ImgProfile!.Picture!, out var shown));
        // The round frame shows the centre of the sent picture, unsqueezed.
        Assert.Equal((280, 280), (shown.Width, shown.Height));
        // Alpha is 0 in the top left corner and 255 at row 140, column 140, which shows a round
        // cut-out.
        Assert.Equal((0, 255), (shown.Rgba[3], shown.Rgba[(140 * 280 + 140) * 4 + 3]));

        f.SettleWeb();
        var sent = Assert.Single(f.Uploads.Requests);
        Assert.Equal(("", "u1"), (sent["AvtarName"], sent["UserId"]));
        var jpeg = Convert.FromBase64String(sent["Image"]);
        Assert.True(PictureDecoder.TryDecode(jpeg, "sent", out var decoded, out _));
        // The upload keeps the full scaled width, 1000 * 280 / 500 = 560, while the frame above
        // shows only a 280 square of it.
        Assert.Equal((560, 280), (decoded!.Width, decoded.Height));
        Assert.Equal("abc.jpg", Zorvik.App.Services.Preferences.GetProfile()!.photo);
        // The receiver answered once and is gone.
        Assert.DoesNotContain(f.Lobby.H.Engine.Roots, r => r.Name == ImagePicker.ReceiverName && !r.IsDestroyed);
        f.Lobby.AssertNoErrors();
    }

    [Fact]
    public void A_file_that_is_no_picture_is_refused_with_could_not_decode_image_and_nothing_is_sent()
    {
        using var f = new ProfileFixture();
        // The extension promises a PNG but the content is text, so the refusal has to come from
        // decoding and not from the name.
        var path = Path.Combine(_folder, "notes.png");
        File.WriteAllText(path, "this is not a picture");
        DesktopImagePickerBridge.Chooser = new GivenChooser(new FileChoice(path));
        var s = f.Screen;
        s.InitDialog();
        s.Gallery!.InitDialog(s.ImgProfile);
        Press(s.Gallery.BtnGallery);
        f.Lobby.H.Step();
        Assert.Equal(ImagePicker.MsgUndecodable, f.Lobby.Toast);
        Assert.True(s.Gallery.IsShown);
        // The button must work again after a refusal, since the same open dialog is used for the
        // next pick below.
        Assert.True(s.Gallery.BtnGallery.Interactable);
        Assert.Equal("AvtarImages/avatar_3", s.ImgProfile!.Picture);
        Assert.Empty(f.Uploads.Requests);

        // A cancelled chooser changes nothing either; cancel closes the dialog.
        DesktopImagePickerBridge.Chooser = new GivenChooser(FileChoice.Cancelled);
        Press(s.Gallery.BtnGallery);
        f.Lobby.H.Step();
        Assert.True(s.Gallery.IsShown);
        Press(s.Gallery.BtnCancel);
        Assert.False(s.Gallery.IsShown);
        Assert.Empty(f.Uploads.Requests);
    }
}
