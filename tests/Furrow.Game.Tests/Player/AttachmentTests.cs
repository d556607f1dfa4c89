/*
 * Tests attaching and dropping tractor attachments, the pick-up and drop trigger volumes, and the
 * sliding panels, on a scene of plain named objects. xUnit makes a new instance of the class per
 * test, so the constructor builds a fresh scene each time. A test calls a mechanism directly or
 * moves a body into a volume, runs frames where a trigger or a timer is involved, and then
 * compares the names of the active objects through Shown. The pick-up point lives in the static
 * PickItem.ObjectAttachedInfo, which outlasts a scene, so an attach works only after Point or a
 * volume has set it.
 */
using System.Numerics;
using Furrow.Engine;
using Furrow.Engine.Testing;
using Furrow.Game.Player.Tools;

namespace Furrow.Game.Tests.Player;

/// <summary>Attaching at pick-up points, the panels each attachment shows, dropping, and the sliding panels.</summary>
public sealed class AttachmentTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private Runtime Rt => host.Runtime;
    private readonly AttachableMechanism mech;
    /// <summary>
    /// In front and rear the array index is the id passed to FrontAttachme or RearAttachme. The
    /// index into panels has no such meaning for rear ids, which share panels[3].
    /// </summary>
    private readonly GameObject[] front, rear, panels, attachButtonRow, pickButtons;
    private readonly GameObject drop, parentButtons, attachRow;

    public AttachmentTests()
    {
        GameObject Obj(string name, Transform? parent = null) => Rt.CreateObject(name, parent);
        var tools = Obj("Tools");
        front = new[] { "Lift", "Bucket", "Forks", "Extra" }.Select(n => Obj(n, tools.Transform)).ToArray();
        rear = new[] { "Arm", "Hoe", "Spare", "Spare2" }.Select(n => Obj(n, tools.Transform)).ToArray();
        // Hidden at the start, so whatever Shown later lists was turned on by an attach.
        foreach (var o in front.Concat(rear)) o.SetActive(false);
        panels = new[] { "FrontLiftPanel", "BucketPanel", "LifterPanel", "RearPanel" }.Select(n => Obj(n)).ToArray();
        parentButtons = Obj("PickButtons");
        pickButtons = Enumerable.Range(0, 3).Select(i => Obj($"Pick{i}", parentButtons.Transform)).ToArray();
        attachRow = Obj("AttachRow");
        attachButtonRow = Enumerable.Range(0, 3).Select(i => Obj($"Row{i}", attachRow.Transform)).ToArray();
        drop = Obj("Drop");
        // Hidden here so that a test can see an attach or the drop volume turn it on.
        drop.SetActive(false);
        mech = Obj("Managers").AddComponent<AttachableMechanism>();
        // ToList copies the array, so a test can shorten the mechanism's list and still check the
        // full front and rear arrays.
        mech.FrontAttachments = front.ToList();
        mech.RearAttachments = rear.ToList();
        (mech.FrontLiftControls, mech.BucketControls, mech.LifterControls, mech.RearControls) = (panels[0], panels[1], panels[2], panels[3]);
        // The order differs from panels: index 0 is the bucket panel here and the front lift panel
        // there, so the two must not be indexed alike.
        mech.allControls = [panels[1], panels[0], panels[2], panels[3]];
        mech.dropButton = drop;
        mech.parentButtons = parentButtons;
        mech.attachButtons = attachRow;
        // Lets the mechanism start before the test body runs. Its start clears
        // PickItem.ObjectAttachedInfo, so a point set before this frame would be lost and the next
        // attach refused.
        host.Frame();
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Stands for a tractor having entered a pick-up point: the assignment stores the new object in
    /// the static and also yields it as the return value.
    /// </summary>
    private GameObject Point(string name = "Point") => PickItem.ObjectAttachedInfo = Rt.CreateObject(name);

    /// <summary>
    /// Joins names in the order of the sequence passed in, for example "Lift,Bucket", and gives ""
    /// when none is on. It reads ActiveSelf, so an object under a hidden parent still counts as
    /// shown.
    /// </summary>
    private string Shown(IEnumerable<GameObject> objects) => string.Join(",", objects.Where(o => o.ActiveSelf).Select(o => o.Name));

    // id → the attachment shown and the one panel shown (rear ids show the rear panel)
    [Theory]
    [InlineData(true, 0, "Lift", "FrontLiftPanel")]
    [InlineData(true, 1, "Bucket", "BucketPanel")]
    [InlineData(true, 2, "Forks", "LifterPanel")]
    [InlineData(true, 3, "Extra", "BucketPanel")]   // no panel of its own: the front panels stay as they were, the rear one goes
    [InlineData(false, 0, "Arm", "RearPanel")]
    [InlineData(false, 1, "Hoe", "RearPanel")]
    public void Each_id_shows_its_attachment_and_panel(bool isFront, int id, string attachment, string panel)
    {
        // Starts with one front panel and the rear panel on, so each row has something to hide.
        // Rear ids expect a panel that was already on; what they prove is that the bucket panel
        // went.
        foreach (var p in panels) p.SetActive(p.Name is "BucketPanel" or "RearPanel");
        var point = Point();
        if (isFront) mech.FrontAttachme(id); else mech.RearAttachme(id);
        // Both sides are joined, so a second attachment left on at either side would add a name
        // and fail the comparison.
        Assert.Equal(attachment, Shown(front.Concat(rear)));
        Assert.Equal(panel, Shown(panels));
        Assert.False(point.ActiveSelf); // the model at the pick-up point rides on the tractor now
        Assert.True(mech.isAttached && drop.ActiveSelf);
        Assert.Equal("", Shown(pickButtons));
        Assert.Equal("Row2", Shown(attachButtonRow)); // the last of the row stays
        // The side that was not used keeps 0. Front id 2 must give 2 and 0, rear id 1 must give 0
        // and 1.
        Assert.Equal(isFront ? id : 0, mech.FrontPreviousID);
        Assert.Equal(isFront ? 0 : id, mech.RearPreviousID);
    }

    [Fact]
    public void With_a_jaw_panel_set_front_id_3_shows_it_and_every_other_attachment_hides_it()
    {
        var jaw = Rt.CreateObject("JawPanel");
        jaw.SetActive(false);
        mech.JawControls = jaw;
        mech.allControls.Add(jaw);
        var all = panels.Append(jaw).ToArray();
        // The panels are created active, so they are cleared first; otherwise the first round
        // could not tell a shown panel from a leftover.
        foreach (var p in all) p.SetActive(false);
        // The jaw panel comes round twice, followed once by a front attachment and once by a rear
        // one, so a jaw panel left on would show up on both sides.
        foreach (var (isFront, id, panel) in new[] { (true, 3, "JawPanel"), (true, 1, "BucketPanel"), (true, 3, "JawPanel"), (false, 0, "RearPanel") })
        {
            Point();
            if (isFront) mech.FrontAttachme(id); else mech.RearAttachme(id);
            Assert.Equal(panel, Shown(all));
            // The drop is needed before the next round, because an attach while something is
            // attached does not change the attachment. 4 is the length of both lists and so the
            // highest count accepted.
            mech.Drop(4);
            Assert.Equal("", Shown(all));
        }
    }

    [Fact]
    public void A_second_attach_only_hides_the_buttons_and_a_drop_puts_the_model_back()
    {
        var point = Point();
        mech.FrontAttachme(1);
        // The first attach has hidden this button, so it is turned on by hand to make the hiding
        // done by the second attach visible.
        pickButtons[0].SetActive(true);
        mech.FrontAttachme(2);
        // Id 2 would have shown Forks; Bucket still being on proves that the second call stopped
        // before swapping.
        Assert.Equal("Bucket", Shown(front));
        Assert.Equal("BucketPanel", Shown(panels));
        Assert.False(pickButtons[0].ActiveSelf);

        mech.Drop(4);
        Assert.True(point.ActiveSelf);
        Assert.Equal("", Shown(front.Concat(rear).Concat(panels)));
        Assert.False(mech.isAttached || drop.ActiveSelf);
        Assert.Equal(1, mech.FrontPreviousID); // kept across the drop

        // Point is not called again: the pick-up point is still stored after the drop, which is
        // why this attach succeeds.
        mech.FrontAttachme(2);
        Assert.Equal("Forks", Shown(front));
    }

    [Fact]
    public void Drop_of_zero_hides_no_attachment()
    {
        Point();
        mech.FrontAttachme(0);
        // The argument is a count of attachments to hide. With 0 the lift stays visible, yet the
        // panels, the attached flag and the drop button are still reset.
        mech.Drop(0);
        Assert.Equal("Lift", Shown(front));
        Assert.Equal("", Shown(panels));
        Assert.False(mech.isAttached || drop.ActiveSelf);
    }

    // bad ids and counts are refused with one line and change nothing
    [Theory]
    [InlineData("front", 4)]
    [InlineData("front", -1)]
    [InlineData("rear", 9)]
    [InlineData("drop", 5)]
    public void Ids_and_counts_past_the_lists_are_refused(string call, int id)
    {
        var point = Point();
        // A drop needs something attached, or the refusal would have nothing to preserve. The
        // highest valid count is 4, so 5 is the first one past the lists.
        if (call == "drop") mech.FrontAttachme(1);
        // The tuple holds plain strings and flags copied at this moment, so the later comparison
        // by value catches a change in any of the four.
        var before = (Shown(front.Concat(rear)), Shown(panels), mech.isAttached, point.ActiveSelf);
        // Counted after the preparatory attach, so a line logged by that attach is skipped and
        // Assert.Single sees just what the refused call wrote.
        var lines = host.Log.Count;
        switch (call)
        {
            case "front": mech.FrontAttachme(id); break;
            case "rear": mech.RearAttachme(id); break;
            default: mech.Drop(id); break;
        }
        Assert.Equal(before, (Shown(front.Concat(rear)), Shown(panels), mech.isAttached, point.ActiveSelf));
        Assert.Single(host.Log.Skip(lines));
    }

    [Fact]
    public void Drop_with_lists_of_different_lengths_refuses_a_count_past_the_shorter()
    {
        Point();
        // Leaves four front and three rear attachments. A count of 4 fits the front list but not
        // the rear, so it is refused as a whole; 3 fits both.
        mech.RearAttachments.RemoveAt(3);
        // Id 3 is still valid because a front id is checked against the front list, not against
        // the shorter rear one.
        mech.FrontAttachme(3);
        mech.Drop(4);
        Assert.True(mech.isAttached);
        Assert.True(front[3].ActiveSelf);
        mech.Drop(3);
        Assert.False(mech.isAttached);
    }

    [Fact]
    public void Attach_with_no_pick_up_point_touched_does_nothing_and_says_why()
    {
        PickItem.ObjectAttachedInfo = null;
        mech.FrontAttachme(1);
        Assert.False(mech.isAttached);
        Assert.Equal("", Shown(front));
        Assert.Contains(host.Log, l => l.Contains("has not entered a pick-up point"));
    }

    [Fact]
    public void A_new_scene_forgets_the_pick_up_point_of_the_last()
    {
        // Sets the static so there is something to forget; a second mechanism starting in the next
        // frame must clear it.
        Point();
        Rt.CreateObject("Next").AddComponent<AttachableMechanism>();
        host.Frame();
        Assert.Null(PickItem.ObjectAttachedInfo);
    }

    /// <summary>
    /// Builds one pick-up point at the origin whose number picks the button to show. Attach2 is
    /// left on as a marker: it stays while nothing has reacted and goes off once another button is
    /// chosen.
    /// </summary>
    private (GameObject point, GameObject[] buttons, GameObject tractor, GameObject crate) PickYard(int number)
    {
        var buttons = Enumerable.Range(0, 3).Select(i => Rt.CreateObject($"Attach{i}")).ToArray();
        buttons[0].SetActive(false);
        buttons[1].SetActive(false);
        var point = ObjectiveYard_Volume("BucketPoint", "Untagged", new Vector3(0, 0, 0));
        var pick = point.AddComponent<PickItem>();
        pick.ObjectsButtons = buttons.ToList();
        pick.ObjectNumber = number;
        // The tractor and the crate are built the same way and differ in tag, so the tag decides
        // which of them the point reacts to.
        var tractor = Objectives.ObjectiveYard.Mover(Rt, "Tractor", "tractorPlayer", new Vector3(50, 0, 0));
        var crate = Objectives.ObjectiveYard.Mover(Rt, "Crate", "Untagged", new Vector3(-50, 0, 0));
        // Runs with both bodies 50 units away, so that a later move to the origin is an entry into
        // the volume.
        host.Frames(2);
        return (point, buttons, tractor, crate);
    }

    private GameObject ObjectiveYard_Volume(string name, string tag, Vector3 at) => Objectives.ObjectiveYard.Volume(Rt, name, tag, at);

    [Fact]
    public void The_tractor_entering_shows_that_points_button_and_leaving_hides_it_while_a_crate_counts_for_nothing()
    {
        var (point, buttons, tractor, crate) = PickYard(1);
        var other = Rt.CreateObject("OtherPoint");
        // A different object is stored first; if the crate counted, it would be replaced by the
        // point.
        PickItem.ObjectAttachedInfo = other;
        crate.Transform.Position = Vector3.Zero;
        host.Frames(2);
        Assert.Same(other, PickItem.ObjectAttachedInfo);
        Assert.Equal("Attach2", Shown(buttons));

        tractor.Transform.Position = Vector3.Zero;
        host.Frames(2);
        Assert.Same(point, PickItem.ObjectAttachedInfo);
        Assert.Equal("Attach1", Shown(buttons));

        tractor.Transform.Position = new Vector3(50, 0, 0);
        host.Frames(2);
        // Leaving hides the point's own button and does not bring Attach2 back, so none is left.
        Assert.Equal("", Shown(buttons));
    }

    [Theory]
    [InlineData(6)]
    [InlineData(-1)]
    public void A_point_number_outside_0_to_5_shows_no_button_and_leaves_the_others(int number)
    {
        var (point, buttons, tractor, _) = PickYard(number);
        tractor.Transform.Position = Vector3.Zero;
        host.Frames(2);
        Assert.Equal("Attach2", Shown(buttons));
        // The number affects the buttons alone: the point is still recorded as the current one
        // when its number is out of range.
        Assert.Same(point, PickItem.ObjectAttachedInfo);
    }

    [Fact]
    public void The_drop_volume_shows_the_drop_button_only_with_an_attachment_on()
    {
        var place = ObjectiveYard_Volume("Workshop", "Untagged", Vector3.Zero);
        place.AddComponent<DropButtonScript>().DropButton = drop;
        var tractor = Objectives.ObjectiveYard.Mover(Rt, "Tractor", "tractorPlayer", new Vector3(50, 0, 0));
        host.Frames(2);
        tractor.Transform.Position = Vector3.Zero;
        host.Frames(2);
        // First pass, with nothing attached: the tractor is inside the volume and the button stays
        // hidden.
        Assert.False(drop.ActiveSelf);
        tractor.Transform.Position = new Vector3(50, 0, 0);
        host.Frames(2);

        // The flag is set directly, because a real attach would turn the drop button on by itself
        // and hide what the volume does.
        mech.isAttached = true;
        drop.SetActive(false);
        tractor.Transform.Position = Vector3.Zero;
        host.Frames(2);
        Assert.True(drop.ActiveSelf);
        tractor.Transform.Position = new Vector3(50, 0, 0);
        host.Frames(2);
        Assert.False(drop.ActiveSelf);
    }

    [Fact]
    public void Panels_slide_for_one_second_and_the_other_comes_back_after_the_close()
    {
        var frontPanel = Rt.CreateObject("FrontPanel");
        var rearPanel = Rt.CreateObject("RearPanel2");
        var controls = Rt.CreateObject("Sliders").AddComponent<ControlsMechanism>();
        (controls.FrontPanel, controls.RearPanel) = (frontPanel, rearPanel);
        (controls.OpenPos, controls.CLosePos) = (new Vector3(0, 0, 0), new Vector3(300, 0, 0));
        // Starts at the closed position, so the opening slide has the full 300 units to cover.
        frontPanel.Transform.LocalPosition = controls.CLosePos;
        host.Frame();

        controls.openPanel(1);
        Assert.False(rearPanel.ActiveSelf); // at once
        host.RunFor(0.5);
        Assert.InRange(frontPanel.Transform.LocalPosition.X, 1f, 299f); // on its way, not snapped
        // Brings the total to 1.1 s, just past the one-second slide, so the panel must have landed
        // exactly on its target.
        host.RunFor(0.6);
        Assert.Equal(controls.OpenPos, frontPanel.Transform.LocalPosition);

        controls.closePanel(1);
        host.RunFor(0.5);
        // Halfway through the close the other panel is still hidden; it returns after the slide
        // has ended, not when the close is requested.
        Assert.False(rearPanel.ActiveSelf);
        host.RunFor(0.6);
        Assert.True(rearPanel.ActiveSelf);
        Assert.Equal(controls.CLosePos, frontPanel.Transform.LocalPosition);

        // other arguments do nothing
        controls.openPanel(2);
        controls.closePanel(-1);
        // Longer than a whole slide, so the check comes after any slide started by these calls
        // would have ended.
        host.RunFor(1.1);
        Assert.True(rearPanel.ActiveSelf && frontPanel.ActiveSelf);
        Assert.Equal(controls.CLosePos, frontPanel.Transform.LocalPosition);
    }

    // argument → open shown, close shown; for both pairs
    [Theory]
    [InlineData(1, true, false)]
    [InlineData(0, false, true)]
    [InlineData(5, true, true)] // unchanged
    public void The_open_and_close_buttons_swap(int id, bool openShown, bool closeShown)
    {
        var controls = Rt.CreateObject("Sliders").AddComponent<ControlsMechanism>();
        var b = new[] { "FO", "FC", "RO", "RC" }.Select(n => Rt.CreateObject(n)).ToArray();
        (controls.FrontOpen, controls.FronClose, controls.RearOpen, controls.RearClose) = (b[0], b[1], b[2], b[3]);
        // The four buttons start active and no frame is run, so the swap must happen within the
        // call. 1 leaves the open button, 0 leaves the close button, and 5 leaves both on.
        controls.FronBtn(id);
        controls.RearBtn(id);
        Assert.Equal((openShown, closeShown, openShown, closeShown), (b[0].ActiveSelf, b[1].ActiveSelf, b[2].ActiveSelf, b[3].ActiveSelf));
    }
}
