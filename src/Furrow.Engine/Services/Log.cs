using System.Globalization;

namespace Furrow.Engine.Services;

/// <summary>How serious a debug-log line is.</summary>
public enum LogLevel { Info, Warning, Error }

/// <summary>One line of the debug log.</summary>
/// <param name="Level">Its severity.</param>
/// <param name="Text">The text exactly as written, without a level prefix.</param>
/// <param name="Frame">The engine frame in which it was written (0 before the first frame).</param>
public readonly record struct LogLine(LogLevel Level, string Text, long Frame)
{
    public override string ToString() => Level == LogLevel.Info ? Text : $"{Level.ToString().ToUpperInvariant()}: {Text}";
}

/// <summary>Receives debug-log lines. Sinks are called on the thread that wrote the line.</summary>
public interface ILogSink
{
    void Write(in LogLine line);
}

/// <summary>
/// The debug log. Game code writes the exact texts it is specified to write; every line reaches
/// every sink in order. Thread-safe, so web and ad callbacks may log from their own threads.
/// </summary>
public sealed class Log
{
    private readonly List<ILogSink> sinks = new();
    private readonly Lock gate = new();

    /// <summary>The frame number stamped on new lines; the runtime advances it.</summary>
    public long Frame { get; set; }

    public void AddSink(ILogSink sink)
    {
        lock (gate) sinks.Add(sink);
    }

    public void RemoveSink(ILogSink sink)
    {
        lock (gate) sinks.Remove(sink);
    }

    /// <summary>Writes a line. Numbers are written in the invariant culture, as bare numbers.</summary>
    public void Info(object? message) => Write(LogLevel.Info, message);

    public void Warning(object? message) => Write(LogLevel.Warning, message);

    public void Error(object? message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, object? message)
    {
        var text = message switch
        {
            null => "Null",
            string s => s,
            IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
            _ => message.ToString() ?? "",
        };
        var line = new LogLine(level, text, Frame);
        lock (gate)
        {
            foreach (var sink in sinks)
            {
                try
                {
                    sink.Write(line);
                }
                catch (Exception ex)
                {
                    // the log must never take the game down with it: say so once, then carry on without that line
                    if (failedSinks.Add(sink)) StandardError.Say($"furrow: a log sink ({sink.GetType().Name}) failed: {ex.Message}");
                }
            }
        }
    }

    private readonly HashSet<ILogSink> failedSinks = new(ReferenceEqualityComparer.Instance);
}

/// <summary>Keeps every line in memory; tests read the log through it.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<LogLine> lines = new();
    private readonly Lock gate = new();

    private int errors;

    public void Write(in LogLine line)
    {
        lock (gate)
        {
            lines.Add(line);
            if (line.Level == LogLevel.Error) errors++;
        }
    }

    /// <summary>How many error lines were written so far (cheap to ask every frame, unlike <see cref="Lines"/>).</summary>
    public int ErrorCount
    {
        get { lock (gate) return errors; }
    }

    /// <summary>A copy of every line so far, oldest first.</summary>
    public IReadOnlyList<LogLine> Lines
    {
        get { lock (gate) return lines.ToArray(); }
    }

    /// <summary>The texts of every line so far, oldest first.</summary>
    public IReadOnlyList<string> Texts
    {
        get { lock (gate) return lines.Select(l => l.Text).ToArray(); }
    }

    public void Clear()
    {
        lock (gate)
        {
            lines.Clear();
            errors = 0;
        }
    }
}

/// <summary>Writes lines to standard output (errors and warnings to standard error).</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public void Write(in LogLine line)
    {
        try
        {
            if (line.Level == LogLevel.Info) Console.Out.WriteLine(line.ToString());
            else Console.Error.WriteLine(line.ToString());
        }
        catch (IOException)
        {
            // a closed terminal or pipe: the file log still has the line
        }
    }
}

/// <summary>The last resort for saying that logging itself failed.</summary>
internal static class StandardError
{
    public static void Say(string text)
    {
        try
        {
            Console.Error.WriteLine(text);
        }
        catch (IOException)
        {
            // nowhere left to say it
        }
    }
}

/// <summary>
/// Appends lines to a text file, flushed per line so a crash keeps what came before it. Each run appends, so a
/// second window never wipes the first one's lines; a file past <see cref="RollBytes"/> is moved to
/// <c>&lt;name&gt;.old</c> first. A file that cannot be opened or written is said once on standard error and the
/// game goes on without it.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    /// <summary>A log larger than this at start is kept as the one old log and a new one begins.</summary>
    public const long RollBytes = 4L * 1024 * 1024;

    private readonly Lock gate = new();
    private StreamWriter? writer;

    public FileLogSink(string path)
    {
        Path = System.IO.Path.GetFullPath(path);
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
            var info = new FileInfo(Path);
            if (info.Exists && info.Length > RollBytes) File.Move(Path, Path + ".old", overwrite: true);
            writer = new StreamWriter(new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Broken = true;
            StandardError.Say($"furrow: the log file '{Path}' cannot be written ({ex.Message}); the log goes to the console only.");
        }
    }

    /// <summary>The log file, as a full path.</summary>
    public string Path { get; }

    /// <summary>True once the file could not be opened or written; later lines are dropped.</summary>
    public bool Broken { get; private set; }

    public void Write(in LogLine line)
    {
        lock (gate)
        {
            if (writer == null) return;
            try
            {
                writer.WriteLine(line.ToString());
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                Broken = true;
                Close();
                StandardError.Say($"furrow: writing the log file '{Path}' failed ({ex.Message}); the log goes to the console only.");
            }
        }
    }

    private void Close()
    {
        var w = writer;
        writer = null;
        try
        {
            w?.Dispose();
        }
        catch (IOException)
        {
            // the flush of a full disk fails again; the file is given up anyway
        }
    }

    public void Dispose()
    {
        lock (gate) Close();
    }
}
