/*
 * Turns parsed content blocks into live objects, one file at a time, in two passes. BuildScene and
 * BuildPrefab open a FileContext, then BuildBlock, ApplyBody and ApplyComponent recurse through
 * the blocks, creating objects and setting plain values at once. Fields that need object
 * references wait in the context until ResolvePending runs, so a path may name an object written
 * further down. A nested prefab goes back through BuildPrefab with its own context, so its
 * references are settled before the instancing file's lines change it. The problem set and the
 * chain of prefabs being built are shared across these nested builds.
 */
using System.Numerics;
using System.Reflection;

namespace Furrow.Engine.Content;

/// <summary>
/// Makes objects from parsed files inside the caller's build scope: objects, their pose and components,
/// prefab instances with their overrides. Fields that point at objects are set once the whole file is built.
/// Every problem is collected; what could be built is built, so one load reports everything.
/// </summary>
internal sealed partial class ContentBuilder(ContentLibrary library, Runtime runtime)
{
    // a set: a prefab used by many instances reports its problem once, not once per instance
    private readonly HashSet<ContentProblem> problems = new();
    /// <summary>
    /// Used as a stack: the prefabs being built right now, outermost first. A name that turns up
    /// while it is still on the stack means a cycle.
    /// </summary>
    private readonly List<string> prefabChain = new();

    /// <summary>
    /// The state of one build of one file. A prefab instanced three times gets three contexts, so
    /// paths and waiting fields of one instance never mix with another's. BaseParent is what the
    /// file's roots hang under, null for a scene, and paths are worked out relative to it.
    /// </summary>
    private sealed class FileContext(ContentFile file, Transform? baseParent)
    {
        public ContentFile File { get; } = file;
        public Transform? BaseParent { get; } = baseParent;
        /// <summary>
        /// A root is added only once its whole body is applied, so an override inside that body
        /// sees just the earlier roots here; ResolvePending sees them all.
        /// </summary>
        public List<GameObject> Tops { get; } = new();
        public List<Pending> Pending { get; } = new();
    }

    /// <summary>
    /// A field assignment put off until the file's objects exist. ComponentName keeps the name as
    /// the file wrote it, for reports.
    /// </summary>
    private sealed record Pending(GameObject Owner, Component Component, string ComponentName, MemberSlot Slot, ContentEntry Entry);

    /// <summary>
    /// Looks up reference paths starting from the object that owns the field, within the one file's
    /// roots.
    /// </summary>
    private sealed class Scope(FileContext ctx, GameObject from) : IReferenceScope
    {
        public GameObject? Resolve(string path, out string? problem)
        {
            var found = ObjectPaths.Walk(from, ctx.Tops, ctx.BaseParent, path, out problem);
            if (found == null) problem = $"@{path}: {problem}";
            return found;
        }
    }

    /// <summary>Everything found wrong so far, each problem once, by file and line.</summary>
    public IReadOnlyList<ContentProblem> Problems =>
        problems.Distinct().OrderBy(p => p.File, StringComparer.Ordinal).ThenBy(p => p.Line).ToArray();

    /// <summary>Builds a scene file's objects at the root of the runtime.</summary>
    public List<GameObject> BuildScene(ContentFile file)
    {
        problems.UnionWith(file.Problems);
        CheckSceneHasObjects(file);
        var ctx = new FileContext(file, null);
        foreach (var block in file.Roots)
        {
            var go = BuildBlock(block, null, ctx);
            // A root that could not be built has already been reported; skipping it lets the rest
            // of the scene load.
            if (go != null) ctx.Tops.Add(go);
        }
        ResolvePending(ctx);
        return ctx.Tops;
    }

    /// <summary>A scene of nothing loads a bare sky with no way on: refuse it where it is written.</summary>
    private void CheckSceneHasObjects(ContentFile file)
    {
        // Parse problems keep this quiet, since they may be the very reason no root was read.
        if (file.Roots.Count == 0 && file.Problems.Count == 0)
            problems.Add(new ContentProblem(file.DisplayPath, 0, null, null, null, "the scene holds no objects; it would show an empty sky with no way out"));
    }

