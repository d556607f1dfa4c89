/*
 * Drives the gameplay scene of level 1 through a GameHost and reads the help text back from the
 * live KeyHints and FirstRunHelp objects. A test usually calls Start to bind the axis keys, store
 * the level and open the scene, then acts through WalkIntoTheDoor, tapped keys and axis values,
 * and lets frames run before it asserts. Rt, Hint, Help and Door look their object up again at
 * each use, so they stay valid when a scene loads or when a restart swaps the host.
 */
using Furrow.Engine;
using Furrow.Game.Flow;
using Furrow.Game.Player;
using Furrow.Game.Tests.Support;

namespace Furrow.Game.Tests.Flow;

/// <summary>The hint line and the first-run card on the real level 1: what they say on foot, at the door and at the wheel, and that they follow a rebind.</summary>
public sealed class HudHelpTests : IDisposable
{
    /// <summary>
    /// Not readonly, because the restart test puts the host returned by Restart here; Dispose then
    /// releases whichever host is held last.
    /// </summary>
    private GameHost game = new();

    public void Dispose() => game.Dispose();

    private Runtime Rt => game.Runtime;

    /// <summary>
    /// Bindings and the stored level are set before Open, because the scene picks its level from
    /// Preferences as it loads. With closeBriefing false it returns while the briefing still covers
    /// the screen.
    /// </summary>
    private void Start(bool closeBriefing = true)
    {
        var map = Rt.Input.Bindings;
        map.AddAxisKeys("Vertical", Key.S, Key.W);
        map.AddAxisKeys("Horizontal", Key.A, Key.D);
        map.AddAxisKeys("Lifter", Key.F, Key.R);
        Preferences.Instance.Level = 1;
        game.Open(SceneNames.GamePlay);
        game.Host.RunFor(0.3);
        if (!closeBriefing) return;
        game.Host.Input.Tap(Key.Escape);     // the briefing goes
        game.Host.Frames(2);
    }

    [Fact]
    public void The_first_run_card_waits_behind_the_opening_briefing()
    {
        Start(closeBriefing: false);
        Assert.True(Rt.FindObjectOfType<MissionUI>()!.OpeningBriefingOpen);
        // Showing and CardShown differ here: the help is already under way behind the briefing,
        // but its card becomes visible only after Escape has closed that.
        Assert.True(Help.Showing);
        Assert.False(Help.CardShown);
        game.Host.Input.Tap(Key.Escape);
        game.Host.Frames(2);
        Assert.True(Help.CardShown);
    }

    private string Hint => Rt.FindObjectOfType<KeyHints>()!.Line;
    private FirstRunHelp Help => Rt.FindObjectOfType<FirstRunHelp>(includeInactive: true)!;
    private DoorOpener Door => Rt.FindObjectsOfType<DoorOpener>().First(d => d.doorType == "Left");

    /// <summary>
    /// Puts the walker right on the door, then pushes the walk axis for three frames and lets it go
    /// so the walker stops there. The push also counts as walking, which the card test relies on
    /// for its first tick.
    /// </summary>
    private void WalkIntoTheDoor()
    {
        var walker = Door.humanPlayer!;
        walker.Transform.Position = Door.Transform.Position;
        game.Host.Input.SetAxis("Vertical", 1);
        game.Host.Frames(3);
        game.Host.Input.SetAxis("Vertical", 0);
        game.Host.Frames(2);
    }

    [Fact]
    public void The_hint_line_names_the_keys_of_walking_then_of_the_door_then_of_driving_and_follows_a_rebind()
    {
        Start();
        Assert.StartsWith("W S walk   A D turn", Hint);
        Assert.DoesNotContain("door", Hint);
        Assert.DoesNotContain("throttle", Hint);
        Assert.Contains("F5 restart", Hint);

        WalkIntoTheDoor();
        Assert.Contains("E open the door", Hint);
        game.Host.Input.Tap(Key.E);          // the door key works the shown door button
        // The handover from walker to tractor spans many frames, so the test polls CanControl up
        // to a limit instead of counting frames.
        game.Host.RunUntil("the tractor takes the wheel", () => Door.tractor!.GetComponent<VehicleController>()!.CanControl, 12);
        Assert.StartsWith("W throttle   S reverse   A D steer   Space brake   Backspace recover", Hint);

        // "Vertical+" is the positive half of the axis, which Start bound to W, so the arrow must
        // take the place of W in the hint after one frame.
        Rt.Input.Bindings.Rebind("Vertical+", 0, Key.UpArrow);
        game.Host.Frame();
        Assert.StartsWith("↑ throttle", Hint);
        Assert.Contains("Restart", string.Join(" ", Rt.Input.Bindings.All.Select(b => b.Id)));
    }

