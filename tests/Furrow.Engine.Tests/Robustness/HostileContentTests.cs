/*
 * Writes small content trees to a temporary folder and checks that bad values, bytes that are not
 * text and unreadable files are reported with their place. The build.txt file lists scene names,
 * and each name leads to a file under scenes. Bad values go through both the loader, which throws,
 * and ContentValidator, which returns a list, and the two must agree; the other tests use the
 * validator alone. Messages are also held to a length, so a huge value cannot flood the report.
 */
using System.Text;
using Furrow.Engine.Content;
using Furrow.Engine.Tests.Content;

namespace Furrow.Engine.Tests.Robustness;

/// <summary>Values no designer meant are refused where they are written, by loading and by the validator alike.</summary>
public class HostileContentTests
{
    /// <summary>
    /// xUnit builds a new instance for each case, so the registration is in place before any
    /// content is read.
    /// </summary>
    public HostileContentTests() => ContentTestKit.Register();

    // scene text, then the line of the one problem and part of its message
    public static TheoryData<string, string, int, string> Values => new()
    {
        { "NaN speed", "object A\n    component Probe\n        Speed: NaN", 3, "'NaN' is not a number (NaN)" },
        { "infinite mass", "object A\n    component Probe\n        Mass: Infinity", 3, "'Infinity' is infinite" },
        { "overflowing float", "object A\n    component Probe\n        Speed: 1e39", 3, "'1e39' is out of range" },
        { "rotation past float", "object A\n    rotation: 10 0 1e308", 2, "'1e308' is out of range" },
        { "far position", "object A\n    position: 0 0 2e6", 2, "'2e6' is out of range" },
        { "huge scale", "object A\n    scale: 1e7", 2, "'1e7' is out of range" },
        { "negative infinity in a vector field", "object A\n    component Probe\n        Offset: 0 -Infinity 0", 3, "is infinite" },
        { "NaN in a list", "object A\n    component Probe\n        Heights:\n            - 1 NaN", 4, "(NaN)" },
        { "empty scene", "# only a comment\n", 0, "the scene holds no objects" },
        { "a line of a megabyte", "object A\n    component Probe\n        Label: " + new string('x', 1 << 20), 3, "a line holds at most 65536" },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void A_value_that_cannot_be_right_is_refused_at_its_line(string label, string scene, int line, string message)
    {
        using var content = new TempContent().With("build.txt", "Case\n").With("scenes/Case.scene", scene);

        // The loader gathers its problems into one exception, while the validator below returns
        // them for the same tree.
        var ex = Assert.Throws<ContentException>(() => content.Library().BuildScene("Case", new Runtime()));
        var validated = ContentValidator.ValidateAll(content.Root);

        // One mistake must give one problem, with no follow-up errors caused by the first.
        var problem = Assert.Single(ex.Problems);
        Assert.True(problem.Message.Contains(message, StringComparison.Ordinal), $"{label}: '{problem.Message}' does not say '{message}'");
        Assert.Equal(line, problem.Line);
        // Comparing whole problems keeps the loader and the validator from drifting apart in file,
        // line or wording.
        Assert.Equal(problem, Assert.Single(validated));
        // The case with 1048576 characters in one line would break this if the message quoted its
        // value in full.
        Assert.True(problem.ToString().Length < 400, "the problem quotes too much: " + problem.ToString().Length);
    }

    public static TheoryData<byte[], int, string> NotText => new()
    {
        { [.. "object A\n    tag: caf"u8, 0xE9, .. "\n"u8], 2, "is not UTF-8 text: byte 22 (0xE9)" },
        { [.. "object A\n\n    tag: a"u8, 0x00, .. "b\n"u8], 3, "holds the control character 0x00" },
        { [.. "object A\n    tag: \u001B[31mred\n"u8], 2, "holds the control character 0x1B" },
    };

    [Theory]
    [MemberData(nameof(NotText))]
    public void Bytes_that_are_not_text_are_refused_with_their_line(byte[] file, int line, string message)
    {
        // The empty scene makes the folder and the entry; its bytes are then replaced directly,
        // since With takes text.
        using var content = new TempContent().With("build.txt", "Case\n").With("scenes/Case.scene", "");
        File.WriteAllBytes(Path.Combine(content.Root, "scenes", "Case.scene"), file);

        var problem = Assert.Single(ContentValidator.ValidateAll(content.Root));

        Assert.Equal(line, problem.Line);
        Assert.Contains(message, problem.Message);
    }

    [Fact]
    public void A_long_bad_value_in_a_prefab_used_many_times_is_quoted_short_and_reported_once()
    {
        // With its indent and key the line holds 60016 characters, under the limit of 65536, so it
        // is the number that gets refused and not the line length.
        var value = new string('9', 60_000) + "x";
        var scene = new StringBuilder();
        // 140 uses of one bad prefab must still give one problem, placed in the prefab and not in
        // the scene.
        for (var i = 0; i < 140; i++) scene.Append($"prefab crate as Crate{i}\n");
        using var content = new TempContent().With("build.txt", "Case\n").With("scenes/Case.scene", scene.ToString())
            .With("prefabs/crate.prefab", $"object Crate\n    component Probe\n        Speed: {value}\n");

        var problems = ContentValidator.ValidateAll(content.Root);

        var problem = Assert.Single(problems);
        Assert.Equal("content/prefabs/crate.prefab", problem.File);
        Assert.Contains("(60001 characters)", problem.Message);
        Assert.True(problem.Message.Length < 400, problem.Message.Length.ToString());
    }

    [Fact]
    public void A_content_file_past_the_size_cap_or_a_pipe_is_refused_without_reading_it()
    {
        using var content = new TempContent().With("build.txt", "Big\nPipe\n").With("scenes/Big.scene", "object A\n");
        // SetLength stretches the file to one byte past the cap without writing the content out;
        // the reported 4194305 is that size.
        using (var f = File.OpenWrite(Path.Combine(content.Root, "scenes", "Big.scene"))) f.SetLength(ContentLibrary.MaxFileBytes + 1);
        // Nothing ever writes to this pipe, so a plain blocking read would hang the test. It needs
        // the mkfifo tool on the machine.
        using (var p = System.Diagnostics.Process.Start("mkfifo", Path.Combine(content.Root, "scenes", "Pipe.scene"))) p.WaitForExit();

        var problems = ContentValidator.ValidateAll(content.Root).Select(p => p.ToString()).ToArray();

        Assert.Contains(problems, p => p.StartsWith("content/scenes/Big.scene: cannot be read: it holds 4194305 bytes", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.StartsWith("content/scenes/Pipe.scene: the scene holds no objects", StringComparison.Ordinal));
    }
}
