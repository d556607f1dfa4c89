/*
 * Pins down when behaviour hooks run and in what order, across creation, activation, destruction
 * and scene loads. Build.Recorded makes an object whose Recorder adds entries such as "a:Awake" to
 * the shared list calls, and tests compare that list or clear it between phases. Awake and
 * OnEnable come at once on creation or activation, while Start waits for the next frame. Destroy
 * and LoadScene are requests carried out at the end of a frame, so tests look both before and
 * after host.Frame().
 */
using Furrow.Engine.Testing;

namespace Furrow.Engine.Tests.Core;

/// <summary>The order and conditions of the behaviour hooks, case by case.</summary>
public class LifecycleTests
{
    private readonly HeadlessHost host = new() { Runtime = { RethrowExceptions = true } };
    /// <summary>
    /// One list for all recorders of a test, so the order between objects shows as well as the
    /// order within one. xUnit makes a new instance per test, so it starts empty.
    /// </summary>
    private readonly List<string> calls = new();
    private Runtime Rt => host.Runtime;

    [Fact]
    public void Awake_and_enable_come_at_creation_start_before_the_first_update_once()
    {
        Build.Recorded(Rt, calls, "a");
        Assert.Equal(["a:Awake", "a:OnEnable"], calls);
        host.Frames(2);
        // Two frames: Start stands once, ahead of the first FixedUpdate, and the other three hooks
        // repeat in the same order.
        Assert.Equal(["a:Awake", "a:OnEnable", "a:Start", "a:FixedUpdate", "a:Update", "a:LateUpdate", "a:FixedUpdate", "a:Update", "a:LateUpdate"], calls);
    }

    [Fact]
    public void Every_awake_of_a_scene_load_comes_before_any_start()
    {
        Rt.Scenes.Register("S", rt =>
        {
            Build.Recorded(rt, calls, "a");
            Build.Recorded(rt, calls, "b");
        });
        host.Load("S");
        // Each object gets its Awake and OnEnable together before the next object's turn; no Start
        // has run, since no frame has followed the load.
        Assert.Equal(["a:Awake", "a:OnEnable", "b:Awake", "b:OnEnable"], calls);
        host.Frame();
        // Skips the four entries of the load itself.
        Assert.Equal(["a:Start", "b:Start"], calls.Skip(4).Take(2));
    }

    [Fact]
    public void Fields_set_inside_a_build_scope_are_seen_by_awake()
    {
        var (_, rec) = Build.Recorded(Rt, calls, "labelled");
        Assert.Equal("labelled", rec.Label);
        // The entry carries the label, so the label was set before Awake ran.
        Assert.Equal("labelled:Awake", calls[0]);
    }

    [Fact]
    public void An_object_activated_later_gets_awake_and_start_then()
    {
        var (go, _) = Build.Recorded(Rt, calls, "late", active: false);
        host.Frames(3);
        Assert.Empty(calls);
        // Wakes the object inside the call, without a frame; Start is still left for the next one.
        go.SetActive(true);
        Assert.Equal(["late:Awake", "late:OnEnable"], calls);
        host.Frame();
        Assert.Equal("late:Start", calls[2]);
    }

    [Fact]
    public void A_child_under_an_inactive_parent_sleeps_until_the_parent_wakes()
    {
        var (parent, _) = Build.Recorded(Rt, calls, "p", active: false);
        Build.Recorded(Rt, calls, "c", parent.Transform);
        host.Frame();
        Assert.Empty(calls);
        parent.SetActive(true);
        // Waking the parent is enough to wake the child, and the parent's hooks come first.
        Assert.Equal(["p:Awake", "p:OnEnable", "c:Awake", "c:OnEnable"], calls);
    }

    [Fact]
    public void Deactivated_objects_get_no_hooks_and_their_routines_hold()
    {
        var (go, rec) = Build.Recorded(Rt, calls, "a");
        host.Frame();
        var ticks = 0;
        rec.StartCoroutine(Count());
        System.Collections.IEnumerator Count()
        {
            while (true) { ticks++; yield return null; }
        }
        host.Frame();
        calls.Clear();
        go.SetActive(false);
        // Taken as a base, since the routine has already ticked once on being started and again in
        // the frame after.
        var before = ticks;
        host.Frames(5);
        Assert.Equal(["a:OnDisable"], calls);
        Assert.Equal(before, ticks);
        go.SetActive(true);
        host.Frames(2);
        // Two frames add two ticks: the routine goes on from where it was held, without being
        // started again. OnEnable runs a second time but Start does not.
        Assert.Equal(before + 2, ticks);
        Assert.DoesNotContain("a:Start", calls);
        Assert.Contains("a:OnEnable", calls);
    }

