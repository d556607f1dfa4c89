using System.Numerics;

namespace Furrow.Engine.Content;

/// <summary>
/// The game's content folder: <c>build.txt</c> (scene names in build order), <c>scenes/NAME.scene</c>,
/// <c>prefabs/**/NAME.prefab</c> and <c>levels/NAME.prefab</c>. It is a scene source for
/// <see cref="SceneManager"/> and makes prefab instances at run time. Each file is read and parsed once,
/// on first use; loads that find problems throw a <see cref="ContentException"/> listing all of them.
/// Safe to share between runtimes and threads.
/// </summary>
public sealed class ContentLibrary : ISceneSource
{
    private readonly Dictionary<string, List<string>> scenes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<string>> prefabs = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ContentFile> parsed = new(StringComparer.Ordinal);
    private readonly List<ContentProblem> indexProblems = new();
    private readonly Lock gate = new();
    private readonly string displayRoot;

    /// <summary>Indexes the files under <paramref name="root"/>; nothing is parsed yet.</summary>
    public ContentLibrary(string root)
    {
        ArgumentNullException.ThrowIfNull(root);
        Root = Path.GetFullPath(root);
        if (!Directory.Exists(Root))
            throw new DirectoryNotFoundException($"There is no content folder at '{Root}'. Pass the folder that holds build.txt, scenes/, prefabs/ and levels/.");
        displayRoot = Path.GetFileName(Path.TrimEndingDirectorySeparator(Root));
        Index(scenes, "scenes", "*.scene");
        Index(prefabs, "prefabs", "*.prefab");
        Index(prefabs, "levels", "*.prefab");
        BuildOrder = ReadBuildOrder();
    }

    /// <summary>The content folder, as a full path.</summary>
    public string Root { get; }

    /// <summary>The scene names of build.txt, in order; index 0 is the scene the game opens with.</summary>
    public IReadOnlyList<string> BuildOrder { get; }

    /// <summary>Scene names (file names without extension), sorted.</summary>
    public IReadOnlyList<string> SceneNames => scenes.Keys.Order(StringComparer.Ordinal).ToArray();

    /// <summary>Prefab and level names (file names without extension), sorted.</summary>
    public IReadOnlyList<string> PrefabNames => prefabs.Keys.Order(StringComparer.Ordinal).ToArray();

    /// <summary>Problems of the folder as a whole: build.txt naming missing scenes, two files with one name.</summary>
    public IReadOnlyList<ContentProblem> IndexProblems => indexProblems;

    /// <summary>Whether a file scenes/**/NAME.scene exists.</summary>
    public bool HasScene(string name) => scenes.ContainsKey(name);

    /// <summary>Whether a file prefabs/**/NAME.prefab or levels/**/NAME.prefab exists.</summary>
    public bool HasPrefab(string name) => prefabs.ContainsKey(name);

    /// <summary>
    /// Builds the scene's objects in <paramref name="runtime"/> (inside a build scope, so they wake once every
    /// field is set). On any problem nothing of the scene stays: the built objects are deactivated and destroyed
    /// at the end of the frame, and a <see cref="ContentException"/> lists every problem.
    /// </summary>
    public void BuildScene(string name, Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var file = Parse(SinglePath(scenes, name, "scene", "scenes/" + name + ".scene"));
        using (runtime.BeginBuild())
        {
            var builder = new ContentBuilder(this, runtime);
            var tops = builder.BuildScene(file);
            ThrowOnProblems(runtime, builder, tops);
        }
    }

    /// <summary>
    /// Makes an instance of a prefab (or level) under <paramref name="parent"/> (at the root when null), with the
    /// prefab root's local pose from its file. Its Awake and OnEnable run before this returns, after every
    /// field is set. Throws a <see cref="ContentException"/> when the prefab has problems.
    /// </summary>
    public GameObject Instantiate(Runtime runtime, string prefab, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (parent != null && parent.Runtime != runtime)
            throw new ArgumentException("The parent belongs to another runtime; instantiate into the runtime that owns it.", nameof(parent));
        var file = Parse(SinglePath(prefabs, prefab, "prefab", "prefabs/" + prefab + ".prefab or levels/" + prefab + ".prefab"));
        using (runtime.BeginBuild())
        {
            var builder = new ContentBuilder(this, runtime);
            var root = builder.BuildPrefab(prefab, file, parent, reportHere: null);
            ThrowOnProblems(runtime, builder, root == null ? [] : [root]);
            return root!;
        }
    }

