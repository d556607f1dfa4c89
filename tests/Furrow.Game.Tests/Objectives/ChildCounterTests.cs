/*
 * Covers a counter that wins the level when enough children of a breakable object have broken
 * away, and the checks on its settings. The goal is the number of children that may remain: the
 * win is earned at the break that brings the count down to it. Dam builds a live scene for the
 * play tests, where Break detaches a stone and runs a frame for the counter to notice. Without
 * water the win comes in that frame; with water a timed ending runs first. The validation test
 * instead writes a small content folder to disk and reads the reported problems.
 */
using System.Numerics;
using Furrow.Engine;
using Furrow.Engine.Content;
using Furrow.Engine.Services;
using Furrow.Game.Objectives;

namespace Furrow.Game.Tests.Objectives;

/// <summary>The breakable counter: its goal, the goal that is met before play, the water ending, and validation of its settings.</summary>
public sealed class ChildCounterTests
{
    /// <summary>
    /// A world position. The water starts at (200, -3, 290) + (10, 1, 10) = (210, -2, 300), so it
    /// rises 5.5 straight up; taken as local, Risen would end at (410, 0.5, 590) and the test would
    /// fail.
    /// </summary>
    private static readonly Vector3 Risen = new(210, 3.5f, 300);
    private static readonly Vector3 EndPose = new(190, 2, 280);

    /// <summary>A dam of stones with its counter; the water and the player hang under parents that are not at the origin.</summary>
    private sealed class Dam : IDisposable
    {
        public Dam(int stones, int goal, bool water)
        {
            Yard = new ObjectiveYard(28, rt =>
            {
                var dam = rt.CreateObject("Dam");
                for (var i = 0; i < stones; i++) rt.CreateObject($"Stone{i}", dam.Transform);
                var pond = rt.CreateObject("Pond");
                pond.Transform.Position = new Vector3(200, -3, 290);
                var surface = rt.CreateObject("Water", pond.Transform);
                surface.Transform.LocalPosition = new Vector3(10, 1, 10);
                var drivers = rt.CreateObject("Drivers");
                drivers.Transform.Position = new Vector3(50, 0, 50);
                var player = rt.CreateObject("Player", drivers.Transform);
                var cam = rt.CreateObject("EndCamera");
                cam.SetActive(false);
                var counter = rt.CreateObject("Counter").AddComponent<ChildCounter>();
                (counter.minNumOfChildToWin, counter.useWaterMechanism) = (goal, water);
                (counter.Breakable, counter.Water, counter.Player, counter.AnimCam) = (dam, surface, player, cam);
                (counter.ring, counter.ChunkParent) = (rt.CreateObject("Ring"), rt.CreateObject("Chunks"));
                (counter.waterRisen, counter.playerEnd) = (Risen, EndPose);
            });
        }

        public ObjectiveYard Yard { get; }
        public GameObject Obj(string name) => Yard.Obj(name);
        public ChildCounter Counter => Obj("Counter").GetComponent<ChildCounter>()!;
        public int Warnings => Yard.Host.LogSink.Lines.Count(l => l.Level == LogLevel.Warning && l.Text.Contains("ChildCounter"));

        /// <summary>One stone breaks away from the dam, as a hard hit does it.</summary>
        public void Break()
        {
            // The remaining children move up, so child 0 is the next stone each time; there must
            // be one left.
            Obj("Dam").Transform.GetChild(0).SetParent(null);
            Yard.Host.Frame();
        }

        public void Dispose() => Yard.Dispose();
    }

    // three stones: the goal, the breaks that win, whether the goal is met before play (and so warned about)
    [Theory]
    [InlineData(0, 3, false)]
    [InlineData(1, 2, false)]
    [InlineData(2, 1, false)]
    [InlineData(3, 1, true)]
    [InlineData(5, 1, true)]
    public void The_level_is_won_at_the_break_that_reaches_the_goal_and_never_before_a_break(int goal, int breaks, bool warned)
    {
        // The dam has 3 stones. Goal 1 needs two breaks (3 to 2 to 1) and goal 0 needs all three.
        // Goals 3 and 5 are met by the untouched dam, so they give a warning and the first break
        // wins.
        using var d = new Dam(3, goal, water: false);
        d.Yard.Host.RunFor(1);
        Assert.False(d.Yard.Won || d.Counter.isComplete);
        Assert.True(d.Obj("Ring").ActiveSelf);
        Assert.Equal(warned ? 1 : 0, d.Warnings);
        for (var i = 1; i < breaks; i++) d.Break();
        Assert.False(d.Yard.Won);
        d.Break();
        Assert.True(d.Yard.Won && d.Counter.isComplete);
        Assert.False(d.Obj("Ring").ActiveSelf);
        Assert.True(d.Obj("Dam").ActiveSelf); // only the water ending takes the dam away
        d.Yard.Host.RunFor(1);
        // Still the same count after more frames: the warning is given once, not per frame.
        Assert.Equal(warned ? 1 : 0, d.Warnings);
        Assert.Single(d.Yard.Host.Log, l => l == "Level Complete Fun");
    }

