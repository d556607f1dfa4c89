/*
 * Fuzzes the game's content in two roles of one executable. The parent cuts the mutant numbers
 * into slices and starts a child process for each, relaunching for the rest of a slice when a
 * child stops early. A child damages one file at a time in its own scratch copy, validates the
 * folder, plays it if it was accepted, and prints one line of tab-separated fields per mutant. The
 * parent collects these lines by mutant number and prints totals by verdict and by mutation. That
 * line format is the only link between the two roles, so both ends must change together.
 */
using System.Diagnostics;
using System.Globalization;
using Furrow.Engine;
using Furrow.Engine.Content;
using Furrow.Engine.Services;
using Furrow.Engine.Testing;
using Furrow.Game.Boot;
using Furrow.Game.Flow;
using Furrow.Game.Audio;
using Furrow.Game.Scenery;
using Furrow.Mutate;

// Spoils the game's content a thousand ways, one mutant at a time, and counts what became of each: refused with
// a clear message, accepted and harmless, accepted but faulty once played (it should have been refused), a crash
// (the worker process died) or a hang (no answer within the limit). Workers run as child processes so that a
// crash or a hang costs one mutant, not the run.
//   dotnet run -c Release --project bench/Furrow.Mutate [-- --count 1000 --seed 19 --workers 4]
var options = Options.Read(args);
if (options.Worker) return Worker.Run(options);
return Parent.Run(options);

/// <summary>
/// In the parent, Count is the size of the whole run and Start is not used; in a worker the two
/// describe its slice, from Start up to but not including Start + Count.
/// </summary>
internal sealed record Options(int Count, int Seed, int Workers, bool Worker, int Start, string? Content)
{
    public static Options Read(string[] args)
    {
        // Half the processors, but at least one worker on a machine with a single core.
        var o = new Options(1000, 19, Math.Max(1, Environment.ProcessorCount / 2), false, 0, null);
        for (var i = 0; i < args.Length; i++)
        {
            // An option at the end of the line gets an empty value, which the number options then
            // fail to parse.
            var next = i + 1 < args.Length ? args[i + 1] : "";
            o = args[i] switch
            {
                "--count" => o with { Count = int.Parse(next, CultureInfo.InvariantCulture) },
                "--seed" => o with { Seed = int.Parse(next, CultureInfo.InvariantCulture) },
                "--workers" => o with { Workers = int.Parse(next, CultureInfo.InvariantCulture) },
                "--start" => o with { Start = int.Parse(next, CultureInfo.InvariantCulture) },
                "--content" => o with { Content = next },
                "--worker" => o with { Worker = true },
                _ => o,
            };
            // All arguments but --worker are taken to have a value, so an unknown option is
            // ignored together with the word after it.
            if (args[i] != "--worker") i++;
        }
        return o;
    }
}

internal static class Parent
{
    /// <summary>
    /// These words must match the verdicts the worker prints, and their order is the order of the
    /// report's rows and columns.
    /// </summary>
    private static readonly string[] Kinds = ["refused", "accepted", "faulty", "unclear", "crash", "hang"];

    public static int Run(Options o)
    {
        var content = o.Content ?? GameBoot.FindContentRoot();
        // Keyed by mutant number. The fields are number, verdict, file, mutation and detail, in
        // that order, and the report below reads them by index.
        var results = new Dictionary<int, string[]>();
        var gate = new Lock();
        var clock = Stopwatch.StartNew();
        // Rounds up so that no mutant is left over: 1000 mutants for 3 workers make slices of 334,
        // 334 and 332.
        var slice = (o.Count + o.Workers - 1) / o.Workers;
        var workers = Enumerable.Range(0, o.Workers).Select(w => Task.Run(() =>
        {
            var from = w * slice;
            // With few mutants the last slices can be empty: 5 for 4 workers gives slices of 2, so
            // the fourth would run from 6 to 5 and its loop is not entered.
            var to = Math.Min(o.Count, from + slice);
            while (from < to)
            {
                var last = RunWorker(o, content, from, to - from, (i, fields) => { lock (gate) results[i] = fields; });
                lock (gate)
                {
                    // a worker that stopped before its slice ended died on the mutant it had started
                    if (last < to && !results.ContainsKey(last)) results[last] = [last.ToString(CultureInfo.InvariantCulture), "crash", "?", "?", "the worker process died"];
                }
                from = last + 1;
            }
        })).ToArray();
        // After this no task writes to the results, so the report reads them without the lock.
        Task.WaitAll(workers);

        // Sorted by mutant number, as the workers finish in a different order each time.
        var rows = results.OrderBy(r => r.Key).Select(r => r.Value).ToList();
        Console.WriteLine($"{rows.Count} mutants of {content} (seed {o.Seed}) in {clock.Elapsed.TotalSeconds:0} s");
        foreach (var kind in Kinds) Console.WriteLine($"  {kind,-9} {rows.Count(r => r[1] == kind),5}");
        Console.WriteLine();
        Console.WriteLine($"  {"mutation",-26} {string.Join(" ", Kinds.Select(k => $"{k,8}"))}");
        foreach (var group in rows.GroupBy(r => r[3]).OrderBy(g => g.Key, StringComparer.Ordinal))
            Console.WriteLine($"  {group.Key,-26} {string.Join(" ", Kinds.Select(k => $"{group.Count(r => r[1] == k),8}"))}");
        var notable = rows.Where(r => r[1] is "faulty" or "unclear" or "crash" or "hang").ToList();
        if (notable.Count > 0) Console.WriteLine();
        foreach (var r in notable.Take(40)) Console.WriteLine($"  #{r[0]} {r[1]}: {r[2]} ({r[3]}): {r[4]}");
        // Faulty and unclear mutants are listed but do not fail the run; only a crash or a hang
        // sets the exit code to 1.
        return rows.Any(r => r[1] is "crash" or "hang") ? 1 : 0;
    }

