/*
 * Measures the match screen in landscape and portrait and while the screen is turned during a
 * match. Parts collects the screen rectangles of everything a player must see whole, and the tests
 * compare them with the screen, with the board rectangle from MatchScreenArrangement and with one
 * another. A turn is made by writing a new width and height to the engine and running one frame,
 * after which the same arrangement object reports the new shape. The online test applies the same
 * checks to the chat controls.
 */
using System.Drawing;
using System.Numerics;
using Zorvik.App.Platform.Rendering;
using Zorvik.App.Platform.Scene;

namespace Zorvik.App.Tests.Match;

/// <summary>The match screen laid out for a landscape and a portrait screen, and turned while a match is on.</summary>
[Collection("Match")]
public sealed class MatchScreenShapeTests
{
    private static MatchScreenArrangement Arrangement(MatchTable t) =>
        t.H.Engine.Find("GameCanvas")!.GetComponent<MatchScreenArrangement>()!;

    /// <summary>What a player must be able to see whole: each seat's panel with its marks, its die's tray, the top bar.</summary>
    private static List<(string Name, RectangleF Rect)> Parts(MatchTable t)
    {
        // Calling this changes the table: the four nodes switched on below stay on afterwards.
        var parts = new List<(string, RectangleF)>();
        var canvas = t.H.Engine.Find("GameCanvas")!;
        // The banners and the prize panel show only at moments; their place is measured all the same.
        foreach (var name in (string[])["TurnAnimation", "KeyHints/Line", "WinAmountPanel", "DiceNumberMaster"]) canvas.Find(name)!.SetActive(true);
        // Dice stand in the world and not on the canvas, so their screen place has to be projected
        // through the main camera.
        var cam = Camera.FindMain(t.H.Engine)!;
        for (var s = 0; s < 4; s++)
        {
            var seat = t.Seat(s);
            // Seats nobody plays have a hidden panel and are skipped, which leaves two entries for
            // each player.
            if (!seat.Panel!.ActiveInHierarchy) continue;
            parts.Add(($"panel {s}", RectangleF.Union(seat.Panel.ScreenRect, seat.RedBallHolder!.ScreenRect)));
            var die = seat.DiceObject!;
            var centre = cam.WorldToScreen(die.Position);
            var tray = die.Find("Tray")!;
            // Half the tray's scaled width is laid off along x in the world and projected, which
            // gives the radius in pixels. With a tray scale of 2 and a die scale of 1.5 the offset
            // is 2 / 2 * 1.5 = 1.5 units.
            var radius = Vector2.Distance(centre, cam.WorldToScreen(die.Position + new Vector3(tray.LocalScale.X / 2 * die.LocalScale.X, 0, 0)));
            parts.Add(($"die {s}", new RectangleF(centre.X - radius, centre.Y - radius, 2 * radius, 2 * radius)));
        }
        foreach (var name in (string[])["BtnExit", "BtnMenu", "BtnInfo", "PotPanel", "TurnAnimation", "KeyHints/Line", "WinAmountPanel", "DiceNumberMaster"])
            parts.Add((name, canvas.Find(name)!.ScreenRect));
        return parts;
    }

