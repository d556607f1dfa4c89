namespace Furrow.Engine;

/// <summary>
/// The controllers an <see cref="Animator"/> can name in <see cref="Animator.Controller"/>:
/// <list type="bullet">
/// <item><b>Door</b>: swings its own object 90° about its Y axis; opens on bool "Open" (while "Close" is not set), shuts on bool "Close". One second each way.</item>
/// <item><b>Character</b>: parts ArmL, ArmR, LegL, LegR swing to walk and run by the length of floats ("velocityX", "velocityY"),
/// idle near 0; bool "Climb" plays a 1.5 s climb whose root motion carries the object 1.2 m up and 0.9 m forward, and holds
/// its end pose until "Climb" is cleared; trigger "Sit" poses it seated, trigger "Stand" gets it up.</item>
/// <item><b>Barrier</b>: lifts a child "Arm" 80° about its Z axis on bool "Open" (while "Close" is not set), lowers it on bool "Close". 1.5 s each way.</item>
/// <item><b>Gate</b>: swings a child "Leaf" 95° about its Y axis (its hinge at the leaf's origin) on bool "Open" (while "Close" is not set), back on bool "Close". 1.5 s each way.</item>
/// <item><b>Hound</b>: states "Idle" (the tail wags) and "Walk" (legs LegFL, LegFR, LegBL, LegBR trot, 0.5 s a stride), played by name.</item>
/// <item><b>TrailerBed</b>: tips a child "Bed" 45° about its X axis (front up, so its pivot belongs at the rear) on bool "Tip", lowers it when cleared. 2.5 s each way.</item>
/// <item><b>TrailerTip</b>: the same tip of "Bed" on bool "Open" (while "Close" is not set), lowered on bool "Close", for the snow dump's button.</item>
/// </list>
/// </summary>
public static class AnimatorControllers
{
    private static readonly Lazy<AnimatorController> door = new(BuildDoor);
    private static readonly Lazy<AnimatorController> character = new(BuildCharacter);
    private static readonly Lazy<AnimatorController> trailerBed = new(BuildTrailerBed);
    private static readonly Lazy<AnimatorController> barrier = new(BuildBarrier);
    private static readonly Lazy<AnimatorController> hound = new(BuildHound);
    private static readonly Lazy<AnimatorController> gate = new(() => OpenClose("Gate", "Shut", "Open", "Leaf", AnimatedProperty.RotationY, 95, 1.5f));
    private static readonly Lazy<AnimatorController> trailerTip = new(() => OpenClose("TrailerTip", "Down", "Tipped", "Bed", AnimatedProperty.RotationX, 45, 2.5f));

    public static IReadOnlyList<string> Names { get; } = ["Door", "Character", "TrailerBed", "Barrier", "Gate", "Hound", "TrailerTip"];

    public static AnimatorController Door => door.Value;
    public static AnimatorController Character => character.Value;
    public static AnimatorController TrailerBed => trailerBed.Value;
    public static AnimatorController Barrier => barrier.Value;
    public static AnimatorController Hound => hound.Value;
    public static AnimatorController Gate => gate.Value;
    public static AnimatorController TrailerTip => trailerTip.Value;

    /// <summary>The built-in controller of that name, or null.</summary>
    public static AnimatorController? Find(string name) => name switch
    {
        "Door" => Door,
        "Character" => Character,
        "TrailerBed" => TrailerBed,
        "Barrier" => Barrier,
        "Hound" => Hound,
        "Gate" => Gate,
        "TrailerTip" => TrailerTip,
        _ => null,
    };

    private static Keyframe K(float time, float value) => new(time, value);

    private static AnimationClip Pose(string name, params AnimationTrack[] tracks) => new(name, 1f, loop: true, tracks);

    private static AnimationTrack Hold(string path, AnimatedProperty property, float value) => new(path, property, K(0, value));

    private static AnimatorController BuildDoor() => OpenClose("Door", "Shut", "Open", "", AnimatedProperty.RotationY, 90, 1f);

    // up, the pole stands straight over its post: leaning, it hung over the gateway at cab height
    private static AnimatorController BuildBarrier() => OpenClose("Barrier", "Down", "Up", "Arm", AnimatedProperty.RotationZ, 90, 1.5f);

    /// <summary>A part that turns to <paramref name="degrees"/> on bool "Open" (while "Close" is not set) and back on bool "Close".</summary>
    private static AnimatorController OpenClose(string name, string closed, string open, string part, AnimatedProperty property, float degrees, float seconds)
    {
        var shut = Pose(closed, Hold(part, property, 0));
        var opened = Pose(open, Hold(part, property, degrees));
        return new AnimatorController(name, closed,
            [("Open", AnimatorParameterType.Bool), ("Close", AnimatorParameterType.Bool)],
            [new AnimatorState(closed, shut), new AnimatorState(open, opened)],
            [
                new AnimatorTransition(closed, open, seconds, new AnimatorCondition("Open", ConditionMode.If), new AnimatorCondition("Close", ConditionMode.IfNot)),
                new AnimatorTransition(open, closed, seconds, new AnimatorCondition("Close", ConditionMode.If)),
            ]);
    }

