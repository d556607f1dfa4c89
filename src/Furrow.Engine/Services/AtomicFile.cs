namespace Furrow.Engine.Services;

/// <summary>Replaces a file whole: a crash while saving leaves the old file or the new one, never half of one.</summary>
public static class AtomicFile
{
    /// <summary>The suffix of the temporary file written next to the target.</summary>
    public const string TempSuffix = ".saving";

    /// <summary>
    /// Writes <paramref name="bytes"/> to a temporary file beside <paramref name="path"/>, flushes it to the disk
    /// and renames it over the target. <paramref name="beforeReplace"/> runs between the two (tests simulate a
    /// crash there). Throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when it cannot;
    /// the temporary file is removed then, unless the crash came from <paramref name="beforeReplace"/>.
    /// </summary>
    public static void Write(string path, byte[] bytes, Action? beforeReplace = null)
    {
        var temp = path + TempSuffix;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            throw;
        }
        beforeReplace?.Invoke();
        try
        {
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            throw;
        }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }
}
