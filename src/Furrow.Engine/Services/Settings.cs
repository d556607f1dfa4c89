using System.Globalization;

namespace Furrow.Engine.Services;

/// <summary>
/// The player's settings, read from <c>settings.txt</c> next to the save data: one <c>key = value</c> per line,
/// lines starting with '#' are comments, keys ignore case, a later line overrides an earlier one. Values run to
/// the end of the line (so a URL may hold '#'). Every getter takes a default, so the game runs with no file; a
/// value that does not read as its type writes one warning naming the key and the default is used.
/// Used from the main thread.
/// </summary>
/// <example>
/// <code>
/// # window
/// window.width = 1600
/// audio.music_volume = 0.5
/// url.opener = /usr/bin/firefox
/// </code>
/// </example>
public sealed class Settings
{
    /// <summary>The settings file's name inside the data folder.</summary>
    public const string FileName = "settings.txt";

    private readonly Dictionary<string, string> values = new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<string> warned = new(StringComparer.OrdinalIgnoreCase);
    private readonly Log log;
    private string[] lines = [];
    private string? filePath;

    /// <summary>Settings with no values: every getter returns its default.</summary>
    public Settings(Log log)
    {
        this.log = log ?? throw new ArgumentNullException(nameof(log));
        Source = "the built-in settings";
    }

    /// <summary>Where the values came from, for messages: the file path, or a description.</summary>
    public string Source { get; private set; }

    /// <summary>The largest settings file read; a settings file is a few dozen lines.</summary>
    public const long MaxBytes = 64 * 1024;

    /// <summary>
    /// Every key the game reads, for the warning about keys it does not know (a misspelt key would otherwise be
    /// silently ignored). Keys under <see cref="KnownPrefixes"/> are checked where they are read.
    /// </summary>
    public static IReadOnlySet<string> KnownKeys => knownKeys;

    /// <summary>Families of keys whose names are checked by their reader (key bindings: "axis.Vertical").</summary>
    public static IReadOnlyList<string> KnownPrefixes => knownPrefixes;

    // replaced whole, never changed in place: settings files are read on many threads (tests run games side by side)
    private static volatile HashSet<string> knownKeys = new(StringComparer.OrdinalIgnoreCase)
    {
        "window.width", "window.height", "window.fullscreen", "audio.volume",
        "web.timeout_seconds", "web.max_bytes", "url.opener", "package.identifier",
        "url.developer", "url.social", "url.privacy_host", "minimap.north_up",
    };

    private static volatile string[] knownPrefixes = ["axis."];
    private static readonly Lock knownGate = new();

    /// <summary>Adds the keys and key families a game reads besides the engine's own.</summary>
    public static void AddKnown(IEnumerable<string> keys, IEnumerable<string> prefixes)
    {
        lock (knownGate)
        {
            knownKeys = new HashSet<string>(knownKeys.Concat(keys), StringComparer.OrdinalIgnoreCase);
            knownPrefixes = knownPrefixes.Concat(prefixes).Distinct(StringComparer.OrdinalIgnoreCase).ToArray();
        }
    }

    /// <summary>
    /// Reads <paramref name="path"/>; a missing file gives defaults silently, an unreadable, oversized or
    /// non-file one with a warning. Keys the game does not know are warned about, with the nearest known name.
    /// </summary>
    public static Settings Load(string path, Log log)
    {
        var settings = new Settings(log) { Source = Path.GetFullPath(path) };
        settings.filePath = settings.Source;
        switch (BoundedFile.Read(path, MaxBytes, out var bytes, out var problem))
        {
            case BoundedFile.Outcome.Missing:
                return settings;
            case BoundedFile.Outcome.Refused:
                log.Warning($"Could not read the settings file '{settings.Source}' ({problem}); using the defaults.");
                return settings;
        }
        settings.Read(System.Text.Encoding.UTF8.GetString(bytes).TrimStart('\uFEFF'));
        settings.WarnUnknownKeys();
        return settings;
    }

    private void WarnUnknownKeys()
    {
        foreach (var key in Keys)
        {
            if (KnownKeys.Contains(key) || KnownPrefixes.Any(p => key.StartsWith(p, StringComparison.OrdinalIgnoreCase))) continue;
            log.Warning($"Setting '{BoundedFile.Clip(key, 60)}' in {Source} is not one the game knows and is ignored{Content.NearName.Hint(key, KnownKeys)}");
        }
    }

    /// <summary>Settings from text in the file's format (tests, command lines).</summary>
    public static Settings Parse(string text, Log log, string source = "the given settings")
    {
        var settings = new Settings(log) { Source = source };
        settings.Read(text);
        return settings;
    }

