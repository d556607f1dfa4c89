/*
 * Runs games headless and checks that a recorded run survives being written, read and played
 * again. Most tests go the same way: a runtime is built with GameBoot, a ReplayRecorder or an
 * autoplay run yields a Replay, and ReplayRuns.Check or a ReplayPlayback feeds its frames to a
 * fresh runtime and compares the ends. The byte-level tests work on the hand-built Sample instead
 * and need no game. Best times and the reference time written into level files are tested here
 * too. RecordedReplayTests applies the same check to the replay files in tests/replays, finding
 * them by walking up from the test binaries.
 */
using System.Numerics;
using Furrow.Engine;
using Furrow.Engine.Services;
using Furrow.Engine.Testing;
using Furrow.Game.Boot;
using Furrow.Game.Headless;
using Furrow.Game.Replays;
using Furrow.Game.Tests.Levels;

namespace Furrow.Game.Tests.Replays;

/// <summary>Replays: the file keeps a run exactly, refuses what it cannot play, and plays back to the recorded end.</summary>
public sealed class ReplayTests
{
    /// <summary>
    /// Builds a replay by hand, with frames chosen so that axes, keys, pointer and clicks each
    /// appear, change and vanish again between neighbours. A format that stores only changes must
    /// therefore also store the letting go.
    /// </summary>
    private static Replay Sample()
    {
        // The lengths of GameVersion and LevelHash fix where later header fields lie. The
        // spoilt-file cases count on these 5 and 16 characters, so changing either means
        // recounting their offsets.
        var replay = new Replay { GameVersion = "1.2.3", Level = 7, LevelHash = "00112233aabbccdd", Seed = 42, StartTime = 0.02, StartPhysicsTime = 0.04, StartTimeScale = 0, End = ReplayEnd.Won, GameSeconds = 9.98, FinalHash = 0xDEADBEEF12345678 };
        // Appends in call order, so the calls below are the timeline. An axis or key that a frame
        // does not set is simply absent from it, which is how released input is expressed.
        ReplayFrame Frame(double seconds, Action<ReplayFrame> fill)
        {
            var f = new ReplayFrame { Seconds = seconds };
            fill(f);
            replay.Frames.Add(f);
            return f;
        }
        Frame(0.02, f => { f.Axes["Vertical"] = 1; f.Keys.Add(Key.W); });
        Frame(0.02, f => { f.Axes["Vertical"] = 1; f.Axes["Horizontal"] = -0.3137f; f.Keys.Add(Key.W); f.Clicks.Add(new ReplayClick(false, "Canvas/panelMission/Card/Go")); });
        Frame(0.0167, f => { f.Axes["Horizontal"] = -0.3137f; f.Pointer = new Vector2(640.5f, 12); });   // Vertical falls silent, W let go
        Frame(1.0 / 60, f => { f.Axes["Mouse X"] = 3.75f; f.Keys.Add(Key.Space); f.Keys.Add(Key.LeftShift); f.Clicks.Add(new ReplayClick(true, "Canvas/pnGamePlay/Controls2/Pause")); });
        Frame(1.0 / 60, _ => { });                                                                         // everything let go, the pointer left
        return replay;
    }

