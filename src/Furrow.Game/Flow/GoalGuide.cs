using System.Numerics;
using Furrow.Engine;

namespace Furrow.Game.Flow;

/// <summary>
/// Finds the played level's next goal every frame (the cab door while on foot, else what the level's
/// <see cref="INextGoal"/> sources say) and shows it: its mark on the minimap, held on the map's edge at any
/// distance, and the guide arrow that "Show target" switches on, which follows the goal from step to step.
/// </summary>
public sealed class GoalGuide : Behaviour
{
    public LevelManager? levelManager;
    public GameManager? gameManager;
    public Minimap? map;

    /// <summary>The goal's mark: an object with a <see cref="MinimapMarker"/> that this moves and relabels.</summary>
    public GameObject? mark;

    /// <summary>The walking character and the cab door it boards by: on foot, the door is the goal.</summary>
    public GameObject? character;
    public GameObject? door;
    public string doorLabel = "tractor";

    /// <summary>
    /// The level's way out to its work (its child of this name, points in order): while one of its points lies nearer
    /// the goal than the player, the guide leads through it (out of the yard by its gate, not across the fence).
    /// </summary>
    public string routeName = "Route";

    /// <summary>How close the player comes to a way point before the guide moves on to the next.</summary>
    public float passedWithin = 10f;

    private readonly List<string> carried = new();
    private bool arrowsTaken;
    // the level's sources and the scene's tools, looked up once: goals that go away are skipped by their own checks
    private GameObject? sourcesOf;
    private List<INextGoal> sources = new();
    private List<ICarrier>? carriers;
    private List<Transform> route = new();
    private int passed = -1;
    private bool arrived;

    /// <summary>True while there is a goal to show.</summary>
    public bool HasGoal { get; private set; }

    /// <summary>Where the next goal is (valid with <see cref="HasGoal"/>).</summary>
    public Vector3 Place { get; private set; }

    /// <summary>The next goal's word on the map.</summary>
    public string Label { get; private set; } = "";

    /// <summary>The played level's root, or null.</summary>
    private GameObject? Root
    {
        get
        {
            var manager = levelManager ??= Runtime.FindObjectOfType<LevelManager>();
            var level = manager?.CurrentLevel ?? 0;
            return manager != null && level >= 1 && level <= manager.Levels.Count ? manager.Levels[level - 1] : null;
        }
    }

    protected override void LateUpdate() => Refresh();

    /// <summary>Looks the goal up again now (the guide does so every frame, after everything moved).</summary>
    public void Refresh()
    {
        var from = map?.Target is { IsDestroyed: false } t ? t.Position : Transform.Position;
        var root = Root;
        if (root != sourcesOf)
        {
            sourcesOf = root;
            sources = root != null ? root.GetComponentsInChildren<INextGoal>(includeInactive: true) : new List<INextGoal>();
            route = root?.Transform.Find(routeName) is { } way ? Enumerable.Range(0, way.ChildCount).Select(way.GetChild).ToList() : new List<Transform>();
            passed = -1;
            arrived = false;
        }
        if (root is not { ActiveInHierarchy: true }) sources.Clear();
        Vector3 place;
        string label;
        if (character is { ActiveInHierarchy: true } walker && map?.Target == walker.Transform && door != null && sources.Count > 0)
            (HasGoal, place, label) = (true, door.Transform.Position, doorLabel);
        else
        {
            HasGoal = !Carried() & Goal.Next(sources, from, carried, out place, out label, out var source);
            // a workshop bay is on the way out, not the work: the way out starts from it
            if (HasGoal && source is not Goal { untilAttached: true } && Via(from, place) is { } via) (place, label) = (via, WayTo(label));
        }
        (Place, Label) = (place, label);
        Show(sources.Count > 0, from);
    }

    private string? wayOf, way;

    // the same goal's way label is made once, not every frame
    private string WayTo(string goal)
    {
        if (!string.Equals(goal, wayOf, StringComparison.Ordinal)) (wayOf, way) = (goal, WayLabel(goal));
        return way!;
    }

    /// <summary>The word on the map for a way point towards a goal.</summary>
    public static string WayLabel(string goal) => "to " + goal;

    // the first way point not yet passed on the way to the goal (nearer the goal than the player, and nearer the player
    // than the goal is), if any; the way is only for getting to the work, so once at a goal it is done with
    private Vector3? Via(Vector3 from, Vector3 goal)
    {
        var left = Flat(goal - from);
        if (left < arrivedWithin) arrived = true;
        if (arrived) return null;
        for (var i = passed + 1; i < route.Count; i++)
            if (Flat(route[i].Position - from) < passedWithin) passed = i;
        for (var i = passed + 1; i < route.Count; i++)
        {
            var at = route[i].Position;
            if (Flat(goal - at) < left - passedWithin && Flat(at - from) < left) return Earlier(from, i) ?? at;
        }
        return null;
    }

    // a way point before point i not yet passed and nearer than it: a way that first leads off from the goal (out of a
    // yard by a gate on its far side) goes through it before the points that lie towards the goal
    private Vector3? Earlier(Vector3 from, int i)
    {
        var nearest = Flat(route[i].Position - from);
        for (var j = passed + 1; j < i; j++)
            if (Flat(route[j].Position - from) < nearest) return route[j].Position;
        return null;
    }

    /// <summary>How near a goal the player comes before the way out is done with, metres.</summary>
    public float arrivedWithin = 30f;

    private static float Flat(Vector3 v) => new Vector2(v.X, v.Z).Length();

    // what the live tools hold; true when one of them has finished the level
    private bool Carried()
    {
        carried.Clear();
        carriers ??= Runtime.FindObjectsOfType<ICarrier>(includeInactive: true);
        var finished = false;
        foreach (var tool in carriers)
        {
            if (tool is not Behaviour { IsActiveAndEnabled: true }) continue;
            if (tool.CarriedTag is { } tag) carried.Add(tag);
            finished |= tool.Finished;
        }
        return finished;
    }

    private readonly Dictionary<GameObject, Scenery.GuideArrow?> pointers = new();

    private void Show(bool levelHasGoals, Vector3 from)
    {
        if (mark != null)
        {
            if (mark.ActiveSelf != HasGoal) mark.SetActive(HasGoal);
            if (HasGoal)
            {
                mark.Transform.Position = Place;
                if (mark.GetComponent<MinimapMarker>() is { } marker) marker.Label = Label;
            }
        }
        if (gameManager == null || !levelHasGoals) return;
        // the guide's mark names the goal on the map, so the arrows' own marks would only repeat it
        if (!arrowsTaken)
        {
            arrowsTaken = true;
            foreach (var arrow in gameManager.arrows) MinimapMarker.RemoveFrom(arrow);
        }
        if (!HasGoal) return;
        var ground = PlaceTarget.OnGround(Runtime, Place);
        for (var k = 0; k < gameManager.arrows.Count; k++)
        {
            var arrow = gameManager.arrows[k];
            if (arrow == null || !arrow.ActiveSelf) continue;
            arrow.Transform.Position = ground;
            if (k < gameManager.parentObjects.Count && gameManager.parentObjects[k] is { } target) target.Transform.Position = ground;
            if (!pointers.TryGetValue(arrow, out var pointer)) pointers[arrow] = pointer = arrow.GetComponentInChildren<Scenery.GuideArrow>();
            pointer?.HideNear(from);
        }
    }
}
