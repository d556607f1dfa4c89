using System.Diagnostics;
using System.Numerics;
using Furrow.Engine;
using Furrow.Engine.Testing;
using Furrow.Game.Boot;

// One physics step of a busy yard (and then of the test track, see TestTrackBench): 300 static boxes, 50 loose crates in stacks, 20 trigger zones, a kinematic
// box driving a loop through them and the game's tractor driving a circle of its own. Run in Release: dotnet run -c Release --project bench/Furrow.Bench
// `-- --replays` runs only the replay figures
if (Array.IndexOf(args, "--steps") is var stepsAt and >= 0)
{
    var stepLevels = args.Length > stepsAt + 1 && !args[stepsAt + 1].StartsWith("--") ? args[stepsAt + 1].Split(',').Select(int.Parse) : [5, 7, 12, 13, 20, 28];
    StepBench.Run(stepLevels, warmUp: !args.Contains("--cold"));
    return;
}
if (args.Contains("--replays"))
{
    ReplayBench.Run();
    return;
}

const int warmUp = 2000;
const int measured = 1000;

var host = new HeadlessHost(GameBoot.Create(new GameOptions { ContentRoot = TestTrackBench.FindContent() }));
var rt = host.Runtime;
var random = new Random(7);
var events = 0;

var ground = rt.CreateObject("ground");
ground.Transform.Position = new Vector3(0, -0.5f, 0);
ground.AddComponent<BoxCollider>().Size = new Vector3(300, 1, 300);

for (var i = 0; i < 300; i++)
{
    var size = new Vector3(1 + 2 * random.NextSingle(), 1 + 2 * random.NextSingle(), 1 + 2 * random.NextSingle());
    Vector3 at;
    do at = new Vector3(random.NextSingle() * 280 - 140, size.Y / 2, random.NextSingle() * 280 - 140);
    // keep the kinematic box's loop clear, and the middle where the tractor drives its circle
    while (MathF.Abs(new Vector2(at.X, at.Z).Length() - 30) < 6 || new Vector2(at.X, at.Z).Length() < 22);
    var rock = rt.CreateObject("static " + i);
    rock.Transform.Position = at;
    rock.Transform.EulerAngles = new Vector3(0, random.NextSingle() * 90, 0);
    rock.AddComponent<BoxCollider>().Size = size;
}

var stacks = new List<List<Rigidbody>>();
for (var s = 0; s < 5; s++)
{
    var angle = s * MathF.Tau / 5;
    var foot = new Vector3(MathF.Cos(angle) * 30, 0, MathF.Sin(angle) * 30);
    var stack = new List<Rigidbody>();
    for (var k = 0; k < 10; k++)
    {
        var crate = rt.CreateObject($"crate {s}.{k}");
        crate.Tag = "Crate";
        crate.Transform.Position = foot + new Vector3(0, 0.5f + k * 1.0f, 0);
        crate.AddComponent<BoxCollider>();
        var rb = crate.AddComponent<Rigidbody>();
        rb.Mass = 50;
        stack.Add(rb);
    }
    stacks.Add(stack);
}

for (var z = 0; z < 20; z++)
{
    var angle = z * MathF.Tau / 20 + 0.1f;
    var zone = rt.CreateObject("zone " + z);
    zone.Transform.Position = new Vector3(MathF.Cos(angle) * 30, 1.5f, MathF.Sin(angle) * 30);
    var box = zone.AddComponent<BoxCollider>();
    box.Size = new Vector3(5, 3, 5);
    box.IsTrigger = true;
    zone.AddComponent<Counter>().Count = () => events++;
}

var vehicle = rt.CreateObject("vehicle");
vehicle.Tag = "Vehicle";
vehicle.Transform.Position = new Vector3(30, 0.8f, 0);
vehicle.AddComponent<BoxCollider>().Size = new Vector3(2, 1.5f, 4);
var body = vehicle.AddComponent<Rigidbody>();
body.Mass = 1200;
body.IsKinematic = true;
var drive = vehicle.AddComponent<Loop>();
drive.Body = body;
drive.Stacks = stacks;

