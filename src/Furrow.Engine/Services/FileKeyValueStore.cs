using System.Globalization;
using System.Text;

namespace Furrow.Engine.Services;

/// <summary>
/// The key-value store kept in a UTF-8 text file, one <c>key=value</c> line per key, keys escaped so any string
/// round-trips (<c>\\</c> is a backslash; <c>\uXXXX</c> stands for '=', '#', whitespace, control characters and
/// lone surrogates; spaces around keys and values are layout). The file is read once, when the store is made.
/// <para><see cref="Save"/> writes a temporary file next to it, flushes that to the disk and renames it over the
/// old file, so a crash at any point leaves either the old or the new file whole. The file ends with a comment line
/// giving its length, so a file cut short is told from a whole one; files written before that line existed load
/// as they are.</para>
/// <para>A damaged file (empty, cut, not text, a bad line, too large, a folder) keeps what can be read: its good
/// lines stay in the store, the bad ones are dropped, the file is moved aside to <c>&lt;file&gt;.damaged-N</c>
/// (the last <see cref="KeptBackups"/> are kept) and one warning line says so. A complete temporary file found
/// without its main file is the last save, and becomes the main file.</para>
/// </summary>
public sealed class FileKeyValueStore : IKeyValueStore
{
    /// <summary>Appended to the file's name for the file being written.</summary>
    public const string TempSuffix = AtomicFile.TempSuffix;

    /// <summary>The largest store file read: the game keeps a few dozen keys.</summary>
    public const long MaxBytes = 1024 * 1024;

    /// <summary>How many <c>.damaged-N</c> backups are kept; older ones are deleted.</summary>
    public const int KeptBackups = 10;

    internal const string Header = "# Furrow save data, format 2: key=value per line. In keys, \\\\ is a backslash and \\uXXXX one escaped character.";

    /// <summary>The first line of files written before the length line; such files need none.</summary>
    internal const string LegacyHeader = "# Furrow save data: key=value per line. In keys, \\\\ is a backslash and \\uXXXX one escaped character.";

    private const string TrailerStart = "# end: ";
    private static readonly UTF8Encoding strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly Dictionary<string, int> values = new(StringComparer.Ordinal);
    private readonly Log log;
    private bool saidReadOnly;

