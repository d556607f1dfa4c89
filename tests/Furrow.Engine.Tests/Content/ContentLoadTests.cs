/*
 * Loads well-formed content and checks the objects that come out of it, then how the library
 * behaves when it is misused or its files are broken. Several tests share a fixture folder:
 * LoadFarm attaches it to a new headless host and loads a scene, and Get fetches objects from the
 * result by path. Tests that need special or changing files write their own temporary content
 * instead. A library has to be attached to the runtime before a scene is loaded by name, and a
 * load asked of the scene manager takes effect in the next frame.
 */
using System.Numerics;
using Furrow.Engine.Content;
using Furrow.Engine.Testing;

namespace Furrow.Engine.Tests.Content;

public class ContentLoadTests
{
    /// <summary>
    /// The tests only read this folder, which lets them share it. A test that changes files should
    /// use TempContent.
    /// </summary>
    private static readonly string Farm = Path.Combine(ContentTestKit.Fixtures, "farm");

    public ContentLoadTests() => ContentTestKit.Register();

    /// <summary>
    /// The caller owns the host and must dispose it; the runtime is the host's own and is returned
    /// only for convenience. A new host and library are made on every call, so no test sees objects
    /// or bindings changed by another.
    /// </summary>
    private static (HeadlessHost Host, Runtime Runtime) LoadFarm(string scene = "Farm")
    {
        var host = new HeadlessHost();
        host.Runtime.UseContent(new ContentLibrary(Farm));
        // Unlike Scenes.LoadScene, which needs a Frame call afterwards, this returns with the
        // scene in place, so tests can inspect it at once.
        host.Load(scene);
        return (host, host.Runtime);
    }

    /// <summary>
    /// Splits off only the first name: 'Tractor/WheelFL/Hub' gives the root 'Tractor' and the rest
    /// 'WheelFL/Hub', which Transform.Find follows. Single makes a missing or duplicated root fail
    /// the test, and a missing child fails with the full path in the message, so callers need no
    /// null checks.
    /// </summary>
    private static GameObject Get(Runtime runtime, string path)
    {
        var parts = path.Split('/', 2);
        var root = runtime.RootObjects.Single(r => r.Name == parts[0]);
        return parts.Length == 1 ? root : root.Transform.Find(parts[1])?.GameObject ?? throw new Xunit.Sdk.XunitException($"no object '{path}'");
    }

    /// <summary>
    /// Allows for rounding, which angles pick up when they are turned into a rotation and back. It
    /// does not treat equal angles as equal numbers: 330 and -30 lie 360 apart, so expected angles
    /// must be written in the form the engine returns.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void The_farm_scene_builds_its_objects_tags_and_poses()
    {
        var (host, runtime) = LoadFarm();
        using var _ = host;

        // Names and order are both compared, so moving a top-level block in the fixture breaks
        // this line.
        Assert.Equal(["Sun", "Tractor", "Shed", "Levels", "Parked"], runtime.RootObjects.Select(r => r.Name));
        var tractor = Get(runtime, "Tractor");
        Assert.Equal("Vehicle", tractor.Tag);
        Assert.Equal(3, tractor.Layer);
        Near(new Vector3(0, 0.5f, -12), tractor.Transform.LocalPosition);
        Near(new Vector3(0, 90, 0), tractor.Transform.LocalEulerAngles);
        Near(new Vector3(2, 2, 2), tractor.Transform.LocalScale);
        Assert.Equal(["Cab", "WheelFL", "Wheel"], tractor.Transform.Children.Select(c => c.GameObject.Name));
        // Get still finds the Cab although it is switched off, so looking up a path does not skip
        // inactive objects.
        Assert.False(Get(runtime, "Tractor/Cab").ActiveSelf);
        Near(new Vector3(0, 1.2f, 0), Get(runtime, "Tractor/Cab").Transform.LocalPosition);
        Near(new Vector3(50, 330, 0), Get(runtime, "Sun").Transform.LocalEulerAngles);
        Assert.Equal("Door", Get(runtime, "Shed/Door").Tag);
        Assert.Equal(1.2f, Get(runtime, "Sun").GetComponent<Light>()!.Intensity);
        Assert.Equal(Color.Parse("#FFF2D9"), Get(runtime, "Sun").GetComponent<Light>()!.Color);

        var body = tractor.GetComponent<MeshRenderer>()!;
        Assert.Equal(MeshShape.Cylinder, body.Shape);
        Assert.Equal(new Vector3(2.2f, 1.1f, 3.4f), body.Size);
        Assert.Equal(Color.Parse("#C0392B"), body.Color);
    }

