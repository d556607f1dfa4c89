/*
 * Checks content validation against two fixture folders, one broken and one valid, and against
 * small folders written to a temporary directory for single cases. One expected list serves both
 * the direct ContentValidator call and the ValidateCommand run, whose printed lines, summary and
 * exit code are compared as well. The constructor registers this assembly's components and clips
 * before each test, because the fixtures name types such as Probe.
 */
using Furrow.Engine.Content;

namespace Furrow.Engine.Tests.Content;

public class ContentValidatorTests
{
    private static readonly string Broken = Path.Combine(ContentTestKit.Fixtures, "broken");
    private static readonly string Farm = Path.Combine(ContentTestKit.Fixtures, "farm");

    /// <summary>
    /// Compared in sequence, so the order counts: by path, then by line within a file. Paths start
    /// at the content folder's own name, "broken", not at the full path. The nine entries fall in
    /// six files, because build.txt, level02.prefab and Yard.scene have two each; the summary line
    /// repeats both numbers.
    /// </summary>
    private static readonly string[] BrokenProblems =
    [
        "broken/build.txt:2: lists scene 'Missing', but there is no scenes/Missing.scene",
        "broken/build.txt:3: lists 'Yard' twice (first on line 1)",
        "broken/levels/Barrel.prefab: another file is named 'Barrel' too (broken/prefabs/spare/Barrel.prefab); names must be unique, so references by name are not ambiguous",
        "broken/levels/level02.prefab:3: object 'Level2', component 'Probe', field 'Target': @Goal: 'Level2' has no child 'Goal'",
        "broken/levels/level02.prefab:4: a prefab file holds exactly one top-level object or prefab block; this one has 2",
        "broken/prefabs/crate.prefab:3: object 'Crate', component 'MeshRenderer', field 'Size': expects 3 numbers (x y z), got '1 1'",
        "broken/prefabs/loop.prefab:2: object 'Loop/loop': prefab 'loop' contains itself: loop → loop",
        "broken/scenes/Yard.scene:3: object 'Ground', component 'MeshRenderer', field 'Shape': 'Terain' is not a MeshShape (did you mean 'Terrain'?); choose one of Box, Sphere, Cylinder, Capsule, Cone, Plane, Wedge, Terrain",
        "broken/scenes/Yard.scene:7: object 'Barn/silo': there is no prefab 'silo' (looked for prefabs/**/silo.prefab and levels/silo.prefab)",
    ];

    public ContentValidatorTests() => ContentTestKit.Register();

    [Fact]
    public void Validation_lists_every_problem_of_every_file_once_without_waking_anything()
    {
        var problems = ContentValidator.ValidateAll(Broken);

        Assert.Equal(BrokenProblems, problems.Select(p => p.ToString()));
        // The counter is static and nothing resets it, so this also relies on no other test in the
        // same process waking a NeverWake.
        Assert.Equal(0, NeverWake.Awakened);
    }

    [Fact]
    public void The_validate_command_prints_each_problem_and_a_summary_and_fails()
    {
        var output = new StringWriter();

        var code = ValidateCommand.Run(Broken, output);

        Assert.Equal(1, code);
        // Dropping empty entries removes the piece after the final newline, so the last element is
        // the summary and the ones before it are the problems.
        var lines = output.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(BrokenProblems, lines[..^1]);
        Assert.Equal($"{Broken}: 9 problems in 6 files (2 scenes and 5 prefab and level files checked)", lines[^1]);
    }

    [Fact]
    public void Valid_content_passes_with_a_summary()
    {
        var output = new StringWriter();

        var code = ValidateCommand.Run(Farm, output);

        Assert.Equal($"{Farm}: 2 scenes and 3 prefab and level files checked, no problems{Environment.NewLine}", output.ToString());
        Assert.Equal(0, code);
    }

    [Theory]
    [InlineData(null, "build.txt", "content/build.txt: is missing: list the scene names in build order, one per line")]
    [InlineData("Farm\n\n# comment\nFarm  # again\n", "build.txt", "content/build.txt:4: lists 'Farm' twice (first on line 1)")]
    [InlineData("Farm\n", "scenes/more/Farm.scene", "content/scenes/more/Farm.scene: another file is named 'Farm' too (content/scenes/Farm.scene)")]
    public void The_folder_itself_is_checked(string? buildOrder, string extraFile, string expected)
    {
        // This scene is in place for each row, so a build order that lists Farm resolves and adds
        // no second problem.
        using var content = new TempContent().With("scenes/Farm.scene", "object A\n");
        if (buildOrder != null) content.With("build.txt", buildOrder);
        if (extraFile != "build.txt") content.With(extraFile, "object B\n");

        var problems = ContentValidator.ValidateAll(content.Root);

        // Single fails on a second problem, so each row proves its fault is reported once and
        // alone.
        Assert.StartsWith(expected, Assert.Single(problems).ToString());
    }

    [Fact]
    public void A_missing_folder_is_a_problem()
    {
        var output = new StringWriter();
        var missing = Path.Combine(Farm, "nowhere");

        Assert.Equal(1, ValidateCommand.Run(missing, output));
        Assert.StartsWith($"{missing}: there is no content folder here", output.ToString());
    }
}
