using System.Numerics;

namespace Furrow.Engine;

/// <summary>Which corner of the screen the minimap sits in.</summary>
public enum MinimapCorner
{
    TopLeft,
    TopRight,
    BottomLeft,
    BottomRight,
}

/// <summary>How a marker is drawn on the minimap. Triangles and arrows point the way their object faces.</summary>
public enum MarkerShape
{
    Circle,
    Square,
    Triangle,
    Arrow,
}

/// <summary>One marker as the minimap shows it this frame: where (reference pixels), turned how far, and how it looks.</summary>
public readonly record struct MinimapItem(MinimapMarker Marker, Vector2 Position, float RotationDegrees, bool Clamped);

/// <summary>
/// A top-down map in a corner of the screen, centred on <see cref="Target"/>: <see cref="Range"/> metres across,
/// north (−Z) up or turning with the target's heading. It shows every active <see cref="MinimapMarker"/> in range. The
/// desktop host draws the last enabled one over the 3D view and under the interface; its layout is computed here, in
/// reference pixels (1280 × 720), so tests can read it.
/// </summary>
public sealed class Minimap : Behaviour
{
    /// <summary>North up (true) or the target's heading up (false).</summary>
    public bool NorthUp = true;

    /// <summary>Metres of the world shown across the map.</summary>
    public float Range = 120f;

    public MinimapCorner Corner = MinimapCorner.TopRight;

    /// <summary>Side of the map in reference pixels.</summary>
    public float Size = 200f;

    /// <summary>Gap between the map and the screen edges, reference pixels.</summary>
    public float Margin = 16f;

    /// <summary>The ground colour where no terrain is given.</summary>
    public Color Background = new(0.42f, 0.56f, 0.26f, 0.9f);

    public Color FrameColor = new(0.12f, 0.1f, 0.08f, 0.85f);

    /// <summary>A terrain to draw under the markers, coloured by height (optional).</summary>
    public HeightGrid? Terrain;

    /// <summary>Whether the terrain picture shows water below <see cref="WaterLevel"/>.</summary>
    public bool ShowWater;

    /// <summary>Height of the water surface in metres, with <see cref="ShowWater"/>.</summary>
    public float WaterLevel;

    private Transform? target;

    /// <summary>The object at the centre of the map (the driven vehicle, the walking character).</summary>
    public Transform? Target
    {
        get => target;
        set => target = value;
    }

    /// <summary>The map's rectangle in reference pixels.</summary>
    public Rect ScreenRect
    {
        get
        {
            var left = Corner is MinimapCorner.TopLeft or MinimapCorner.BottomLeft;
            var top = Corner is MinimapCorner.TopLeft or MinimapCorner.TopRight;
            var x = left ? Margin : UiLayout.ReferenceWidth - Margin - Size;
            var y = top ? Margin : UiLayout.ReferenceHeight - Margin - Size;
            return new Rect(x, y, Size, Size);
        }
    }

    /// <summary>The world point at the centre of the map: the target's, or this object's without a target.</summary>
    public Vector3 Center => target != null && !target.IsDestroyed ? target.Position : Transform.Position;

    /// <summary>How far the map is turned, degrees clockwise: 0 north up, else the target's heading.</summary>
    public float MapRotation => NorthUp || target == null || target.IsDestroyed ? 0f : KitQueries.Heading(target.Forward);

    /// <summary>
    /// Where a world point falls on the map, as an offset from the map's centre in reference pixels (x right, y down).
    /// Height is ignored.
    /// </summary>
    public Vector2 ToMap(Vector3 world)
    {
        var d = world - Center;
        var scale = Size / MathF.Max(1e-3f, Range);
        var a = -MapRotation * MathF.PI / 180f;
        float cos = MathF.Cos(a), sin = MathF.Sin(a);
        // east is right and north (−Z) is up; a turned map rotates both
        return new Vector2(d.X * cos - d.Z * sin, d.X * sin + d.Z * cos) * scale;
    }