    /// <summary>
    /// Opens the store kept at <paramref name="path"/> (a missing file is an empty store). A read-only store (the
    /// data folder belongs to another running game) reads the file but never changes, moves or deletes anything.
    /// </summary>
    public FileKeyValueStore(string path, Log log, bool readOnly = false)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        FilePath = System.IO.Path.GetFullPath(path);
        this.log = log ?? throw new ArgumentNullException(nameof(log));
        ReadOnly = readOnly;
        Load();
    }

    /// <summary>The store's file, as a full path.</summary>
    public string FilePath { get; }

    /// <summary>True when saves are refused because another game owns the data folder.</summary>
    public bool ReadOnly { get; }

    /// <summary>Where a damaged file was moved at load, or null.</summary>
    public string? DamagedBackup { get; private set; }

    /// <summary>Raised with the reason when a save could not be written (the log has the line too).</summary>
    public event Action<string>? SaveFailed;

    /// <summary>Runs after the temporary file is flushed and before it replaces the old one (tests simulate a crash there).</summary>
    internal Action? BeforeReplace { get; set; }

    /// <inheritdoc/>
    public int GetInt(string key, int defaultValue = 0) => values.TryGetValue(MemoryKeyValueStore.Check(key), out var v) ? v : defaultValue;

    /// <inheritdoc/>
    public void SetInt(string key, int value) => values[MemoryKeyValueStore.Check(key)] = value;

    /// <inheritdoc/>
    public bool HasKey(string key) => values.ContainsKey(MemoryKeyValueStore.Check(key));

    /// <inheritdoc/>
    public void DeleteKey(string key) => values.Remove(MemoryKeyValueStore.Check(key));

    /// <inheritdoc/>
    public void DeleteAll() => values.Clear();

    /// <inheritdoc/>
    public IReadOnlyList<string> Keys => values.Keys.Order(StringComparer.Ordinal).ToArray();

    /// <inheritdoc/>
    public bool Save()
    {
        if (ReadOnly)
        {
            if (!saidReadOnly) log.Warning($"The key-value store '{FilePath}' is not saved: another Furrow is using this data folder.");
            saidReadOnly = true;
            return false;
        }
        try
        {
            AtomicFile.Write(FilePath, Serialize(), BeforeReplace);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Could not save the key-value store '{FilePath}': {ex.Message}");
            SaveFailed?.Invoke(ex.Message);
            return false;
        }
    }

    private byte[] Serialize()
    {
        var text = new StringBuilder(Header).Append('\n');
        foreach (var key in Keys)
            text.Append(Escape(key)).Append('=').Append(values[key].ToString(CultureInfo.InvariantCulture)).Append('\n');
        var body = strictUtf8.GetBytes(text.ToString());
        return [.. body, .. strictUtf8.GetBytes($"{TrailerStart}{body.Length} bytes\n")];
    }

    private void Load()
    {
        var temp = FilePath + TempSuffix;
        if (Directory.Exists(FilePath))
        {
            // a folder in the file's place would fail every save: move it out of the way, keeping what it holds
            var moved = ReadOnly ? null : MoveAside(FilePath, isFolder: true);
            log.Warning($"The key-value store '{FilePath}' is a folder, not a file; {(moved != null ? $"it was moved to '{moved}'" : "it could not be moved")} and the game starts from defaults.");
            DamagedBackup = moved;
        }
        var outcome = BoundedFile.Read(FilePath, MaxBytes, out var bytes, out var refused);
        var source = FilePath;
        if (outcome == BoundedFile.Outcome.Missing)
        {
            var tempOutcome = BoundedFile.Read(temp, MaxBytes, out bytes, out refused);
            if (tempOutcome != BoundedFile.Outcome.Read) return;
            var tempReport = Parse(bytes, new Dictionary<string, int>(StringComparer.Ordinal));
            if (tempReport.Clean && bytes.Length > 0)
            {
                // the last save was written and flushed but never renamed: it is the newest whole copy
                Parse(bytes, values);
                if (!ReadOnly) TryMove(temp, FilePath);
                log.Warning($"The key-value store '{FilePath}' was missing; the last save was recovered from '{temp}'.");
                return;
            }
            source = temp;
            outcome = tempOutcome;
        }
        else if (!ReadOnly)
        {
            // with the main file there, a temporary file is a save that never got renamed: the main file is whole
            TryDelete(temp);
        }

        Damage report;
        if (outcome == BoundedFile.Outcome.Refused) report = new Damage($"it cannot be read: {refused}", []);
        else
        {
            report = Parse(bytes, values);
            if (report.Clean) return;
        }
        var backup = ReadOnly ? null : MoveAside(source, isFolder: false);
        DamagedBackup = backup ?? DamagedBackup;
        var kept = values.Count == 0 ? "nothing could be kept" : $"{values.Count} values were kept";
        var dropped = report.Dropped.Count == 0 ? "" : $", {report.Dropped.Count} lines dropped ({string.Join("; ", report.Dropped.Take(3))}{(report.Dropped.Count > 3 ? "; …" : "")})";
        var where = ReadOnly ? "it was left as it is (another Furrow owns the folder)"
            : backup != null ? $"the file was moved to '{backup}'" : "it could not be moved aside";
        log.Warning($"The key-value store '{source}' is damaged ({report.Whole ?? "bad lines"}{dropped}); {kept} and {where}.");
        // write the kept values back at once, so the next start finds them even if this run never saves
        if (!ReadOnly && backup != null) Save();
    }

    /// <summary>What is wrong with a file: the reason it is damaged as a whole (or null), and the lines dropped.</summary>
    internal sealed record Damage(string? Whole, List<string> Dropped)
    {
        public bool Clean => Whole == null && Dropped.Count == 0;
    }

    private const string NotText = "it is not all UTF-8 text";

    /// <summary>Fills <paramref name="into"/> with every good line of the file's bytes and says what was wrong.</summary>

    internal static Damage Parse(byte[] bytes, Dictionary<string, int> into)
    {
        var dropped = new List<string>();
        if (bytes.Length == 0) return new Damage("it is empty", dropped);
        string? whole = null;
        string text;
        try
        {
            text = strictUtf8.GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            whole = NotText;
            text = Encoding.UTF8.GetString(bytes);
        }
        if (text.StartsWith('\uFEFF')) text = text[1..];
        var lines = text.Split('\n');
        var first = lines[0].TrimEnd('\r');
        // files of this format end with their length; older ones, and hand-written ones without our header, need not
        var needsTrailer = first != LegacyHeader && (first.StartsWith("# Furrow save data", StringComparison.Ordinal) || (first.Length > 0 && Header.StartsWith(first, StringComparison.Ordinal)));
        var unterminated = !text.EndsWith('\n');
        var last = lines.Length - 1; // the text after the final newline: "" when the file ends with one
        if (needsTrailer)
        {
            var trailerIndex = unterminated ? -1 : last - 1;
            var ok = trailerIndex > 0 && lines[trailerIndex].StartsWith(TrailerStart, StringComparison.Ordinal)
                     && long.TryParse(lines[trailerIndex][TrailerStart.Length..].Replace(" bytes", ""), NumberStyles.None, CultureInfo.InvariantCulture, out var length)
                     && length == strictUtf8.GetByteCount(string.Join('\n', lines[..trailerIndex])) + 1;
            if (!ok) whole ??= "it was cut short or changed: its length line is missing or wrong";
        }
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i].EndsWith('\r') ? lines[i][..^1] : lines[i];
            if (line.Length == 0 || line[0] == '#') continue;
            var where = $"line {i + 1}";
            // the last line of a damaged file may be cut inside its number: 4321 must not come back as 43
            if (i == last && unterminated && whole != null) { dropped.Add($"{where} is cut short"); continue; }
            var problem = ParseLine(line, out var key, out var value);
            if (problem == null && whole == NotText && line.Contains('\uFFFD')) problem = "holds bytes that are not text";
            if (problem == null && !into.TryAdd(key, value)) problem = $"repeats the key '{BoundedFile.Clip(key, 40)}'";
            if (problem != null) dropped.Add($"{where} {problem}");
        }
        return new Damage(whole, dropped);
    }

    private static string? ParseLine(string line, out string key, out int value)
    {
        key = "";
        value = 0;
        if (line.Any(char.IsControl)) return "holds a control character";
        var split = line.IndexOf('=');
        if (split < 0) return "has no '='";
        // whitespace in keys is always escaped, so raw spaces are a hand edit's layout
        var unescaped = Unescape(line[..split].Trim());
        if (unescaped == null) return "has a broken escape in its key";
        key = unescaped;
        var number = line[(split + 1)..];
        if (!int.TryParse(number, NumberStyles.Integer, CultureInfo.InvariantCulture, out value))
            return $"'{BoundedFile.Clip(number, 40)}' is not a 32-bit whole number";
        return null;
    }

    internal static string Escape(string key)
    {
        var text = new StringBuilder(key.Length);
        for (var i = 0; i < key.Length; i++)
        {
            var c = key[i];
            var pairedSurrogate = char.IsHighSurrogate(c) && i + 1 < key.Length && char.IsLowSurrogate(key[i + 1]);
            if (pairedSurrogate)
            {
                text.Append(c).Append(key[++i]);
            }
            else if (c == '\\')
            {
                text.Append(@"\\");
            }
            else if (c is '=' or '#' || char.IsWhiteSpace(c) || char.IsControl(c) || char.IsSurrogate(c))
            {
                text.Append(@"\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
            }
            else
            {
                text.Append(c);
            }
        }
        return text.ToString();
    }

    /// <summary>The key an escaped text stands for, or null when an escape is broken.</summary>
    internal static string? Unescape(string text)
    {
        var key = new StringBuilder(text.Length);
        for (var i = 0; i < text.Length; i++)
        {
            if (text[i] != '\\')
            {
                key.Append(text[i]);
                continue;
            }
            if (i + 1 < text.Length && text[i + 1] == '\\')
            {
                key.Append('\\');
                i++;
            }
            else if (i + 5 < text.Length && text[i + 1] == 'u'
                     && ushort.TryParse(text.AsSpan(i + 2, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var code))
            {
                key.Append((char)code);
                i += 5;
            }
            else
            {
                return null;
            }
        }
        return key.ToString();
    }

    /// <summary>Renames a damaged file (or folder) to the next <c>.damaged-N</c> name and keeps the last few; null when it cannot.</summary>
    private string? MoveAside(string source, bool isFolder)
    {
        var dir = System.IO.Path.GetDirectoryName(FilePath)!;
        var prefix = System.IO.Path.GetFileName(FilePath) + ".damaged-";
        for (var attempt = 0; attempt < 5; attempt++)
        {
            var numbers = Backups(dir, prefix);
            var backup = System.IO.Path.Combine(dir, prefix + ((numbers.Count == 0 ? 0 : numbers[^1]) + 1).ToString(CultureInfo.InvariantCulture));
            try
            {
                if (isFolder) Directory.Move(source, backup);
                else File.Move(source, backup, overwrite: false);
                Prune(dir, prefix);
                return backup;
            }
            catch (IOException) when (File.Exists(backup) || Directory.Exists(backup))
            {
                // another process took this name first: try the next
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                return null;
            }
        }
        return null;
    }

    private static List<long> Backups(string dir, string prefix)
    {
        var numbers = new List<long>();
        try
        {
            foreach (var path in Directory.EnumerateFileSystemEntries(dir, prefix + "*"))
                if (long.TryParse(System.IO.Path.GetFileName(path)[prefix.Length..], NumberStyles.None, CultureInfo.InvariantCulture, out var n)) numbers.Add(n);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // no listing: the next backup takes number 1
        }
        numbers.Sort();
        return numbers;
    }

    /// <summary>Deletes backup files older than the newest <see cref="KeptBackups"/> (folders are left to the player).</summary>
    private static void Prune(string dir, string prefix)
    {
        var numbers = Backups(dir, prefix);
        foreach (var n in numbers.Take(Math.Max(0, numbers.Count - KeptBackups)))
        {
            var path = System.IO.Path.Combine(dir, prefix + n.ToString(CultureInfo.InvariantCulture));
            if (File.Exists(path)) TryDelete(path);
        }
    }

    private static void TryMove(string from, string to)
    {
        try
        {
            File.Move(from, to, overwrite: false);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // the values are in memory; the next save writes the main file
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // a stale temporary file is harmless; the next save replaces it
        }
    }
}
