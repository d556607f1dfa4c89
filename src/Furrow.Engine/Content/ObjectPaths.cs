using System.Globalization;

namespace Furrow.Engine.Content;

/// <summary>
/// Walks the paths that content uses to name objects: <c>/A/B</c> from the top of the file, <c>A/B</c> down
/// from an object, <c>..</c> up, <c>.</c> the object itself, <c>[2]</c> a child by index. A path never leaves
/// the file it is written in, and a name shared by siblings cannot be walked through (it would be ambiguous).
/// </summary>
internal static class ObjectPaths
{
    /// <param name="from">The object the path starts from (ignored for paths starting with '/').</param>
    /// <param name="tops">The file's top-level objects.</param>
    /// <param name="baseParent">What the file's top-level objects hang under (null for a scene).</param>
    /// <param name="path">The path, without the '@'.</param>
    /// <param name="problem">Why the path names no object.</param>
    public static GameObject? Walk(GameObject from, IReadOnlyList<GameObject> tops, Transform? baseParent, string path, out string? problem)
    {
        problem = null;
        var absolute = path.StartsWith('/');
        GameObject? current = absolute ? null : from; // null: the file's top level
        var parts = (absolute ? path[1..] : path).Split('/');
        if (absolute && parts is [""]) parts = [];
        foreach (var part in parts)
        {
            if (part.Length == 0)
            {
                problem = $"'{path}' has an empty part";
                return null;
            }
            if (part == ".") continue;
            if (part == "..")
            {
                if (current == null)
                {
                    problem = $"'{path}' goes above the top of the file";
                    return null;
                }
                current = current.Transform.Parent == baseParent ? null : current.Transform.Parent!.GameObject;
                continue;
            }
            IReadOnlyList<GameObject> children = current == null ? tops : current.Transform.Children.Select(c => c.GameObject).ToArray();
            var where = current == null ? "the top of the file" : $"'{PathOf(current, baseParent)}'";
            if (part.StartsWith('[') && part.EndsWith(']'))
            {
                if (!int.TryParse(part.AsSpan(1, part.Length - 2), NumberStyles.None, CultureInfo.InvariantCulture, out var index))
                {
                    problem = $"'{part}' is not a child index; write [0], [1], …";
                    return null;
                }
                if (index >= children.Count)
                {
                    problem = $"{where} has {children.Count} {(children.Count == 1 ? "child" : "children")}; there is no [{index}]";
                    return null;
                }
                current = children[index];
                continue;
            }
            GameObject? match = null;
            var count = 0;
            foreach (var c in children)
            {
                if (c.Name != part) continue;
                match ??= c;
                count++;
            }
            if (count == 0)
            {
                problem = current == null ? $"there is no top-level object '{part}'" : $"{where} has no child '{part}'";
                return null;
            }
            if (count > 1)
            {
                problem = $"{where} has {count} objects named '{part}', so the path is ambiguous (rename them or use [index])";
                return null;
            }
            current = match;
        }
        if (current == null) problem = $"'{path}' names the top of the file, not an object";
        return current;
    }

    /// <summary>The names from the file's top level down to <paramref name="go"/>, joined with '/'.</summary>
    public static string PathOf(GameObject go, Transform? baseParent)
    {
        var names = new List<string>();
        for (var t = go.Transform; t != null && t != baseParent; t = t.Parent) names.Add(t.GameObject.Name);
        names.Reverse();
        return string.Join('/', names);
    }
}
