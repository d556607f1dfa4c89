using System.Numerics;

namespace Furrow.Engine;

/// <summary>What a <see cref="VehicleController"/> drives like: on raycast wheels, or afloat.</summary>
public enum VehicleKind
{
    /// <summary>Four-wheel drive, slow (about 8 m/s), strong: climbs about 20°, turns tightly, pushes loose objects.</summary>
    Tractor,

    /// <summary>The tractor's model tuned heavier: slower, weaker per kilogram, a wider turn.</summary>
    Loader,

    /// <summary>Floats on a water plane at <see cref="VehicleController.WaterLevel"/>, pushed and steered from its stern; stops at the shore.</summary>
    Boat,
}

/// <summary>
/// Drives the <see cref="Rigidbody"/> on its object from the input layer: axis "Vertical" is throttle (negative reverses;
/// against the motion it brakes first), axis "Horizontal" steers (positive to the right), and <see cref="BrakeKey"/> held
/// brakes (the on-screen brake button holds the same key). It drives only while <see cref="EngineRunning"/> and
/// <see cref="CanControl"/> are both true; a vehicle that ignores its input brakes to a stop and stays put.
/// <para><b>Wheels</b> (tractor, loader): each object in <see cref="Wheels"/> is a wheel anchor and its visual at once. Its
/// pose in the prefab is the wheel centre with the spring fully out. Every physics step a ray per wheel looks down for the
/// ground; spring, grip, drive and brake act as impulses before the step, all computed from the same state. The wheels
/// ahead of the centre steer; all of them drive. Between steps the visual wheels spin with the speed, follow the springs
/// and the front ones turn. A wheel's radius comes from a cylinder mesh on it (or its first child), else
/// <see cref="WheelRadius"/>. Wheels should carry no colliders: the rays are the wheels.</para>
/// <para><b>Boats</b> float on buoyancy points spread over the bottom of the hull (<see cref="HullSize"/> around
/// <see cref="HullCenter"/>, or the object's BoxCollider), rock on small waves, are pushed from the stern and cannot
/// be driven onto land: a probe ahead of the bow stops them where the water gets shallow.</para>
/// <para>Tuning fields left at 0 take the kind's value when the vehicle starts; forces scale with the rigid body's mass.
/// The physics runs in <c>FixedUpdate</c> (scaled time, fixed step); the visuals in <c>Update</c>.</para>
/// </summary>
public sealed class VehicleController : Behaviour
{
    /// <summary>The key that puts a flipped vehicle back on its wheels (<see cref="ResetToRoad"/>), while it takes input.</summary>
    public const Key ResetKey = Key.Backspace;

    /// <summary>Held, it brakes. The on-screen brake button emulates it.</summary>
    public const Key BrakeKey = Key.Space;

    /// <summary>The named buttons of the player's key map that brake and recover; without them the keys above do.</summary>
    public const string BrakeButton = "Brake", RecoverButton = "Recover";

    /// <summary>The input axis for throttle (+) and reverse (−).</summary>
    public const string ThrottleAxis = "Vertical";

    /// <summary>The input axis for steering, positive to the right.</summary>
    public const string SteerAxis = "Horizontal";

    private const float WaterDensity = 1000f;

    public VehicleKind Kind = VehicleKind.Tractor;

    /// <summary>Top speed forwards, m/s (0: the kind's).</summary>
    public float MaxSpeed;

    /// <summary>Top speed in reverse, m/s (0: the kind's).</summary>
    public float ReverseSpeed;

    /// <summary>Total drive force, newtons (0: the kind's acceleration times the mass).</summary>
    public float MotorForce;

    /// <summary>Total brake force, newtons (0: the kind's deceleration times the mass).</summary>
    public float BrakeForce;

    /// <summary>Steering lock of the front wheels, or the boat's thrust angle, degrees (0: the kind's). Less at speed.</summary>
    public float MaxSteerAngle;

    /// <summary>The wheel objects, children of the vehicle (tractor and loader).</summary>
    public List<Transform> Wheels = new();

    /// <summary>Radius in metres of wheels with no cylinder mesh (0: the kind's).</summary>
    public float WheelRadius;

    /// <summary>Spring travel, metres (0: the kind's).</summary>
    public float SuspensionTravel;

    /// <summary>How stiff the springs are, as the bounce frequency of the loaded vehicle in hertz (0: the kind's).</summary>
    public float SpringFrequency;

    /// <summary>Tyre friction coefficient (0: the kind's).</summary>
    public float Grip;

