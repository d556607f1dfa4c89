/*
 * Builds the yard the control tests run in and exposes its main parts as properties. The
 * constructor resets the game's static state, sets the level, creates the host, runs Build and
 * then one frame, in that order, so the components first run with their fields and the level in
 * place. Build fills the properties and wires the door volumes and the Control component to the
 * same character, tractor, camera and map. Parts without a property are found by name through Obj,
 * so the object names are part of what the tests rely on.
 */
using System.Numerics;
using Furrow.Engine;
using Furrow.Engine.Services;
using Furrow.Engine.Testing;
using Furrow.Game.Flow;
using Furrow.Game.Player;
using Furrow.Game.Tests.Support;

namespace Furrow.Game.Tests.Player;

/// <summary>A small yard built in code: ground, a walking character, a tractor with its cab volume, two door volumes and the HUD buttons.</summary>
public sealed class PlayerRig : IDisposable
{
    public PlayerRig(int level = 2)
    {
        Runtime = new Runtime { RethrowExceptions = true };
        // Static state outlives a rig, so it is replaced with an empty in-memory store first; a
        // reset after the next line could discard the level.
        GameStatics.Reset(new MemoryKeyValueStore());
        Preferences.Instance.Level = level;
        Host = new HeadlessHost(Runtime);
        // AddComponent comes before the field assignments in Build, so the build scope must be
        // closed, with the wiring complete, before the first frame runs.
        using (Runtime.BeginBuild()) Build();
        Host.Frame();
    }

    public Runtime Runtime { get; }
    public HeadlessHost Host { get; }
    /// <summary>
    /// The properties set by Build start as null! because the compiler cannot see that the
    /// constructor calls Build; they are filled before a caller gets the rig.
    /// </summary>
    public GameObject Character { get; private set; } = null!;
    public HumanController Walker { get; private set; } = null!;
    public Animator Person { get; private set; } = null!;
    public GameObject Tractor { get; private set; } = null!;
    public VehicleController Vehicle { get; private set; } = null!;
    public DoorOpener LeftVolume { get; private set; } = null!;
    public DoorOpener RightVolume { get; private set; } = null!;
    public Control Control { get; private set; } = null!;
    /// <summary>
    /// Finds hidden objects too, which the tests need for the truck and the seated driver. An
    /// unknown name throws, and the first match wins if a name is used twice.
    /// </summary>
    public GameObject Obj(string name) => Runtime.AllObjects().First(o => o.Name == name);

    private void Build()
    {
        var rt = Runtime;
        var ground = rt.CreateObject("Ground");
        // Centre at -0.5 and height 1 put the top of the ground at y = 0.
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);

        Character = rt.CreateObject("Character");
        Character.Transform.Position = new Vector3(0, 1, 10);
        Character.Tag = "humanPlayer";
        var body = Character.AddComponent<Rigidbody>();
        body.Mass = 70;
        // Keeps contacts from tipping the capsule over.
        body.Constraints = RigidbodyConstraints.FreezeRotation;
        var capsule = Character.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.3f;
        capsule.Height = 1.8f;
        Person = Character.AddComponent<Animator>();
        Person.Controller = "Character";
        Walker = Character.AddComponent<HumanController>();
        // The walking test expects 1.6 to 2.2 units in one second and the turning tests rely on
        // the 90 below, so changing either speed means changing those limits.
        Walker.moveSpeed = 2;
        Walker.turnSpeed = 90;

        Tractor = rt.CreateObject("Tractor");
        // Well away from the character at z = 10 and the door volumes at z = 0, so nothing
        // overlaps at the start.
        Tractor.Transform.Position = new Vector3(0, 1, -10);
        var chassis = rt.CreateObject("Body", Tractor.Transform);
        chassis.Tag = "Tractor";
        chassis.AddComponent<BoxCollider>().Size = new Vector3(2, 1, 4);
        var cab = rt.CreateObject("PlayerVolume", chassis.Transform);
        // The tag sits on this trigger child rather than on the tractor's root, which carries no
        // tag here.
        cab.Tag = "tractorPlayer";
        var cabVolume = cab.AddComponent<BoxCollider>();
        cabVolume.IsTrigger = true;
        cabVolume.Size = new Vector3(1.5f, 1.5f, 1.5f);
        Vehicle = TestMachines.Equip(Tractor, VehicleKind.Tractor);

        var dummy = rt.CreateObject("SeatedDriver", Tractor.Transform);
        dummy.SetActive(false);
        var leftDoor = rt.CreateObject("DoorLeft", Tractor.Transform);
        leftDoor.AddComponent<Animator>().Controller = "Door";
        var rightDoor = rt.CreateObject("DoorRight", Tractor.Transform);
        rightDoor.AddComponent<Animator>().Controller = "Door";

        var camera = rt.CreateObject("Camera");
        camera.AddComponent<Camera>();
        camera.AddComponent<ChaseCamera>();
        var map = rt.CreateObject("Map").AddComponent<Minimap>();

        var canvas = rt.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        // Makes a hidden button under the canvas. The control groups use it too, so a group that
        // is visible after the first frame was turned on by the scene.
        GameObject HudButton(string name)
        {
            var b = rt.CreateObject(name, canvas.Transform);
            b.AddComponent<UiRect>();
            b.AddComponent<Panel>();
            b.AddComponent<Button>();
            b.SetActive(false);
            return b;
        }
        var leftButton = HudButton("LeftDoorButton");
        var rightButton = HudButton("RightDoorButton");
        var brake = HudButton("btnBreak");
        var folk = rt.CreateObject("folkcontrol");
        folk.SetActive(false);

        // Both volumes share the same doors, buttons, driver and camera and differ in name, type
        // and place, so doorType is what tells left from right.
        DoorOpener Volume(string name, string type, Vector3 at)
        {
            var v = rt.CreateObject(name);
            v.Transform.Position = at;
            // The quarter turn differs from the character's starting rotation, which lets a test
            // see the snap.
            v.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
            var box = v.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Size = new Vector3(1.5f, 2, 1.5f);
            v.AddComponent<MeshRenderer>();
            var door = v.AddComponent<DoorOpener>();
            door.doorType = type;
            door.leftDoorButton = leftButton;
            door.rightDoorButton = rightButton;
            door.leftDoor = leftDoor;
            door.rightDoor = rightDoor;
            door.humanPlayer = Character;
            door.dummyPlayer = dummy;
            door.rccCamera = camera;
            door.map = map;
            door.tractor = Tractor;
            door.btnBreak = brake;
            door.folkcontrol = folk;
            return door;
        }
        LeftVolume = Volume("LeftVolume", "Left", new Vector3(-3, 1, 0));
        RightVolume = Volume("RightVolume", "Right", new Vector3(3, 1, 0));

        var controls = new List<GameObject>();
        // Six groups cover the states tested: 0 to 3 on at the start, 4 added for driving and 5
        // still off.
        for (var i = 0; i < 6; i++) controls.Add(HudButton($"Controls{i}"));
        Control = rt.CreateObject("Control").AddComponent<Control>();
        Control.Controls = controls;
        Control.camTarget = camera;
        Control.playerHuman = Character;
        Control.playerTractor = Tractor;
        Control.miniMap = map;
        Control.truck = rt.CreateObject("Truck");
        // Hidden like the fill pile below, so the level 5 test can see the scene start show them.
        Control.truck.SetActive(false);
        Control.pileFill = rt.CreateObject("PileFill");
        Control.pileFill.SetActive(false);
    }

    public void Dispose() => Host.Dispose();
}