    [Fact]
    public void A_component_gets_every_kind_of_value()
    {
        var (host, runtime) = LoadFarm();
        using var _ = host;
        var tractor = Get(runtime, "Tractor");
        // One component carries a field of each supported kind, so a new kind of value needs a
        // field on Probe, a line in the fixture and an assertion here.
        var p = tractor.GetComponent<Probe>()!;

        Assert.Equal(7, p.Count);
        Assert.Equal(-2.5f, p.Speed);
        Assert.Equal(1000.0, p.Mass);
        Assert.True(p.Armed);
        // Both the '#' and the inner quotes must survive as part of the text.
        Assert.Equal("Big # red \"one\"", p.Label);
        Assert.Equal(Gear.First, p.Gear);
        Assert.Equal(Drive.Front | Drive.Rear, p.Drive);
        Assert.Equal(new Vector2(1, 2), p.Size2);
        Assert.Equal(new Vector3(0.5f, 0, -1), p.Offset);
        // Turn is a rotation, so it is compared through its angles; the raw numbers would be hard
        // to read and subject to rounding.
        Near(new Vector3(0, 90, 0), EulerMath.ToEuler(p.Turn));
        // Eight hex digits are read in pairs as red, green, blue and alpha, each divided by 255:
        // the alpha 80 is 128 / 255, about 0.5.
        Assert.Equal(new Color(0x11 / 255f, 0x22 / 255f, 0x33 / 255f, 0x80 / 255f), p.Tint);
        Assert.Equal(4.5f, p.Weight);
        // The second item holds a comma of its own, which must not split it in two.
        Assert.Equal(["Alpha", "Beta, with comma"], p.Names);
        Assert.Equal([0f, 1, 2, 3, 4, 5], p.Heights);
        Assert.Equal([new Vector3(1, 2, 3), new Vector3(4, 5, 6)], p.Points);
        Assert.Equal("click", p.Clip!.Name);
        Assert.Equal(["click", "horn"], p.Clips.Select(c => c.Name));
        Assert.Equal("plain text with spaces", Get(runtime, "Shed").GetComponent<Probe>()!.Label);
    }

    /// <summary>
    /// Same checks identity, not equality, because a reference must give the very object in the
    /// scene. What a path yields depends on the field's type: the object itself for Target, its
    /// Transform for Anchor, a component found on it for Body and Buddy. Shed comes after Tractor
    /// in the scene, so a reference may point to an object that is declared later.
    /// </summary>
    [Fact]
    public void References_name_objects_and_components_by_path()
    {
        var (host, runtime) = LoadFarm();
        using var _ = host;
        var tractor = Get(runtime, "Tractor");
        var p = tractor.GetComponent<Probe>()!;

        Assert.Same(Get(runtime, "Tractor/Cab"), p.Target);
        Assert.Same(Get(runtime, "Shed/Door").Transform, p.Anchor);
        Assert.Same(tractor.GetComponent<MeshRenderer>(), p.Body);
        Assert.Same(Get(runtime, "Shed").GetComponent<Probe>(), p.Buddy);
        // A list of references keeps the order in which it is written, which need not be the order
        // of the objects in the scene.
        Assert.Equal([Get(runtime, "Shed"), Get(runtime, "Tractor/Cab"), Get(runtime, "Sun")], p.Stops);
    }