    /// <summary>Height of the water surface, metres (boats).</summary>
    public float WaterLevel;

    /// <summary>Peak height of the waves the boat rocks on, metres.</summary>
    public float WaveHeight = 0.05f;

    /// <summary>The hull's full extents in local metres (boats); zero takes the object's BoxCollider.</summary>
    public Vector3 HullSize;

    /// <summary>The hull's centre in local metres (boats), used with <see cref="HullSize"/>.</summary>
    public Vector3 HullCenter;

    /// <summary>Layers the wheel rays and the shore probe see.</summary>
    public int GroundMask = Physics.AllLayers;

    /// <summary>An optional effect that plays while the vehicle moves: dust behind wheels, spray behind a boat.</summary>
    public ParticleEffect? Dust;

    private readonly List<WheelState> wheels = new();
    private readonly List<Vector3> hullPoints = new();
    private readonly List<(Vector3 Impulse, Vector3 At)> pushes = new();
    private Rigidbody? body;
    private bool ready;
    private float throttle, steer, brake;

    // the share of the brakes the engine gives when the throttle is let go: a tractor off the pedal slows at about
    // 1.8 m/s² and stops within some 18 m from its top speed, as a player expects, instead of rolling on for 70 m
    private const float CoastBrake = 0.25f;
    private float hullHeight, hullArea, hullLength, hullWidth;
    private Vector3 hullLocalCenter;
    private bool inWater;

    private sealed class WheelState
    {
        public Transform Transform = null!;
        public Vector3 RestLocal;
        public Quaternion RestRotation;
        public float Radius;
        public bool Steers;
        public float LoadShare;
        public bool Grounded;
        public float Compression;
        public float Extension;
        public float ShownExtension;
        public float Spin;
        public Vector3 Contact, Normal;
        public Rigidbody? Ground;
    }

    /// <summary>Whether the engine runs; without it the vehicle does not drive and holds its brake.</summary>
    public bool EngineRunning { get; set; }

    /// <summary>Whether the vehicle takes the driving input. False: it ignores the input and brakes to a stop.</summary>
    public bool CanControl { get; set; }

    /// <summary>Signed forward speed in m/s (negative when reversing).</summary>
    public float Speed => body?.Body != null ? Vector3.Dot(body.Velocity, Transform.Forward) : 0f;

    /// <summary>The throttle applied in the last physics step, −1..1.</summary>
    public float Throttle => throttle;

    /// <summary>The steering applied in the last physics step, −1..1 (positive right).</summary>
    public float Steer => steer;

    /// <summary>The brake applied in the last physics step, 0..1.</summary>
    public float Brake => brake;

    /// <summary>Wheels on the ground after the last physics step (boats: 1 while afloat, 0 out of the water).</summary>
    public int GroundedWheels { get; private set; }

    /// <summary>True when the vehicle lies on its side or roof.</summary>
    public bool IsFlipped => Transform.Up.Y < 0.3f;

    /// <summary>True while a boat's probe sees the shore ahead in the way it is going.</summary>
    public bool AtShore { get; private set; }

    /// <summary>True while a boat lies with a side against a wall or a steep bank.</summary>
    public bool Alongside { get; private set; }

    /// <summary>The rigid body the vehicle drives (null before it starts).</summary>
    public Rigidbody? Body => body;

    /// <summary>Starts the engine: the vehicle drives while it also takes input (<see cref="CanControl"/>).</summary>
    public void StartEngine() => EngineRunning = true;

    /// <summary>Stops the engine: the vehicle holds its brake.</summary>
    public void StopEngine() => EngineRunning = false;

