namespace Furrow.Engine.Services;

/// <summary>
/// Reads a small file that the player or a tool may have replaced with anything: a folder, a pipe, a device, a
/// huge file. Nothing here blocks on a pipe or reads more than its cap.
/// </summary>
public static class BoundedFile
{
    /// <summary>What became of a read.</summary>
    public enum Outcome { Read, Missing, Refused }

    /// <summary>
    /// The file's bytes when it holds at most <paramref name="cap"/>; otherwise <see cref="Outcome.Missing"/>, or
    /// <see cref="Outcome.Refused"/> with the reason in <paramref name="problem"/>.
    /// </summary>
    public static Outcome Read(string path, long cap, out byte[] bytes, out string? problem)
    {
        bytes = [];
        problem = null;
        try
        {
            if (Directory.Exists(path))
            {
                problem = "it is a folder, not a file";
                return Outcome.Refused;
            }
            var info = new FileInfo(path);
            if (!info.Exists) return Outcome.Missing;
            // pipes and devices report no length, and opening a pipe waits for a writer: never open those
            if (info.Length == 0) return Outcome.Read;
            if (info.Length > cap)
            {
                problem = $"it holds {info.Length} bytes, more than the {cap}-byte limit";
                return Outcome.Refused;
            }
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 4096, FileOptions.None);
            var buffer = new byte[Math.Min(cap + 1, info.Length + 1)];
            var total = 0;
            int read;
            while (total < buffer.Length && (read = stream.Read(buffer, total, buffer.Length - total)) > 0) total += read;
            if (total > info.Length || total > cap)
            {
                problem = "it grew while it was read, or is not a regular file";
                return Outcome.Refused;
            }
            bytes = buffer[..total];
            return Outcome.Read;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = ex.Message;
            return Outcome.Refused;
        }
    }

    /// <summary>The first <paramref name="max"/> characters of a value quoted in a message, with its length when cut.</summary>
    public static string Clip(string text, int max = 200) =>
        text.Length <= max ? text : $"{text[..max]}… ({text.Length} characters)";
}
