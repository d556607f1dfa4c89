/*
 * Opens the real gameplay scene in a headless game and checks which camera component is live after
 * the view is switched. Play picks a level and opens the scene, a key tap or button click changes
 * the view, and Live reads the result off the rig. The chosen view is remembered outside the
 * scene, so it is cleared before and after a test to keep one test's choice out of the next.
 */
using Furrow.Engine;
using Furrow.Game.Cameras;
using Furrow.Game.Flow;
using Furrow.Game.Tests.Support;

namespace Furrow.Game.Tests.Cameras;

/// <summary>The camera button and key in the real gameplay scene: the views in turn, per machine, kept for the session.</summary>
public sealed class CameraViewsSceneTests : IDisposable
{
    private readonly GameHost game = new();

    public CameraViewsSceneTests() => CameraViews.ForgetChoices();

    public void Dispose()
    {
        CameraViews.ForgetChoices();
        game.Dispose();
    }

    private GameObject Obj(string path) => game.Runtime.AllObjects().First(o => o.Path == path);

    private void Play(int level)
    {
        Preferences.Instance.Level = level;
        game.Open(SceneNames.GamePlay);
        game.Host.RunFor(0.3);
    }

    /// <summary>
    /// Names the enabled camera components of one rig. Two left on at once would give
    /// "chase+follow" and none an empty string, so comparing with a single name also proves the
    /// others are off.
    /// </summary>
    private string Live(string rig)
    {
        var r = Obj(rig);
        var live = new List<string>();
        if (r.GetComponent<ChaseCamera>()!.Enabled) live.Add("chase");
        if (r.GetComponent<FollowCamera>()!.Enabled) live.Add("follow");
        if (r.GetComponent<CameraOrbitEx>()!.Enabled) live.Add("orbit");
        return string.Join("+", live);
    }

    [Fact]
    public void The_c_key_runs_through_every_view_of_the_tractor_camera_and_back()
    {
        Play(5);
        var views = Obj("CameraViews").GetComponent<CameraViews>()!;
        var label = Obj("Canvas/pnGamePlay/Controls3/CameraBtn/Label").GetComponent<Text>()!;
        var seen = new List<(CameraViews.View, string, string)>();
        // The fifth tap closes the circle back to chase. Overview and lookout both run on the
        // follow component, so the current view and the label are recorded too, to tell them
        // apart.
        for (var i = 0; i < 5; i++)
        {
            game.Host.Input.Tap(Key.C);
            game.Host.Frames(2);
            seen.Add((views.Current, Live("RCCCamera"), label.Value));
        }
        Assert.Equal(
        [
            (CameraViews.View.Follow, "follow", "View: follow"),
            (CameraViews.View.Orbit, "orbit", "View: orbit"),
            (CameraViews.View.Overview, "follow", "View: overview"),
            (CameraViews.View.Lookout, "follow", "View: lookout"),
            (CameraViews.View.Chase, "chase", "View: chase"),
        ], seen);
    }

    [Fact]
    public void The_follow_and_orbit_views_follow_what_the_chase_camera_follows_and_the_choice_outlives_the_scene()
    {
        Play(15); // at the wheel of the loader, which has a camera of its own
        game.Click("Canvas/panelMission/Card/Go");
        game.Host.Frame();
        game.Click("Canvas/pnGamePlay/Controls3/CameraBtn");
        game.Host.Frames(2);
        var loaderRig = "Loader/LoaderCamera";
        Assert.Equal("follow", Live(loaderRig));
        Assert.Same(Obj("Loader"), Obj(loaderRig).GetComponent<FollowCamera>()!.target);

        Play(15);
        Assert.Equal("follow", Live(loaderRig));
        Play(5); // on foot the choice is a separate one
        Assert.Equal("chase", Live("RCCCamera"));
    }
}