    [Fact]
    public void The_water_ending_rises_the_water_to_its_place_then_wins_and_gives_the_player_back_at_the_end_pose()
    {
        using var d = new Dam(4, 2, water: true);
        var water = d.Obj("Water").Transform;
        var start = water.Position;
        d.Yard.Host.RunFor(1);
        Assert.Equal(start, water.Position);
        // Leaves 3 of 4 stones, one above the goal of 2, so the ending may not start yet.
        d.Break();
        d.Yard.Host.RunFor(0.5);
        Assert.True(d.Obj("Dam").ActiveSelf && !d.Counter.isComplete);

        d.Break();
        // The ending begins in the frame of the break: isComplete is set and the scene switched at
        // once, about four seconds before the level counts as won.
        Assert.True(d.Counter.isComplete);
        Assert.All(new[] { "Dam", "Ring", "Chunks", "Player" }, name => Assert.False(d.Obj(name).ActiveSelf, name));
        Assert.True(d.Obj("EndCamera").ActiveSelf);
        // The player is moved while inactive, so it is already in place when shown again.
        Assert.True(Vector3.Distance(EndPose, d.Obj("Player").Transform.Position) < 1e-3f, $"the player at {d.Obj("Player").Transform.Position}");

        d.Yard.Host.RunFor(2.05);
        Assert.True(Vector3.Distance(Risen, water.Position) < 1e-3f, $"the water at {water.Position}");
        Assert.False(d.Yard.Won);
        // At 3.95 s after the break there is still no win, and at 4.15 s there is; the water was
        // in place by 2.05 s.
        d.Yard.Host.RunFor(1.9);
        Assert.False(d.Yard.Won);
        d.Yard.Host.RunFor(0.2);
        Assert.True(d.Yard.Won);
        Assert.False(d.Obj("Player").ActiveSelf);
        d.Yard.Host.RunFor(2.0);
        Assert.True(d.Obj("Player").ActiveSelf);
        Assert.False(d.Obj("EndCamera").ActiveSelf);
        Assert.True(Vector3.Distance(EndPose, d.Obj("Player").Transform.Position) < 1e-3f);
    }

    // a dam level in a content folder of its own: the counter's lines, and the field validation should name (none: no problem)
    [Theory]
    [InlineData("minNumOfChildToWin: 2", null)]
    [InlineData("minNumOfChildToWin: 3", "minNumOfChildToWin")]
    [InlineData("minNumOfChildToWin: 7", "minNumOfChildToWin")]
    [InlineData("minNumOfChildToWin: 1\nuseWaterMechanism: true\nWater: @Pond/Water\nPlayer: @Player\nwaterRisen: 10 3 10", null)]
    [InlineData("minNumOfChildToWin: 1\nuseWaterMechanism: true\nPlayer: @Player\nwaterRisen: 10 3 10", "Water")]
    [InlineData("minNumOfChildToWin: 1\nuseWaterMechanism: true\nWater: @Pond/Water\nwaterRisen: 10 -1 10", "waterRisen")]
    [InlineData("minNumOfChildToWin: 1\nuseWaterMechanism: true\nWater: @Pond/Water\nwaterRisen: 10 3 10\nChunkParent: @.", "ChunkParent")]
    [InlineData("minNumOfChildToWin: 1", "Breakable", false)]
    public void Validation_refuses_a_dam_that_could_never_be_played_right(string settings, string? field, bool breakable = true)
    {
        // Three stones make 2 the largest goal that is not met beforehand. The water starts at (0,
        // -2, 0) + (10, 1, 10) = (10, -1, 10), so a waterRisen of 10 -1 10 would not raise it. Two
        // water cases leave Player out and must report just the other field, so a missing Player
        // is no problem.
        var root = Directory.CreateTempSubdirectory("furrow-dam-");
        try
        {
            Directory.CreateDirectory(Path.Combine(root.FullName, "levels"));
            Directory.CreateDirectory(Path.Combine(root.FullName, "scenes"));
            File.WriteAllText(Path.Combine(root.FullName, "build.txt"), "");
            // a scene that holds the level as well: its problem is still listed once, at the level's line
            File.WriteAllText(Path.Combine(root.FullName, "scenes", "yard.scene"), "object Levels\n    prefab dam as Dam28\n");
            // Twelve spaces put the settings one level below the component line, which has eight.
            var lines = settings.Split('\n').Select(l => "            " + l);
            if (breakable) lines = lines.Append("            Breakable: @Dam");
            File.WriteAllText(Path.Combine(root.FullName, "levels", "dam.prefab"), string.Join('\n',
            [
                "object DamLevel",
                "    object Dam",
                "        object Stone1",
                "        object Stone2",
                "        object Stone3",
                "    object Pond",
                "        position: 0 -2 0",
                "        object Water",
                "            position: 10 1 10",
                "    object Player",
                "    object Counter",
                "        component ChildCounter",
                .. lines.Select(l => l.Replace("@Dam", "@../Dam").Replace("@Pond", "@../Pond").Replace("@Player", "@../Player")),
                "",
            ]));
            // Runs again for each case of the theory, so registration has to bear repeated calls.
            Boot.GameBoot.RegisterContentTypes();
            var problems = ContentValidator.ValidateAll(root.FullName);
            if (field == null)
            {
                Assert.Empty(problems);
                return;
            }
            var problem = Assert.Single(problems);
            Assert.Equal(("DamLevel/Counter", "ChildCounter", field), (problem.ObjectPath, problem.Component, problem.Field));
            Assert.EndsWith("levels/dam.prefab", problem.File);
            // The twelfth line of the prefab is "component ChildCounter": a problem is reported
            // there, not at the line of the field it names.
            Assert.Equal(12, problem.Line);
        }
        finally
        {
            // Runs after a failed assertion and after the early return too, so the temporary
            // folder is not left behind.
            root.Delete(recursive: true);
        }
    }
}