    [Fact]
    public void Prefab_instances_are_renamed_overridden_and_keep_their_own_references()
    {
        var (host, runtime) = LoadFarm();
        using var _ = host;

        var front = Get(runtime, "Tractor/WheelFL");
        Near(new Vector3(1, 0, 1.4f), front.Transform.LocalPosition);
        Assert.Equal(Color.Parse("#222222"), Get(runtime, "Tractor/WheelFL/Hub").GetComponent<MeshRenderer>()!.Color);
        // An override of a component changes the one the prefab brought along; a second
        // MeshRenderer here would mean it had been added instead.
        Assert.Single(Get(runtime, "Tractor/WheelFL/Hub").GetComponents<MeshRenderer>());
        // Only the colour is overridden, so the shape must still be the prefab's.
        Assert.Equal(MeshShape.Cylinder, Get(runtime, "Tractor/WheelFL/Hub").GetComponent<MeshRenderer>()!.Shape);
        // a path inside the prefab resolves within that instance, whatever the instance is called
        Assert.Same(Get(runtime, "Tractor/WheelFL/Hub"), front.GetComponent<Probe>()!.Target);
        Assert.Same(Get(runtime, "Tractor/WheelFL/Hub").Transform, front.GetComponent<Probe>()!.Anchor);

        var plain = Get(runtime, "Tractor/Wheel");
        Near(new Vector3(-1, 0, 1.4f), plain.Transform.LocalPosition);
        // The other instance keeps the prefab's colour while WheelFL has #222222, which shows that
        // an override stays within its own instance and does not alter the shared prefab.
        Assert.Equal(Color.Parse("#BDC3C7"), Get(runtime, "Tractor/Wheel/Hub").GetComponent<MeshRenderer>()!.Color);
        Assert.Equal(3, plain.GetComponent<Picky>()!.Size);
        Assert.Null(front.GetComponent<Picky>());
        Assert.Same(Get(runtime, "Tractor/Wheel/Hub"), plain.GetComponent<Probe>()!.Target);

        // a prefab of prefabs, placed at the top of the scene, with an override of a nested instance
        Near(new Vector3(8, 0, 0), Get(runtime, "Parked").Transform.LocalPosition);
        Assert.Equal("Vehicle", Get(runtime, "Parked").Tag);
        Near(new Vector3(1.5f, 1.5f, 1.5f), Get(runtime, "Parked/WheelRL").Transform.LocalScale);
        // The sibling stays at scale one, so the override reached just the nested wheel it names.
        Near(Vector3.One, Get(runtime, "Parked/WheelRR").Transform.LocalScale);

        // a level file is a prefab instanced from the scene
        var level = Get(runtime, "Levels/Level1");
        Assert.Equal(1, level.GetComponent<Probe>()!.Count);
        // Here the reference goes from the level's root into a prefab nested inside it, so paths
        // must be followed after nested instances are built.
        Assert.Same(Get(runtime, "Levels/Level1/Spare/Hub"), level.GetComponent<Probe>()!.Target);
    }