    /// <summary>Runs one worker over a slice; returns the index after the last mutant it finished.</summary>
    private static int RunWorker(Options o, string content, int start, int count, Action<int, string[]> result)
    {
        var psi = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Under the dotnet host the process path is the host itself, which needs this assembly's
        // path as its first argument before the worker's own options.
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet") psi.ArgumentList.Add(typeof(Parent).Assembly.Location);
        foreach (var a in new[] { "--worker", "--content", content, "--seed", o.Seed.ToString(CultureInfo.InvariantCulture), "--start", start.ToString(CultureInfo.InvariantCulture), "--count", count.ToString(CultureInfo.InvariantCulture) })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Errors are drained and dropped: a child blocks once a redirected pipe that nobody reads
        // is full.
        _ = p.StandardError.ReadToEndAsync();
        // Stays at the start of the slice if the child ends without reporting a single mutant.
        var next = start;
        while (p.StandardOutput.ReadLine() is { } line)
        {
            var fields = line.Split('\t');
            // Anything else the child prints is skipped: a result has at least five fields and
            // begins with a number.
            if (fields.Length < 5 || !int.TryParse(fields[0], CultureInfo.InvariantCulture, out var i)) continue;
            result(i, fields);
            next = i + 1;
        }
        p.WaitForExit();
        return next;
    }
}

internal static class Worker
{
    /// <summary>How long one mutant may take: validating everything and two seconds of play are well under it.</summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    /// <summary>
    /// Judges the mutants of one slice in turn. To repeat a single one, pass --worker, --content,
    /// the same --seed, --start with its number and --count 1.
    /// </summary>
    public static int Run(Options o)
    {
        GameBoot.RegisterContentTypes();
        // Each worker damages a copy of its own, so workers do not meet in one file and the real
        // content is only read.
        var scratchTop = Directory.CreateTempSubdirectory("furrow-mutate-").FullName;
        var scratch = Path.Combine(scratchTop, "content");
        Copy(o.Content!, scratch);
        // A file is chosen by its index here, so the order has to be the same in each worker. The
        // random scratch folder does not disturb it, being a prefix shared by all the paths.
        var files = Directory.EnumerateFiles(scratch, "*", SearchOption.AllDirectories)
            .Where(f => f.EndsWith(".scene", StringComparison.Ordinal) || f.EndsWith(".prefab", StringComparison.Ordinal) || Path.GetFileName(f) == "build.txt")
            .Order(StringComparer.Ordinal).ToArray();
        try
        {
            for (var i = o.Start; i < o.Start + o.Count; i++)
            {
                // The seed depends on the run's seed and the mutant's number alone, so the number
                // of workers does not change what a mutant is. Seed 19 and mutant 5 give
                // 19,000,057 + 5 = 19,000,062.
                var random = new Random(o.Seed * 1_000_003 + i);
                var file = files[random.Next(files.Length)];
                var original = File.ReadAllBytes(file);
                byte[]? mutated = null;
                Mutation mutation = Mutations.All[0];
                // Draws another mutation when one found nothing to damage or left the bytes equal,
                // as swapping lines does on the last line. After 20 tries it goes on with whatever
                // it has, if need be the file unchanged.
                for (var attempt = 0; attempt < 20 && (mutated == null || mutated.AsSpan().SequenceEqual(original)); attempt++)
                {
                    mutation = Mutations.All[random.Next(Mutations.All.Length)];
                    mutated = mutation.Apply(original, random);
                }
                File.WriteAllBytes(file, mutated ?? original);
                var name = Path.GetRelativePath(scratch, file).Replace('\\', '/');
                // Runs as a task only so that the wait below can give up on it; mutants are still
                // judged one after another.
                var work = Task.Run(() => Judge(scratch, name));
                string kind, detail;
                if (!work.Wait(Limit))
                {
                    Console.WriteLine(string.Join('\t', i, "hang", name, mutation.Name, $"no answer within {Limit.TotalSeconds:0} s"));
                    Console.Out.Flush();
                    Environment.Exit(3); // the stuck thread cannot be stopped; the parent goes on after this mutant
                }
                (kind, detail) = work.Result;
                // Tabs and line breaks in a message would split the record the parent reads, so
                // they become spaces.
                Console.WriteLine(string.Join('\t', i, kind, name, mutation.Name, detail.Replace('\t', ' ').Replace('\n', ' ')));
                Console.Out.Flush();
                // Puts the file back so that the next mutant has one damaged file and not two.
                File.WriteAllBytes(file, original);
            }
        }
        finally
        {
            Directory.Delete(scratchTop, recursive: true);
        }
        return 0;
    }

