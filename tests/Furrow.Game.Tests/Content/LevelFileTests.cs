/*
 * Checks that level files drive the catalogue, the menus and the gameplay scene, and that faulty
 * files are reported by name. Tests of shipped content compare the loaded values with text that
 * Header reads directly from the files. Tests that need broken, edited or extra files work in a
 * TempContent folder, either written from Fixture records or copied from the real content, so the
 * shipped files are not touched. The catalogue is read from that folder's root, and disposing of
 * the folder deletes it.
 */
using Furrow.Engine;
using Furrow.Engine.Content;
using Furrow.Game.Boot;
using Furrow.Game.Flow;
using Furrow.Game.Headless;
using Furrow.Game.Tests.Support;

namespace Furrow.Game.Tests.Content;

/// <summary>A level is one file: its header gives the number, title, set-up and briefing the scene and the menus show.</summary>
public sealed class LevelFileTests
{
    private static readonly string ContentRoot = GameBoot.FindContentRoot();

    // the gameplay controller's set-up rows, by level
    private static string RowOf(int level) => level switch
    {
        1 or 2 or 6 or 9 or 12 or 17 or 18 or 19 => "ForkLifter",
        3 or 7 or 10 or 13 or 20 => "Boat",
        4 => "DrillerOnFoot",
        5 => "Bucket",
        8 => "BucketOnFoot",
        11 or 14 => "JawOnFoot",
        15 => "Loader",
        _ => "None",
    };

    /// <summary>
    /// The range is written out rather than taken from the catalogue, so a shipped level that drops
    /// out of it fails here instead of going untested.
    /// </summary>
    public static TheoryData<int> Levels() => new(Enumerable.Range(1, 28));

    /// <summary>The header's text, read straight from the file, so the check does not go through the loader it checks.</summary>
    private static string Header(int level, string field)
    {
        var lines = File.ReadAllLines(Path.Combine(ContentRoot, "levels", $"level{level:00}.prefab"));
        var at = Array.FindIndex(lines, l => l.Trim() == "component LevelInfo");
        Assert.True(at >= 0, $"level{level:00}.prefab has no LevelInfo");
        // The header ends at the first line indented by less than eight spaces, so a field of the
        // same name further down the file is not picked up. Single throws if the field is missing
        // or given twice.
        var line = lines.Skip(at + 1).TakeWhile(l => l.StartsWith("        ")).Single(l => l.TrimStart().StartsWith(field + ":"));
        // Cutting at the first colon keeps any later colon as part of the text.
        return line[(line.IndexOf(':') + 1)..].Trim();
    }

    /// <summary>
    /// Follows one level from its file to the screen: first the catalogue entry is compared with
    /// the raw file, then the opened scene with the entry.
    /// </summary>
    [Theory]
    [MemberData(nameof(Levels))]
    public void Each_level_s_title_briefing_and_set_up_come_from_its_own_file(int level)
    {
        var entry = LevelCatalog.Shipped.Level(level)!;
        Assert.Equal($"level{level:00}", entry.FileName);
        Assert.Equal(Header(level, "title"), entry.Title);
        Assert.Equal(Header(level, "briefing"), entry.Briefing);
        Assert.Equal(RowOf(level), entry.SetUp);

        using var game = new GameHost();
        // The level has to be chosen before the scene opens, because the scene sets itself up for
        // the preference it finds.
        Preferences.Instance.Level = level;
        game.Open(SceneNames.GamePlay);
        var briefing = game.Runtime.FindObjectOfType<MissionUI>()!;
        Assert.Equal(entry.Briefing, briefing.txtMission!.Value);
        Assert.Contains(entry.Title, game.Runtime.AllObjects().First(o => o.Path == "Canvas/panelMission/Card/Title").GetComponent<Text>()!.Value);
        // Levels are numbered from 1 but the manager's list starts at 0, so level 5 is at index 4.
        // The number in its LevelInfo confirms that the order matches.
        var root = game.Runtime.FindObjectOfType<LevelManager>()!.Levels[level - 1];
        Assert.True(root.ActiveSelf);
        Assert.Equal(level, root.GetComponent<LevelInfo>()!.number);
        Assert.Empty(game.Host.Errors);
    }

    [Fact]
    public void The_level_buttons_show_the_titles_of_the_level_files()
    {
        using var game = new GameHost();
        game.Open(SceneNames.LevelSelection);
        // the second page's buttons fill in when it is first shown
        game.Runtime.FindObjectOfType<LevelSelection>()!.twoON();
        game.Host.Frame();
        // Inactive labels are included because the two pages of buttons are not shown together.
        var labels = game.Runtime.FindObjectsOfType<LevelButtonLabel>(includeInactive: true);
        // The count comes first: Assert.All passes on an empty list, and a level without a button
        // would otherwise go unnoticed.
        Assert.Equal(LevelCatalog.Shipped.Count, labels.Count);
        Assert.All(labels, l => Assert.Equal(Header(l.level, "title"), l.title!.Value));
    }

