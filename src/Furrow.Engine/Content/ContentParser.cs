/*
 * Turns content text into a tree of blocks and entries, one line at a time, with a stack of open
 * frames that mirrors the nesting. For each line, Parse closes the frames that cannot contain it,
 * checks its indentation against the new top frame and hands it to Classify, which attaches the
 * result to that parent and returns the frame for deeper lines. A null from Classify means the
 * line was reported, and Parse pushes a Skip frame in its place. Problems collect in the returned
 * file, most of them placed by Locate, which reads the enclosing names off the stack. Parsing
 * state lives in locals of Parse, so separate calls share none of it.
 */
using System.Text.RegularExpressions;

namespace Furrow.Engine.Content;

/// <summary>
/// Reads the text of a scene or prefab file into blocks. Indentation (spaces only) nests lines; the parser
/// checks the shape of the file and leaves names, types and values to the builder. It keeps going after a
/// bad line so that one pass reports every problem.
/// </summary>
internal static partial class ContentParser
{
    /// <summary>
    /// What an open line accepts beneath it. A field with an empty value becomes a List, a field
    /// with a value or a list item becomes a Leaf, and a refused line becomes a Skip, which
    /// swallows its nested lines so that one mistake is not reported again for each of them.
    /// </summary>
    private enum FrameKind { Root, Block, List, Leaf, Skip }

    private sealed class Frame(FrameKind kind, int indent)
    {
        public FrameKind Kind { get; } = kind;
        /// <summary>
        /// The root frame uses -1, below the indentation of any real line.
        /// </summary>
        public int Indent { get; } = indent;
        /// <summary>
        /// Null until the first child line arrives; that line fixes the column its later siblings
        /// must match. The root starts at 0, so top-level blocks cannot choose their own column.
        /// </summary>
        public int? ChildIndent { get; set; }
        /// <summary>
        /// Set for Block frames only, as Entry is for List frames only; check Kind before using
        /// either.
        /// </summary>
        public ContentBlock? Block { get; init; }
        public ContentEntry? Entry { get; init; }
    }

    [GeneratedRegex(@"^([A-Za-z_][A-Za-z0-9_]*)\s*:(.*)$")]
    private static partial Regex KeyLine();

    [GeneratedRegex(@"^[A-Za-z_][A-Za-z0-9_]*$")]
    private static partial Regex Identifier();

    /// <summary>
    /// Returns a file even when lines were refused, so callers must look at Problems before relying
    /// on the tree. Empty text gives a file with no roots and no problems. ContentLibrary caches
    /// the result, so the same instance serves later loads.
    /// </summary>
    public static ContentFile Parse(string text, string displayPath)
    {
        var file = new ContentFile(displayPath);
        var stack = new List<Frame> { new(FrameKind.Root, -1) { ChildIndent = 0 } };
        var lines = text.Split('\n');
        for (var n = 0; n < lines.Length; n++)
        {
            var lineNo = n + 1;
            // Splitting on '\n' leaves a '\r' at the end of lines in files with Windows line
            // endings.
            var raw = lines[n].TrimEnd('\r');
            if (TooLong(raw, lineNo, displayPath, file)) continue;
            var indent = 0;
            while (indent < raw.Length && (raw[indent] == ' ' || raw[indent] == '\t')) indent++;
            var content = StripComment(raw[indent..]).TrimEnd();
            // Blank and comment-only lines leave before the stack is touched, so they close
            // nothing, whatever their indentation.
            if (content.Length == 0) continue;

            while (stack.Count > 1 && stack[^1].Indent >= indent) stack.RemoveAt(stack.Count - 1);
            // Frames at this line's column or deeper are closed by now. With an object at 0, a
            // component at 2 and its field at 4, a new line at 2 closes the field and the
            // component, and the object becomes the parent.
            var parent = stack[^1];

            // Reads the stack when called, after the closing above and before this line's own
            // frame is pushed, so a problem names the ancestors of the bad line.
            void Problem(string message) => file.Problems.Add(Locate(stack, displayPath, lineNo, message));

            if (raw.AsSpan(0, indent).Contains('\t'))
            {
                Problem("indent with spaces: this line's indentation has a tab");
                stack.Add(new Frame(FrameKind.Skip, indent));
                continue;
            }
            if (parent.Kind == FrameKind.Skip)
            {
                stack.Add(new Frame(FrameKind.Skip, indent));
                continue;
            }
            // Catches a line that falls between two levels: with an object at 0 and its fields at
            // 4, a line at 2 has the object as parent but does not match its column 4.
            if (parent.ChildIndent is { } expected && expected != indent)
            {
                Problem(parent.Kind == FrameKind.Root
                    ? $"top-level blocks start at the first column; this line is indented {indent} spaces"
                    : $"this line is indented {indent} spaces, but the lines beside it are at {expected}");
                stack.Add(new Frame(FrameKind.Skip, indent));
                continue;
            }
            parent.ChildIndent = indent;
            if (parent.Kind == FrameKind.Leaf)
            {
                Problem("nothing can be nested under a line that has its value (or under a list item)");
                stack.Add(new Frame(FrameKind.Skip, indent));
                continue;
            }

            // Classify has already reported the reason when it returns null.
            var frame = Classify(file, content, parent, indent, lineNo, Problem);
            stack.Add(frame ?? new Frame(FrameKind.Skip, indent));
        }
        return file;
    }

