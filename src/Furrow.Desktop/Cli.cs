using System.Numerics;
using Furrow.Engine;

namespace Furrow.Desktop;

/// <summary>The command line of the furrow executable.</summary>
internal static class Cli
{
    public const string Help = """
        furrow                               play the game in a window
        furrow --level N                     start straight in level N
        furrow --scene NAME                  open a scene of content/ directly
        furrow --help                        this text

        Window options: --size WxH, --fullscreen, --screenshot PATH [--screenshot-after S], --quit-after S
        """;

    public static int Run(string[] args)
    {
        var rest = new Queue<string>(args);
        string? scene = null;
        var window = new WindowOptions();
        while (rest.Count > 0)
        {
            var a = rest.Dequeue();
            switch (a)
            {
                case "--help" or "-h":
                    Console.WriteLine(Help);
                    return 0;
                case "--scene":
                    scene = Next(rest, a);
                    break;
                case "--size":
                    var wh = Next(rest, a).Split('x');
                    window = window with { Width = int.Parse(wh[0]), Height = int.Parse(wh[1]) };
                    break;
                case "--fullscreen":
                    window = window with { Fullscreen = true };
                    break;
                case "--screenshot":
                    window = window with { ScreenshotPath = Next(rest, a) };
                    break;
                case "--screenshot-after":
                    window = window with { ScreenshotAfter = double.Parse(Next(rest, a), System.Globalization.CultureInfo.InvariantCulture) };
                    break;
                case "--quit-after":
                    window = window with { QuitAfter = double.Parse(Next(rest, a), System.Globalization.CultureInfo.InvariantCulture) };
                    break;
                default:
                    Console.Error.WriteLine($"Unknown argument '{a}'.\n\n{Help}");
                    return 64;
            }
        }

        var runtime = new Runtime();
        runtime.Log.AddSink(new Furrow.Engine.Services.ConsoleLogSink());
        runtime.Scenes.Register("demo", BuildDemo);
        runtime.Scenes.LoadScene(scene ?? "demo");
        return new DesktopHost(runtime, window).Run();
    }

    private static string Next(Queue<string> rest, string flag) =>
        rest.Count > 0 ? rest.Dequeue() : throw new ArgumentException($"{flag} needs a value.");

    private static void BuildDemo(Runtime rt)
    {
        var ground = rt.CreateObject("Ground");
        var gm = ground.AddComponent<MeshRenderer>();
        gm.Shape = MeshShape.Plane;
        gm.Size = new Vector3(200, 1, 200);
        gm.Color = Color.Parse("#6E9A4C");
        void Part(string name, MeshShape shape, Vector3 pos, Vector3 size, string color)
        {
            var go = rt.CreateObject(name);
            go.Transform.Position = pos;
            var m = go.AddComponent<MeshRenderer>();
            m.Shape = shape;
            m.Size = size;
            m.Color = Color.Parse(color);
        }
        Part("Body", MeshShape.Box, new Vector3(0, 1.2f, 0), new Vector3(1.6f, 0.9f, 3f), "#C0392B");
        Part("Cab", MeshShape.Box, new Vector3(0, 2.3f, 0.6f), new Vector3(1.4f, 1.3f, 1.4f), "#E8E2D0");
        Part("Wheel", MeshShape.Cylinder, new Vector3(1f, 0.8f, 0.8f), new Vector3(1.6f, 0.5f, 1.6f), "#2B2B2B");
        Part("Tree", MeshShape.Cone, new Vector3(-6, 2.5f, -4), new Vector3(3, 5, 3), "#2F6B3A");
        Part("Ball", MeshShape.Sphere, new Vector3(5, 1, -3), new Vector3(2, 2, 2), "#E0B040");
        var cam = rt.CreateObject("Camera");
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(9, 6, 10);
        cam.Transform.LookAt(new Vector3(0, 1, 0));
        var sun = rt.CreateObject("Sun");
        sun.AddComponent<Light>();
        sun.Transform.LookAt(new Vector3(-0.4f, -1f, -0.3f));
    }
}
