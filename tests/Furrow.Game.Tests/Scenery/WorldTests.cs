using System.Numerics;
using Furrow.Engine;
using Furrow.Engine.Content;
using Furrow.Game.Boot;
using Furrow.Game.Scenery;
using Furrow.Game.Tests.Support;
using Xunit;

namespace Furrow.Game.Tests.Scenery;

/// <summary>The generated world: it loads, its ground holds, and the machines have somewhere to stand.</summary>
public sealed class WorldTests : IDisposable
{
    // the boat kit floats on this; the harbour and river water planes sit at it
    private const float WaterLevel = -0.8f;

    private readonly GameHost game = new();

    public WorldTests() => game.Open("world");

    public void Dispose() => game.Dispose();

    [Fact]
    public void The_world_prefab_and_scene_have_no_content_problems()
    {
        GameBoot.RegisterContentTypes();
        var problems = ContentValidator.ValidateAll(GameHost.ContentRoot)
            .Where(p => p.File.Contains("world", StringComparison.OrdinalIgnoreCase))
            .Select(p => p.ToString());
        Assert.Empty(problems);
    }

    [Fact]
    public void The_terrain_covers_the_world_and_the_camera_jumps_to_each_viewpoint()
    {
        var terrain = game.Runtime.Find("/World/Terrain")!;
        Assert.NotNull(terrain.GetComponent<TerrainCollider>());
        var grid = terrain.GetComponent<HeightGrid>()!;
        var half = (grid.Columns - 1) * grid.CellSize / 2;
        Assert.Equal(new Vector3(200, 0, 200), terrain.Transform.Position);
        Assert.Equal(200, half);

        var fly = game.Runtime.FindObjectOfType<FreeFlyCamera>()!;
        Assert.Equal(["Farmyard", "Fields", "Forest", "Harbour", "Quarry", "Pond"], fly.Viewpoints.Select(v => v.Name));
        for (var i = 0; i < fly.Viewpoints.Count; i++)
        {
            fly.View = i;
            var eye = fly.Transform.Position;
            Assert.Equal(fly.Viewpoints[i].Transform.Position, eye);
            Assert.InRange(eye.X, 0, 400);
            Assert.InRange(eye.Z, 0, 400);
            // every viewpoint looks down on its area from above the ground
            Assert.True(game.Runtime.Physics.Raycast(eye, Vector3.Normalize(fly.Transform.Forward), out var hit, 300f), $"viewpoint {i} sees no ground");
            Assert.True(hit.Distance > 10, $"viewpoint {i} is {hit.Distance:0.0} m from what it looks at");
        }
    }

    [Fact]
    public void The_corners_of_the_snow_road_s_junction_with_the_village_road_are_clear_to_cut()
    {
        var rt = game.Runtime;
        // where the roads meet: the village road's centre line and the snow road's first piece
        var along = rt.AllObjects().First(o => o.Path.EndsWith("VillageRoad/Dash24", StringComparison.Ordinal)).Transform.Position;
        var snow = rt.AllObjects().First(o => o.Path.EndsWith("SnowRoad/Piece1", StringComparison.Ordinal)).Transform.Position;
        var junction = new Vector2(along.X, snow.Z);
        // a lamp and a power pole stood 5 and 6 m from it, where a tractor cutting the turn was pinned
        var inTheWay = rt.AllObjects()
            .Where(o => o.Path.StartsWith("World/", StringComparison.Ordinal))
            .Where(o => o.Components.Any(c => c is Collider { IsTrigger: false } and not TerrainCollider))
            .Where(o => o.Transform.Position.Y > 0.3f && Vector2.Distance(new(o.Transform.Position.X, o.Transform.Position.Z), junction) < 8)
            .Select(o => o.Path)
            .ToList();
        Assert.Empty(inTheWay);
    }

    [Fact]
    public void The_farmyard_lies_round_the_gameplay_camera_start()
    {
        var start = new Vector3(113.8131f, 7.55144f, 365.4442f);
        foreach (var name in new[] { "Farmhouse", "Barn", "Workshop", "TractorShelter" })
        {
            var building = game.Runtime.Find("/World/Areas/Farmyard/" + name);
            Assert.NotNull(building);
            Assert.InRange(Vector3.Distance(building.Transform.Position, start), 0, 80);
        }
        Assert.InRange(Vector3.Distance(Marker("Tractor").Position, start), 0, 25);
    }

    [Theory]
    [InlineData("Tractor")]
    [InlineData("Character")]
    [InlineData("TrailerA")]
    [InlineData("TrailerB")]
    [InlineData("Loader")]
    [InlineData("Truck")]
    [InlineData("Boat")]
    public void A_box_dropped_at_a_parking_marker_comes_to_rest_on_the_ground_beneath_it(string name)
    {
        var marker = Marker(name);
        var spot = marker.Position;
        Assert.InRange(spot.X, 5, 395);
        Assert.InRange(spot.Z, 5, 395);

        // the ground itself, without the machine that stands there in the fly-through
        game.Runtime.Destroy(game.Runtime.Find("Machines"));
        game.Host.Frame();
        var box = game.Runtime.CreateObject("DroppedBox");
        box.Transform.Position = spot + new Vector3(0, 3, 0);
        box.AddComponent<BoxCollider>().Size = new Vector3(1, 1, 1);
        var body = box.AddComponent<Rigidbody>();
        body.Mass = 50;
        game.Host.RunFor(4);

        var p = box.Transform.Position;
        Assert.True(body.Velocity.Length() < 0.2f, $"the box at {name} still moves at {body.Velocity.Length():0.00} m/s");
        Assert.InRange(Vector2.Distance(new(p.X, p.Z), new(spot.X, spot.Z)), 0, 1.5f);
        if (name == "Boat")
        {
            // the mooring is on water deep enough to float in: the box sinks to the bed, well below the surface
            Assert.Equal(WaterLevel, spot.Y, 3);
            Assert.InRange(p.Y, -8, WaterLevel - 1.5f);
        }
        else
        {
            // a machine stands where the box lies: on the ground at the marker, not in a building or a hole
            Assert.InRange(p.Y - 0.5f - spot.Y, -0.1f, 0.1f);
        }
    }

    [Fact]
    public void Every_machine_of_the_fly_through_stands_at_its_place_for_30_seconds()
    {
        var machines = game.Runtime.Find("Machines")!.Transform;
        var start = Enumerable.Range(0, machines.ChildCount).Select(i => machines.GetChild(i)).ToDictionary(t => t.GameObject.Name, t => t.Position);
        Assert.Equal(9, start.Count);
        game.Host.RunFor(30);
        foreach (var (name, was) in start)
        {
            var t = machines.Find(name)!;
            Assert.True(Vector2.Distance(new(t.Position.X, t.Position.Z), new(was.X, was.Z)) < 1.5f, $"{name} moved from {was} to {t.Position}");
            Assert.True(t.Position.Y > was.Y - 1.5f, $"{name} sank from {was.Y} to {t.Position.Y}");
            Assert.True(t.Up.Y > 0.95f, $"{name} tipped over");
        }
        Assert.Empty(game.Host.Errors);
    }

    private Transform Marker(string name) =>
        (game.Runtime.Find("/World/Parking/" + name) ?? throw new Xunit.Sdk.XunitException($"no parking marker '{name}'")).Transform;
}
