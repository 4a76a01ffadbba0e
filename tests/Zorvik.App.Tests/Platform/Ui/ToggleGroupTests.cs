/*
 * Checks the rules by which a toggle group keeps at most one member on, and at least one where
 * switching off is not allowed. The fixture joins three toggles to a group and logs their change
 * events as "index:on" or "index:off". Tests tap toggles through the harness or set them in code,
 * then compare States, the group's ActiveToggle and the order of the logged events. The teardown
 * test builds its own screens, since it needs a screen change to destroy group and toggles
 * together.
 */
using Zorvik.App.Platform.Scene;
using Zorvik.App.Platform.Ui;

namespace Zorvik.App.Tests.Platform.Ui;

public class ToggleGroupTests
{
    /// <summary>A canvas with a group and three toggles side by side, each with a checkmark child.</summary>
    private sealed class Fixture : IDisposable
    {
        public readonly EngineHarness H = new();
        public readonly ToggleGroup Group;
        public readonly Toggle[] Toggles = new Toggle[3];
        public readonly List<string> Events = new();

        /// <summary>
        /// With onAtStart at -1 no index matches, so every toggle joins the group off.
        /// </summary>
        public Fixture(bool allowSwitchOff, int onAtStart = -1)
        {
            var canvas = H.Canvas();
            var row = canvas.CreateChild("Colours").Stretch();
            Group = row.AddComponent<ToggleGroup>(g => g.AllowSwitchOff = allowSwitchOff);
            for (var i = 0; i < 3; i++)
            {
                // The listener runs after the loop has moved on, and a for variable is shared by
                // all its closures, so each pass needs a copy of its own.
                var index = i;
                var node = row.CreateChild($"T{i}").Place(AnchorPreset.TopLeft, 100 + i * 300, 100, 200, 200);
                node.AddComponent<Image>();
                var check = node.CreateChild("Check");
                Toggles[i] = node.AddComponent<Toggle>(t =>
                {
                    t.Checkmark = check;
                    // The state is set before the toggle joins, so the group meets a member that
                    // is already on.
                    t.SetIsOnWithoutNotify(index == onAtStart);
                });
                Toggles[i].OnValueChanged.AddListener(v => Events.Add($"{index}:{(v ? "on" : "off")}"));
                Toggles[i].Group = Group;
            }
            H.Step();
            // Joining can itself switch toggles, so whatever that raised is dropped and a test
            // sees only the events of its own actions.
            Events.Clear();
        }

        /// <summary>
        /// One digit for each toggle in index order: "010" means that only the middle one is on.
        /// </summary>
        public string States => string.Concat(Toggles.Select(t => t.IsOn ? '1' : '0'));

        public void Dispose() => H.Dispose();
    }

    [Fact]
    public void WithoutSwitchOffExactlyOneIsOnAndTappingItAgainKeepsItOn()
    {
        using var f = new Fixture(allowSwitchOff: false);
        Assert.Equal("100", f.States);   // none was on: the first to join was turned on
        Assert.Same(f.Toggles[0], f.Group.ActiveToggle);

        f.H.Tap(f.Toggles[2].Node);
        Assert.Equal("001", f.States);
        // The toggle that gives way reports first, so a listener never hears of two being on at
        // once.
        Assert.Equal(["0:off", "2:on"], f.Events);
        Assert.False(f.Toggles[0].Checkmark!.ActiveSelf);
        Assert.True(f.Toggles[2].Checkmark!.ActiveSelf);

        f.Events.Clear();
        // Neither a second tap nor a plain assignment may empty the group, and a refused change
        // raises no event. SetAllTogglesOff reports the refusal by returning false.
        f.H.Tap(f.Toggles[2].Node);
        f.Toggles[2].IsOn = false;
        Assert.Equal("001", f.States);
        Assert.Empty(f.Events);
        Assert.False(f.Group.SetAllTogglesOff());
        Assert.Equal("001", f.States);
    }

