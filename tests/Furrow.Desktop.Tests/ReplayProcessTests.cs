/*
 * Checks that a replay file carries a run from this process to a separate furrow process, and that
 * a corrupted file is turned down. The first test records an autoplay run here, saves it and has
 * the child process play it, then compares the printed result and final hash; the second flips a
 * bit in a stored replay and expects an error.
 */
using Furrow.Game.Headless;
using Furrow.Game.Replays;

namespace Furrow.Desktop.Tests;

/// <summary>`furrow --headless --replay`: a run recorded in one process plays out the same in another.</summary>
[Collection(FurrowProcess.InProcessGame)]
public sealed class ReplayProcessTests
{
    [Theory]
    [InlineData(5)]  // the bucket digging: loose gravel bodies
    [InlineData(7)]  // the boat breaking the floe: buoyancy and ice pieces
    [InlineData(8)]  // on foot first, then the tractor
    public void A_run_recorded_here_plays_out_the_same_in_another_process(int level)
    {
        var (run, replay) = ReplayRuns.RecordAutoplay(level);
        // The win is checked first, so a failed autoplay shows its own errors and not a puzzling
        // replay mismatch.
        Assert.True(run.Won, $"{SmokeRun.Text(run.Outcome)}: {string.Join("; ", run.Errors)}");
        var file = Path.Combine(Directory.CreateTempSubdirectory("furrow-replay-").FullName, "run.replay");
        try
        {
            replay!.Save(file);
            var (code, output, errors) = FurrowProcess.Run("--headless", "--replay", file);
            Assert.True(code == 0, $"exit {code}: {output} {errors}");
            // `x16` writes the hash as 16 lower-case hex digits with leading zeros, so 255 would
            // read 00000000000000ff; the other process must print the same form.
            Assert.Contains($"level {level}: won after {replay.GameSeconds:0.0} s of game time; final state matches the recording ({replay.FinalHash:x16})", output);
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(file)!, recursive: true);
        }
    }

    [Fact]
    public void A_damaged_replay_is_refused_with_one_line_and_exit_1()
    {
        var file = Path.Combine(Directory.CreateTempSubdirectory("furrow-replay-").FullName, "run.replay");
        try
        {
            var bytes = File.ReadAllBytes(Path.Combine(RepoRoot(), "tests", "replays", "level07.replay"));
            // XOR with 0x04 flips one bit, so the byte is sure to change while the file keeps its
            // length.
            bytes[bytes.Length / 2] ^= 0x04;
            File.WriteAllBytes(file, bytes);
            var (code, output, errors) = FurrowProcess.Run("--headless", "--replay", file);
            Assert.Equal(1, code);
            Assert.Equal($"furrow: {file}: is damaged (its checksum does not match its contents)", errors.Trim());
            // The refusal goes to standard error alone; standard output must stay empty.
            Assert.Equal("", output.Trim());
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(file)!, recursive: true);
        }
    }

    private static string RepoRoot()
    {
        // Climbs from the test binaries to the first folder that holds tests/replays; Parent is
        // null above the root, which ends the loop and leads to the exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (Directory.Exists(Path.Combine(dir.FullName, "tests", "replays"))) return dir.FullName;
        throw new DirectoryNotFoundException("no checkout above the test binaries");
    }
}