    /// <summary>The markers the map shows now, in registry order, with their places in reference pixels.</summary>
    public void CollectItems(List<MinimapItem> items)
    {
        items.Clear();
        var rect = ScreenRect;
        var centre = rect.Center;
        var half = Size / 2;
        var rotation = MapRotation;
        foreach (var marker in Runtime.Minimaps.Markers)
        {
            var offset = ToMap(marker.Transform.Position);
            var edge = half - marker.Size / 2;
            var outside = MathF.Abs(offset.X) > edge || MathF.Abs(offset.Y) > edge;
            if (outside && !marker.ClampToEdge) continue;
            if (outside) offset = Vector2.Clamp(offset, new Vector2(-edge), new Vector2(edge));
            var turn = marker.Shape is MarkerShape.Triangle or MarkerShape.Arrow ? KitQueries.Heading(marker.Transform.Forward) - rotation : 0f;
            items.Add(new MinimapItem(marker, centre + offset, EulerMath.Wrap(turn), outside));
        }
    }

    protected override void OnEnable() => Runtime.Minimaps.Add(this);

    protected override void OnDisable() => Runtime.Minimaps.Remove(this);
}

/// <summary>
/// A mark on the minimap for its object: a shape, a colour and an optional label. It shows while its object is active;
/// <see cref="RemoveFrom"/> takes it off the map at once.
/// </summary>
public sealed class MinimapMarker : Component
{
    private bool removed;

    public MarkerShape Shape { get; set; } = MarkerShape.Circle;

    /// <summary>The same as <see cref="Shape"/>.</summary>
    public MarkerShape Kind
    {
        get => Shape;
        set => Shape = value;
    }

    public Color Color { get; set; } = new(1f, 0.85f, 0.2f);

    /// <summary>A short text drawn next to the mark; empty for none.</summary>
    public string Label { get; set; } = "";

    /// <summary>Size of the mark in reference pixels.</summary>
    public float Size { get; set; } = 10f;

    /// <summary>Out of range, keep the mark on the map's edge (for goals) instead of hiding it.</summary>
    public bool ClampToEdge { get; set; }

    /// <summary>True while the minimap lists the marker.</summary>
    public bool IsShown => Runtime.Minimaps.Contains(this);

    /// <summary>
    /// Takes the markers of <paramref name="target"/> (and of its children, if asked) off the minimap now, so the map
    /// drawn this frame no longer shows them, and destroys those components at the end of the frame. Returns how many
    /// were removed; a null or destroyed object has none.
    /// </summary>
    public static int RemoveFrom(GameObject? target, bool includeChildren = false)
    {
        if (target == null || target.IsDestroyed) return 0;
        var markers = includeChildren ? target.GetComponentsInChildren<MinimapMarker>(includeInactive: true) : target.GetComponents<MinimapMarker>().ToList();
        foreach (var m in markers) m.Remove();
        return markers.Count;
    }

    /// <summary>Takes this marker off the minimap now and destroys it at the end of the frame.</summary>
    public void Remove()
    {
        if (removed) return;
        removed = true;
        Runtime.Minimaps.Remove(this);
        Runtime.Destroy(this);
    }

    internal override void InternalEnable()
    {
        if (!removed) Runtime.Minimaps.Add(this);
    }

    internal override void InternalDisable() => Runtime.Minimaps.Remove(this);

    internal override void InternalDestroy() => Runtime.Minimaps.Remove(this);
}

/// <summary>The minimaps and markers of the active hierarchy (<see cref="Runtime.Minimaps"/>), kept up to date by their components.</summary>
public sealed class MinimapRegistry
{
    private readonly List<MinimapMarker> markers = new();
    private readonly HashSet<MinimapMarker> present = new();
    private readonly List<Minimap> maps = new();

    /// <summary>Active markers, in the order they became active.</summary>
    public IReadOnlyList<MinimapMarker> Markers => markers;

    /// <summary>The minimap drawn: the last enabled one, or null.</summary>
    public Minimap? Active => maps.Count > 0 ? maps[^1] : null;

    public bool Contains(MinimapMarker marker) => present.Contains(marker);

    internal void Add(MinimapMarker m)
    {
        if (present.Add(m)) markers.Add(m);
    }

    internal void Remove(MinimapMarker m)
    {
        if (present.Remove(m)) markers.Remove(m);
    }

    internal void Add(Minimap m)
    {
        if (!maps.Contains(m)) maps.Add(m);
    }

    internal void Remove(Minimap m) => maps.Remove(m);
}
