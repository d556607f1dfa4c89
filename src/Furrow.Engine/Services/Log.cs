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
            foreach (var sink in sinks) sink.Write(line);
        }
    }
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
        if (line.Level == LogLevel.Info) Console.Out.WriteLine(line.ToString());
        else Console.Error.WriteLine(line.ToString());
    }
}

/// <summary>Appends lines to a text file, flushed per line so a crash keeps what came before it.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter writer;
    private readonly Lock gate = new();

    public FileLogSink(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        writer = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
    }

    public void Write(in LogLine line)
    {
        lock (gate) writer.WriteLine(line.ToString());
    }

    public void Dispose()
    {
        lock (gate) writer.Dispose();
    }
}
