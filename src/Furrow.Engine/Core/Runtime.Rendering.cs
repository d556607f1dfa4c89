namespace Furrow.Engine;

/// <summary>
/// One rung of the graphics ladder. Each rung costs more than the one below: low cuts the view distance (fog
/// thickens to hide the cut) and the particles; medium is the full view; high sees farther and has the sun cast
/// shadows. Multisampling, which the window takes at its next start, is no rung's by default (it is a setting of
/// the window's own): software rendering pays a third of a frame for it.
/// </summary>
/// <param name="Name">"low", "medium" or "high", as in the settings file.</param>
/// <param name="ViewDistance">Metres: the far plane is the camera's own or this, whichever is nearer.</param>
/// <param name="FogScale">Multiplies the scene's fog density.</param>
/// <param name="ParticleScale">Multiplies each effect's particle cap.</param>
/// <param name="Multisampling">Anti-aliasing of edges (4 samples), set when the window opens.</param>
public sealed record GraphicsQuality(string Name, float ViewDistance, float FogScale, float ParticleScale, bool Multisampling)
{
    public static readonly GraphicsQuality Low = new("low", 220f, 2.2f, 0.35f, false);
    public static readonly GraphicsQuality Medium = new("medium", 600f, 1f, 1f, false);
    public static readonly GraphicsQuality High = new("high", 900f, 1f, 1f, false);

    /// <summary>The rungs from cheapest to dearest.</summary>
    public static readonly IReadOnlyList<GraphicsQuality> Ladder = [Low, Medium, High];

    /// <summary>The rung of that name (any case), or null.</summary>
    public static GraphicsQuality? Named(string name) =>
        Ladder.FirstOrDefault(q => string.Equals(q.Name, name.Trim(), StringComparison.OrdinalIgnoreCase));
}

public sealed partial class Runtime
{
    private RenderRegistry? rendering;

    /// <summary>What is visible now: active renderers, cameras and lights, kept up to date by their components.</summary>
    public RenderRegistry Rendering => rendering ??= new RenderRegistry();
}

/// <summary>
/// The render data of the active hierarchy, maintained as components become active or inactive, so a renderer
/// never walks the whole scene per frame.
/// </summary>
public sealed class RenderRegistry
{
    /// <summary>The graphics quality the renderer and the particle effects follow; changes apply from the next frame.</summary>
    public GraphicsQuality Quality { get; set; } = GraphicsQuality.Medium;

    private readonly List<MeshRenderer> renderers = new();
    private readonly List<Camera> cameras = new();
    private readonly List<Light> lights = new();
    private readonly List<SceneLook> looks = new();

    public IReadOnlyList<MeshRenderer> Renderers => renderers;
    public IReadOnlyList<Light> Lights => lights;

    /// <summary>The enabled camera with the highest depth (the later one on a tie), or null.</summary>
    public Camera? ActiveCamera
    {
        get
        {
            Camera? best = null;
            foreach (var c in cameras)
                if (c.IsActiveAndEnabled && (best == null || c.Depth >= best.Depth)) best = c;
            return best;
        }
    }

    public SceneLook? Look => looks.Count > 0 ? looks[^1] : null;

    /// <summary>Bumped whenever a renderer comes or goes.</summary>
    public int Version { get; private set; }

    private static int sceneryChanges;

    /// <summary>
    /// Bumped whenever a static renderer changes: moves (it or a parent), changes shape, colour or visibility, or
    /// becomes static or stops being it. With <see cref="Version"/> unchanged too, the merged scenery needs no look.
    /// One count for every runtime (a false alarm only costs a look).
    /// </summary>
    public static int SceneryChanges => Volatile.Read(ref sceneryChanges);

    internal static void SceneryChanged() => Interlocked.Increment(ref sceneryChanges);

    internal void Add(MeshRenderer r)
    {
        renderers.Add(r);
        Version++;
    }

    internal void Remove(MeshRenderer r)
    {
        if (renderers.Remove(r)) Version++;
    }
    internal void Add(Camera c) { if (!cameras.Contains(c)) cameras.Add(c); }
    internal void Remove(Camera c) => cameras.Remove(c);
    internal void Add(Light l) => lights.Add(l);
    internal void Remove(Light l) => lights.Remove(l);
    internal void Add(SceneLook l) => looks.Add(l);
    internal void Remove(SceneLook l) => looks.Remove(l);
}