    /// <summary>
    /// Goes through bytes and back, then compares the header as one tuple and the frames one by
    /// one, with no tolerance on any number.
    /// </summary>
    [Fact]
    public void A_replay_file_keeps_every_frame_exactly()
    {
        var original = Sample();
        var back = Replay.Read(original.ToBytes());
        Assert.Equal((original.GameVersion, original.Level, original.LevelHash, original.Seed, original.StartTime, original.StartPhysicsTime, original.StartTimeScale, original.End, original.GameSeconds, original.FinalHash),
            (back.GameVersion, back.Level, back.LevelHash, back.Seed, back.StartTime, back.StartPhysicsTime, back.StartTimeScale, back.End, back.GameSeconds, back.FinalHash));
        // Checked before the loop, which runs over the original's count and would overlook extra
        // frames in the copy.
        Assert.Equal(original.Frames.Count, back.Frames.Count);
        for (var i = 0; i < original.Frames.Count; i++)
        {
            var (a, b) = (original.Frames[i], back.Frames[i]);
            Assert.True(a.Seconds.Equals(b.Seconds), $"frame {i}: {b.Seconds:R} for {a.Seconds:R}"); // 1/60 is not a whole tenth of a millisecond
            // Axes and keys are sorted on both sides because their order within a frame carries no
            // meaning. Clicks are compared as they stand, since their order does.
            Assert.Equal(a.Axes.OrderBy(x => x.Key), b.Axes.OrderBy(x => x.Key));
            Assert.Equal(a.Keys.Order(), b.Keys.Order());
            Assert.Equal(a.Pointer, b.Pointer);
            Assert.Equal(a.Clicks, b.Clicks);
        }
    }

    /// <summary>
    /// Pairs the name of a damage, which the switch in the test below matches word for word, with
    /// the start of the message it must produce. A name without a case there would leave the bytes
    /// intact, and the test would fail because nothing is thrown.
    /// </summary>
    public static TheoryData<string, string> Spoilt() => new()
    {
        { "flip a byte of the frames", "is damaged (its checksum does not match its contents)" },
        { "flip a byte of the header", "is damaged (its checksum does not match its contents)" },
        { "cut the end off", "is truncated" },
        { "a newer format", "was written in replay format 2, newer than this game reads (up to 1)" },
        { "not a replay", "is not a replay file" },
        { "a header that claims more frames than any run", "is damaged (its header is unreadable)" },
    };