    [Theory]
    [InlineData(1920, 1080, 2, false)]
    [InlineData(1920, 1080, 3, true)]
    [InlineData(1920, 1080, 4, true)]
    [InlineData(1280, 720, 4, false)]
    [InlineData(1440, 1080, 4, true)]   // 4:3, the board gives way to the bands
    public void In_landscape_the_board_stands_in_the_middle_and_every_seat_die_and_control_lies_whole_beside_it(int w, int h, int players, bool computer)
    {
        using var t = new MatchTable(players: players, computer: computer, screenWidth: w, screenHeight: h);
        var arrangement = Arrangement(t);
        Assert.True(arrangement.IsLandscape);
        var board = arrangement.BoardRect;
        Assert.InRange(board.Top, 0, h);
        Assert.InRange(board.Bottom, 0, h);
        Assert.InRange(board.Left, 0, w);
        Assert.InRange(board.Right, 0, w);
        // Allows two pixels either way for rounding.
        Assert.InRange(board.X + board.Width / 2, w / 2f - 2, w / 2f + 2);
        // Applies to 16:9 screens only: 1920 * 9 equals 1080 * 16, so the board must be over 972
        // high there, while 1440 by 1080 gives 12960 against 17280 and is exempt.
        if (w * 9 == h * 16) Assert.True(board.Height > 0.9f * h, $"the board is {board.Height} of {h} high");

        var parts = Parts(t);
        // Two parts for each player plus the eight named nodes, so 12 for two players and 16 for
        // four. The count keeps the loops below from passing on a list that lost some parts.
        Assert.Equal(2 * players + 8, parts.Count);
        var screen = new RectangleF(0, 0, w, h);
        foreach (var (name, rect) in parts)
        {
            Assert.True(screen.Contains(rect), $"{name} {rect} leaves the screen");
            Assert.False(rect.IntersectsWith(board), $"{name} {rect} lies on the board {board}");
        }
        // Starting j after i compares each pair once and never a part with itself.
        for (var i = 0; i < parts.Count; i++)
            for (var j = i + 1; j < parts.Count; j++)
                Assert.False(parts[i].Rect.IntersectsWith(parts[j].Rect), $"{parts[i].Name} {parts[i].Rect} overlaps {parts[j].Name} {parts[j].Rect}");
        // The popups over the board open whole.
        var canvas = t.H.Engine.Find("GameCanvas")!;
        foreach (var card in (string[])["WinLosePopupForOfflineAndComp/Card", "WinHandeler_TeamUpOffline/Card", "WinLooseDialog/Card", "PlayerHud/Card", "ExitPopup/Card"])
        {
            var rect = canvas.Find(card)!.ScreenRect;
            Assert.True(screen.Contains(rect), $"{card} {rect} leaves the screen");
        }
        // The helper returns the names of the dialogs it went through; looking for one known name
        // shows that the settings popup was among them.
        Assert.Contains("SettingsPopup", Zorvik.App.Tests.Shell.FittedDialogs.AssertEachOpensWhole(t.H, t.H.Engine.Find("MatchPanelsCanvas")!));
    }

    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    public void In_portrait_the_screen_stays_as_drawn_with_every_part_on_the_screen(int players)
    {
        using var t = new MatchTable(players: players);
        var arrangement = Arrangement(t);
        Assert.False(arrangement.IsLandscape);
        // The exact position the portrait screen is built with; the turning test expects the same
        // value after going to landscape and back.
        Assert.Equal(new Vector2(40, 1440), t.Seat(0).Panel!.AnchoredPosition);
        Assert.Equal(1f, t.H.Engine.Find("GameCanvas")!.GetComponent<Zorvik.App.Platform.Ui.Canvas>()!.ScaleFactor);
        var board = arrangement.BoardRect;
        Assert.InRange(board.Width, 1000, 1080);
        var screen = new RectangleF(0, 0, 1080, 1920);
        // Only containment is checked in portrait; overlaps between parts and with the board are
        // left to the landscape test.
        foreach (var (name, rect) in Parts(t)) Assert.True(screen.Contains(rect), $"{name} {rect} leaves the screen");
    }