    [Fact]
    public void WithSwitchOffTheOnToggleCanBeTurnedOffLeavingNoneOn()
    {
        using var f = new Fixture(allowSwitchOff: true);
        Assert.Equal("000", f.States);
        Assert.False(f.Group.AnyTogglesOn());

        f.H.Tap(f.Toggles[1].Node);
        f.H.Tap(f.Toggles[0].Node);
        Assert.Equal("100", f.States);
        f.H.Tap(f.Toggles[0].Node);
        Assert.Equal("000", f.States);
        Assert.Null(f.Group.ActiveToggle);
        Assert.Equal(["1:on", "1:off", "0:on", "0:off"], f.Events);

        f.Toggles[2].IsOn = true;
        Assert.True(f.Group.SetAllTogglesOff(notify: false));
        Assert.Equal("000", f.States);
    }

    [Fact]
    public void SettingOneOnInCodeTurnsTheOthersOffAndAToggleOnAtJoiningWins()
    {
        // Toggle 0 joins first, but toggle 1 arrives already on and is the one that stays on.
        using var f = new Fixture(allowSwitchOff: false, onAtStart: 1);
        Assert.Equal("010", f.States);
        f.Toggles[0].IsOn = true;
        Assert.Equal("100", f.States);
        Assert.Equal(["1:off", "0:on"], f.Events);

        f.Events.Clear();
        // The silence covers the whole switch: toggle 0 goes off as a result and raises no event
        // either.
        f.Toggles[2].SetIsOnWithoutNotify(true);
        Assert.Equal("001", f.States);
        Assert.Empty(f.Events);
    }

    [Fact]
    public void WhenTheOnToggleLeavesAGroupThatMayNotBeEmptyAnotherTurnsOn()
    {
        using var f = new Fixture(allowSwitchOff: false, onAtStart: 1);
        // The group loses its only active member and turns on toggle 0. Toggle 1 is now outside
        // the group, so both can be on.
        f.Toggles[1].Group = null;
        Assert.Equal("110", f.States);   // the one that left keeps its own state
        Assert.Same(f.Toggles[0], f.Group.ActiveToggle);

        f.Toggles[0].Node.Destroy();
        f.H.Step();
        // This reads the group's own members, because the fixture's array still holds the
        // destroyed toggle.
        Assert.Single(f.Group.Toggles, t => t.IsOn);
        Assert.Same(f.Toggles[2], f.Group.ActiveToggle);
        Assert.Equal(["0:on", "2:on"], f.Events);
    }

    [Fact]
    public void TearingDownTheScreenTurnsNothingOn()
    {
        using var h = new EngineHarness();
        var events = new List<string>();
        h.Engine.Screens.Register("Settings", e =>
        {
            var canvas = e.CreateNode("Canvas");
            canvas.AddComponent<Canvas>();
            var group = canvas.AddComponent<ToggleGroup>();
            for (var i = 0; i < 2; i++)
            {
                var index = i;
                var t = canvas.CreateChild($"T{i}").AddComponent<Toggle>(x => x.SetIsOnWithoutNotify(index == 0));
                t.Group = group;
                // Listening starts after the toggle has joined, so an entry in events can only
                // come from a later change.
                t.OnValueChanged.AddListener(v => events.Add($"{index}:{v}"));
            }
        });
        h.Engine.Screens.Register("Empty", _ => { });
        h.Load("Settings");
        // Replacing the screen destroys the toggle that is on. Unlike a single departure, this
        // must not make the group turn on the toggle that is left.
        h.Load("Empty");
        Assert.Empty(events);
        Assert.Empty(h.Errors);
    }

    [Fact]
    public void ANonInteractableToggleIgnoresTaps()
    {
        // With switching off allowed, nothing is turned on at joining, so "000" after the tap
        // shows that the tap had no effect.
        using var f = new Fixture(allowSwitchOff: true);
        f.Toggles[1].Interactable = false;
        f.H.Tap(f.Toggles[1].Node);
        Assert.Equal("000", f.States);
        f.Toggles[1].IsOn = true;   // code may still set it
        Assert.Equal("010", f.States);
    }
}