    /// <summary>Makes an instance at a world position and rotation (set before it wakes).</summary>
    public GameObject Instantiate(Runtime runtime, string prefab, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        using (runtime.BeginBuild())
        {
            var go = Instantiate(runtime, prefab, parent);
            go.Transform.Position = position;
            go.Transform.Rotation = rotation;
            return go;
        }
    }

    /// <summary>Loads a file in a scratch runtime without waking anything, and returns its problems (and those of the prefabs it uses).</summary>
    internal IReadOnlyList<ContentProblem> Check(string fullPath, bool isScene)
    {
        var runtime = new Runtime();
        var builder = new ContentBuilder(this, runtime);
        var file = Parse(fullPath);
        using (runtime.BeginBuild())
        {
            var tops = isScene
                ? builder.BuildScene(file)
                : builder.BuildPrefab(Path.GetFileNameWithoutExtension(fullPath), file, null, reportHere: null) is { } root ? [root] : new List<GameObject>();
            // validation builds but never runs game code
            foreach (var top in tops) top.SetActive(false);
        }
        builder.CheckSettings();
        return builder.Problems;
    }

    internal IEnumerable<(string Path, bool IsScene)> AllFiles() =>
        scenes.Values.SelectMany(p => p).Select(p => (p, true))
            .Concat(prefabs.Values.SelectMany(p => p).Select(p => (p, false)))
            .OrderBy(f => f.Item1, StringComparer.Ordinal);

    /// <summary>The parsed prefab or level of that name, or null with the reason.</summary>
    internal ContentFile? FindPrefab(string name, out string? problem)
    {
        problem = null;
        if (!prefabs.TryGetValue(name, out var paths))
        {
            problem = $"there is no prefab '{name}' (looked for prefabs/**/{name}.prefab and levels/{name}.prefab){NearName.Hint(name, prefabs.Keys)}";
            return null;
        }
        if (paths.Count > 1)
        {
            problem = $"prefab name '{name}' is ambiguous: {string.Join(", ", paths.Select(Display))}";
            return null;
        }
        return Parse(paths[0]);
    }

    /// <summary>
    /// The raw field texts of a component on a file's first root object, read without building anything, or null when the
    /// file cannot be parsed that far: a level's header stays readable when the rest of its file has a mistake.
    /// </summary>
    public IReadOnlyDictionary<string, string>? RootComponentFields(string fullPath, string componentType)
    {
        var root = Parse(fullPath).Roots.FirstOrDefault();
        var block = root?.Blocks.FirstOrDefault(b => b.Kind == BlockKind.Component && b.Name == componentType);
        return block?.Entries.ToDictionary(e => e.Key, e => e.Value.Trim('"'), StringComparer.Ordinal);
    }

    internal ContentFile Parse(string fullPath)
    {
        lock (gate)
        {
            if (parsed.TryGetValue(fullPath, out var file)) return file;
            var display = Display(fullPath);
            var text = ReadText(fullPath, display, out var problem);
            file = text != null ? ContentParser.Parse(text, display) : new ContentFile(display);
            if (problem != null) file.Problems.Add(problem);
            parsed[fullPath] = file;
            return file;
        }
    }

    // tab, line feed and carriage return are layout; the other control characters are damage
    private static readonly System.Buffers.SearchValues<char> controlCharacters = System.Buffers.SearchValues.Create(
        Enumerable.Range(0, 32).Where(c => c is not ('\t' or '\n' or '\r')).Append(0x7F).Select(c => (char)c).ToArray());

    /// <summary>The largest content file read: the biggest the game ships is well under a megabyte.</summary>
    public const long MaxFileBytes = 4 * 1024 * 1024;