    [Fact]
    public void Click_bindings_call_their_method_with_the_argument()
    {
        var (host, runtime) = LoadFarm();
        using var _ = host;
        var p = Get(runtime, "Tractor").GetComponent<Probe>()!;

        Assert.Equal(2, p.OnClick.Count);
        // Two click bindings and one hold binding are invoked, and the three traces checked below
        // account for all of them: a pick of 3, one ping and a pick of 12. Since Picked is
        // compared as a whole list, a binding that fired twice would show.
        foreach (var b in p.OnClick) b.Invoke(runtime);
        Assert.NotNull(p.OnHold);
        p.OnHold.Invoke(runtime);

        Assert.Equal([3], Get(runtime, "Shed").GetComponent<Probe>()!.Picked);
        Assert.Equal(1, p.Pings);
        // The Cab is inactive in this scene, yet a binding still reaches its component.
        Assert.Equal([12], Get(runtime, "Tractor/Cab").GetComponent<Probe>()!.Picked);
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void Scenes_load_by_name_and_build_index_through_the_scene_manager()
    {
        using var host = new HeadlessHost();
        var runtime = host.Runtime;
        runtime.UseContent(new ContentLibrary(Farm));
        Assert.Equal(["Menu", "Farm"], runtime.Scenes.BuildOrder);

        // This only asks for the scene; the frame that follows performs the switch, so checking
        // before it would be too early.
        runtime.Scenes.LoadScene(0);
        host.Frame();
        Assert.Equal("Menu", runtime.Scenes.ActiveScene);
        Assert.Equal(["Canvas", "Director", "Main Camera"], runtime.RootObjects.Select(r => r.Name));
        Assert.Equal(50f, Get(runtime, "Main Camera").GetComponent<Camera>()!.FieldOfView);
        // Kept in a variable so that, once Farm has replaced the menu, the old component can be
        // shown to be destroyed.
        var play = Get(runtime, "Canvas/Play").GetComponent<Probe>()!;
        foreach (var b in play.OnClick) b.Invoke(runtime);
        Assert.Equal([2], Get(runtime, "Director").GetComponent<Probe>()!.Picked);
        Assert.Equal(1, Get(runtime, "Main Camera").GetComponent<Probe>()!.Pings);

        host.Load("Farm");
        // The index is the scene's place in the build order, counted from 0: Menu is 0 and Farm is
        // 1, even when loaded by name.
        Assert.Equal(1, runtime.Scenes.ActiveBuildIndex);
        Assert.DoesNotContain(runtime.RootObjects, r => r.Name == "Canvas");
        Assert.True(play.IsDestroyed);
        Assert.NotNull(runtime.Find("Tractor/WheelFL/Hub"));
        host.Frames(3);
        Assert.Empty(host.Errors);
    }

    /// <summary>
    /// AwakeProbe records what its fields held when Awake ran, so the values checked are those seen
    /// at that moment, not later ones. The scene puts Other after Watcher on purpose of the check:
    /// its reference is only complete at Awake if all objects are built first.
    /// </summary>
    [Fact]
    public void Fields_and_references_are_set_before_awake()
    {
        using var content = new TempContent()
            .With("build.txt", "Start\n")
            .With("scenes/Start.scene", """
                object Watcher
                    position: 1 2 3
                    component AwakeProbe
                        Speed: 4.5
                        Target: @/Other
                        Names: [a, b, c]
                object Other
                """)
            .With("prefabs/watcher.prefab", """
                object Spawned
                    component AwakeProbe
                        Speed: 9
                        Target: @/Spawned/Inner
                        Names:
                            - x
                    object Inner
                """);
        using var host = new HeadlessHost();
        host.Runtime.UseContent(content.Library());
        host.Load("Start");

        var watcher = host.Runtime.Find("Watcher")!.GetComponent<AwakeProbe>()!;
        Assert.True(watcher.WasAwake);
        Assert.Equal(4.5f, watcher.SpeedAtAwake);
        Assert.Same(host.Runtime.Find("Other"), watcher.TargetAtAwake);
        Assert.Equal(3, watcher.NamesAtAwake);
        Assert.Equal(new Vector3(1, 2, 3), watcher.PositionAtAwake);

        // creation from a template at run time, under a parent and at a pose
        host.Frame();
        var parent = host.Runtime.Find("Other")!.Transform;
        // The new object is inspected without another frame, so Awake has to run inside
        // Instantiate, after the pose and the parent are applied. '@/Spawned/Inner' starts at the
        // top of the prefab, not of the scene, and so resolves even though the instance hangs
        // under Other.
        var spawned = host.Runtime.Content.Instantiate(host.Runtime, "watcher", new Vector3(5, 0, 5), Quaternion.Identity, parent).GetComponent<AwakeProbe>()!;
        Assert.True(spawned.WasAwake);
        Assert.Equal(9f, spawned.SpeedAtAwake);
        Assert.Same(spawned.GameObject.Transform.Find("Inner")!.GameObject, spawned.TargetAtAwake);
        Assert.Equal(1, spawned.NamesAtAwake);
        Assert.Equal(new Vector3(5, 0, 5), spawned.PositionAtAwake);
        Assert.Same(parent, spawned.Transform.Parent);

        var second = host.Runtime.Instantiate("watcher").GetComponent<AwakeProbe>()!;
        Assert.NotSame(spawned, second);
        // Two instances named Spawned now exist, and the same path must lead each to its own
        // Inner.
        Assert.Same(second.GameObject.Transform.Find("Inner")!.GameObject, second.Target);
        Assert.Null(second.Transform.Parent);
    }

    [Fact]
    public void A_scene_with_problems_throws_and_nothing_of_it_wakes()
    {
        using var content = new TempContent()
            .With("build.txt", "Broken\n")
            .With("scenes/Broken.scene", """
                object Watcher
                    component AwakeProbe
                        Speed: fast
                    object Child
                        component AwakeProbe
                """);
        using var host = new HeadlessHost();
        host.Runtime.UseContent(content.Library());
        // Raises nothing by itself, even though the file is broken; the content is only built, and
        // refused, in the next frame.
        host.Runtime.Scenes.LoadScene("Broken");

        var ex = Assert.Throws<ContentException>(() => host.Frame());
        var problem = Assert.Single(ex.Problems);
        Assert.Equal("content/scenes/Broken.scene", problem.File);
        Assert.Contains("content/scenes/Broken.scene:3: object 'Watcher', component 'AwakeProbe', field 'Speed': 'fast' is not a number", ex.Message);

        // After the failed load the half-built objects are still present until the following
        // frame, so they can be caught here. There are two, as the child's component is built
        // despite the mistake in its parent's.
        var probes = host.Runtime.FindObjectsOfType<AwakeProbe>(includeInactive: true);
        Assert.Equal(2, probes.Count);
        Assert.All(probes, p => Assert.False(p.WasAwake));
        // This frame clears the remains and must not throw again, so a failed load is not retried.
        // The list taken earlier still holds the components, which proves that they were not woken
        // on their way out either.
        host.Frame();
        Assert.Empty(host.Runtime.FindObjectsOfType<AwakeProbe>(includeInactive: true));
        Assert.All(probes, p => Assert.False(p.WasAwake));
    }

    [Fact]
    public void Misuse_of_the_library_is_refused_with_the_fix()
    {
        using var content = new TempContent().With("build.txt", "").With("scenes/A.scene", "object A\n");
        var library = content.Library();
        var runtime = new Runtime();

        // A wrong name passed from code is the caller's mistake, so it gives an ArgumentException
        // and not the ContentException used for mistakes in files.
        Assert.Contains("add prefabs/nope.prefab", Assert.Throws<ArgumentException>(() => library.Instantiate(runtime, "nope")).Message);
        // Must come before UseContent, since it checks a runtime that has no library yet.
        Assert.Contains("call runtime.UseContent", Assert.Throws<InvalidOperationException>(() => runtime.Content).Message);
        runtime.UseContent(library);
        // Attaching the very same library a second time is refused too, not just a different one.
        Assert.Contains("one content library per runtime", Assert.Throws<InvalidOperationException>(() => runtime.UseContent(library)).Message);
        Assert.Throws<DirectoryNotFoundException>(() => new ContentLibrary(Path.Combine(content.Root, "missing")));
    }

    [Fact]
    public void Attaching_content_with_a_broken_build_order_says_so_in_the_log()
    {
        using var content = new TempContent().With("build.txt", "Start\nGone\n").With("scenes/Start.scene", "object A\n");
        using var host = new HeadlessHost();

        // A missing scene in the build order is logged instead of thrown, so the scenes that do
        // exist stay usable. The log entry appears on attaching, before any scene is asked for.
        host.Runtime.UseContent(content.Library());

        Assert.Equal(["content/build.txt:2: lists scene 'Gone', but there is no scenes/Gone.scene"], host.Errors);
        // The missing scene keeps its place in the list; dropping it would shift the index of the
        // scenes after it.
        Assert.Equal(["Start", "Gone"], host.Runtime.Scenes.BuildOrder);
    }

    [Fact]
    public void Each_file_is_parsed_once_and_shared_by_every_load()
    {
        using var content = new TempContent()
            .With("build.txt", "A\n")
            .With("scenes/A.scene", "object A\n    component Probe\n        Count: 1\n")
            .With("prefabs/p.prefab", "object P\n    component Probe\n        Count: 5\n        Names: [a]\n");
        var library = content.Library();
        var runtime = new Runtime();
        runtime.UseContent(library);
        var first = runtime.Instantiate("p");

        // the file changes on disk, but the library keeps what it read
        content.With("prefabs/p.prefab", "object P\n    component Probe\n        Count: 6\n");
        // The file now says 6, so a Count of 5 shows that the library used what it had read for
        // the first instance.
        var second = runtime.Instantiate("p");
        Assert.Equal(5, first.GetComponent<Probe>()!.Count);
        Assert.Equal(5, second.GetComponent<Probe>()!.Count);
        // instances built from one parse share no list: changing one leaves the next alone
        second.GetComponent<Probe>()!.Names.Add("x");
        // A third instance must have the list as written, without the 'x' just added to the
        // second. If the instances held the list of the shared parse, it would read a, x.
        Assert.Equal(["a"], runtime.Instantiate("p").GetComponent<Probe>()!.Names);
    }
}
