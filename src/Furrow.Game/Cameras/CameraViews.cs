using System.Numerics;
using Furrow.Engine;

namespace Furrow.Game.Cameras;

/// <summary>
/// Cycles the views of the camera the player sees: the chase camera, the follow camera, the orbit camera and two fixed
/// views of the level's area, by the HUD's camera button or the key map's Camera button (C). The chase camera's target
/// says what is followed; each view is remembered per machine (on foot, tractor, boat, loader) for the session.
/// </summary>
public sealed class CameraViews : Behaviour
{
    public enum View { Chase, Follow, Orbit, Overview, Lookout }

    /// <summary>The key map's button that cycles the views (C by default).</summary>
    public const string CameraButton = "Camera";

    /// <summary>The camera rigs, each with a Camera, a ChaseCamera, a FollowCamera and a CameraOrbitEx.</summary>
    public List<GameObject> rigs = new();
    /// <summary>The level list whose active child is the level played; its "Target" child is the area the fixed views show.</summary>
    public GameObject? levels;
    /// <summary>Shows the view's name.</summary>
    public Text? label;

    // the choice lasts the session, not the scene
    private static readonly Dictionary<string, View> chosen = new();

    private GameObject? rig;
    private Transform? followed;
    private readonly List<GameObject> fixedViews = new();

    /// <summary>The view shown now.</summary>
    public View Current { get; private set; } = View.Chase;

    /// <summary>Forgets the views chosen this session (a new session starts on the chase camera).</summary>
    public static void ForgetChoices() => chosen.Clear();

    protected override void Update()
    {
        var active = ActiveRig();
        var target = active?.GetComponent<ChaseCamera>()?.Target;
        if (active != rig || target != followed)
        {
            rig = active;
            followed = target;
            Apply(chosen.GetValueOrDefault(Kind(target), View.Chase));
        }
        if (Input.GetButtonDown(CameraButton)) btnCamera();
    }

    /// <summary>The next view.</summary>
    public void btnCamera()
    {
        if (rig == null) return;
        var next = Current == View.Lookout ? View.Chase : Current + 1;
        chosen[Kind(followed)] = next;
        Apply(next);
    }

    private void Apply(View view)
    {
        Current = view;
        if (label != null) label.Value = $"View: {ViewName(view)}";
        if (rig == null) return;
        var chase = rig.GetComponent<ChaseCamera>();
        var follow = rig.GetComponent<FollowCamera>();
        var orbit = rig.GetComponent<CameraOrbitEx>();
        var target = followed?.GameObject;
        var useFollow = follow != null && view is View.Follow or View.Overview or View.Lookout;
        var useOrbit = orbit != null && view == View.Orbit;
        if (chase != null)
        {
            // a rig without the asked-for camera stays on the chase camera
            chase.Enabled = !useFollow && !useOrbit;
            if (chase.Enabled) chase.SnapToTarget();
        }
        if (follow != null)
        {
            follow.target = target;
            follow.Enabled = useFollow;
            follow.cameraSwitchView = FixedViews();
            follow.ResetView();
            var steps = view switch { View.Overview => 1, View.Lookout => 2, _ => 0 };
            for (var i = 0; i < steps; i++) follow.CameraSwitch();
            if (steps > 0) rig.Transform.Rotation = follow.cameraSwitchView[steps - 1].Transform.Rotation;
        }
        if (orbit != null)
        {
            orbit.target_Car = target;
            orbit.Enabled = useOrbit;
        }
    }

    /// <summary>Two fixed views of the level's area: high above its target, and from behind the player looking at it.</summary>
    private List<GameObject> FixedViews()
    {
        if (fixedViews.Count == 0)
            foreach (var name in new[] { "Overview", "Lookout" })
                fixedViews.Add(Transform.Find(name)?.GameObject ?? throw new InvalidOperationException(
                    $"CameraViews on '{GameObject.Path}' needs a child named '{name}' to stand as a fixed view."));
        var area = LevelTarget() ?? followed?.Position ?? Vector3.Zero;
        var player = followed?.Position ?? area;
        var flat = (area - player) with { Y = 0 };
        var away = flat.LengthSquared() > 4f ? Vector3.Normalize(flat) : -Vector3.UnitZ;
        Place(fixedViews[0], area + new Vector3(0, 38f, 30f), area);
        Place(fixedViews[1], player - away * 14f + new Vector3(0, 9f, 0), area);
        return fixedViews;
    }

    private static void Place(GameObject view, Vector3 at, Vector3 lookAt)
    {
        view.Transform.Position = at;
        view.Transform.LookAt(lookAt);
    }

    private Vector3? LevelTarget()
    {
        if (levels == null) return null;
        // a level without a target shows the player's surroundings instead of its root at the world's corner
        foreach (var level in levels.Transform.Children)
            if (level.GameObject.ActiveSelf)
                return level.Find("Target")?.Position;
        return null;
    }

    private GameObject? ActiveRig()
    {
        GameObject? best = null;
        var depth = float.NegativeInfinity;
        foreach (var r in rigs)
        {
            var camera = r?.GetComponent<Camera>();
            if (r == null || camera == null || !r.ActiveInHierarchy || !camera.Enabled) continue;
            if (camera.Depth > depth) { best = r; depth = camera.Depth; }
        }
        return best;
    }

    /// <summary>What the view is remembered for: the followed machine's name, or on foot.</summary>
    private static string Kind(Transform? target) =>
        target?.GameObject.GetComponent<VehicleController>() != null ? target.Root.GameObject.Name : "OnFoot";

    public static string ViewName(View view) => view switch
    {
        View.Chase => "chase",
        View.Follow => "follow",
        View.Orbit => "orbit",
        View.Overview => "overview",
        _ => "lookout",
    };
}