    /// <summary>Builds a prefab file's root under <paramref name="parent"/>, with the prefab's own references set.</summary>
    /// <param name="name">The prefab's name, to catch a prefab that contains itself.</param>
    /// <param name="file">The parsed prefab file.</param>
    /// <param name="parent">Where the root goes (null: the root of the runtime).</param>
    /// <param name="reportHere">Reports a prefab that contains itself, at the line that instances it (a top-level build cannot be one).</param>
    public GameObject? BuildPrefab(string name, ContentFile file, Transform? parent, Action<string>? reportHere)
    {
        if (prefabChain.Contains(name))
        {
            // With a chain of Room, Lamp, Bulb and a Bulb that instances Lamp, SkipWhile drops
            // Room and the message reads "Lamp → Bulb → Lamp".
            reportHere?.Invoke($"prefab '{name}' contains itself: {string.Join(" → ", prefabChain.SkipWhile(n => n != name).Append(name))}");
            return null;
        }
        prefabChain.Add(name);
        try
        {
            problems.UnionWith(file.Problems);
            if (file.Roots.Count != 1)
            {
                problems.Add(new ContentProblem(file.DisplayPath, file.Roots.Count == 0 ? 0 : file.Roots[1].Line, null, null, null,
                    $"a prefab file holds exactly one top-level object or prefab block; this one has {file.Roots.Count}"));
                if (file.Roots.Count == 0) return null;
            }
            var ctx = new FileContext(file, parent);
            var root = BuildBlock(file.Roots[0], parent, ctx);
            if (root == null) return null;
            ctx.Tops.Add(root);
            ResolvePending(ctx);
            return root;
        }
        finally
        {
            // Pops on every way out, early returns and exceptions included; a name left behind
            // would make the next instance of that prefab look like a cycle.
            prefabChain.RemoveAt(prefabChain.Count - 1);
        }
    }

    private GameObject? BuildBlock(ContentBlock block, Transform? parent, FileContext ctx)
    {
        switch (block.Kind)
        {
            case BlockKind.Object:
                var go = runtime.CreateObject(block.Name, parent);
                // Not editing: the object is new, so each component line adds a component, even
                // when two name the same type.
                ApplyBody(go, block, ctx, editing: false);
                return go;
            case BlockKind.Prefab:
                return BuildInstance(block, parent, ctx);
            default:
                return null; // the parser keeps components and overrides inside objects
        }
    }

    private GameObject? BuildInstance(ContentBlock block, Transform? parent, FileContext ctx)
    {
        // The path is put together by hand because a failed instance has no object to ask. Under
        // "Room/Table" a prefab "Lamp" is reported as "Room/Table/Lamp"; at the top of the file
        // the prefix is empty.
        var at = parent == null || parent == ctx.BaseParent ? "" : ObjectPaths.PathOf(parent.GameObject, ctx.BaseParent) + "/";
        void ReportHere(string message) => Report(ctx, block.Line, at + (block.Rename ?? block.Name), null, null, message);

        var file = library.FindPrefab(block.Name, out var problem);
        if (file == null)
        {
            ReportHere(problem!);
            return null;
        }
        var root = BuildPrefab(block.Name, file, parent, ReportHere);
        if (root == null) return null;
        // Comes before ApplyBody, which takes the path for its reports from the object. The
        // prefab's own references were resolved inside BuildPrefab, under the name it had there.
        if (block.Rename != null) root.Name = block.Rename;
        // These lines belong to the instancing file, so they use its context: references in them
        // resolve among its objects, and problems carry its path and line.
        ApplyBody(root, block, ctx, editing: true);
        return root;
    }