    /// <summary>The longest line a content file may hold; the longest the game's own files have is a few hundred.</summary>
    public const int MaxLineLength = 64 * 1024;

    /// <summary>Refuses a line too long to be meant, before it is split, converted and quoted for every instance.</summary>
    private static bool TooLong(string raw, int lineNo, string displayPath, ContentFile file)
    {
        if (raw.Length <= MaxLineLength) return false;
        file.Problems.Add(new ContentProblem(displayPath, lineNo, null, null, null,
            $"this line is {raw.Length} characters long; a line holds at most {MaxLineLength}"));
        return true;
    }

    private static Frame? Classify(ContentFile file, string content, Frame parent, int indent, int line, Action<string> problem)
    {
        // The dash must stand alone or have a space after it, so '-5' is not taken as a list item.
        if (content[0] == '-' && (content.Length == 1 || content[1] == ' '))
        {
            var item = content[1..].Trim();
            if (parent.Kind != FrameKind.List)
            {
                problem($"a list item belongs under a field with nothing after its colon, like 'levels:'");
                return null;
            }
            if (item.Length == 0)
            {
                problem($"empty list item under '{parent.Entry!.Key}'");
                return null;
            }
            parent.Entry!.Items.Add(new ContentItem(item, line));
            return new Frame(FrameKind.Leaf, indent);
        }

        var key = KeyLine().Match(content);
        // Fields are tried before block keywords, so 'object: 5' is a field named object, not a
        // block.
        if (key.Success)
        {
            var name = key.Groups[1].Value;
            var value = key.Groups[2].Value.Trim();
            if (parent.Kind == FrameKind.Root)
            {
                problem($"'{name}:' must go inside an object block; the top of a file holds only 'object' and 'prefab' blocks");
                return null;
            }
            if (parent.Kind == FrameKind.List)
            {
                problem($"only '- item' lines go under '{parent.Entry!.Key}:'");
                return null;
            }
            // The value is stored as written, quotes included, so '""' counts as a value and makes
            // a Leaf, while nothing after the colon opens a List. Repeated names are not merged or
            // refused here; each adds an entry in file order.
            var entry = new ContentEntry(name, value, line);
            parent.Block!.Entries.Add(entry);
            return value.Length == 0 ? new Frame(FrameKind.List, indent) { Entry = entry } : new Frame(FrameKind.Leaf, indent);
        }

        var space = content.IndexOf(' ');
        var word = space < 0 ? content : content[..space];
        var rest = space < 0 ? "" : content[(space + 1)..].Trim();
        BlockKind kind;
        switch (word)
        {
            case "object": kind = BlockKind.Object; break;
            case "component": kind = BlockKind.Component; break;
            case "prefab": kind = BlockKind.Prefab; break;
            case "override": kind = BlockKind.Override; break;
            default:
                // Guesses a forgotten colon only when the line looks like a name and a value:
                // 'speed 5' gets the hint, '5 speed' gets the general message.
                problem(Identifier().IsMatch(word) && rest.Length > 0 && !rest.Contains(':')
                    ? $"cannot read '{content}': is the ':' after '{word}' missing? A line is 'Field: value', '- item', or a block (object, component, prefab, override)"
                    : $"cannot read '{content}': a line is 'Field: value', '- item', or a block (object, component, prefab, override)");
                return null;
        }
        if (rest.Length == 0)
        {
            problem($"'{word}' needs a {(kind == BlockKind.Component ? "type" : kind == BlockKind.Override ? "path" : "name")} after it");
            return null;
        }

        BlockKind? where = parent.Kind == FrameKind.Root ? null : parent.Block!.Kind;
        if (parent.Kind == FrameKind.List)
        {
            problem($"only '- item' lines go under '{parent.Entry!.Key}:'");
            return null;
        }
        if (where == BlockKind.Component)
        {
            problem($"a component holds only 'Field: value' lines; '{word} {rest}' must go under an object");
            return null;
        }
        // The 'or' belongs to the pattern after 'is', so the test for the top of the file applies
        // to both kinds.
        if (where == null && kind is BlockKind.Component or BlockKind.Override)
        {
            problem($"'{word}' must go inside an object block; the top of a file holds only 'object' and 'prefab' blocks");
            return null;
        }

        ContentBlock? block = null;
        switch (kind)
        {
            case BlockKind.Object:
                // The name is the whole rest of the line, so 'object Big Door' needs no quotes.
                var objectName = Unquote(rest);
                if (NameProblem(objectName) is { } bad) { problem(bad); return null; }
                block = new ContentBlock(kind, objectName, line);
                break;
            case BlockKind.Component:
                if (!Identifier().IsMatch(rest)) { problem($"'{rest}' is not a component type name"); return null; }
                block = new ContentBlock(kind, rest, line);
                break;
            case BlockKind.Prefab:
                // At most three parts, so only the new name may hold spaces: 'Door as Big Door'
                // gives 'Door', 'as' and 'Big Door'. Two parts mean a missing new name or a stray
                // word.
                var parts = rest.Split(' ', 3, StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length == 2 || (parts.Length == 3 && parts[1] != "as"))
                {
                    problem($"write 'prefab NAME' or 'prefab NAME as NEWNAME', not 'prefab {rest}'");
                    return null;
                }
                string? rename = parts.Length == 3 ? Unquote(parts[2].Trim()) : null;
                if (rename != null && NameProblem(rename) is { } badRename) { problem(badRename); return null; }
                block = new ContentBlock(kind, parts[0], line) { Rename = rename };
                break;
            case BlockKind.Override:
                var path = Unquote(rest);
                // Compares whole segments with '..', so 'Body/../Hub' is refused but 'a..b'
                // passes.
                if (path.StartsWith('/') || path.StartsWith('@') || path.Split('/').Contains(".."))
                {
                    problem($"an override path goes down from its object, like 'Body/Hub'; '{path}' does not");
                    return null;
                }
                block = new ContentBlock(kind, path, line);
                break;
        }
        // Attached only after its checks passed, so a refused block never enters the tree. Order
        // in the file is kept.
        if (parent.Kind == FrameKind.Root) file.Roots.Add(block!);
        else parent.Block!.Blocks.Add(block!);
        return new Frame(FrameKind.Block, indent) { Block = block };
    }