    [Theory]
    [InlineData("RearTools/rearctrl", new[] { "Z X swing", "Q V boom", "B N stick", "M Comma hand" })]
    [InlineData("RearTools/diggerctrl", new[] { "Z X swing", "Q V boom", "B N stick", "M Comma bucket" })]
    public void The_hint_line_calls_the_rear_arm_s_axes_what_its_panel_calls_them(string panel, string[] named)
    {
        var map = Rt.Input.Bindings;
        map.AddAxisKeys("Slide", Key.Z, Key.X);
        map.AddAxisKeys("upperArm", Key.Q, Key.V);
        map.AddAxisKeys("LowerArm", Key.B, Key.N);
        map.AddAxisKeys("Hand", Key.M, Key.Comma);
        Start();
        var shown = Rt.AllObjects().First(o => o.Path.EndsWith("pnGamePlay/" + panel, StringComparison.Ordinal));
        // The parent is switched on as well, since an object counts as active only when its
        // ancestors are.
        shown.Transform.Parent!.GameObject.SetActive(true);
        shown.SetActive(true);
        game.Host.Frames(2);
        foreach (var part in named) Assert.Contains(part, Hint);
        // Axis Slide must read as swing, upperArm as boom and LowerArm as stick, so wording taken
        // from the axis names may not appear.
        foreach (var word in new[] { "slide", "upper arm", "lower arm" }) Assert.DoesNotContain(word, Hint);

        // the long line wraps whole: every row holds whole keys-and-words, and the band is tall enough for the rows
        var hints = Rt.FindObjectOfType<KeyHints>()!;
        var label = hints.label!;
        // Wraps with the label's own font, size and band width, so the rows match what is drawn.
        var rows = GameFonts.Metrics(Rt, label.Bold)!.Wrap(label.Value, label.FontSize, hints.band!.SizeDelta.X);
        Assert.True(rows.Count > 1, "the line fitted on one row: nothing wrapped to check");
        Assert.True(rows.Count * label.FontSize * Engine.TextWrap.LineHeight <= hints.band.SizeDelta.Y, $"{rows.Count} rows in a band {hints.band.SizeDelta.Y} tall");
        // Three spaces separate the parts of the hint. A row that broke inside "Z X swing" would
        // yield "Z X", which equals no part and fails; no-break spaces are turned into plain ones
        // before that comparison.
        var parts = Hint.Split("   ");
        foreach (var row in rows)
            Assert.All(row.Replace('\u00A0', ' ').Trim().Split("   "), p => Assert.Contains(p, parts));
    }

    [Fact]
    public void The_first_run_card_ticks_each_key_once_used_leaves_when_all_were_and_never_comes_back()
    {
        Start();
        Assert.True(Help.Showing);
        var text = Help.label!.Value;
        Assert.Contains("•  W A S D   walk", text);
        Assert.Contains("•  E   open the door", text);

        WalkIntoTheDoor();
        Assert.Contains("✓  W A S D   walk", Help.label!.Value);
        game.Host.Input.Tap(Key.E);
        game.Host.RunUntil("the tractor takes the wheel", () => Door.tractor!.GetComponent<VehicleController>()!.CanControl, 12);
        // At the wheel the same Vertical axis drives the tractor, so this uses up the driving
        // entry and leaves only the Lifter.
        game.Host.Input.SetAxis("Vertical", 1);
        game.Host.Frames(3);
        Assert.True(Help.Showing);           // the tool is still to be used
        game.Host.Input.SetAxis("Lifter", 1);
        game.Host.Frames(2);
        Assert.False(Help.Showing);

        game = game.Restart();
        Start();
        Assert.False(Help.Showing);
    }

    [Fact]
    public void The_first_run_card_stays_away_from_other_levels()
    {
        // Opens the scene directly, because Start would store level 1.
        Preferences.Instance.Level = 5;
        game.Open(SceneNames.GamePlay);
        game.Host.Frame();
        Assert.False(Help.Showing);
    }
}
