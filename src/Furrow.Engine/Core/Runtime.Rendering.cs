namespace Furrow.Engine;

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

    internal void Add(MeshRenderer r) => renderers.Add(r);
    internal void Remove(MeshRenderer r) => renderers.Remove(r);
    internal void Add(Camera c) { if (!cameras.Contains(c)) cameras.Add(c); }
    internal void Remove(Camera c) => cameras.Remove(c);
    internal void Add(Light l) => lights.Add(l);
    internal void Remove(Light l) => lights.Remove(l);
    internal void Add(SceneLook l) => looks.Add(l);
    internal void Remove(SceneLook l) => looks.Remove(l);
}