    /// <summary>
    /// Puts the vehicle upright, keeping its heading, with its wheels half a metre over the ground below it (a boat: on the
    /// water), and stops it. Pressing <see cref="ResetKey"/> does this while the vehicle takes input.
    /// </summary>
    public void ResetToRoad()
    {
        Prepare();
        var rb = RequireBody();
        var heading = Flat(Transform.Forward);
        if (heading.LengthSquared() < 1e-6f) heading = Flat(Vector3.Cross(Transform.Right, Vector3.UnitY));
        if (heading.LengthSquared() < 1e-6f) heading = -Vector3.UnitZ;
        var rotation = EulerMath.LookRotation(heading, Vector3.UnitY);
        var here = Transform.Position;
        float y;
        if (Kind == VehicleKind.Boat)
        {
            y = WaterLevel - (hullLocalCenter.Y - hullHeight / 2) - 0.05f;
        }
        else
        {
            var lowest = 0f;
            foreach (var w in wheels) lowest = MathF.Min(lowest, w.RestLocal.Y - w.Radius);
            var top = here + Vector3.UnitY * 30f;
            var ground = KitQueries.Raycast(Runtime.Physics, top, -Vector3.UnitY, 60f, GroundMask, Transform, out var hit) ? hit.Point.Y : here.Y;
            y = MathF.Max(ground, here.Y + lowest) - lowest + 0.5f;
        }
        rb.Velocity = Vector3.Zero;
        rb.AngularVelocity = Vector3.Zero;
        Transform.Rotation = rotation;
        Transform.Position = new Vector3(here.X, y, here.Z);
        foreach (var w in wheels)
        {
            w.Grounded = false;
            w.Extension = w.ShownExtension = SuspensionTravel;
        }
    }

    /// <summary>When set, the reset key does nothing here: the game asks the player first and then calls <see cref="Recover"/>.</summary>
    public bool ConfirmReset;

    /// <summary>How far from where it stands <see cref="Recover"/> looks for clear ground, metres.</summary>
    public float RecoverRadius = 40f;

    /// <summary>The lowest ground <see cref="Recover"/> puts a land vehicle on (above the water's edge), metres.</summary>
    public float RecoverAbove = float.NegativeInfinity;

    /// <summary>The steepest ground <see cref="Recover"/> puts a vehicle on, degrees.</summary>
    public float RecoverSlope = 14f;

    /// <summary>
    /// Gets a vehicle out of wherever it is stuck (on its roof, wedged against a fence, pinned on a bank): the nearest
    /// place within <see cref="RecoverRadius"/> where its footprint stands on level ground (land) or deep water
    /// (boat) with no other collider in the box it fills, then upright there as <see cref="ResetToRoad"/> does,
    /// keeping its heading. Without such a place it is only put upright where it is. Returns where it went, or null.
    /// </summary>
    public Vector3? Recover()
    {
        Prepare();
        var found = ClearPlace(Transform.Position, out var place);
        if (found)
        {
            // ResetToRoad puts it on the ground under its own position, so move it there first
            Transform.Position = place + Vector3.UnitY * 2f;
        }
        ResetToRoad();
        return found ? Transform.Position : null;
    }

    /// <summary>The nearest clear place to <paramref name="near"/>, searched in rings of 2 m, 24 headings each.</summary>
    public bool ClearPlace(Vector3 near, out Vector3 place)
    {
        Prepare();
        var heading = Flat(Transform.Forward);
        if (heading.LengthSquared() < 1e-6f) heading = -Vector3.UnitZ;
        var rotation = EulerMath.LookRotation(Vector3.Normalize(heading), Vector3.UnitY);
        for (var ring = 0f; ring <= RecoverRadius; ring += 2f)
        {
            var steps = ring == 0 ? 1 : 24;
            for (var i = 0; i < steps; i++)
            {
                var a = i * MathF.Tau / steps;
                var at = near + new Vector3(MathF.Sin(a), 0, MathF.Cos(a)) * ring;
                if (IsClear(at, rotation, out place)) return true;
            }
        }
        place = near;
        return false;
    }

    /// <summary>Half the footprint, metres: the wheels and a margin round them for the body and the tools.</summary>
    private Vector2 HalfFootprint()
    {
        float x = 0.8f, z = 1.2f;
        foreach (var w in wheels)
        {
            x = MathF.Max(x, MathF.Abs(w.RestLocal.X) + w.Radius * 0.5f);
            z = MathF.Max(z, MathF.Abs(w.RestLocal.Z) + w.Radius);
        }
        if (Kind == VehicleKind.Boat) z = MathF.Max(z, hullLength / 2);
        return new Vector2(x + 0.5f, z + 1.2f);
    }

