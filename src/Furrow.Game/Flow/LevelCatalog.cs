using System.Runtime.CompilerServices;
using Furrow.Engine;
using Furrow.Engine.Content;
using Furrow.Game.Boot;

namespace Furrow.Game.Flow;

/// <summary>One level as its file declares it.</summary>
// FullPath: where the level file is on disk (a replay names the hash of its contents); ReferenceSeconds: the
// autoplay's game time for the level, the time to beat, 0 when none was measured
public sealed record LevelEntry(int Number, string Title, string SetUp, string Briefing, string FileName, string FilePath,
    string FullPath = "", double ReferenceSeconds = 0);

/// <summary>
/// The levels of a content folder, read from the <see cref="LevelInfo"/> header on the root of each file in
/// levels/. It is the one list of levels: the gameplay scene's level roots and briefings, the level buttons, the
/// loading screen and the headless runs take their numbers, titles and briefings from it. A file with a missing or
/// duplicated number, title or set-up is a problem naming the file, and is left out.
/// </summary>
public sealed class LevelCatalog
{
    private static readonly ConditionalWeakTable<ContentLibrary, LevelCatalog> cache = new();
    private readonly LevelEntry[] levels;

    private LevelCatalog(LevelEntry[] levels, IReadOnlyList<ContentProblem> problems)
    {
        this.levels = levels;
        Problems = problems;
    }

    /// <summary>The levels, in number order (entry i is level i + 1).</summary>
    public IReadOnlyList<LevelEntry> Levels => levels;

    public IReadOnlyList<ContentProblem> Problems { get; }

    public int Count => levels.Length;

    /// <summary>The level of a 1-based number, or null outside the range.</summary>
    public LevelEntry? Level(int number) => number >= 1 && number <= levels.Length ? levels[number - 1] : null;

    /// <summary>The title of a 1-based level number, or an empty text outside the range.</summary>
    public string Title(int number) => Level(number)?.Title ?? "";

    /// <summary>The title of a level in the content a runtime plays; empty outside the range or without content.</summary>
    public static string TitleIn(Runtime runtime, int number) => runtime.HasContent ? Of(runtime).Title(number) : "";

    /// <summary>The catalogue of the content a runtime plays.</summary>
    public static LevelCatalog Of(Runtime runtime) => Of(runtime.Content);

    /// <summary>The catalogue of the content shipped with the game.</summary>
    public static LevelCatalog Shipped => Of(GameBoot.Library(GameBoot.FindContentRoot()));

    /// <summary>The catalogue of a content folder.</summary>
    public static LevelCatalog Read(string contentRoot) => Of(GameBoot.Library(contentRoot));

    /// <summary>Read once per library: each level file is built, asleep, in a scratch runtime and its header read.</summary>
    public static LevelCatalog Of(ContentLibrary library)
    {
        lock (cache) return cache.GetValue(library, Read);
    }

