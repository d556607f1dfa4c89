namespace Furrow.Engine.Content;

/// <summary>Checks a whole content folder the way loading would, without running a frame or waking any component.</summary>
public static class ContentValidator
{
    /// <summary>
    /// Loads every scene, prefab and level file under <paramref name="contentRoot"/> in a scratch runtime and
    /// returns every problem, sorted by file and line; also checks build.txt and that file names are unique.
    /// A problem of a prefab is listed once, however many files use it.
    /// </summary>
    public static IReadOnlyList<ContentProblem> ValidateAll(string contentRoot) => Validate(contentRoot).Problems;

    internal static (IReadOnlyList<ContentProblem> Problems, int Scenes, int Prefabs) Validate(string contentRoot)
    {
        ArgumentNullException.ThrowIfNull(contentRoot);
        if (!Directory.Exists(contentRoot))
            return ([new ContentProblem(contentRoot, 0, null, null, null, "there is no content folder here")], 0, 0);
        var library = new ContentLibrary(contentRoot);
        var problems = new List<ContentProblem>(library.IndexProblems);
        int sceneCount = 0, prefabCount = 0;
        foreach (var (path, isScene) in library.AllFiles())
        {
            if (isScene) sceneCount++;
            else prefabCount++;
            problems.AddRange(library.Check(path, isScene));
        }
        var sorted = problems.Distinct().OrderBy(p => p.File, StringComparer.Ordinal).ThenBy(p => p.Line).ToArray();
        return (sorted, sceneCount, prefabCount);
    }
}

/// <summary>What <c>furrow validate [PATH]</c> runs.</summary>
public static class ValidateCommand
{
    /// <summary>
    /// Validates the content folder at <paramref name="path"/> (by default <c>content</c> in the working folder, else
    /// the nearest <c>content</c> folder above the program), writes one line per problem and a summary line.
    /// Returns the exit code: 0 when there is no problem, 1 otherwise. Register the game's assembly and asset
    /// resolvers with <see cref="ContentLoader"/> first, as for playing. <paramref name="gameChecks"/> adds the
    /// game's own checks of the folder (its level headers), listed with the rest.
    /// </summary>
    public static int Run(string? path, TextWriter output, Func<string, IEnumerable<ContentProblem>>? gameChecks = null)
    {
        ArgumentNullException.ThrowIfNull(output);
        var root = path ?? DefaultRoot();
        var (problems, scenes, prefabs) = ContentValidator.Validate(root);
        if (gameChecks != null && Directory.Exists(root))
            problems = problems.Concat(gameChecks(root)).Distinct().OrderBy(p => p.File, StringComparer.Ordinal).ThenBy(p => p.Line).ToArray();
        foreach (var p in problems) output.WriteLine(p);
        if (problems.Count == 0)
        {
            output.WriteLine($"{root}: {Count(scenes, "scene")} and {Count(prefabs, "prefab and level file", "prefab and level files")} checked, no problems");
            return 0;
        }
        var files = problems.Select(p => p.File).Distinct().Count();
        output.WriteLine($"{root}: {Count(problems.Count, "problem")} in {Count(files, "file")} ({Count(scenes, "scene")} and {Count(prefabs, "prefab and level file", "prefab and level files")} checked)");
        return 1;
    }

    private static string Count(int n, string one, string? many = null) => $"{n} {(n == 1 ? one : many ?? one + "s")}";

    private static string DefaultRoot()
    {
        if (Directory.Exists("content")) return "content";
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(candidate)) return candidate;
        }
        return "content";
    }
}