    private void Read(string text)
    {
        lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            var split = line.IndexOf('=');
            if (split <= 0 || line[..split].Trim().Length == 0)
            {
                log.Warning($"Line {i + 1} of {Source} is not 'key = value'; it is ignored.");
                continue;
            }
            values[line[..split].Trim()] = line[(split + 1)..].Trim();
        }
    }

    /// <summary>The keys that have a value, sorted ignoring case.</summary>
    public IReadOnlyList<string> Keys => values.Keys.Order(StringComparer.OrdinalIgnoreCase).ToArray();

    /// <summary>Whether the key has a value.</summary>
    public bool Has(string key) => values.ContainsKey(key);

    /// <summary>Sets a value for this run; <see cref="Save"/> writes it to the file.</summary>
    public void Set(string key, string value)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(key);
        values[key.Trim()] = (value ?? throw new ArgumentNullException(nameof(value))).Trim();
        warned.Remove(key.Trim());
        Version++;
    }

    /// <summary>Removes a value, so its getter gives the default again.</summary>
    public void Remove(string key)
    {
        if (values.Remove(key.Trim())) Version++;
    }

    /// <summary>Bumped by every <see cref="Set"/> and <see cref="Remove"/>, for hosts that apply settings as they change.</summary>
    public int Version { get; private set; }

    /// <summary>The file <see cref="Save"/> writes: the one these settings were loaded from, or null (parsed text, defaults).</summary>
    public string? FilePath
    {
        get => filePath;
        set => filePath = value == null ? null : Path.GetFullPath(value);
    }

    /// <summary>
    /// Writes the settings to <see cref="FilePath"/> at once and atomically (a whole new file replaces the old one,
    /// so a crash leaves one or the other). Comments and the order of lines stay; a changed value is written in
    /// the place of its last line, a removed one drops its lines, new ones go at the end. Returns false, with one
    /// warning, when it could not be written (or there is no file to write).
    /// </summary>
    public bool Save()
    {
        if (filePath == null) return false;
        var text = Serialize();
        try
        {
            AtomicFile.Write(filePath, System.Text.Encoding.UTF8.GetBytes(text));
            lines = text.Split('\n');
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Could not save the settings to '{filePath}': {ex.Message}");
            return false;
        }
    }

    private string Serialize()
    {
        var lastLine = new Dictionary<string, int>(StringComparer.OrdinalIgnoreCase);
        for (var i = 0; i < lines.Length; i++)
            if (KeyOf(lines[i]) is { } k) lastLine[k] = i;
        var text = new System.Text.StringBuilder();
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i].TrimEnd('\r');
            if (KeyOf(line) is not { } key)
            {
                if (i < lines.Length - 1 || line.Length > 0) text.Append(line).Append('\n');
                continue;
            }
            // earlier lines of a key were overridden by the last one: keep only that
            if (lastLine[key] != i || !values.TryGetValue(key, out var value)) continue;
            text.Append(key).Append(" = ").Append(value).Append('\n');
        }
        foreach (var key in Keys.Where(k => !lastLine.ContainsKey(k)))
            text.Append(key).Append(" = ").Append(values[key]).Append('\n');
        return text.ToString();
    }

    private static string? KeyOf(string line)
    {
        var t = line.Trim();
        if (t.Length == 0 || t[0] == '#') return null;
        var split = t.IndexOf('=');
        return split <= 0 || t[..split].Trim().Length == 0 ? null : t[..split].Trim();
    }

    /// <summary>The text of the value, or <paramref name="defaultValue"/> when the key is absent.</summary>
    public string GetString(string key, string defaultValue) => values.TryGetValue(key, out var v) ? v : defaultValue;

    /// <summary>A whole number (invariant culture).</summary>
    public int GetInt(string key, int defaultValue) =>
        Get(key, defaultValue, "a whole number", static (string s, out int v) =>
            int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out v));

    /// <summary>A whole number from <paramref name="min"/> to <paramref name="max"/>; one outside warns once and gives the default.</summary>
    public int GetInt(string key, int defaultValue, int min, int max) => InRange(key, GetInt(key, defaultValue), defaultValue, min, max);

    /// <summary>A number from <paramref name="min"/> to <paramref name="max"/>; one outside warns once and gives the default.</summary>
    public float GetFloat(string key, float defaultValue, float min, float max) => InRange(key, GetFloat(key, defaultValue), defaultValue, min, max);

    private T InRange<T>(string key, T value, T defaultValue, T min, T max) where T : IComparable<T>
    {
        if (value.CompareTo(min) >= 0 && value.CompareTo(max) <= 0) return value;
        if (warned.Add(key))
            log.Warning($"Setting '{key}' = '{BoundedFile.Clip(GetString(key, ""), 40)}' in {Source} is outside {Format(min)} to {Format(max)}; using the default {Format(defaultValue)}.");
        return defaultValue;
    }

    /// <summary>A finite number with '.' as the decimal point.</summary>
    public float GetFloat(string key, float defaultValue) =>
        Get(key, defaultValue, "a number", static (string s, out float v) =>
            float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && float.IsFinite(v));

    /// <summary>true/false, yes/no, on/off or 1/0, in any case.</summary>
    public bool GetBool(string key, bool defaultValue) =>
        Get(key, defaultValue, "true or false", static (string s, out bool v) =>
        {
            var word = s.ToLowerInvariant();
            v = word is "true" or "yes" or "on" or "1";
            return v || word is "false" or "no" or "off" or "0";
        });

    private delegate bool Reader<T>(string text, out T value);

    private T Get<T>(string key, T defaultValue, string kind, Reader<T> read)
    {
        if (!values.TryGetValue(key, out var text)) return defaultValue;
        if (read(text, out var value)) return value;
        // a getter may run every frame: say it once per key
        if (warned.Add(key))
            log.Warning($"Setting '{key}' = '{BoundedFile.Clip(text, 40)}' in {Source} is not {kind}; using the default {Format(defaultValue)}.");
        return defaultValue;
    }

    private static string Format<T>(T value) => value switch
    {
        bool b => b ? "true" : "false",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value?.ToString() ?? "",
    };
}