    private bool IsClear(Vector3 at, Quaternion rotation, out Vector3 place)
    {
        place = at;
        var physics = Runtime.Physics;
        var half = HalfFootprint();
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var forward = Vector3.Transform(-Vector3.UnitZ, rotation);
        // the ground under the middle and the four corners: there, level and (for a boat) deep enough
        Vector3[] probes = [Vector3.Zero, right * half.X + forward * half.Y, -right * half.X + forward * half.Y, right * half.X - forward * half.Y, -right * half.X - forward * half.Y];
        var low = float.MaxValue;
        var high = float.MinValue;
        var minUp = MathF.Cos(RecoverSlope * MathF.PI / 180f);
        foreach (var p in probes)
        {
            var top = at + p + Vector3.UnitY * 40f;
            if (!KitQueries.Raycast(physics, top, -Vector3.UnitY, 80f, GroundMask, Transform, out var hit)) return false;
            if (hit.Normal.Y < minUp) return false;
            low = MathF.Min(low, hit.Point.Y);
            high = MathF.Max(high, hit.Point.Y);
        }
        if (high - low > 0.6f) return false;
        if (Kind == VehicleKind.Boat ? high > WaterLevel - 1f : low < RecoverAbove) return false;
        var ground = Kind == VehicleKind.Boat ? WaterLevel : high;
        // the box the machine fills, as a row of spheres from end to end, clear of the ground
        var r = half.X;
        var count = Math.Max(2, (int)MathF.Ceiling(half.Y * 2 / r) + 1);
        for (var i = 0; i < count; i++)
        {
            var along = -half.Y + r * 0.5f + (2 * half.Y - r) * i / (count - 1);
            var centre = new Vector3(at.X, ground + r + 0.35f, at.Z) + forward * along;
            foreach (var c in physics.OverlapSphere(centre, r, GroundMask))
                if (!c.Transform.IsChildOf(Transform) && c is not TerrainCollider) return false;
        }
        place = new Vector3(at.X, ground, at.Z);
        return true;
    }

    protected override void Start() => Prepare();

    protected override void Update()
    {
        if (!ready) return;
        if (CanControl && !ConfirmReset && (Input.HasButton(RecoverButton) ? Input.GetButtonDown(RecoverButton) : Input.GetKeyDown(ResetKey))) ResetToRoad();
        var dt = Time.DeltaTime;
        var speed = Speed;
        foreach (var w in wheels) UpdateWheelVisual(w, dt, speed);
        if (Dust != null)
            Dust.Emitting = MathF.Abs(speed) > 1.2f && (Kind == VehicleKind.Boat ? inWater : GroundedWheels > 0);
    }

    protected override void FixedUpdate()
    {
        if (!ready) Prepare();
        var rb = body!;
        if (rb.IsKinematic || rb.Body == null) return;
        var dt = Time.FixedDeltaTime;
        ReadControls(dt);
        if (Kind == VehicleKind.Boat) Float(rb, dt);
        else Roll(rb, dt);
    }

    // ---------------------------------------------------------------- set-up

    private void Prepare()
    {
        if (ready) return;
        body = RequireBody();
        var mass = body.Mass;
        var (maxSpeed, reverse, accel, decel, steerLock, radius, travel, frequency, grip) = Kind switch
        {
            VehicleKind.Tractor => (8f, 3.5f, 4.4f, 7f, 40f, 0.45f, 0.3f, 1.8f, 1.1f),
            VehicleKind.Loader => (6f, 3f, 3.4f, 6f, 34f, 0.6f, 0.25f, 1.6f, 1.0f),
            _ => (7f, 2.5f, 2.4f, 2.5f, 35f, 0f, 0f, 0f, 0f),
        };
        if (MaxSpeed <= 0) MaxSpeed = maxSpeed;
        if (ReverseSpeed <= 0) ReverseSpeed = reverse;
        if (MotorForce <= 0) MotorForce = accel * mass;
        if (BrakeForce <= 0) BrakeForce = decel * mass;
        if (MaxSteerAngle <= 0) MaxSteerAngle = steerLock;
        if (WheelRadius <= 0) WheelRadius = radius;
        if (SuspensionTravel <= 0) SuspensionTravel = travel;
        if (SpringFrequency <= 0) SpringFrequency = frequency;
        if (Grip <= 0) Grip = grip;

        if (Kind == VehicleKind.Boat) PrepareHull();
        else PrepareWheels();
        ready = true;
    }

    private Rigidbody RequireBody() =>
        body ?? GetComponent<Rigidbody>() ?? throw new InvalidOperationException(
            $"VehicleController on '{GameObject.Path}' has no Rigidbody to drive: add a Rigidbody (with the machine's mass) to the same object.");