    [Fact]
    public void Disabling_the_behaviour_stops_its_hooks_but_keeps_the_object()
    {
        var (_, rec) = Build.Recorded(Rt, calls, "a");
        host.Frame();
        calls.Clear();
        rec.Enabled = false;
        host.Frames(3);
        Assert.Equal(["a:OnDisable"], calls);
        rec.Enabled = true;
        host.Frame();
        // Enabling again brings OnEnable and then the normal frame hooks, with no second Start.
        Assert.Equal(["a:OnDisable", "a:OnEnable", "a:FixedUpdate", "a:Update", "a:LateUpdate"], calls);
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame_children_included()
    {
        var (parent, rec) = Build.Recorded(Rt, calls, "p");
        var (child, _) = Build.Recorded(Rt, calls, "c", parent.Transform);
        host.Frame();
        calls.Clear();
        var seenAfterRequest = false;
        rec.StartCoroutine(DestroyThenLook());
        System.Collections.IEnumerator DestroyThenLook()
        {
            // Runs inside StartCoroutine, up to the first yield, so the result can be checked
            // below before a frame has passed. Until the frame ends the object is neither
            // destroyed nor hidden from Find.
            Rt.Destroy(parent);
            seenAfterRequest = !parent.IsDestroyed && Rt.Find("p") != null;
            yield break;
        }
        Assert.True(seenAfterRequest);
        host.Frame();
        Assert.True(parent.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.Null(Rt.Find("p"));
        // Both objects still get the whole frame. Then all OnDisable calls come before any
        // OnDestroy, parent before child each time.
        Assert.Equal(["p:FixedUpdate", "c:FixedUpdate", "p:Update", "c:Update", "p:LateUpdate", "c:LateUpdate", "p:OnDisable", "c:OnDisable", "p:OnDestroy", "c:OnDestroy"], calls);
        host.Frame();
        // Ten is the length of the list above, so a further frame added nothing.
        Assert.Equal(10, calls.Count);
    }

    [Fact]
    public void Destroy_with_a_delay_waits_scaled_time()
    {
        var (go, _) = Build.Recorded(Rt, calls, "a");
        Rt.Destroy(go, 1f);
        // 0.9 s falls short of the delay of 1 s; another 0.2 s makes 1.1 and passes it.
        host.RunFor(0.9);
        Assert.False(go.IsDestroyed);
        host.RunFor(0.2);
        Assert.True(go.IsDestroyed);
    }

    [Fact]
    public void A_scene_load_happens_after_the_frame_keeping_kept_objects_only()
    {
        Rt.Scenes.Register("A", rt => { Build.Recorded(rt, calls, "old"); Build.Recorded(rt, calls, "kept"); });
        Rt.Scenes.Register("B", rt => Build.Recorded(rt, calls, "new"));
        host.Load("A");
        var kept = Rt.Find("kept")!;
        // Has to come before the load request is carried out, or "kept" would go with scene A.
        Rt.KeepAcrossLoads(kept);
        host.Frame();
        calls.Clear();

        var stepsAfterRequestRan = false;
        Rt.Scenes.LoadScene("B");
        // The old scene is still there right after the request, so code that follows LoadScene in
        // the same frame can go on using it.
        stepsAfterRequestRan = Rt.Find("old") != null;
        Assert.True(stepsAfterRequestRan);
        host.Frame();

        Assert.Null(Rt.Find("old"));
        Assert.Same(kept, Rt.Find("kept"));
        Assert.NotNull(Rt.Find("new"));
        Assert.Equal("B", Rt.Scenes.ActiveScene);
        // Drops the normal hooks of scene A's last frame. What remains shows that the old scene is
        // torn down before the new one is built, that "kept" gets neither OnDisable nor OnDestroy,
        // and that "new" has not had its Start yet.
        var tail = calls.SkipWhile(c => !c.EndsWith("OnDisable")).ToList();
        Assert.Equal(["old:OnDisable", "old:OnDestroy", "new:Awake", "new:OnEnable"], tail);
    }

    [Fact]
    public void Scenes_load_by_build_index_and_refuse_unknown_names()
    {
        Rt.Scenes.Register("First", _ => { });
        Rt.Scenes.Register("Second", _ => { });
        Rt.Scenes.BuildOrder = ["First", "Second"];
        // The index is the position in BuildOrder, so 1 is "Second".
        Rt.Scenes.LoadScene(1);
        host.Frame();
        Assert.Equal("Second", Rt.Scenes.ActiveScene);
        Assert.Equal(1, Rt.Scenes.ActiveBuildIndex);
        var ex = Assert.Throws<ArgumentException>(() => Rt.Scenes.LoadScene("Nowhere"));
        Assert.Contains("Nowhere", ex.Message);
        // With two scenes the last valid index is 1, so 2 is the first one out of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => Rt.Scenes.LoadScene(2));
    }

    [Fact]
    public void A_behaviour_added_during_update_starts_next_frame()
    {
        var (go, _) = Build.Recorded(Rt, calls, "a");
        host.Frame();
        calls.Clear();
        var adder = go.AddComponent<Adder>();
        // Setting this after AddComponent is early enough, because Adder first reads it in Update,
        // one frame later.
        adder.Calls = calls;
        host.Frame(); // adder starts here and adds a recorder in its Update
        Assert.Contains("added:Awake", calls);
        // The new object wakes within the running frame but is left out of that frame's updates.
        Assert.DoesNotContain("added:Update", calls);
        host.Frame();
        Assert.Contains("added:Start", calls);
        Assert.True(calls.IndexOf("added:Start") < calls.IndexOf("added:Update"));
    }

    private sealed class Adder : Behaviour
    {
        public List<string> Calls = null!;
        private bool done;

        protected override void Update()
        {
            // Without this guard each frame would add another object.
            if (done) return;
            done = true;
            // Holds back Awake until the scope closes. Recorder writes its label to Calls in
            // Awake, so both must be set by then.
            using (Runtime.BeginBuild())
            {
                var r = Runtime.CreateObject("added").AddComponent<Recorder>();
                r.Calls = Calls;
                r.Label = "added";
            }
        }
    }

    [Fact]
    public void Find_by_name_path_and_type_skips_inactive_objects()
    {
        var (root, _) = Build.Recorded(Rt, calls, "Root");
        var (child, _) = Build.Recorded(Rt, calls, "Child", root.Transform);
        Assert.Same(child, Rt.Find("Child"));
        Assert.Same(child, Rt.Find("Root/Child"));
        // A leading slash makes no difference to the path.
        Assert.Same(child, Rt.Find("/Root/Child"));
        Assert.Equal(2, Rt.FindObjectsOfType<Recorder>().Count);
        child.SetActive(false);
        Assert.Null(Rt.Find("Child"));
        Assert.Single(Rt.FindObjectsOfType<Recorder>());
        Assert.Equal(2, Rt.FindObjectsOfType<Recorder>(includeInactive: true).Count);
        // GetChild goes by position and still returns the inactive child, unlike Find.
        Assert.Same(child.Transform, root.Transform.GetChild(0));
        Assert.Throws<ArgumentOutOfRangeException>(() => root.Transform.GetChild(1));
    }

    [Fact]
    public void An_exception_in_a_hook_is_logged_with_its_place_and_the_frame_goes_on()
    {
        // This test needs the logging path; with rethrowing on, the exception would leave
        // host.Frames and end the test.
        host.Runtime.RethrowExceptions = false;
        var go = Rt.CreateObject("Bad");
        go.AddComponent<Thrower>();
        var (_, _) = Build.Recorded(Rt, calls, "good");
        host.Frames(2);
        Assert.Contains(host.Errors, e => e.Contains("Thrower.Update on 'Bad'") && e.Contains("boom"));
        // Thrower fails in both frames, yet "good" gets its Update in each, so one bad hook does
        // not stop the others.
        Assert.Equal(2, calls.Count(c => c == "good:Update"));
    }

    private sealed class Thrower : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }
}