    /// <summary>
    /// Each case spoils a fresh copy of good bytes in one way. Several of them also break the
    /// checksum, so the differing messages pin the order of the checks: the format number and the
    /// frame count must be judged before the checksum is.
    /// </summary>
    [Theory]
    [MemberData(nameof(Spoilt))]
    public void A_spoilt_replay_is_refused_with_what_is_wrong(string spoil, string message)
    {
        var bytes = Sample().ToBytes();
        switch (spoil)
        {
            case "flip a byte of the frames": bytes[^12] ^= 0x20; break;
            // Byte 20 is the second character of the level hash: 8 magic, 2 format, 6 version, 2
            // level and 1 length byte put the first at 19. Flipping the lowest bit turns '0' into
            // '1', still readable text, so only the checksum can notice.
            case "flip a byte of the header": bytes[20] ^= 0x01; break;
            case "cut the end off": bytes = bytes[..^30]; break;
            // The format number follows the 8 magic bytes, low byte first, so this makes it 2.
            case "a newer format": bytes[8] = 2; break;
            case "not a replay": bytes = "object Level07\n"u8.ToArray(); break;
            case "a header that claims more frames than any run":
                // magic, format, "1.2.3", level, the hash, seed, two clocks, the time scale, player, end, seconds, final hash: then the count
                System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(8 + 2 + 6 + 2 + 17 + 4 + 8 + 8 + 4 + 1 + 1 + 8 + 8), int.MaxValue);
                break;
        }
        var ex = Assert.Throws<ReplayException>(() => Replay.Read(bytes, "level07.replay"));
        // Compares only as much of the message as the expected text is long, so the real message
        // may go on with details. The Min keeps a shorter message from throwing in the slice and
        // lets the comparison report it.
        Assert.Equal($"level07.replay: {message}", ex.Message[..Math.Min(ex.Message.Length, $"level07.replay: {message}".Length)]);
    }

    [Fact]
    public void A_replay_of_a_changed_level_file_is_refused_naming_the_file()
    {
        // The test edits a level file, so it works on its own copy and leaves the content that
        // other tests read untouched.
        var content = CopyOfContent();
        try
        {
            var (run, replay) = ReplayRuns.RecordAutoplay(7, content);
            Assert.True(run.Won, SmokeRun.Text(run.Outcome));
            // The replay must match before the edit. Otherwise the refusal below could have some
            // other cause than the changed file.
            Assert.True(ReplayRuns.Check(replay!, "r", content).Matches);

            var file = Path.Combine(content, "levels", "level07.prefab");
            File.AppendAllText(file, "# moved a buoy\n");
            var ex = Assert.Throws<ReplayException>(() => ReplayRuns.Check(replay!, "level07.replay", content));
            Assert.StartsWith("level07.replay: was recorded on another version of level 7 (", ex.Message);
            Assert.Contains("levels/level07.prefab", ex.Message);
        }
        finally
        {
            Directory.Delete(content, recursive: true);
        }
    }

    /// <summary>
    /// Records one autoplay win and plays it in two separate runtimes, at speed 1 and at speed 4.
    /// Speed may change only how many recorded frames go into one real frame, not their length or
    /// content, so both results must be equal.
    /// </summary>
    [Fact]
    public void Watched_at_four_times_the_speed_a_replay_reaches_the_same_end_as_at_normal_speed()
    {
        var (_, replay) = ReplayRuns.RecordAutoplay(7);
        Assert.Equal(ReplayEnd.Won, replay!.End);
        ReplayResult Watch(float speed)
        {
            var runtime = GameBoot.Create(new GameOptions());
            using var host = new HeadlessHost(runtime);
            var playback = ReplayPlayback.Start(runtime, replay, "r", "", () => { });
            playback.Speed = speed;
            var ticked = 0;
            // real frames of a 60 Hz window; each runs as many recorded frames as the speed takes
            for (var real = 0; playback.Result == null && real < 20_000; real++)
                foreach (var f in playback.FramesFor(1.0 / 60)) { runtime.Tick(f); ticked++; }
            Assert.Equal(replay.Frames.Count + 1, ticked); // every recorded frame, and the level's load
            Assert.True(playback.AtEnd);
            Assert.Empty(playback.FramesFor(1.0 / 60)); // it stays on the last frame
            return playback.Result!;
        }
        var normal = Watch(1);
        var fast = Watch(4);
        Assert.True(normal.Matches, normal.Summary);
        Assert.Equal(normal, fast);
    }

    /// <summary>
    /// Follows one runtime through three stages: the player's unfinished run, the autoplay's show
    /// over it, and the level started afresh. The recorder stays attached all the while, so it also
    /// shows whose run was kept.
    /// </summary>
    [Fact]
    public void Show_me_lets_the_autoplay_win_then_hands_the_level_back_to_the_player_from_the_start()
    {
        var runtime = GameBoot.Create(new GameOptions());
        // Attached before the level loads, so that the player's run is recorded from its
        // beginning.
        var recorder = ReplayRecorder.Attach(runtime, null);
        using var host = new HeadlessHost(runtime);
        // The gameplay scene takes its level number from the preferences, so this has to come
        // before the load.
        Furrow.Game.Flow.Preferences.Instance.Level = 7;
        host.Load(Furrow.Game.Flow.SceneNames.GamePlay);
        host.Frames(20);
        Assert.True(AutoplayShow.CanShow(runtime, 7));
        // a level that no script solves has no reference time, and nothing to show
        using (var copy = Content.LevelFileTests.TempContent.CopyOf(GameBoot.FindContentRoot()).WithHayRun())
        {
            var other = GameBoot.Create(new GameOptions { ContentRoot = copy.Root });
            Assert.Equal("Hay run", Furrow.Game.Flow.LevelCatalog.Of(other).Title(29));
            Assert.False(AutoplayShow.CanShow(other, 29));
        }

        // From here the show's own frames tick the runtime, not the host, until the show has
        // ended.
        var show = AutoplayShow.Start(runtime, 7)!;
        Assert.Same(show, runtime.Playback);
        show.Speed = 4;
        for (var real = 0; !show.AtEnd && real < 10_000; real++)
            foreach (var f in show.FramesFor(1.0 / 60)) runtime.Tick(f);
        Assert.True(Furrow.Game.Flow.GameManager.Instance!.IsCompleted);
        Assert.InRange(show.Position, 9, 11);
        // the player's own run was left for the show, and the autoplay's win is not recorded as theirs
        Assert.Equal((ReplayEnd.Left, ReplayPlayer.Player), (recorder.Last!.End, recorder.Last.Player));

        show.Leave();
        // Leaving takes effect over a frame, so one is run before the playback, the exclusive
        // input and the autoplay's pilot are expected to be gone.
        host.Frame();
        Assert.Null(runtime.Playback);
        Assert.Null(runtime.Input.Exclusive);
        Assert.Null(Furrow.Game.Autoplay.Autoplay.Pilot(runtime));
        // The instance is fetched anew, not kept from above, because the level has been loaded
        // again since.
        Assert.False(Furrow.Game.Flow.GameManager.Instance!.IsCompleted);   // the level again, from its start
        host.Input.SetAxis("Vertical", 1);
        host.Frame();
        Assert.Equal(1, runtime.Input.GetAxis("Vertical"));                 // and the player's input is heard
    }

    /// <summary>
    /// Records a run steered by pointer and axes, sends it through bytes, and checks that it
    /// replays to the same end.
    /// </summary>
    [Fact]
    public void A_run_with_pointer_clicks_plays_back_to_the_same_end()
    {
        // a player who pauses and resumes with the pointer, then drives off: the clicks come from the pointer's
        // dispatch, not from a script, and must repeat at the same frame
        var runtime = GameBoot.Create(new GameOptions());
        var recorder = ReplayRecorder.Attach(runtime, null);
        using var host = new HeadlessHost(runtime);
        Furrow.Game.Flow.Preferences.Instance.Level = 7;
        host.Load(Furrow.Game.Flow.SceneNames.GamePlay);
        // Presses and releases in separate frames, so that the dispatch sees both changes. The
        // centre is looked up at each call, so the control must already exist in the current state
        // of the screen: Resume can be tapped only after Pause.
        void Tap(string path)
        {
            var centre = runtime.Ui.Find(path)!.GetComponent<UiRect>()!.ScreenRect.PointAt(0.5f, 0.5f);
            runtime.Ui.SetPointer(centre, true);
            host.Frame();
            runtime.Ui.SetPointer(centre, false);
            host.Frame();
        }
        host.Frames(5);
        Tap("Canvas/panelMission/Card/Go");
        host.Frames(3);
        host.Input.SetAxis("Vertical", 1);
        host.Frames(40);
        Tap("Canvas/pnGamePlay/Controls2/Pause");
        host.Frames(10);
        Tap("Canvas/pnPause/Resume");
        host.Input.SetAxis("Horizontal", 0.6f);
        host.Frames(60);
        Tap("Canvas/pnGamePlay/Controls2/Pause");
        Tap("Canvas/pnPause/Replay");                // leaves the level
        host.Frame();

        var run = recorder.Last!;
        Assert.Equal(ReplayEnd.Left, run.End);
        // Go, Pause, Resume, Pause and Replay make five taps. The count proves that they were
        // recorded as pointer clicks; without it the replay might match for lack of any.
        Assert.Equal(5, run.Frames.Sum(f => f.Clicks.Count(c => c.ByPointer)));
        var result = ReplayRuns.Check(Replay.Read(run.ToBytes()), "r");
        Assert.True(result.Matches, result.Summary);
    }

    /// <summary>
    /// Leaving for the menu takes a moment, during which frames still run. The recording must stop
    /// with the level, and its playback must not go on into the menu.
    /// </summary>
    [Fact]
    public void A_replay_of_a_run_that_left_the_level_ends_on_its_last_frame_of_the_level()
    {
        var runtime = GameBoot.Create(new GameOptions());
        var recorder = ReplayRecorder.Attach(runtime, null);
        // The block ends the first host before a second runtime is built to watch the run.
        using (var host = new HeadlessHost(runtime))
        {
            Furrow.Game.Flow.Preferences.Instance.Level = 7;
            host.Load(Furrow.Game.Flow.SceneNames.GamePlay);
            host.Frames(30);
            runtime.Ui.Click("Canvas/panelMission/Card/Go");
            host.Frames(30);
            runtime.Ui.Click("Canvas/pnGamePlay/Controls2/Pause");
            host.Frames(5);
            runtime.Ui.Click("Canvas/pnPause/MainMenu"); // the menu loads half a second later
            // One second is enough to outlast the half-second delay, so the recorder has seen the
            // level left before Last is read.
            host.RunFor(1);
        }
        var run = recorder.Last!;
        Assert.Equal(ReplayEnd.Left, run.End);

        var watcher = GameBoot.Create(new GameOptions());
        using var _ = new HeadlessHost(watcher);
        var playback = ReplayPlayback.Start(watcher, run, "r", "", () => { });
        for (var real = 0; !playback.AtEnd && real < 1000; real++)
            foreach (var f in playback.FramesFor(1.0 / 50)) watcher.Tick(f);
        Assert.True(playback.Result!.Matches, playback.Result.Summary);
        // Still the gameplay scene: the playback came to its end without loading the menu.
        Assert.Equal(Furrow.Game.Flow.SceneNames.GamePlay, watcher.Scenes.ActiveScene);
    }

    /// <summary>
    /// Offers a series of times for one level and reads the best back after each kind of outcome.
    /// </summary>
    [Fact]
    public void The_best_time_outlives_a_restart_and_only_a_better_win_replaces_it()
    {
        var folder = Directory.CreateTempSubdirectory("furrow-best-").FullName;
        try
        {
            var path = Path.Combine(folder, "prefs.txt");
            // Each call builds a new store over the same file, which stands for a restart. Nothing
            // is kept in memory between the lines below, so an accepted time must be in the file
            // by the time Offer returns.
            BestTimes Open() => new(new FileKeyValueStore(path, new Log()));
            Assert.Null(Open().Of(5));
            Assert.True(Open().Offer(5, 95.04));
            Assert.False(Open().Offer(5, 99.9));   // slower
            Assert.False(Open().Offer(5, 95.04));  // the same is no better
            Assert.False(Open().Offer(5, double.NaN));
            // Zero is less than 95.04, so a plain comparison would take it for a record; it has to
            // be refused as no time at all.
            Assert.False(Open().Offer(5, 0));
            Assert.Equal(95.04, Open().Of(5));
            Assert.True(Open().Offer(5, 80.5));
            Assert.Equal(80.5, Open().Of(5));
            Assert.Null(Open().Of(7));             // per level
            // 80.5 seconds are 1 minute and 20.5 seconds.
            Assert.Equal("1:20.5", BestTimes.Format(Open().Of(5)));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Compares the whole text of the file after each write, so a change of spacing, order or line
    /// endings elsewhere also fails.
    /// </summary>
    [Fact]
    public void The_reference_time_goes_into_the_header_and_nowhere_else()
    {
        var file = Path.GetTempFileName();
        try
        {
            // The nested Target object is there to show that the new line lands among the
            // LevelInfo fields and not at the end of the file.
            const string level = "object Level29\n    component LevelInfo\n        number: 29\n        title: Hay run\n        setUp: ForkLifter\n    object Target\n        position: 1 0 2\n";
            File.WriteAllText(file, level);
            ReplayRuns.WriteReferenceSeconds(file, 83.14);
            Assert.Equal(level.Replace("setUp: ForkLifter\n", "setUp: ForkLifter\n        referenceSeconds: 83.1\n"), File.ReadAllText(file));
            // The second write must replace the first line, not add another, and 70 keeps its
            // decimal as 70.0. The first one rounded 83.14 to 83.1.
            ReplayRuns.WriteReferenceSeconds(file, 70);
            Assert.Equal(level.Replace("setUp: ForkLifter\n", "setUp: ForkLifter\n        referenceSeconds: 70.0\n"), File.ReadAllText(file));
        }
        finally
        {
            File.Delete(file);
        }
    }

    /// <summary>
    /// Copies the content tree into a new temporary folder and returns its path. The caller owns
    /// the folder and must delete it. Directories are made only for the files in them, so empty
    /// ones are not carried over.
    /// </summary>
    internal static string CopyOfContent()
    {
        var from = GameBoot.FindContentRoot();
        var to = Directory.CreateTempSubdirectory("furrow-content-").FullName;
        foreach (var f in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, f));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(f, target);
        }
        return to;
    }
}