    private void PrepareWheels()
    {
        if (Wheels.Count == 0)
            throw new InvalidOperationException($"VehicleController on '{GameObject.Path}' is a {Kind} with no wheels: list its wheel objects in Wheels.");
        var inverse = Quaternion.Conjugate(Transform.Rotation);
        var meanZ = 0f;
        foreach (var t in Wheels)
        {
            if (t == null || !t.IsChildOf(Transform) || t == Transform)
                throw new InvalidOperationException($"VehicleController on '{GameObject.Path}': every entry of Wheels must be a child object of the vehicle.");
            var w = new WheelState
            {
                Transform = t,
                RestLocal = Transform.InverseTransformPoint(t.Position),
                RestRotation = Quaternion.Normalize(inverse * t.Rotation),
                Radius = MeshRadius(t) ?? WheelRadius,
                Extension = SuspensionTravel,
                ShownExtension = SuspensionTravel,
            };
            meanZ += w.RestLocal.Z;
            wheels.Add(w);
        }
        meanZ /= wheels.Count;
        // forward is −Z, so the wheels ahead of the middle steer
        foreach (var w in wheels) w.Steers = w.RestLocal.Z < meanZ - 0.05f;
        ShareLoad();
    }

    /// <summary>
    /// Each wheel's share of the weight at rest, by the lever rule about the centre of mass, so that springs tuned to
    /// their share sag alike and the vehicle sits level.
    /// </summary>
    private void ShareLoad()
    {
        var n = wheels.Count;
        var mean = Vector3.Zero;
        foreach (var w in wheels) mean += w.RestLocal;
        mean /= n;
        var com = body!.CenterOfMass;
        float zz = 0, xx = 0;
        foreach (var w in wheels)
        {
            zz += (w.RestLocal.Z - mean.Z) * (w.RestLocal.Z - mean.Z);
            xx += (w.RestLocal.X - mean.X) * (w.RestLocal.X - mean.X);
        }
        var a = zz > 1e-6f ? (com.Z - mean.Z) / zz : 0;
        var b = xx > 1e-6f ? (com.X - mean.X) / xx : 0;
        var total = 0f;
        foreach (var w in wheels)
        {
            w.LoadShare = MathF.Max(0.25f / n, 1f / n + a * (w.RestLocal.Z - mean.Z) + b * (w.RestLocal.X - mean.X));
            total += w.LoadShare;
        }
        foreach (var w in wheels) w.LoadShare /= total;
    }