    private static LevelCatalog Read(ContentLibrary library)
    {
        GameBoot.RegisterContentTypes();
        var problems = new List<ContentProblem>();
        var found = new List<LevelEntry>();
        var folder = Path.Combine(library.Root, "levels");
        var files = Directory.Exists(folder)
            ? Directory.EnumerateFiles(folder, "*.prefab", SearchOption.AllDirectories).Order(StringComparer.Ordinal).ToArray()
            : [];
        var scratch = new Runtime();
        // built under an inactive holder, so nothing of a level wakes
        var holder = scratch.CreateObject("Holder");
        holder.SetActive(false);
        foreach (var path in files)
        {
            var shown = $"{Path.GetFileName(Path.TrimEndingDirectorySeparator(library.Root))}/levels/{Path.GetRelativePath(folder, path).Replace('\\', '/')}";
            void Problem(string message) => problems.Add(new ContentProblem(shown, 0, null, nameof(LevelInfo), null, message));
            LevelInfo? info;
            string rootName;
            try
            {
                var root = library.Instantiate(scratch, Path.GetFileNameWithoutExtension(path), holder.Transform);
                (info, rootName) = (root.GetComponent<LevelInfo>(), root.Name);
            }
            catch (ContentException)
            {
                // the file's own problems are the content check's to report; its header still holds its place in the
                // list, so the levels after it keep their numbers and playing it shows what is wrong
                info = HeaderOnly(library, path);
                if (info == null) continue;
                rootName = "";
            }
            if (info == null)
            {
                Problem($"the root object '{rootName}' has no LevelInfo component (number, title, setUp, briefing)");
                continue;
            }
            var ok = true;
            if (info.number < 1) { Problem("the level has no number (number: 1 or more)"); ok = false; }
            if (string.IsNullOrWhiteSpace(info.title)) { Problem("the level has no title"); ok = false; }
            if (string.IsNullOrWhiteSpace(info.setUp)) { Problem($"the level names no set-up ({SetUpNames})"); ok = false; }
            else if (!GameManager.IsSetUp(info.setUp)) { Problem($"'{info.setUp}' is not a set-up; write one of {SetUpNames}"); ok = false; }
            if (ok) found.Add(new LevelEntry(info.number, info.title.Trim(), info.setUp.Trim(), info.briefing, Path.GetFileNameWithoutExtension(path), shown,
                path, info.referenceSeconds > 0 && float.IsFinite(info.referenceSeconds) ? info.referenceSeconds : 0));
        }

        var kept = new List<LevelEntry>();
        foreach (var group in found.GroupBy(l => l.Number).OrderBy(g => g.Key))
        {
            if (group.Count() > 1)
            {
                foreach (var l in group)
                    problems.Add(new ContentProblem(l.FilePath, 0, null, nameof(LevelInfo), "number",
                        $"level {l.Number} is also declared by {string.Join(", ", group.Where(o => o != l).Select(o => o.FilePath))}"));
                continue;
            }
            kept.Add(group.Single());
        }
        foreach (var group in kept.GroupBy(l => l.Title, StringComparer.OrdinalIgnoreCase).Where(g => g.Count() > 1))
            foreach (var l in group)
                problems.Add(new ContentProblem(l.FilePath, 0, null, nameof(LevelInfo), "title",
                    $"the title '{l.Title}' is also the title of {string.Join(", ", group.Where(o => o != l).Select(o => o.FilePath))}"));

        // levels are played by number: stop at the first gap, so every number up to the count has its file
        var levels = new List<LevelEntry>();
        foreach (var l in kept)
        {
            if (l.Number != levels.Count + 1)
            {
                problems.Add(new ContentProblem(l.FilePath, 0, null, nameof(LevelInfo), "number",
                    $"level {l.Number} follows level {levels.Count}: there is no level file numbered {levels.Count + 1}"));
                break;
            }
            levels.Add(l);
        }
        return new LevelCatalog(levels.ToArray(), problems);
    }

    /// <summary>The header of a level file that does not build, read from its text.</summary>
    private static LevelInfo? HeaderOnly(ContentLibrary library, string path)
    {
        var fields = library.RootComponentFields(path, nameof(LevelInfo));
        if (fields == null || !fields.TryGetValue("number", out var n) || !int.TryParse(n, out var number)) return null;
        return new LevelInfo
        {
            number = number,
            title = fields.GetValueOrDefault("title", ""),
            setUp = fields.GetValueOrDefault("setUp", ""),
            briefing = fields.GetValueOrDefault("briefing", ""),
            referenceSeconds = float.TryParse(fields.GetValueOrDefault("referenceSeconds", ""), System.Globalization.NumberStyles.Float,
                System.Globalization.CultureInfo.InvariantCulture, out var r) ? r : 0,
        };
    }

    private static string SetUpNames => string.Join(", ", Enum.GetNames<GameManager.SetUp>());
}