    /// <summary>Applies an object's lines: its pose and flags, then its components, children, instances and overrides in file order.</summary>
    private void ApplyBody(GameObject go, ContentBlock block, FileContext ctx, bool editing)
    {
        var path = ObjectPaths.PathOf(go, ctx.BaseParent);
        var seen = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var entry in block.Entries)
        {
            // The first value wins; a repeat is reported and skipped.
            if (seen.TryGetValue(entry.Key, out var first))
            {
                Report(ctx, entry.Line, path, null, entry.Key, $"is set twice (first on line {first})");
                continue;
            }
            seen[entry.Key] = entry.Line;
            SetObjectProperty(go, entry, ctx, path);
        }
        foreach (var child in block.Blocks)
        {
            switch (child.Kind)
            {
                case BlockKind.Component:
                    ApplyComponent(go, child, ctx, editing);
                    break;
                case BlockKind.Object:
                case BlockKind.Prefab:
                    BuildBlock(child, go.Transform, ctx);
                    break;
                case BlockKind.Override:
                    // Looked up at once rather than queued, so the target must already exist: part
                    // of a prefab instance, or built earlier in this file.
                    var target = ObjectPaths.Walk(go, ctx.Tops, ctx.BaseParent, child.Name, out var problem);
                    if (target == null) Report(ctx, child.Line, path, null, null, $"override {child.Name}: {problem}");
                    else ApplyBody(target, child, ctx, editing: true);
                    break;
            }
        }
    }

    private void SetObjectProperty(GameObject go, ContentEntry entry, FileContext ctx, string path)
    {
        void Problem(int line, string message) => Report(ctx, line, path, null, entry.Key, message);
        object? value;
        switch (entry.Key)
        {
            case "tag":
                if (ValueBinder.TryConvert(entry, typeof(string), null, Problem, out value)) go.Tag = (string)value!;
                break;
            case "layer":
                if (!ValueBinder.TryConvert(entry, typeof(int), null, Problem, out value)) break;
                // 31 is accepted, 32 is reported and leaves the layer as it was.
                if ((int)value! is < 0 or > 31) Problem(entry.Line, $"a layer is 0 to 31, not {value}");
                else go.Layer = (int)value;
                break;
            case "active":
                // An object's own lines run before its blocks, so its components are added when it
                // is already inactive.
                if (ValueBinder.TryConvert(entry, typeof(bool), null, Problem, out value)) go.SetActive((bool)value!);
                break;
            case "position":
                if (ValueBinder.TryConvert(entry, typeof(Vector3), null, Problem, out value)) go.Transform.LocalPosition = (Vector3)value!;
                break;
            case "rotation":
                if (ValueBinder.TryConvert(entry, typeof(Vector3), null, Problem, out value)) go.Transform.LocalEulerAngles = (Vector3)value!;
                break;
            case "scale":
                // one number scales evenly
                if (!entry.Value.Trim().Contains(' ') && entry.Items.Count == 0)
                {
                    // "2" becomes (2, 2, 2), while "1 2 1" has an inner space and goes to the
                    // Vector3 branch. Trimming first keeps outer blanks from counting.
                    if (ValueBinder.TryConvert(entry, typeof(float), null, Problem, out value)) go.Transform.LocalScale = new Vector3((float)value!);
                }
                else if (ValueBinder.TryConvert(entry, typeof(Vector3), null, Problem, out value)) go.Transform.LocalScale = (Vector3)value!;
                break;
            default:
                Problem(entry.Line, $"an object takes tag, layer, active, position, rotation and scale; component fields go under a 'component' line");
                break;
        }
    }

    private void ApplyComponent(GameObject go, ContentBlock block, FileContext ctx, bool editing)
    {
        var path = ObjectPaths.PathOf(go, ctx.BaseParent);
        var type = ContentLoader.FindComponentType(block.Name, out var problem);
        if (type == null)
        {
            Report(ctx, block.Line, path, block.Name, null, problem!);
            return;
        }
        // in an instance or override a component line edits the part's component of that type, or adds one
        var component = editing ? go.GetComponent(type) : null;
        if (component == null)
        {
            try
            {
                component = go.AddComponent(type);
            }
            catch (Exception ex) when (ex is TargetInvocationException or ArgumentException or InvalidOperationException)
            {
                // Reflection wraps a constructor's exception, so the inner message is the useful
                // one. Without a component there is nothing to set, so its fields are skipped.
                Report(ctx, block.Line, path, block.Name, null, $"could not be added: {(ex.InnerException ?? ex).Message}");
                return;
            }
            RememberSettingsCheck(component, ctx, block, path);
        }
        var seen = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var entry in block.Entries)
        {
            if (seen.TryGetValue(entry.Key, out var first))
            {
                Report(ctx, entry.Line, path, block.Name, entry.Key, $"is set twice (first on line {first})");
                continue;
            }
            seen[entry.Key] = entry.Line;
            var slot = ValueBinder.FindMember(type, entry.Key, out problem);
            // Reference fields wait for ResolvePending; the others are set now and need no scope.
            if (slot == null) Report(ctx, entry.Line, path, block.Name, entry.Key, problem!);
            else if (ValueBinder.NeedsReferences(slot.Type)) ctx.Pending.Add(new Pending(go, component, block.Name, slot, entry));
            else SetField(ctx, go, component, block.Name, slot, entry, null);
        }
    }

    /// <summary>
    /// Runs in file order, so of two lines setting the same reference field the later wins.
    /// SetField must not queue more entries here, as changing the list during the loop would throw.
    /// </summary>
    private void ResolvePending(FileContext ctx)
    {
        foreach (var p in ctx.Pending) SetField(ctx, p.Owner, p.Component, p.ComponentName, p.Slot, p.Entry, new Scope(ctx, p.Owner));
        ctx.Pending.Clear();
    }

    /// <summary>
    /// Converts and assigns one value. If conversion fails the field keeps what it had, and a
    /// setter that throws becomes a problem at the entry's line, so the build goes on.
    /// </summary>
    private void SetField(FileContext ctx, GameObject go, Component component, string componentName, MemberSlot slot, ContentEntry entry, IReferenceScope? scope)
    {
        var path = ObjectPaths.PathOf(go, ctx.BaseParent);
        void Problem(int line, string message) => Report(ctx, line, path, componentName, slot.Name, message);
        if (!ValueBinder.TryConvert(entry, slot.Type, scope, Problem, out var value)) return;
        try
        {
            slot.Set(component, value);
        }
        catch (Exception ex) when (ex is TargetInvocationException or ArgumentException)
        {
            Problem(entry.Line, $"setting it failed: {(ex.InnerException ?? ex).Message}");
        }
    }

    private void Report(FileContext ctx, int line, string? path, string? component, string? field, string message) =>
        problems.Add(new ContentProblem(ctx.File.DisplayPath, line, string.IsNullOrEmpty(path) ? null : path, component, field, message));
}
