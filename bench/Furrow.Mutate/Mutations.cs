/*
 * Supplies the content fuzzer with its catalogue of ways to damage a file. Each catalogue entry
 * pairs a name for the report with a function from the file's bytes and a random source to new
 * bytes, or to null when the file offers nothing to damage. Text entries go through ReplaceMatch
 * or EditLines, byte entries cut the array or go through Insert. The functions build new arrays
 * and leave their input as it was, so a caller can try several on the same bytes.
 */
using System.Text;
using System.Text.RegularExpressions;

namespace Furrow.Mutate;

/// <summary>One way of spoiling a content file, as a slip of the hand, a bad tool or a damaged disk would.</summary>
internal sealed record Mutation(string Name, Func<byte[], Random, byte[]?> Apply);

internal static partial class Mutations
{
    /// <summary>
    /// Takes digits wherever they stand, so the 12 in a name such as level12 is a candidate as much
    /// as a field's value.
    /// </summary>
    [GeneratedRegex(@"-?\d+(\.\d+)?")]
    private static partial Regex Number();

    [GeneratedRegex(@"@[^\s]+")]
    private static partial Regex Reference();

    /// <summary>
    /// The match includes the indentation and the colon, so the replacement functions receive all
    /// of "  mass:" and must give back whatever is to stay.
    /// </summary>
    [GeneratedRegex(@"^(\s*)([A-Za-z_][A-Za-z0-9_]*)(\s*:)", RegexOptions.Multiline)]
    private static partial Regex FieldName();

    [GeneratedRegex(@"^(\s*)(component|prefab|object|override) ([^\s]+)", RegexOptions.Multiline)]
    private static partial Regex BlockName();

    [GeneratedRegex(@"#[0-9A-Fa-f]{6,8}")]
    private static partial Regex Colour();

    [GeneratedRegex(@"\b(true|false)\b")]
    private static partial Regex Flag();

    /// <summary>
    /// Values that parsers tend to disagree on: not finite, beyond the range of a float (1e39 still
    /// fits a double), negative zero, hexadecimal, a decimal comma, nothing at all, and digits from
    /// another script.
    /// </summary>
    private static readonly string[] HostileNumbers =
        ["NaN", "Infinity", "-Infinity", "1e308", "-1e39", "1e39", "2e6", "-3e7", "99999999999", "1e-45", "-0", "0x10", "1,5", "", "١٢"];

    /// <summary>
    /// The worker picks an entry by a seeded random index, so adding, removing or moving one
    /// changes which damage a given seed and mutant number produce.
    /// </summary>
    public static readonly Mutation[] All =
    [
        new("hostile number", (b, r) => ReplaceMatch(b, r, Number(), _ => HostileNumbers[r.Next(HostileNumbers.Length)])),
        new("number scaled up", (b, r) => ReplaceMatch(b, r, Number(), m => m + "000000")),
        new("number in a vector", (b, r) => ReplaceMatch(b, r, Number(), _ => "1 2")),
        new("line deleted", (b, r) => EditLines(b, r, (lines, i) => lines.RemoveAt(i))),
        new("line repeated", (b, r) => EditLines(b, r, (lines, i) => lines.Insert(i, lines[i]))),
        new("lines swapped", (b, r) => EditLines(b, r, (lines, i) => { if (i + 1 < lines.Count) (lines[i], lines[i + 1]) = (lines[i + 1], lines[i]); })),
        new("indent changed", (b, r) => EditLines(b, r, (lines, i) => lines[i] = (r.Next(2) == 0 ? "  " : "\t") + lines[i])),
        new("indent removed", (b, r) => EditLines(b, r, (lines, i) => lines[i] = lines[i].TrimStart())),
        new("file cut", (b, r) => b.Length == 0 ? null : b[..r.Next(b.Length)]),
        new("file emptied", (_, _) => []),
        new("bytes that are not UTF-8", (b, r) => Insert(b, r.Next(b.Length + 1), [0xC3, 0x28, 0xFF, 0xFE])),
        new("control characters", (b, r) => Insert(b, r.Next(b.Length + 1), [0x00, 0x07, 0x1B])),
        new("reference misspelt", (b, r) => ReplaceMatch(b, r, Reference(), m => m + "x")),
        new("reference emptied", (b, r) => ReplaceMatch(b, r, Reference(), _ => "@")),
        new("field misspelt", (b, r) => ReplaceMatch(b, r, FieldName(), m => m.Length > 3 ? m.Remove(m.Length / 2, 1) : m + "z")),
        new("block name misspelt", (b, r) => ReplaceMatch(b, r, BlockName(), m => m + "q")),
        new("colour spoiled", (b, r) => ReplaceMatch(b, r, Colour(), _ => r.Next(2) == 0 ? "#GG0000" : "red")),
        new("flag spoiled", (b, r) => ReplaceMatch(b, r, Flag(), _ => "maybe")),
        new("colon removed", (b, r) => ReplaceMatch(b, r, FieldName(), m => m.Replace(":", ""))),
        new("long value", (b, r) => ReplaceMatch(b, r, Number(), _ => new string('7', 100_000))),
        new("binary noise", (b, r) =>
        {
            // From 1 to 64 bytes, never none, and the insertion point may be the very end of the
            // file.
            var noise = new byte[1 + r.Next(64)];
            r.NextBytes(noise);
            return Insert(b, r.Next(b.Length + 1), noise);
        }),
    ];

    private static byte[]? ReplaceMatch(byte[] bytes, Random random, Regex pattern, Func<string, string> with)
    {
        var text = Encoding.UTF8.GetString(bytes);
        var matches = pattern.Matches(text);
        if (matches.Count == 0) return null;
        var m = matches[random.Next(matches.Count)];
        // Splices by position, because a plain text replace would alter each equal value in the
        // file and not just the chosen one.
        return Encoding.UTF8.GetBytes(text[..m.Index] + with(m.Value) + text[(m.Index + m.Length)..]);
    }

    private static byte[]? EditLines(byte[] bytes, Random random, Action<List<string>, int> edit)
    {
        var lines = Encoding.UTF8.GetString(bytes).Split('\n').ToList();
        // Blank lines and lines starting with # are passed over. The candidates are indices into
        // the full list, so the edit can still reach a neighbouring line of either sort.
        var candidates = Enumerable.Range(0, lines.Count).Where(i => lines[i].Trim().Length > 0 && !lines[i].TrimStart().StartsWith('#')).ToArray();
        if (candidates.Length == 0) return null;
        edit(lines, candidates[random.Next(candidates.Length)]);
        return Encoding.UTF8.GetBytes(string.Join('\n', lines));
    }

    private static byte[] Insert(byte[] bytes, int at, byte[] what) => [.. bytes[..at], .. what, .. bytes[at..]];
}