/// <summary>The autoplay's wins kept in tests/replays: each plays out as recorded, so a change to how a level plays shows at once.</summary>
public sealed class RecordedReplayTests
{
    /// <summary>
    /// LEVELS is a placeholder: the failure messages below put one level number or a
    /// comma-separated list in its place, giving a command that can be pasted.
    /// </summary>
    public const string Rerecord = "dotnet run --project src/Furrow.Desktop -c Release -- --headless --record-replays LEVELS";

    /// <summary>
    /// Climbs from the test binaries until a parent holds tests/replays, so the result does not
    /// depend on the working directory or the build configuration.
    /// </summary>
    private static string Folder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (Directory.Exists(Path.Combine(dir.FullName, "tests", "replays"))) return Path.Combine(dir.FullName, "tests", "replays");
        throw new DirectoryNotFoundException("tests/replays is not above the test binaries.");
    }

    /// <summary>
    /// Takes the level from the file name: "level07" loses its first five characters and "07"
    /// parses as 7. A replay with a name of another shape breaks the listing itself.
    /// </summary>
    public static TheoryData<int> Kept() => new(Directory.EnumerateFiles(Folder(), "*" + Replay.Extension).Order()
        .Select(f => int.Parse(Path.GetFileNameWithoutExtension(f)["level".Length..], System.Globalization.CultureInfo.InvariantCulture)));

    /// <summary>
    /// The theory below runs only over files that exist, so a missing replay would pass unseen
    /// there. This test compares the winnable levels with the file names and lists the gaps.
    /// </summary>
    [Fact]
    public void Every_winnable_level_has_a_kept_replay()
    {
        var kept = Directory.EnumerateFiles(Folder(), "*" + Replay.Extension).Select(Path.GetFileName).ToHashSet();
        var missing = AutoplayWinTests.Winnable().Select(row => (int)row[0]).Where(l => !kept.Contains(Path.GetFileName(ReplayRuns.PathOf("", l)))).ToList();
        Assert.True(missing.Count == 0, $"no replay in tests/replays for level {string.Join(", ", missing)}; record it: {Rerecord.Replace("LEVELS", string.Join(",", missing))}");
    }

    [Theory]
    [MemberData(nameof(Kept))]
    public void A_kept_replay_plays_out_as_recorded(int level)
    {
        var path = ReplayRuns.PathOf(Folder(), level);
        ReplayResult result;
        try
        {
            result = ReplayRuns.Check(path);
        }
        catch (ReplayException ex)
        {
            // A refused replay never got to play, unlike a mismatch below. It is rethrown as a
            // test failure so that the message can say how to record it again.
            throw new Xunit.Sdk.XunitException($"{ex.Message}. If the level was changed on purpose, record it again: {Rerecord.Replace("LEVELS", level.ToString(System.Globalization.CultureInfo.InvariantCulture))}");
        }
        Assert.True(result.Matches, $"{result.Summary}. If that is meant, record it again: {Rerecord.Replace("LEVELS", level.ToString(System.Globalization.CultureInfo.InvariantCulture))}");
        // A match says only that the playback repeated the recording. A faithfully repeated loss
        // would match too, so the win is asked for separately.
        Assert.Equal(ReplayEnd.Won, result.End);
    }
}