    /// <summary>
    /// The empty name must be ruled out first, because a later message reads name[0].
    /// </summary>
    private static string? NameProblem(string name) =>
        name.Length == 0 ? "an object needs a name"
        : name.Contains('/') ? $"an object name cannot contain '/' (paths use it): '{name}'"
        : name.StartsWith('@') || name.StartsWith('[') || name is "." or ".." ? $"an object name cannot start with '{name[0]}' or be '.' or '..': '{name}'"
        : null;

    /// <summary>Removes a comment: a '#' at the start or after a space, followed by a space or the end of the line, outside quotes (so "#C0392B" stays).</summary>
    internal static string StripComment(string text)
    {
        // Follows quotes across the line, so in 'color: #C0392B # red' only '# red' goes, and a
        // '#' inside quotes stays. After an unclosed quote nothing is removed.
        var quoted = false;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (quoted)
            {
                // Steps over the escaped character, so \" does not end the quoted part.
                if (c == '\\') i++;
                else if (c == '"') quoted = false;
                continue;
            }
            if (c == '"') quoted = true;
            else if (c == '#' && (i == 0 || char.IsWhiteSpace(text[i - 1])) && (i + 1 == text.Length || char.IsWhiteSpace(text[i + 1])))
                return text[..i];
        }
        return text;
    }

    /// <summary>The text inside "quotes" with \" \\ \n \t read; text without quotes as it is.</summary>
    internal static string Unquote(string text) => TryUnquote(text, out var value, out _) ? value : text;

    /// <summary>
    /// On failure, value is still the raw text, which is what Unquote then hands back without the
    /// reason. Text that does not start with a quote succeeds unchanged.
    /// </summary>
    internal static bool TryUnquote(string text, out string value, out string? problem)
    {
        problem = null;
        value = text;
        if (!text.StartsWith('"')) return true;
        var sb = new System.Text.StringBuilder();
        for (var i = 1; i < text.Length; i++)
        {
            var c = text[i];
            if (c == '"')
            {
                // The closing quote must be the last character: '"a" b' fails.
                if (i != text.Length - 1) { problem = $"unexpected text after the closing quote: {text[(i + 1)..]}"; return false; }
                value = sb.ToString();
                return true;
            }
            // A backslash as the very last character has nothing to escape; it is added as it is
            // and the text then fails as unclosed.
            if (c == '\\' && i + 1 < text.Length)
            {
                var e = text[++i];
                switch (e)
                {
                    case 'n': sb.Append('\n'); break;
                    case 't': sb.Append('\t'); break;
                    case '"': sb.Append('"'); break;
                    case '\\': sb.Append('\\'); break;
                    default: problem = $"unknown escape '\\{e}' (use \\\" \\\\ \\n \\t)"; return false;
                }
                continue;
            }
            sb.Append(c);
        }
        problem = "the quote is not closed";
        return false;
    }

    /// <summary>
    /// Joins the open blocks from the outside in: object Door, then 'prefab Hub as Left', then
    /// component Light gives the path 'Door/Left' and the component 'Light'. The path is null when
    /// no object, prefab or override is open.
    /// </summary>
    private static ContentProblem Locate(List<Frame> stack, string file, int line, string message)
    {
        var names = new List<string>();
        string? component = null;
        foreach (var f in stack)
        {
            if (f.Block is not { } b) continue;
            switch (b.Kind)
            {
                case BlockKind.Object: names.Add(b.Name); break;
                case BlockKind.Prefab: names.Add(b.Rename ?? b.Name); break;
                case BlockKind.Override: names.Add(b.Name); break;
                case BlockKind.Component: component = b.Name; break;
            }
        }
        return new ContentProblem(file, line, names.Count == 0 ? null : string.Join('/', names), component, null, message);
    }
}