    [Fact]
    public void Turning_the_screen_mid_match_lays_it_out_again_and_the_match_goes_on_with_taps_that_still_hit()
    {
        using var t = new MatchTable(players: 2, dice: new ScriptedDice(3));
        t.Place(0, 0, 5);
        t.Place(0, 1, 10);
        // Resting place of a pin and the die's place before the turn: the first must survive the
        // change of shape, the second must not.
        var restAt = t.Pin(0, 1).Node.Position;
        var portraitDie = t.Seat(0).DiceObject!.Position;

        t.H.Engine.ScreenWidth = 1920;
        t.H.Engine.ScreenHeight = 1080;
        // One frame is enough for the new size to be noticed and laid out.
        t.Step();
        var arrangement = Arrangement(t);
        Assert.True(arrangement.IsLandscape);
        // Pins keep their world position, so turning the screen cannot disturb where they stand on
        // the board.
        Assert.Equal(restAt, t.Pin(0, 1).Node.Position);
        Assert.Equal(0, GameController.PlayerTurnIndex);
        Assert.NotEqual(portraitDie, t.Seat(0).DiceObject!.Position);
        Assert.False(t.Seat(0).Panel!.ScreenRect.IntersectsWith(arrangement.BoardRect));

        // The die and the pins are picked where they now show: a tap rolls the 3, a tap on a pin moves it.
        t.H.Tap(t.Seat(0).DiceObject!.Find("Die")!);
        t.Wait(1.0);
        // A 3 can move both placed pins, so the tap has to choose: the first goes from 5 to 8 and
        // the second stays on 10.
        Assert.Equal(2, t.Offered(0));
        t.H.Tap(t.Pin(0, 0).Node);
        t.Wait(1.0);
        Assert.Equal(8, t.Pin(0, 0).CurrentBoardIndex);
        Assert.Equal(10, t.Pin(0, 1).CurrentBoardIndex);

        // And back: the portrait screen is the one built, the match as it stands.
        t.H.Engine.ScreenWidth = 1080;
        t.H.Engine.ScreenHeight = 1920;
        t.Step();
        Assert.False(arrangement.IsLandscape);
        Assert.Equal(new Vector2(40, 1440), t.Seat(0).Panel!.AnchoredPosition);
        // Exact equality shows that going to landscape and back adds no drift to the die's
        // position.
        Assert.Equal(portraitDie, t.Seat(0).DiceObject!.Position);
        Assert.Equal(8, t.Pin(0, 0).CurrentBoardIndex);
        Assert.Empty(t.H.Errors);
    }

    [Fact]
    public void An_online_match_in_landscape_has_its_chat_buttons_and_dialogs_whole_and_off_the_board_and_turns_back()
    {
        using var t = new Zorvik.App.Tests.OnlineMatch.OnlineTable(players: 4, screenWidth: 1920, screenHeight: 1080);
        var canvas = t.H.Engine.Find("GameCanvas")!;
        var arrangement = canvas.GetComponent<MatchScreenArrangement>()!;
        Assert.True(arrangement.IsLandscape);
        var screen = new RectangleF(0, 0, 1920, 1080);
        // Grows as the buttons are checked: each one is compared with everything listed so far and
        // then added, so the emoji button is also tested against the chat button.
        var taken = new List<(string Name, RectangleF Rect)>();
        for (var s = 0; s < 4; s++) taken.Add(($"panel {s}", RectangleF.Union(t.Seat(s).Panel!.ScreenRect, t.Seat(s).RedBallHolder!.ScreenRect)));
        foreach (var name in (string[])["BtnExit", "BtnMenu", "BtnInfo", "PotPanel", "WinAmountPanel"]) taken.Add((name, canvas.Find(name)!.ScreenRect));
        foreach (var name in (string[])["ChatButton", "EmojiButton"])
        {
            var r = canvas.Find(name)!.ScreenRect;
            Assert.True(screen.Contains(r) && !r.IntersectsWith(arrangement.BoardRect), $"{name} {r}");
            Assert.DoesNotContain(taken, p => p.Rect.IntersectsWith(r));
            taken.Add((name, r));
        }
        Assert.Contains("ChatPopup", Zorvik.App.Tests.Shell.FittedDialogs.AssertEachOpensWhole(t.H, t.H.Engine.Find("OnlineCanvas")!));

        t.H.Engine.ScreenWidth = 1080;
        t.H.Engine.ScreenHeight = 1920;
        t.H.Step();
        Assert.False(arrangement.IsLandscape);
        // Anchor and offset together fix the button's place, so both must return to their portrait
        // values.
        Assert.Equal(new Vector2(1, 0), canvas.Find("ChatButton")!.AnchorMin);
        Assert.Equal(new Vector2(-146, 40), canvas.Find("ChatButton")!.AnchoredPosition);
    }
}