    /// <summary>A content file's text, or null with the problem: not readable, too large, or not UTF-8.</summary>
    private static string? ReadText(string fullPath, string display, out ContentProblem? problem)
    {
        problem = null;
        var outcome = Services.BoundedFile.Read(fullPath, MaxFileBytes, out var bytes, out var refused);
        if (outcome != Services.BoundedFile.Outcome.Read)
        {
            problem = new ContentProblem(display, 0, null, null, null, $"cannot be read: {refused ?? "it is missing"}");
            return null;
        }
        var chars = new char[bytes.Length];
        if (System.Text.Unicode.Utf8.ToUtf16(bytes, chars, out var read, out var written, replaceInvalidSequences: false) == System.Buffers.OperationStatus.Done)
        {
            var text = new string(chars, 0, written).TrimStart('\uFEFF');
            var control = text.AsSpan().IndexOfAny(controlCharacters);
            if (control < 0) return text;
            problem = new ContentProblem(display, 1 + text.AsSpan(0, control).Count('\n'), null, null, null,
                $"holds the control character 0x{(int)text[control]:X2}, which no content file has a use for");
            return null;
        }
        var line = 1 + bytes.AsSpan(0, read).Count((byte)'\n');
        problem = new ContentProblem(display, line, null, null, null, $"is not UTF-8 text: byte {read + 1} (0x{bytes[read]:X2}) does not start a valid character");
        return null;
    }

    private string SinglePath(Dictionary<string, List<string>> index, string name, string kind, string where)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!index.TryGetValue(name, out var paths))
            throw new ArgumentException($"There is no {kind} named '{name}' in {Root}: add {where}.", nameof(name));
        if (paths.Count > 1)
            throw new ContentException([new ContentProblem(Display(paths[1]), 0, null, null, null,
                $"{kind} name '{name}' is used by more than one file: {string.Join(", ", paths.Select(Display))}")]);
        return paths[0];
    }

    private static void ThrowOnProblems(Runtime runtime, ContentBuilder builder, IEnumerable<GameObject> built)
    {
        var problems = builder.Problems;
        if (problems.Count == 0) return;
        // inactive before the build scope ends, so nothing of a broken load wakes
        foreach (var go in built)
        {
            go.SetActive(false);
            runtime.Destroy(go);
        }
        throw new ContentException(problems);
    }

    private void Index(Dictionary<string, List<string>> index, string folder, string pattern)
    {
        var dir = Path.Combine(Root, folder);
        if (!Directory.Exists(dir)) return;
        foreach (var path in Directory.EnumerateFiles(dir, pattern, SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileNameWithoutExtension(path);
            if (!index.TryGetValue(name, out var list)) index[name] = list = new List<string>();
            list.Add(path);
            if (list.Count == 2)
                indexProblems.Add(new ContentProblem(Display(path), 0, null, null, null,
                    $"another file is named '{name}' too ({Display(list[0])}); names must be unique, so references by name are not ambiguous"));
        }
    }

    private List<string> ReadBuildOrder()
    {
        var path = Path.Combine(Root, "build.txt");
        var display = Display(path);
        var order = new List<string>();
        if (!File.Exists(path))
        {
            indexProblems.Add(new ContentProblem(display, 0, null, null, null, "is missing: list the scene names in build order, one per line"));
            return order;
        }
        var firstLine = new Dictionary<string, int>(StringComparer.Ordinal);
        var text = ReadText(path, display, out var unreadable);
        if (text == null)
        {
            indexProblems.Add(unreadable!);
            return order;
        }
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var name = ContentParser.StripComment(lines[i]).Trim();
            if (name.Length == 0) continue;
            if (firstLine.TryGetValue(name, out var first))
            {
                indexProblems.Add(new ContentProblem(display, i + 1, null, null, null, $"lists '{name}' twice (first on line {first})"));
                continue;
            }
            firstLine[name] = i + 1;
            if (!scenes.ContainsKey(name))
                indexProblems.Add(new ContentProblem(display, i + 1, null, null, null, $"lists scene '{name}', but there is no scenes/{name}.scene"));
            order.Add(name);
        }
        return order;
    }

    private string Display(string fullPath) =>
        displayRoot + "/" + Path.GetRelativePath(Root, fullPath).Replace(Path.DirectorySeparatorChar, '/');
}