    private static AnimatorController BuildHound()
    {
        var idle = new AnimationClip("Idle", 0.8f, loop: true,
            new AnimationTrack("Tail", AnimatedProperty.RotationY, K(0, -25), K(0.4f, 25), K(0.8f, -25)),
            Hold("LegFL", AnimatedProperty.RotationX, 0), Hold("LegFR", AnimatedProperty.RotationX, 0),
            Hold("LegBL", AnimatedProperty.RotationX, 0), Hold("LegBR", AnimatedProperty.RotationX, 0));
        AnimationTrack Trot(string leg, float amplitude) =>
            new(leg, AnimatedProperty.RotationX, K(0, amplitude), K(0.25f, -amplitude), K(0.5f, amplitude));
        var walk = new AnimationClip("Walk", 0.5f, loop: true,
            Trot("LegFL", 30), Trot("LegBR", 30), Trot("LegFR", -30), Trot("LegBL", -30),
            new AnimationTrack("Tail", AnimatedProperty.RotationY, K(0, -10), K(0.25f, 10), K(0.5f, -10)));
        return new AnimatorController("Hound", "Idle", [],
            [new AnimatorState("Idle", idle), new AnimatorState("Walk", walk)], []);
    }

    private static AnimatorController BuildTrailerBed()
    {
        var down = Pose("Down", Hold("Bed", AnimatedProperty.RotationX, 0));
        var tipped = Pose("Tipped", Hold("Bed", AnimatedProperty.RotationX, 45));
        return new AnimatorController("TrailerBed", "Down",
            [("Tip", AnimatorParameterType.Bool)],
            [new AnimatorState("Down", down), new AnimatorState("Tipped", tipped)],
            [
                new AnimatorTransition("Down", "Tipped", 2.5f, new AnimatorCondition("Tip", ConditionMode.If)),
                new AnimatorTransition("Tipped", "Down", 2.5f, new AnimatorCondition("Tip", ConditionMode.IfNot)),
            ]);
    }

    /// <summary>A gait: arms and legs swing opposite each other, X rotation in degrees (positive swings forward).</summary>
    private static AnimationClip Gait(string name, float length, float arms, float legs)
    {
        AnimationTrack Swing(string part, float amplitude) =>
            new(part, AnimatedProperty.RotationX, K(0, amplitude), K(length / 2, -amplitude), K(length, amplitude));
        return new AnimationClip(name, length, loop: true,
            Swing("ArmL", arms), Swing("ArmR", -arms), Swing("LegL", -legs), Swing("LegR", legs));
    }

    private static AnimatorController BuildCharacter()
    {
        var idle = new AnimationClip("Idle", 3f, loop: true,
            new AnimationTrack("ArmL", AnimatedProperty.RotationZ, K(0, -2), K(1.5f, -5), K(3, -2)),
            new AnimationTrack("ArmR", AnimatedProperty.RotationZ, K(0, 2), K(1.5f, 5), K(3, 2)),
            new AnimationTrack("ArmL", AnimatedProperty.RotationX, K(0, 0), K(1.5f, 3), K(3, 0)),
            new AnimationTrack("ArmR", AnimatedProperty.RotationX, K(0, 0), K(1.5f, 3), K(3, 0)),
            Hold("LegL", AnimatedProperty.RotationX, 0),
            Hold("LegR", AnimatedProperty.RotationX, 0));
        var walk = Gait("Walk", 1f, 30, 35);
        var run = Gait("Run", 0.6f, 55, 60);
        var climb = new AnimationClip("Climb", 1.5f, loop: false,
            new AnimationTrack("ArmL", AnimatedProperty.RotationX, K(0, 0), K(0.3f, 160), K(0.75f, 120), K(1.2f, 150), K(1.5f, 30)),
            new AnimationTrack("ArmR", AnimatedProperty.RotationX, K(0, 0), K(0.3f, 120), K(0.75f, 160), K(1.2f, 120), K(1.5f, 30)),
            new AnimationTrack("LegL", AnimatedProperty.RotationX, K(0, 0), K(0.4f, 75), K(0.8f, 10), K(1.2f, 70), K(1.5f, 0)),
            new AnimationTrack("LegR", AnimatedProperty.RotationX, K(0, 0), K(0.4f, 10), K(0.8f, 75), K(1.2f, 15), K(1.5f, 0)))
        {
            // up the steps and forward into the cab; local −Z is forward
            RootMotion = ([K(0, 0)], [K(0, 0), K(1.5f, 1.2f)], [K(0, 0), K(1.5f, -0.9f)]),
        };
        var sit = Pose("Sit",
            Hold("LegL", AnimatedProperty.RotationX, 90), Hold("LegR", AnimatedProperty.RotationX, 90),
            Hold("ArmL", AnimatedProperty.RotationX, 25), Hold("ArmR", AnimatedProperty.RotationX, 25));
        return new AnimatorController("Character", "Locomotion",
            [
                ("velocityX", AnimatorParameterType.Float), ("velocityY", AnimatorParameterType.Float),
                ("Climb", AnimatorParameterType.Bool), ("Sit", AnimatorParameterType.Trigger), ("Stand", AnimatorParameterType.Trigger),
            ],
            [
                new AnimatorState("Locomotion", ["velocityX", "velocityY"], new BlendMotion(0, idle), new BlendMotion(1, walk), new BlendMotion(3, run)),
                new AnimatorState("Climb", climb),
                new AnimatorState("Sit", sit),
            ],
            [
                new AnimatorTransition("Locomotion", "Climb", 0.2f, new AnimatorCondition("Climb", ConditionMode.If)),
                new AnimatorTransition("Climb", "Locomotion", 0.3f, new AnimatorCondition("Climb", ConditionMode.IfNot)),
                new AnimatorTransition(null, "Sit", 0.3f, new AnimatorCondition("Sit", ConditionMode.If)),
                new AnimatorTransition("Sit", "Locomotion", 0.3f, new AnimatorCondition("Stand", ConditionMode.If)),
            ]);
    }
}
