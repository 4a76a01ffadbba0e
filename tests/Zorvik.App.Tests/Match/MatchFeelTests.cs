/*
 * Checks the cues a player gets during a match: the turn banner, the no-move notice, key hints and
 * badges, the capture burst, stack counts and the result list. Tests set pins with Place, roll
 * scripted numbers and let time pass, then read the texts and active flags of the nodes on screen.
 * MatchCues is reached through its static Instance, while the banner and the popup hang on the
 * table's current GameController.
 */
using Zorvik.App.Platform.Scene;

namespace Zorvik.App.Tests.Match;

/// <summary>What a player sees happen in a local or computer match: turns, rolls that move nothing, captures, the end.</summary>
[Collection("Match")]
public sealed class MatchFeelTests
{
    /// <summary>
    /// Gives the banner's text only while it is active, and an empty string when hidden, so one
    /// comparison covers both visibility and wording.
    /// </summary>
    private static string Banner(MatchTable t) =>
        t.Gc.TurnAnimation!.ActiveSelf ? t.Gc.TurnAnimation.GetChild(0).GetComponent<Zorvik.App.Platform.Ui.Text>()!.Content : "";

    [Fact]
    public void Each_player_at_the_screen_is_told_their_turn_until_they_roll_and_hints_show_the_keys()
    {
        using var t = new MatchTable(players: 2, names: ["Asha", "Ravi"], dice: new ScriptedDice(3, 6));
        Assert.Equal("Asha's turn", Banner(t));
        Assert.Equal("Space  roll the die", t.H.Engine.Find("GameCanvas/KeyHints")!.GetComponent<KeyHints>()!.Shown);
        t.Roll();
        Assert.Equal("", Banner(t));
        // A 3 with every pin in the yard moves nothing: the notice says so and the turn passes.
        Assert.True(MatchCues.Instance!.NoticeRoot!.ActiveSelf);
        Assert.Equal(MatchCues.NoMoveText, MatchCues.Instance.NoticeText!.Content);
        // Long enough for the notice to disappear and for the turn to reach the next player.
        t.Wait(1.5);
        Assert.False(MatchCues.Instance.NoticeRoot.ActiveSelf);
        Assert.Equal("Ravi's turn", Banner(t));
    }

    [Fact]
    public void Against_the_computer_only_the_player_gets_the_banner_and_the_key_badges_sit_on_the_offered_pins()
    {
        using var t = new MatchTable(players: 2, computer: true, dice: new ScriptedDice(2));
        t.Place(0, 0, 5);
        t.Place(0, 1, 9);
        Assert.Equal("Your turn!", Banner(t));
        t.Roll();
        var hints = t.H.Engine.Find("GameCanvas/KeyHints")!.GetComponent<KeyHints>()!;
        t.Step();
        // A 2 moves the pins on 5 and 9 but not the two in the yard, so exactly two are offered
        // and two badges are expected below. Key 2 then takes the second pin from 9 to 11.
        Assert.Equal(2, t.Offered(0));
        Assert.Equal("1–2  move a pin", hints.Shown);
        Assert.Equal(2, hints.Badges.Count(b => b.ActiveSelf));
        t.H.PressKey(Zorvik.App.Platform.Key.D2);
        t.Wait(2);
        Assert.Equal(11, t.Pin(0, 1).CurrentBoardIndex);
        Assert.DoesNotContain(hints.Badges, b => b.ActiveSelf);
        Assert.NotEqual("Your turn!", Banner(t));
    }

    [Fact]
    public void A_capture_flashes_where_it_happens()
    {
        using var t = new MatchTable(players: 2, names: ["Asha", "Ravi"], dice: new ScriptedDice(2));
        // Seat 2's pin stands on the cell seat 0's pin reaches with a 2.
        var target = t.Gc.PinContainerList[0].PinPath[7];
        // Each seat numbers the cells along its own path, so the cell at index 7 for seat 0 (5 +
        // 2) must be looked up by node to get seat 2's index for it.
        var index = Array.IndexOf(t.Gc.PinContainerList[2].PinPath, target);
        t.Place(0, 0, 5);
        t.Place(2, 0, index);
        t.Roll();
        // Stops while the ring is still showing, because a second later it is already gone.
        t.StepUntil(() => MatchCues.Instance!.BurstRing!.ActiveSelf, 200);
        Assert.True(t.Plays("capture") > 0);
        t.Wait(1);
        Assert.False(MatchCues.Instance!.BurstRing!.ActiveSelf);
    }

    [Fact]
    public void The_result_names_every_place_and_play_again_starts_the_same_match_anew()
    {
        using var t = new MatchTable(players: 4, names: ["Asha", "Ben", "Chen", "Dara"], dice: new ScriptedDice(2));
        // With three pins home on 57 and the last on 55, the scripted 2 finishes the match for
        // seat 0; as only one pin can move, no key is pressed.
        for (var k = 0; k < 3; k++) t.Place(0, k, 57);
        t.Place(0, 3, 55);
        // The remaining places follow progress: Chen's pin on 30 comes second, and the tie at 10
        // between Ben and Dara goes to the lower seat.
        t.Place(2, 0, 30);
        t.Place(1, 0, 10);
        t.Place(3, 0, 10);
        t.Roll();
        t.Wait(2);
        var popup = t.Gc.WinLosePopupForOfflineAndComp!;
        Assert.True(popup.Node.ActiveSelf);
        Assert.Equal(["2nd   Chen", "3rd   Ben", "4th   Dara"], popup.Places.Select(p => p.Content));

        // Kept because the table's Gc gives the new controller once the match has restarted.
        var before = t.Gc;
        t.H.Tap(popup.Button_PlayAgain!.Node);
        t.Step(3);
        Assert.NotSame(before, t.Gc);
        Assert.Equal(["Asha", "Ben", "Chen", "Dara"], t.Gc.gamePlayers.Select(p => p.Name));
        // Index -1 is the yard, so every pin of the new match is back at its start.
        Assert.All(t.Gc.PinContainerList.SelectMany(c => c.Pins), p => Assert.Equal(-1, p.CurrentBoardIndex));
        Assert.Equal("Asha's turn", Banner(t));
    }

    [Fact]
    public void Pins_of_one_player_on_one_cell_carry_a_count_badge()
    {
        using var t = new MatchTable(players: 2, names: ["Asha", "Ravi"]);
        // Reads the badges anew on each call and leaves out hidden ones, so a badge that was
        // switched off cannot count.
        string[] Badges() => MatchCues.Instance!.StackBadges.Where(b => b.ActiveSelf)
            .Select(b => b.GetChild(0).GetComponent<Zorvik.App.Platform.Ui.Text>()!.Content).ToArray();
        Assert.Empty(Badges());
        t.Place(0, 0, 12);
        t.Place(0, 1, 12);
        t.Place(0, 2, 12);
        t.Place(2, 0, 20);
        t.Place(2, 1, 20);
        t.Step();
        Assert.Equal(["×3", "×2"], Badges());
        // Leaves two of seat 0's pins on 12 and a single seat 2 pin on 20; a lone pin carries no
        // badge, so only "×2" remains.
        t.Place(0, 2, 13);
        t.Place(2, 1, -1);
        t.Step();
        Assert.Equal(["×2"], Badges());
    }
}