    /// <summary>Validates the spoiled folder; when the validator accepts it, plays what the file feeds for two seconds.</summary>
    private static (string Kind, string Detail) Judge(string root, string file)
    {
        IReadOnlyList<ContentProblem> problems;
        try
        {
            problems = ContentValidator.ValidateAll(root);
        }
        catch (Exception ex)
        {
            // An exception out of the validator counts as a crash although the process lives on,
            // since bad content is meant to come back as a list of problems.
            return ("crash", $"the validator threw {ex.GetType().Name}: {ex.Message}");
        }
        if (problems.Count > 0)
        {
            var first = problems[0].ToString();
            // One such problem is enough to take the verdict away from "refused", however clear
            // the others are.
            var unclear = problems.FirstOrDefault(p => p.ToString().Length > 600 || p.File.Length == 0);
            return unclear != null ? ("unclear", $"{unclear.ToString().Length}-character problem: {unclear.ToString()[..120]}") : ("refused", first.Length > 160 ? first[..160] : first);
        }
        return Play(root, file);
    }

    /// <summary>
    /// Loads the accepted content into a new runtime and runs it for two seconds. Whatever goes
    /// wrong here is "faulty", because the validator had let the file through.
    /// </summary>
    private static (string Kind, string Detail) Play(string root, string file)
    {
        var log = new Log();
        var host = new HeadlessHost(new Runtime(log));
        var runtime = host.Runtime;
        try
        {
            GeneratedSounds.Register(runtime.Audio.Clips);
            runtime.UseContent(new ContentLibrary(root));
            GameStatics.Reset(runtime.Store);
            var scene = SceneFor(runtime, file);
            if (scene == null) return ("accepted", "nothing loads this file");
            runtime.Scenes.LoadScene(scene);
            host.Frame();
            // The scene need not contain the damaged prefab, so an instance is made to be sure it
            // is built.
            if (file.StartsWith("prefabs/", StringComparison.Ordinal)) runtime.Instantiate(Path.GetFileNameWithoutExtension(file));
            host.RunFor(2);
        }
        catch (ContentException ex)
        {
            return ("faulty", "the validator passed it, the load refused it: " + ex.Problems[0]);
        }
        catch (Exception ex)
        {
            return ("faulty", $"{ex.GetType().Name} escaped a frame: {ex.Message}");
        }
        // Errors that were logged without an exception count too; the first line of the first one
        // is reported.
        var error = host.Errors.FirstOrDefault();
        return error != null ? ("faulty", "played with an error: " + error.Split('\n')[0]) : ("accepted", "played 2 s without an error");
    }

    /// <summary>
    /// Finds the scene that brings the file into play, or null when there is none. As a side effect
    /// it sets the chosen level for the gameplay scene.
    /// </summary>
    private static string? SceneFor(Runtime runtime, string file)
    {
        var name = Path.GetFileNameWithoutExtension(file);
        if (file.StartsWith("scenes/", StringComparison.Ordinal)) return runtime.Scenes.HasScene(name) ? name : null;
        if (file == "build.txt") return runtime.Scenes.BuildOrder.Count > 0 ? runtime.Scenes.BuildOrder[0] : null;
        // Cuts the word level off the name: level12 under levels/ gives 12. Other files, prefabs
        // among them, are played in level 5.
        var level = file.StartsWith("levels/level", StringComparison.Ordinal) && int.TryParse(name[5..], CultureInfo.InvariantCulture, out var n) ? n : 5;
        Preferences.Instance.Level = level;
        return SceneNames.GamePlay;
    }

    /// <summary>
    /// Copies files and makes the folders they need, so empty folders are left out. The target has
    /// to be new, as File.Copy refuses to overwrite.
    /// </summary>
    private static void Copy(string from, string to)
    {
        foreach (var path in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, path));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(path, target);
        }
    }
}
