using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Furrow.Engine.Services;

/// <summary>The user genders analytics knows.</summary>
public enum UserGender
{
    /// <summary>Male.</summary>
    Male,

    /// <summary>Female.</summary>
    Female,

    /// <summary>Not told.</summary>
    Unknown,
}

/// <summary>
/// The game's analytics, kept locally: each call becomes one JSON line with the event, its values and the
/// runtime's unscaled time in seconds, appended to <c>analytics.jsonl</c> in the data folder (or kept in memory
/// only). Writing never throws; the first failure is logged once.
/// </summary>
/// <example><c>{"event":"MainMenu","params":{"level":3},"time":12.5}</c></example>
public sealed class Analytics
{
    /// <summary>The file's name inside the data folder.</summary>
    public const string FileName = "analytics.jsonl";

    private const int KeptLines = 1000;
    private readonly Log log;
    private readonly Clock clock;
    private readonly Lock gate = new();
    private readonly Queue<string> lines = new();
    private bool failureLogged;

    /// <summary>Analytics appending to <paramref name="path"/>, or kept in memory only when it is null.</summary>
    public Analytics(Log log, Clock clock, string? path = null)
    {
        this.log = log ?? throw new ArgumentNullException(nameof(log));
        this.clock = clock ?? throw new ArgumentNullException(nameof(clock));
        FilePath = path == null ? null : Path.GetFullPath(path);
    }

    /// <summary>The file appended to, or null.</summary>
    public string? FilePath { get; }

    /// <summary>The lines written in this run, oldest first (the last 1000).</summary>
    public IReadOnlyList<string> Lines
    {
        get { lock (gate) return lines.ToArray(); }
    }

    /// <summary>An event by name with optional values (strings, numbers, booleans; others are written as text).</summary>
    public void CustomEvent(string name, IReadOnlyDictionary<string, object?>? parameters = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Append(name, w =>
        {
            if (parameters == null) return;
            w.WriteStartObject("params");
            foreach (var (key, value) in parameters)
            {
                w.WritePropertyName(key);
                WriteValue(w, value);
            }
            w.WriteEndObject();
        });
    }

    /// <summary>Records the user's gender (event "user_gender").</summary>
    public void SetUserGender(UserGender gender) => Append("user_gender", w => w.WriteString("value", gender.ToString()));

    /// <summary>Records the user's birth year (event "user_birth_year").</summary>
    public void SetUserBirthYear(int year) => Append("user_birth_year", w => w.WriteNumber("value", year));

    private void Append(string name, Action<Utf8JsonWriter> body)
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("event", name);
            body(w);
            w.WriteNumber("time", Math.Round(clock.UnscaledTime, 6));
            w.WriteEndObject();
        }
        var line = Encoding.UTF8.GetString(buffer.ToArray());
        lock (gate)
        {
            lines.Enqueue(line);
            if (lines.Count > KeptLines) lines.Dequeue();
            if (FilePath == null) return;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
                File.AppendAllText(FilePath, line + "\n");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                if (failureLogged) return;
                failureLogged = true;
                log.Warning($"Could not write analytics to '{FilePath}' ({ex.Message}); events are kept in memory only.");
            }
        }
    }

    private static void WriteValue(Utf8JsonWriter w, object? value)
    {
        switch (value)
        {
            case null: w.WriteNullValue(); break;
            case string s: w.WriteStringValue(s); break;
            case bool b: w.WriteBooleanValue(b); break;
            case int or long or short or byte or sbyte or ushort or uint: w.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture)); break;
            case ulong u: w.WriteNumberValue(u); break;
            case float f when float.IsFinite(f): w.WriteNumberValue(f); break;
            case double d when double.IsFinite(d): w.WriteNumberValue(d); break;
            case decimal m: w.WriteNumberValue(m); break;
            case IFormattable f: w.WriteStringValue(f.ToString(null, CultureInfo.InvariantCulture)); break;
            default: w.WriteStringValue(value.ToString()); break;
        }
    }
}
