using System.Numerics;
using Furrow.Engine.Content;

namespace Furrow.Engine.Tests.Content;

public enum Gear { Reverse, Neutral, First }

[Flags]
public enum Drive { None = 0, Front = 1, Rear = 2 }

/// <summary>An asset type content names by text, the way the game names audio clips.</summary>
public sealed class SoundClip(string name)
{
    public string Name { get; } = name;
}

/// <summary>A component with a field of every kind content can set.</summary>
public sealed class Probe : Behaviour
{
    public int Count;
    public float Speed;
    public double Mass;
    public bool Armed;
    public string Label = "";
    public Gear Gear;
    public Drive Drive;
    public Vector2 Size2;
    public Vector3 Offset;
    public Quaternion Turn = Quaternion.Identity;
    public Color Tint;
    public GameObject? Target;
    public Transform? Anchor;
    public MeshRenderer? Body;
    public Probe? Buddy;
    public List<string> Names = new();
    public GameObject[] Stops = [];
    public List<float> Heights = new();
    public List<Vector3> Points = new();
    public List<ClickBinding> OnClick = new();
    public ClickBinding? OnHold;
    public SoundClip? Clip;
    public List<SoundClip> Clips = new();
    public Dictionary<string, int> Table = new();
    public readonly int Fixed = 1;

    public float Weight { get; set; }
    public int Doubled => Count * 2;

    public List<int> Picked { get; } = new();
    public int Pings { get; private set; }

    public void Pick(int level) => Picked.Add(level);
    public void Ping() => Pings++;
}

/// <summary>Writes down in Awake what its fields held then.</summary>
public sealed class AwakeProbe : Behaviour
{
    public float Speed;
    public GameObject? Target;
    public List<string> Names = new();

    public bool WasAwake { get; private set; }
    public float SpeedAtAwake { get; private set; } = float.NaN;
    public GameObject? TargetAtAwake { get; private set; }
    public int NamesAtAwake { get; private set; } = -1;
    public Vector3 PositionAtAwake { get; private set; }

    protected override void Awake()
    {
        WasAwake = true;
        SpeedAtAwake = Speed;
        TargetAtAwake = Target;
        NamesAtAwake = Names.Count;
        PositionAtAwake = Transform.Position;
    }
}

/// <summary>Counts Awake calls, so a test can see that validation never runs game code.</summary>
public sealed class NeverWake : Behaviour
{
    private static int awakened;

    public static int Awakened => Volatile.Read(ref awakened);

    protected override void Awake() => Interlocked.Increment(ref awakened);
}

/// <summary>A plain component with a fixed-size list, for setter failures.</summary>
public sealed class Picky : Component
{
    private int size = 1;

    public int Size
    {
        get => size;
        set => size = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "a size must be positive");
    }
}

internal static class ContentTestKit
{
    public static readonly string Fixtures = Path.Combine(AppContext.BaseDirectory, "Content", "fixtures");

    /// <summary>Lets content name this assembly's components and the clips "click" and "horn".</summary>
    public static void Register()
    {
        ContentLoader.RegisterAssembly(typeof(Probe).Assembly);
        ContentLoader.RegisterAssets<SoundClip>(name => name is "click" or "horn" ? new SoundClip(name) : null);
    }
}

/// <summary>A content folder of real files in a temporary directory, removed afterwards.</summary>
internal sealed class TempContent : IDisposable
{
    private readonly string top = Path.Combine(Path.GetTempPath(), "furrow-content-" + Guid.NewGuid().ToString("N"));

    public TempContent()
    {
        ContentTestKit.Register();
        Root = Path.Combine(top, "content");
        Directory.CreateDirectory(Root);
    }

    public string Root { get; }

    public TempContent With(string relativePath, string text)
    {
        var path = Path.Combine(Root, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return this;
    }

    public ContentLibrary Library() => new(Root);

    public void Dispose()
    {
        if (Directory.Exists(top)) Directory.Delete(top, recursive: true);
    }
}