    private static float? MeshRadius(Transform wheel)
    {
        var mesh = wheel.GameObject.GetComponent<MeshRenderer>();
        if (mesh is not { Shape: MeshShape.Cylinder } && wheel.ChildCount > 0) mesh = wheel.GetChild(0).GameObject.GetComponent<MeshRenderer>();
        if (mesh is not { Shape: MeshShape.Cylinder }) return null;
        var scale = mesh.Transform.LossyScale;
        return mesh.Size.X * 0.5f * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z));
    }

    private void PrepareHull()
    {
        var size = HullSize;
        var center = HullCenter;
        if (size.X <= 0 || size.Y <= 0 || size.Z <= 0)
        {
            var box = GetComponent<BoxCollider>() ?? throw new InvalidOperationException(
                $"VehicleController on '{GameObject.Path}' is a Boat with no hull: set HullSize (and HullCenter), or add a BoxCollider for the hull.");
            size = box.Size;
            center = box.Center;
        }
        hullHeight = size.Y;
        hullLength = size.Z;
        hullWidth = size.X;
        hullArea = size.X * size.Z;
        hullLocalCenter = center;
        const int across = 3, along = 4;
        for (var i = 0; i < across; i++)
        for (var j = 0; j < along; j++)
        {
            var x = center.X + ((i + 0.5f) / across - 0.5f) * size.X;
            var z = center.Z + ((j + 0.5f) / along - 0.5f) * size.Z;
            hullPoints.Add(new Vector3(x, center.Y - size.Y / 2, z));
        }
    }

    // ---------------------------------------------------------------- controls

    private void ReadControls(float dt)
    {
        float throttleIn = 0, steerIn = 0, brakeIn;
        if (CanControl)
        {
            throttleIn = Math.Clamp(Input.GetAxis(ThrottleAxis), -1f, 1f);
            steerIn = Math.Clamp(Input.GetAxis(SteerAxis), -1f, 1f);
            brakeIn = (Input.HasButton(BrakeButton) ? Input.GetButton(BrakeButton) : Input.GetKey(BrakeKey)) ? 1f : 0f;
        }
        else brakeIn = 1f; // nobody at the wheel: stop and stay
        if (!EngineRunning)
        {
            throttleIn = 0;
            brakeIn = 1f;
        }
        // the wheel turns in over a quarter second and comes back a little faster
        var rate = MathF.Abs(steerIn) > MathF.Abs(steer) && MathF.Sign(steerIn) == MathF.Sign(steer) ? 4f : 6f;
        steer = KitQueries.MoveTowards(steer, steerIn, rate * dt);

        var speed = Speed;
        if (throttleIn * speed < 0 && MathF.Abs(speed) > 0.6f)
        {
            // pulling against the motion brakes first, then reverses
            brakeIn = MathF.Max(brakeIn, MathF.Abs(throttleIn));
            throttleIn = 0;
        }
        if (MathF.Abs(throttleIn) < 0.01f)
        {
            throttleIn = 0;
            // engine braking while coasting; standing still, the parking brake holds it on a slope
            brakeIn = MathF.Max(brakeIn, MathF.Abs(speed) < 0.3f ? 1f : CoastBrake);
        }
        if (brakeIn > 0.99f) throttleIn = 0;
        throttle = throttleIn;
        brake = brakeIn;
    }

    /// <summary>The share of the motor force at this speed: all of it up to 85 % of the top speed, none at it.</summary>
    private float DriveShare(float speed)
    {
        if (throttle == 0) return 0;
        var limit = throttle > 0 ? MaxSpeed : ReverseSpeed;
        var along = speed * MathF.Sign(throttle);
        return Math.Clamp((limit - along) / (0.15f * limit), 0f, 1f);
    }

    // ---------------------------------------------------------------- wheels

    private void Roll(Rigidbody rb, float dt)
    {
        var physics = Runtime.Physics;
        var rotation = Transform.Rotation;
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var forward = Vector3.Transform(-Vector3.UnitZ, rotation);
        var com = rb.WorldCenterOfMass;
        var travel = SuspensionTravel;
        var grounded = 0;

        foreach (var w in wheels)
        {
            var top = Transform.TransformPoint(w.RestLocal) + up * travel;
            var reach = travel + w.Radius;
            w.Grounded = KitQueries.Raycast(physics, top, -up, reach, GroundMask, Transform, out var hit);
            if (w.Grounded)
            {
                w.Compression = MathF.Min(reach - hit.Distance, travel * 1.5f);
                w.Extension = Math.Clamp(hit.Distance - w.Radius, 0, travel);
                w.Contact = hit.Point;
                w.Normal = hit.Normal;
                w.Ground = hit.Rigidbody;
                grounded++;
            }
            else
            {
                w.Compression = 0;
                w.Extension = travel;
                w.Ground = null;
            }
        }
        GroundedWheels = grounded;
        if (grounded == 0) return;

        var count = wheels.Count;
        var omega = 2f * MathF.PI * SpringFrequency;
        var speed = Vector3.Dot(rb.Velocity, forward);
        var lockAngle = MaxSteerAngle * Lerp(1f, 0.45f, Math.Clamp(MathF.Abs(speed) / MaxSpeed, 0, 1));
        // positive steer is to the right, which is a negative turn about up
        var steerTurn = Quaternion.CreateFromAxisAngle(up, -steer * lockAngle * MathF.PI / 180f);
        var drivePerWheel = throttle * MotorForce * DriveShare(speed) / count;
        var brakePerWheel = brake * BrakeForce / count;

        Span<Vector3> springs = stackalloc Vector3[count];
        Span<Vector3> grips = stackalloc Vector3[count];
        for (var i = 0; i < count; i++)
        {
            var w = wheels[i];
            if (!w.Grounded) continue;
            var r = w.Contact - com;
            var v = rb.GetPointVelocity(w.Contact);
            if (w.Ground is { IsKinematic: false } g) v -= g.GetPointVelocity(w.Contact);
            var load = rb.Mass * w.LoadShare;
            var stiffness = load * omega * omega;
            var damping = 2f * 0.5f * MathF.Sqrt(stiffness * load);
            var spring = MathF.Max(0, stiffness * w.Compression - damping * Vector3.Dot(v, up));
            var n = w.Normal;
            var wheelForward = w.Steers ? Vector3.Transform(forward, steerTurn) : forward;
            wheelForward -= n * Vector3.Dot(wheelForward, n);
            if (wheelForward.LengthSquared() < 1e-8f) continue;
            wheelForward = Vector3.Normalize(wheelForward);
            var side = Vector3.Cross(n, wheelForward);
            // cancel the side slip, shared among the wheels on the ground
            var lateral = -Vector3.Dot(v, side) / (KitQueries.InverseEffectiveMass(rb, r, side) * dt * grounded);
            var longitudinal = drivePerWheel;
            if (brakePerWheel > 0)
            {
                var stop = Vector3.Dot(v, wheelForward) / (KitQueries.InverseEffectiveMass(rb, r, wheelForward) * dt * grounded);
                longitudinal -= Math.Clamp(stop, -brakePerWheel, brakePerWheel);
            }
            var magnitude = MathF.Sqrt(lateral * lateral + longitudinal * longitudinal);
            var limit = Grip * spring;
            if (magnitude > limit)
            {
                lateral *= limit / magnitude;
                longitudinal *= limit / magnitude;
            }
            // along the ground's normal, so a vehicle leaning on its springs does not roll away on the flat
            springs[i] = n * (spring * dt);
            grips[i] = (side * lateral + wheelForward * longitudinal) * dt;
        }
        for (var i = 0; i < count; i++)
        {
            var w = wheels[i];
            if (!w.Grounded) continue;
            // grip acts part-way up towards the centre of mass, which keeps a tight turn from rolling the vehicle
            var gripPoint = w.Contact + up * (Vector3.Dot(com - w.Contact, up) * 0.5f);
            rb.AddImpulse(springs[i], w.Contact);
            rb.AddImpulse(grips[i], gripPoint);
            if (w.Ground is { IsKinematic: false } ground) ground.AddImpulse(-(springs[i] + grips[i]), w.Contact);
        }
    }

    private void UpdateWheelVisual(WheelState w, float dt, float speed)
    {
        w.ShownExtension += (w.Extension - w.ShownExtension) * KitQueries.Approach(dt, 0.03f);
        if (w.Grounded || MathF.Abs(throttle) > 0) w.Spin -= speed / MathF.Max(0.05f, w.Radius) * dt;
        w.Spin %= 2f * MathF.PI;
        var up = Transform.Up;
        w.Transform.Position = Transform.TransformPoint(w.RestLocal) + up * (SuspensionTravel - w.ShownExtension);
        var lockAngle = MaxSteerAngle * Lerp(1f, 0.45f, Math.Clamp(MathF.Abs(speed) / MaxSpeed, 0, 1));
        var turn = w.Steers ? Quaternion.CreateFromAxisAngle(Vector3.UnitY, -steer * lockAngle * MathF.PI / 180f) : Quaternion.Identity;
        var spin = Quaternion.CreateFromAxisAngle(Vector3.UnitX, w.Spin);
        w.Transform.Rotation = Transform.Rotation * turn * spin * w.RestRotation;
    }

    // ---------------------------------------------------------------- water

    private void Float(Rigidbody rb, float dt)
    {
        var rotation = Transform.Rotation;
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var forward = Vector3.Transform(-Vector3.UnitZ, rotation);
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var gravity = MathF.Abs(Runtime.Physics.Gravity.Y);
        var time = (float)Time.FixedTime;
        var n = hullPoints.Count;
        var areaPerPoint = hullArea / n;
        var heave = 2f * 0.6f * MathF.Sqrt(WaterDensity * gravity * hullArea * rb.Mass) / n;
        var forwardDrag = MotorForce / MaxSpeed / n;
        var sideDrag = forwardDrag * 10f;
        var wet = 0;

        // every point's push comes from the motion before any of them is applied: read one by one after the last
        // push, each point saw the roll the others had just given and the stiff side drag summed to a steady shove
        // sideways, so a boat left alone crept off towards a bank
        pushes.Clear();
        foreach (var local in hullPoints)
        {
            var p = Transform.TransformPoint(local);
            var depth = Math.Clamp(WaterAt(p, time) - p.Y, 0, hullHeight);
            if (depth <= 0) continue;
            wet++;
            var v = rb.GetPointVelocity(p);
            var lift = WaterDensity * gravity * areaPerPoint * depth - heave * v.Y;
            var drag = -forward * (Vector3.Dot(v, forward) * forwardDrag) - right * (Vector3.Dot(v, right) * sideDrag);
            drag.Y = 0;
            pushes.Add(((Vector3.UnitY * MathF.Max(0, lift) + drag) * dt, p));
        }
        foreach (var (impulse, at) in pushes) rb.AddImpulse(impulse, at);
        inWater = wet > 0;
        GroundedWheels = inWater ? 1 : 0;

        var speed = Vector3.Dot(rb.Velocity, forward);
        var going = throttle != 0 ? MathF.Sign(throttle) : MathF.Sign(speed);
        AtShore = going != 0 && ShoreAhead(going, forward);
        // pushing on at the shore, the motor only swings the stern, so the boat can still turn off the bank
        var turnOnly = false;
        if (AtShore)
        {
            var toward = speed * going;
            if (toward > 0) rb.AddImpulse(-forward * (going * toward * rb.Mass * MathF.Min(1f, dt / 0.25f)));
            turnOnly = throttle * going > 0;
        }

        var stern = Transform.TransformPoint(hullLocalCenter + new Vector3(0, -hullHeight / 2 + 0.1f, hullLength / 2));
        var sternInWater = stern.Y < WaterAt(stern, time) + 0.2f;
        if (sternInWater && throttle != 0)
        {
            // the motor swings the other way from the bow, so steering right pushes the stern left
            var angle = steer * MaxSteerAngle * MathF.PI / 180f;
            var thrust = Vector3.Transform(forward, Quaternion.CreateFromAxisAngle(up, angle));
            thrust.Y = 0;
            var push = thrust * (throttle * MotorForce * DriveShare(speed) * dt);
            Alongside = SideAgainstWall(right);
            if (turnOnly || Alongside)
            {
                // the sideways part as a pair at stern and bow, so it turns the boat where it floats rather than shoving
                // it sideways into the bank it lies along: a stern swung into a quay wall only pressed on the wall, and
                // the boat stayed pinned there; this way the end away from the wall swings off
                var side = push - forward * Vector3.Dot(push, forward);
                var bow = Transform.TransformPoint(hullLocalCenter + new Vector3(0, -hullHeight / 2 + 0.1f, -hullLength / 2));
                rb.AddImpulse(side, stern);
                rb.AddImpulse(-side, bow);
                // at the shore ahead only the turn is left; along a wall it still drives on
                if (!turnOnly) rb.AddImpulse(push - side, stern);
            }
            else rb.AddImpulse(push, stern);
        }
        if (brake > 0 && sternInWater)
        {
            var limit = brake * BrakeForce * dt;
            var stop = Math.Clamp(speed * rb.Mass, -limit, limit);
            rb.AddImpulse(-forward * stop);
        }
    }

    /// <summary>
    /// Whether something solid lies within a few centimetres of either side of the hull, at its bow, middle or stern, just
    /// above the keel: a quay's face, or a steep bank that rises under the water.
    /// </summary>
    private bool SideAgainstWall(Vector3 right)
    {
        const float inside = 0.2f, gap = 0.2f;
        var low = -hullHeight / 2 + 0.25f;
        foreach (var along in (ReadOnlySpan<float>)[-0.4f, 0f, 0.4f])
        foreach (var sign in (ReadOnlySpan<float>)[-1f, 1f])
        {
            var from = Transform.TransformPoint(hullLocalCenter + new Vector3(sign * (hullWidth / 2 - inside), low, along * hullLength));
            if (KitQueries.Raycast(Runtime.Physics, from, right * sign, inside + gap, GroundMask, Transform, out _)) return true;
        }
        return false;
    }

    private float WaterAt(Vector3 p, float time) =>
        WaterLevel + WaveHeight * MathF.Sin(0.9f * time + 0.35f * p.X + 0.22f * p.Z);

    /// <summary>True when the ground a little ahead of the bow (or stern, going back) rises to less than half a metre under the water.</summary>
    private bool ShoreAhead(float going, Vector3 forward)
    {
        var flat = Flat(forward);
        if (flat.LengthSquared() < 1e-6f) return false;
        flat = Vector3.Normalize(flat);
        var centre = Transform.TransformPoint(hullLocalCenter);
        var probe = centre + flat * (going * (hullLength / 2 + 1.5f));
        const float minDepth = 0.5f;
        var ahead = BedAt(probe, 3f + minDepth);
        if (ahead is not { } bed) return false;
        // aground on a bar, the way off it is not the shore: only ground rising ahead stops the boat
        return BedAt(centre, 3f + minDepth) is not { } under || bed > under + 0.05f;
    }

    /// <summary>The height of the ground under a point, looking down from above the water no further than <paramref name="below"/>.</summary>
    private float? BedAt(Vector3 p, float below)
    {
        var from = new Vector3(p.X, WaterLevel + 3f, p.Z);
        return KitQueries.Raycast(Runtime.Physics, from, -Vector3.UnitY, below, GroundMask, Transform, out var hit) && hit.Rigidbody == null
            ? hit.Point.Y
            : null;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
