using System.Globalization;
using System.Text;

namespace Furrow.Engine.Services;

/// <summary>
/// The key-value store kept in a UTF-8 text file, one <c>key=value</c> line per key, keys escaped so any string
/// round-trips (<c>\\</c> is a backslash; <c>\uXXXX</c> stands for '=', '#', whitespace, control characters and
/// lone surrogates; spaces around keys and values are layout). The file is read once, when the store is made.
/// <para><see cref="Save"/> writes a temporary file next to it, flushes that to the disk and renames it over the
/// old file, so a crash at any point leaves either the old or the new file whole. A damaged file is moved aside
/// to <c>&lt;file&gt;.damaged-N</c> and the store starts empty, saying so in one warning line.</para>
/// </summary>
public sealed class FileKeyValueStore : IKeyValueStore
{
    /// <summary>Appended to the file's name for the file being written; one left behind by a crash is deleted at load.</summary>
    public const string TempSuffix = AtomicFile.TempSuffix;

    private const string Header = "# Furrow save data: key=value per line. In keys, \\\\ is a backslash and \\uXXXX one escaped character.";
    private static readonly UTF8Encoding strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly Dictionary<string, int> values = new(StringComparer.Ordinal);
    private readonly Log log;

    /// <summary>Opens the store kept at <paramref name="path"/> (a missing file is an empty store).</summary>
    public FileKeyValueStore(string path, Log log)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        FilePath = System.IO.Path.GetFullPath(path);
        this.log = log ?? throw new ArgumentNullException(nameof(log));
        Load();
    }

    /// <summary>The store's file, as a full path.</summary>
    public string FilePath { get; }

    /// <summary>Where a damaged file was moved at load, or null.</summary>
    public string? DamagedBackup { get; private set; }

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
    public void Save()
    {
        try
        {
            AtomicFile.Write(FilePath, strictUtf8.GetBytes(Serialize()), BeforeReplace);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Could not save the key-value store '{FilePath}': {ex.Message}");
        }
    }

    private string Serialize()
    {
        var text = new StringBuilder(Header).Append('\n');
        foreach (var key in Keys)
            text.Append(Escape(key)).Append('=').Append(values[key].ToString(CultureInfo.InvariantCulture)).Append('\n');
        return text.ToString();
    }

    private void Load()
    {
        // a temporary file is only ever a save that never got renamed: the main file is still whole
        TryDelete(FilePath + TempSuffix);
        byte[] bytes;
        try
        {
            if (!File.Exists(FilePath)) return;
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Could not read the key-value store '{FilePath}' ({ex.Message}); the game starts from defaults.");
            return;
        }
        var problem = Parse(bytes, values);
        if (problem == null) return;
        values.Clear();
        DamagedBackup = MoveAside();
        log.Warning(DamagedBackup != null
            ? $"The key-value store '{FilePath}' is damaged ({problem}); it was moved to '{DamagedBackup}' and the game starts from defaults."
            : $"The key-value store '{FilePath}' is damaged ({problem}) and could not be moved aside; the game starts from defaults.");
    }

    /// <summary>Fills <paramref name="into"/> from the file's bytes; returns what is wrong, or null.</summary>
    internal static string? Parse(byte[] bytes, Dictionary<string, int> into)
    {
        string text;
        try
        {
            text = strictUtf8.GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            return "it is not UTF-8 text";
        }
        if (text.StartsWith('\uFEFF')) text = text[1..];
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i].EndsWith('\r') ? lines[i][..^1] : lines[i];
            if (line.Length == 0 || line[0] == '#') continue;
            var where = $"line {i + 1}";
            if (line.Any(char.IsControl)) return $"{where} holds a control character";
            var split = line.IndexOf('=');
            if (split < 0) return $"{where} has no '='";
            // whitespace in keys is always escaped, so raw spaces are a hand edit's layout
            var key = Unescape(line[..split].Trim());
            if (key == null) return $"{where} has a broken escape in its key";
            if (!int.TryParse(line[(split + 1)..], NumberStyles.Integer, CultureInfo.InvariantCulture, out var value))
                return $"{where}: '{line[(split + 1)..]}' is not a 32-bit whole number";
            if (!into.TryAdd(key, value)) return $"{where} repeats the key '{key}'";
        }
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

    /// <summary>Renames the damaged file to the first free <c>.damaged-N</c> name, or returns null when it cannot.</summary>
    private string? MoveAside()
    {
        for (var n = 1; n <= 1000; n++)
        {
            var backup = $"{FilePath}.damaged-{n}";
            if (File.Exists(backup)) continue;
            try
            {
                File.Move(FilePath, backup, overwrite: false);
                return backup;
            }
            catch (IOException) when (File.Exists(backup))
            {
                // another process took this name first
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                return null;
            }
        }
        return null;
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
