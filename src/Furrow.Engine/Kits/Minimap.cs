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
    /// <summary>A stroke <see cref="MinimapMarker.Length"/> metres long along the object's local Z (a fence), <see cref="MinimapMarker.Size"/> pixels wide.</summary>
    Line,
}

/// <summary>
/// One marker as the minimap shows it this frame: where (reference pixels), turned how far, and how it looks. A marker
/// held on the edge (<see cref="Clamped"/>) also says which way its object lies, degrees clockwise from the map's up.
/// </summary>
public readonly record struct MinimapItem(MinimapMarker Marker, Vector2 Position, float RotationDegrees, bool Clamped, float TowardsDegrees = 0f);

/// <summary>A marker's label as the minimap places it: its text, its box in reference pixels and the text size.</summary>
public readonly record struct MinimapLabel(MinimapMarker Marker, string Text, Rect Box, float FontSize);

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

    /// <summary>The closest and the widest the player can zoom, metres across.</summary>
    public float MinRange = 40f;
    public float MaxRange = 400f;

    /// <summary>Keys that zoom in and out; the mouse wheel over the map does too.</summary>
    public Key ZoomInKey = Key.Equals;
    public Key ZoomOutKey = Key.Minus;

    /// <summary>The settings key that chooses north up (true) or turning with the target (false); the scene's value is its default.</summary>
    public const string NorthUpKey = "minimap.north_up";

    /// <summary>Text size of the labels, reference pixels.</summary>
    public float LabelSize = 13f;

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
        var markers = Runtime.Minimaps.Markers;
        for (var i = 0; i < markers.Count; i++) // by index: a foreach over the read-only list boxes its enumerator
        {
            var marker = markers[i];
            var offset = ToMap(marker.Transform.Position);
            if (marker.Shape == MarkerShape.Line)
            {
                // a stroke shows while any of it may cross the map; the map's frame cuts the rest
                var reach = half + marker.Length * Size / MathF.Max(1e-3f, Range) / 2;
                if (offset.Length() > reach * 1.42f) continue;
                items.Add(new MinimapItem(marker, centre + offset, EulerMath.Wrap(KitQueries.Heading(marker.Transform.Forward) - rotation), false));
                continue;
            }
            // a held mark leaves room on the edge for the arrow that says which way to go
            var edge = half - marker.Size / 2 - (marker.ClampToEdge ? EdgeArrowRoom : 0f);
            var outside = MathF.Abs(offset.X) > edge || MathF.Abs(offset.Y) > edge;
            if (outside && !marker.ClampToEdge) continue;
            var towards = MathF.Atan2(offset.X, -offset.Y) * 180f / MathF.PI;
            // along the line to the object, so the mark on the edge sits where the way there leaves the map
            if (outside) offset *= edge / MathF.Max(MathF.Abs(offset.X), MathF.Abs(offset.Y));
            var turn = marker.Shape is MarkerShape.Triangle or MarkerShape.Arrow ? KitQueries.Heading(marker.Transform.Forward) - rotation : 0f;
            items.Add(new MinimapItem(marker, centre + offset, EulerMath.Wrap(turn), outside, towards));
        }
    }

    /// <summary>Room between a held mark and the map's edge for its arrow, reference pixels.</summary>
    public const float EdgeArrowRoom = 8f;

    /// <summary>Where the north mark sits, reference pixels: on the edge where world north (−Z) leaves the map.</summary>
    public Vector2 NorthMark
    {
        get
        {
            var a = -MapRotation * MathF.PI / 180f;
            var rect = ScreenRect;
            return rect.Center + new Vector2(MathF.Sin(a), -MathF.Cos(a)) * (rect.Width / 2 - 12);
        }
    }

    /// <summary>Zooms by a factor (above 1 shows more of the world), within <see cref="MinRange"/> and <see cref="MaxRange"/>.</summary>
    public void Zoom(float factor)
    {
        if (!(factor > 0) || !float.IsFinite(factor)) return;
        Range = Math.Clamp(Range * factor, MathF.Min(MinRange, MaxRange), MathF.Max(MinRange, MaxRange));
    }

    /// <summary>
    /// Places the labels of <paramref name="items"/> so that no two overlap and none covers the followed target, the north
    /// mark or another mark (a row of bays, a goal beside a heap): beside its mark on the right, else the left, above,
    /// below or at a corner; a label with no free place, or the same text as a placed label close by (two trees side by
    /// side), is left out. Marks earlier in the list win, and marks kept on the edge (goals) come first.
    /// <paramref name="measure"/> gives a text's width at a size; without it a width is estimated.
    /// </summary>
    public void LayoutLabels(IReadOnlyList<MinimapItem> items, List<MinimapLabel> labels, Func<string, float, float>? measure = null)
    {
        labels.Clear();
        var size = LabelSize;
        var rect = ScreenRect;
        // laid out every frame: the lists are kept and nothing here makes garbage
        var taken = takenBoxes;
        taken.Clear();
        // never covered: the followed target's own mark at the centre, the north mark, and every mark on the map (its
        // outline too); a label only keeps clear of the other marks, not of its own
        taken.Add(new Rect(rect.Center.X - 8, rect.Center.Y - 8, 16, 16));
        var n = NorthMark;
        taken.Add(new Rect(n.X - 11, n.Y - 11, 22, 22));
        var marks = taken.Count;
        for (var i = 0; i < items.Count; i++)
        {
            var m = items[i].Marker;
            var half = m.Shape == MarkerShape.Line ? -1 : m.Size / 2 + 1.5f;
            // a stroke (a fence) is no mark to keep off: a place with none would seldom be found
            taken.Add(half < 0 ? default : new Rect(items[i].Position.X - half, items[i].Position.Y - half, 2 * half, 2 * half));
        }
        // marks kept on the edge first, each group in its own order
        for (var pass = 0; pass < 2; pass++)
            for (var i = 0; i < items.Count; i++)
            {
                var item = items[i];
                var m = item.Marker;
                if (m.ClampToEdge != (pass == 0)) continue;
                if (m.Label.Length == 0 || (target != null && m.Transform == target)) continue;
                var width = measure?.Invoke(m.Label, size) ?? m.Label.Length * size * 0.62f;
                var h = size * 1.1f;
                var r = m.Size * 0.7f;
                var at = item.Position;
                Span<Rect> places =
                [
                    new(at.X + r, at.Y - h / 2, width, h),
                    new(at.X - r - width, at.Y - h / 2, width, h),
                    new(at.X - width / 2, at.Y - r - h, width, h),
                    new(at.X - width / 2, at.Y + r, width, h),
                    new(at.X + r, at.Y - r - h, width, h),
                    new(at.X + r, at.Y + r, width, h),
                    new(at.X - r - width, at.Y - r - h, width, h),
                    new(at.X - r - width, at.Y + r, width, h),
                    // a step further out, past a mark it sits on (a goal held on the edge under the N)
                    new(at.X - width / 2, at.Y + r + 12, width, h),
                    new(at.X - width / 2, at.Y - r - 12 - h, width, h),
                    new(at.X + r + 12, at.Y - h / 2, width, h),
                    new(at.X - r - 12 - width, at.Y - h / 2, width, h),
                ];
                // above and below slide along to stay on the map (a mark held on its left or right edge)
                foreach (var k in (ReadOnlySpan<int>)[2, 3, 8, 9])
                    places[k] = places[k] with { X = Math.Clamp(places[k].X, rect.Left, MathF.Max(rect.Left, rect.Right - width)) };
                if (Repeats(labels, m.Label, at, width + 2 * r)) continue;
                // a goal's word is never lost to a crowd of marks: with no place clear of them it may cover one, but
                // still never the N, the target or another word
                var placed = false;
                for (var tries = 0; tries < (m.ClampToEdge ? 2 : 1) && !placed; tries++)
                    foreach (var place in places)
                    {
                        if (!Inside(place, rect) || Overlaps(taken, place, skipFrom: tries == 0 ? marks + i : marks, skipTo: tries == 0 ? marks + i + 1 : marks + items.Count)) continue;
                        taken.Add(place);
                        labels.Add(new MinimapLabel(m, m.Label, place, size));
                        placed = true;
                        break;
                    }
            }
    }

    private readonly List<Rect> takenBoxes = new();

    private static bool Repeats(List<MinimapLabel> labels, string text, Vector2 at, float within)
    {
        foreach (var l in labels)
            if (l.Text == text && Vector2.Distance(l.Box.Center, at) < within) return true;
        return false;
    }

    /// <summary>Whether the place overlaps a taken box, leaving out those from <paramref name="skipFrom"/> up to (not with) <paramref name="skipTo"/>.</summary>
    private static bool Overlaps(List<Rect> taken, Rect place, int skipFrom, int skipTo)
    {
        for (var i = 0; i < taken.Count; i++)
            if ((i < skipFrom || i >= skipTo) && !taken[i].IsEmpty && Overlap(taken[i], place)) return true;
        return false;
    }

    private static bool Inside(Rect inner, Rect outer) =>
        inner.Left >= outer.Left && inner.Top >= outer.Top && inner.Right <= outer.Right && inner.Bottom <= outer.Bottom;

    private static bool Overlap(Rect a, Rect b) => a.Left < b.Right && b.Left < a.Right && a.Top < b.Bottom && b.Top < a.Bottom;

    protected override void Awake()
    {
        var settings = Runtime.Settings;
        NorthUp = settings.GetBool(NorthUpKey, NorthUp);
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(ZoomInKey)) Zoom(1 / ZoomStep);
        if (Input.GetKeyDown(ZoomOutKey)) Zoom(ZoomStep);
        var wheel = Input.GetAxis("Mouse ScrollWheel");
        // the wheel zooms only over the map, so it stays free for the cameras elsewhere
        if (wheel != 0 && Input.Pointer is { } p && ScreenRect.Contains(p)) Zoom(wheel > 0 ? 1 / ZoomStep : ZoomStep);
    }

    /// <summary>How much one key press or wheel notch zooms.</summary>
    public const float ZoomStep = 1.4f;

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

    /// <summary>Metres a <see cref="MarkerShape.Line"/> runs along the object's local Z, centred on it.</summary>
    public float Length { get; set; }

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