    /// <summary>A level file of the fixture: its name and the header lines it has (null leaves the line out).</summary>
    public sealed record Fixture(string File, string? Number, string? Title, string? SetUp, bool HasInfo = true);

    /// <summary>
    /// A header with nothing wrong in it, so the problem reported in a row comes from the file
    /// beside it.
    /// </summary>
    private static Fixture Good(string file, int n) => new(file, n.ToString(System.Globalization.CultureInfo.InvariantCulture), $"Title {n}", "None");

    /// <summary>
    /// Each row gives the files, the one to be blamed, part of the message and how many levels
    /// remain. A level after a gap is not kept: files 1 and 3 leave one. When two files claim
    /// number 2, neither stays, so that row also keeps one. A doubled title, matched without regard
    /// to case, is reported but keeps both levels.
    /// </summary>
    public static TheoryData<string, Fixture[], string, string, int> Broken() => new()
    {
        { "no number", [Good("a", 1), new("b", null, "B", "Boat")], "b", "no number", 1 },
        { "no title", [Good("a", 1), new("b", "2", null, "Boat")], "b", "no title", 1 },
        { "no set-up", [Good("a", 1), new("b", "2", "B", null)], "b", "names no set-up", 1 },
        { "an unknown set-up", [Good("a", 1), new("b", "2", "B", "Tractor")], "b", "'Tractor' is not a set-up", 1 },
        { "no header at all", [Good("a", 1), new("b", null, null, null, HasInfo: false)], "b", "no LevelInfo", 1 },
        { "a number twice", [Good("a", 1), Good("b", 2), new("c", "2", "C", "None")], "c", "level 2 is also declared by content/levels/b.prefab", 1 },
        { "a title twice", [Good("a", 1), new("b", "2", "title 1", "None")], "b", "is also the title of content/levels/a.prefab", 2 },
        { "a gap in the numbers", [Good("a", 1), Good("c", 3)], "c", "no level file numbered 2", 1 },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_level_file_with_a_missing_or_doubled_header_field_is_refused_naming_the_file(string why, Fixture[] files, string file, string message, int kept)
    {
        using var folder = new TempContent(files);
        var catalog = LevelCatalog.Read(folder.Root);
        // Exactly one problem may name the blamed file; problems of other files do not disturb
        // this check.
        var problem = Assert.Single(catalog.Problems, p => p.File == $"content/levels/{file}.prefab");
        Assert.Contains(message, problem.Message);
        Assert.Equal(kept, catalog.Count);
        // The levels that remain must be numbered from 1 without holes, so with two kept the
        // numbers are 1 and 2.
        Assert.True(catalog.Levels.Select(l => l.Number).SequenceEqual(Enumerable.Range(1, kept)), why);

        // and validation lists it with the content's other problems, failing
        var output = new StringWriter();
        // The exit code 1 stands for failure. The level check is passed in as a function of the
        // root, so the command runs it on the temporary folder.
        Assert.Equal(1, ValidateCommand.Run(folder.Root, output, r => LevelCatalog.Read(r).Problems));
        Assert.Contains($"content/levels/{file}.prefab", output.ToString());
        Assert.Contains(message, output.ToString());
    }

    [Fact]
    public void A_designer_who_moves_a_dig_spot_moves_the_autoplay_with_it()
    {
        // a copy of the content with level 5's second dig spot nine metres further along the heaps' foot: far
        // enough that a script driving at the old place never reaches its trigger, and the level needs all three
        using var copy = TempContent.CopyOf(ContentRoot);
        var file = Path.Combine(copy.Root, "levels", "level05.prefab");
        var text = File.ReadAllText(file);
        // Replace does nothing when its text is absent, and the level would then be won unchanged.
        // This line makes the test fail instead once the dig spot's position in the shipped file
        // differs.
        Assert.Contains("position: 360 0 286", text);
        File.WriteAllText(file, text.Replace("position: 360 0 286", "position: 360 0 295"));

        var run = SmokeRun.Autoplay(5, copy.Root);
        Assert.True(run.Won, $"{run.Outcome}: {string.Join("; ", run.Errors)}");
    }

    [Fact]
    public void A_level_whose_body_has_a_mistake_keeps_its_place_so_the_levels_after_it_keep_theirs()
    {
        using var copy = TempContent.CopyOf(ContentRoot);
        var file = Path.Combine(copy.Root, "levels", "level05.prefab");
        // Only a coordinate in the body is spoiled; the header still reads well, and that is what
        // the catalogue needs to keep the level.
        File.WriteAllText(file, File.ReadAllText(file).Replace("position: 344 0 282", "position: 344 0 zz"));
        var catalog = LevelCatalog.Read(copy.Root);
        Assert.Equal(28, catalog.Count);
        // Level 5 keeps its title and level 15 is still the loader, so the damaged file neither
        // vanished nor shifted its successors.
        Assert.Equal(("Gravel pile", "Quarry loader"), (catalog.Title(5), catalog.Title(15)));
    }

    /// <summary>
    /// Adding a file is enough to make a level playable, but not to give it a button. The selection
    /// scene only logs the missing tile, and the gameplay scene must open without errors.
    /// </summary>
    [Fact]
    public void A_level_file_past_the_grid_s_tiles_plays_by_number_and_the_grid_says_it_has_no_tile()
    {
        using var copy = TempContent.CopyOf(ContentRoot).WithHayRun();
        using var game = new GameHost(contentRoot: copy.Root);
        game.Open(SceneNames.LevelSelection);
        Assert.Contains("Level 29 (content/levels/level29.prefab) has no tile in the level grid; give it one in LevelSelection.scene.", game.Host.Log);

        // the scene holds no line for it: the level manager makes it from its file
        Preferences.Instance.Level = 29;
        game.Open(SceneNames.GamePlay);
        var levels = game.Runtime.FindObjectOfType<LevelManager>()!.Levels;
        Assert.Equal(29, levels.Count);
        // Index 28 is the 29th level, placed after the shipped ones.
        Assert.Equal("Level29", levels[28].Name);
        Assert.True(levels[28].ActiveSelf);
        Assert.Equal("Drive to the marker.", game.Runtime.FindObjectOfType<MissionUI>()!.txtMission!.Value);
        Assert.Empty(game.Host.Errors);
    }

    /// <summary>A content folder of its own, removed at the end.</summary>
    internal sealed class TempContent : IDisposable
    {
        /// <summary>
        /// Only records the path. Whoever calls it must create the folder, as the other constructor
        /// and CopyOf do.
        /// </summary>
        private TempContent(string root) => Root = root;

        /// <summary>
        /// The new GUID gives every instance its own folder, so tests running side by side do not
        /// meet. The content lies one level below it, and Dispose relies on that.
        /// </summary>
        public TempContent(IEnumerable<Fixture> files) : this(Path.Combine(Path.GetTempPath(), "furrow-levels-" + Guid.NewGuid().ToString("N"), "content"))
        {
            Directory.CreateDirectory(Path.Combine(Root, "levels"));
            File.WriteAllText(Path.Combine(Root, "build.txt"), "");
            foreach (var f in files)
            {
                // The indentation carries the structure: four spaces for the component and eight
                // for its fields. A null field leaves out its whole line, which is how the rows
                // make a header incomplete.
                var lines = new List<string> { $"object Level{f.File}" };
                if (f.HasInfo) lines.Add("    component LevelInfo");
                if (f.Number != null) lines.Add($"        number: {f.Number}");
                if (f.Title != null) lines.Add($"        title: {f.Title}");
                if (f.SetUp != null) lines.Add($"        setUp: {f.SetUp}");
                if (f.HasInfo) lines.Add("        briefing: Do the job.");
                lines.Add("    object Target");
                File.WriteAllLines(Path.Combine(Root, "levels", f.File + ".prefab"), lines);
            }
        }

        public static TempContent CopyOf(string source)
        {
            var copy = new TempContent(Path.Combine(Path.GetTempPath(), "furrow-levels-" + Guid.NewGuid().ToString("N"), "content"));
            // The folder tree is made first because File.Copy does not create missing directories.
            foreach (var dir in Directory.EnumerateDirectories(source, "*", SearchOption.AllDirectories))
                Directory.CreateDirectory(Path.Combine(copy.Root, Path.GetRelativePath(source, dir)));
            // This covers a source without subfolders; when the loop has already made the root,
            // the call changes nothing.
            Directory.CreateDirectory(copy.Root);
            foreach (var f in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
                File.Copy(f, Path.Combine(copy.Root, Path.GetRelativePath(source, f)));
            return copy;
        }

        /// <summary>
        /// Adds level 29, "Hay run", after the shipped ones: no script of its own solves it, so it has no reference time.
        /// </summary>
        public TempContent WithHayRun()
        {
            File.WriteAllLines(Path.Combine(Root, "levels", "level29.prefab"),
            [
                "object Level29",
                "    component LevelInfo",
                "        number: 29",
                "        title: Hay run",
                "        setUp: ForkLifter",
                "        briefing: Drive to the marker.",
                "    object Target",
            ]);
            // Returning the same instance lets the call follow CopyOf in one using declaration,
            // which then still disposes of the folder.
            return this;
        }

        public string Root { get; }

        /// <summary>
        /// Deletes the GUID folder above Root, not just the content in it, so nothing is left in
        /// the temporary directory.
        /// </summary>
        public void Dispose() => Directory.Delete(Path.GetDirectoryName(Root)!, recursive: true);
    }
}