// the tractor prefab, driven as a player would: most of the throttle and some right lock, round the yard's middle
var tractor = rt.Instantiate("tractor").GetComponent<VehicleController>()!;
tractor.Transform.Position = new Vector3(0, 0.1f, 0);
tractor.EngineRunning = true;
tractor.CanControl = true;
host.Input.SetAxis(VehicleController.ThrottleAxis, 0.8f);
host.Input.SetAxis(VehicleController.SteerAxis, 0.4f);

host.Frames(warmUp);
var times = new double[measured];
var ticksToMs = 1000.0 / Stopwatch.Frequency;
var eventsBefore = events;
var slowest = float.MaxValue;
var farthest = 0f;
for (var i = 0; i < measured; i++)
{
    var start = Stopwatch.GetTimestamp();
    host.Frame(); // one frame of 1/50 s: exactly one physics step
    times[i] = (Stopwatch.GetTimestamp() - start) * ticksToMs;
    slowest = MathF.Min(slowest, tractor.Speed);
    farthest = MathF.Max(farthest, new Vector2(tractor.Transform.Position.X, tractor.Transform.Position.Z).Length());
}
Array.Sort(times);
var awake = stacks.SelectMany(s => s).Count(b => !b.IsSleeping);
Console.WriteLine($"physics step, 300 static boxes + 50 crates + 20 triggers + 1 kinematic box + the tractor driving, {measured} steps after {warmUp} warm-up");
Console.WriteLine($"median {times[measured / 2]:0.000} ms   p99 {times[(int)(measured * 0.99)]:0.000} ms   mean {times.Average():0.000} ms   max {times[^1]:0.000} ms");
Console.WriteLine($"trigger callbacks during the run: {events - eventsBefore}; crates awake at the end: {awake}; tractor at {tractor.Speed:0.0} m/s (slowest {slowest:0.0}, " +
                  $"at most {farthest:0} m from the middle), upright: {!tractor.IsFlipped}; errors: {host.Errors.Count}");

TestTrackBench.Run(warmUp: 500, measured: 3000);
GameplayBench.Run();
ReplayBench.Run();

/// <summary>
/// Drives the kinematic box round a 30 m circle at 8 m/s, through the zones and stacks. Every 2 s one stack is built
/// up again where it stood and the one built before is knocked over, so crates keep falling all run long.
/// </summary>
internal sealed class Loop : Behaviour
{
    public Rigidbody Body = null!;
    public List<List<Rigidbody>> Stacks = null!;
    private float angle;
    private float knock;

    protected override void FixedUpdate()
    {
        angle += 8f / 30f * Time.DeltaTime;
        var at = new Vector3(MathF.Cos(angle) * 30, 0.8f, MathF.Sin(angle) * 30);
        Body.MovePosition(at);
        Body.MoveRotation(Quaternion.CreateFromAxisAngle(Vector3.UnitY, -angle));
        knock += Time.DeltaTime;
        if (knock < 2) return;
        knock = 0;
        var round = (int)(Time.FixedTime / 2);
        var rebuilt = Stacks[round % Stacks.Count];
        for (var k = 0; k < rebuilt.Count; k++)
        {
            var a = (round % Stacks.Count) * MathF.Tau / Stacks.Count;
            rebuilt[k].Transform.Position = new Vector3(MathF.Cos(a) * 30 + 3, 0.5f + k, MathF.Sin(a) * 30 + 3);
            rebuilt[k].Transform.Rotation = Quaternion.Identity;
            rebuilt[k].Velocity = Vector3.Zero;
            rebuilt[k].AngularVelocity = Vector3.Zero;
        }
        Stacks[(round + Stacks.Count - 1) % Stacks.Count][^1].AddImpulse(new Vector3(0, 0, 400));
    }
}

internal sealed class Counter : Behaviour
{
    public Action Count = () => { };

    protected override void OnTriggerEnter(Collider other) => Count();
    protected override void OnTriggerStay(Collider other) => Count();
    protected override void OnTriggerExit(Collider other) => Count();
}
