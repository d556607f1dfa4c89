using System.Buffers.Binary;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;

namespace Furrow.Game.Replays;

/// <summary>How a recorded run ended.</summary>
public enum ReplayEnd : byte
{
    /// <summary>The scene was left (menu, restart, another level) before the level was decided.</summary>
    Left = 0,
    Won = 1,
    Lost = 2,

    /// <summary>Only a replay's result: its frames ran out with the level neither decided nor left (it went another way than recorded).</summary>
    Open = 3,
}

/// <summary>Who played the recorded run.</summary>
public enum ReplayPlayer : byte
{
    Player = 0,
    Autoplay = 1,
}

/// <summary>A recorded button click: by the pointer at the start of the frame, or by code (a script, a key) later in it.</summary>
public readonly record struct ReplayClick(bool ByPointer, string Path);

/// <summary>One frame of a run: its length and what the input layer was fed, plus the buttons clicked in it.</summary>
public sealed class ReplayFrame
{
    public double Seconds;
    public readonly Dictionary<string, float> Axes;
    public readonly HashSet<Furrow.Engine.Key> Keys;

    public ReplayFrame()
    {
        Axes = new(StringComparer.Ordinal);
        Keys = new();
    }

    /// <summary>A frame with these axes and keys: a frame fed the same as the one before shares its (they are never changed once recorded).</summary>
    internal ReplayFrame(Dictionary<string, float> axes, HashSet<Furrow.Engine.Key> keys)
    {
        Axes = axes;
        Keys = keys;
    }

    public System.Numerics.Vector2? Pointer;
    public readonly List<ReplayClick> Clicks = new();
}

/// <summary>
/// A run of one level, frame by frame, with what it belongs to: the level number, the hash of the level file it
/// was played on, the game version, the random seed, and how it ended (outcome, game seconds, a hash of the final
/// poses) so a replay can be checked.
/// </summary>
/// <remarks>
/// The file: "FURROWRP", the format version (2 bytes), the header, the frames compressed with deflate, then the
/// first 8 bytes of a SHA-256 of everything before it. Reading checks in this order — what the file is, its
/// format, its length, its checksum — so each fault is named for what it is.
/// </remarks>
public sealed class Replay
{
    public const ushort FormatVersion = 1;
    public const string Extension = ".replay";
    private static readonly byte[] magic = "FURROWRP"u8.ToArray();
    private const int ChecksumBytes = 8;

    public string GameVersion { get; init; } = "";
    public int Level { get; init; }
    public string LevelHash { get; init; } = "";
    public int Seed { get; init; }

    /// <summary>The game clock when the level's scene had loaded.</summary>
    public double StartTime { get; init; }

    /// <summary>The physics clock then (some motion is a function of it).</summary>
    public double StartPhysicsTime { get; init; }

    /// <summary>The time scale then (a level can be entered with the game still paused).</summary>
    public float StartTimeScale { get; init; } = 1;
    public ReplayPlayer Player { get; init; }
    public ReplayEnd End { get; set; }
    public double GameSeconds { get; set; }
    public ulong FinalHash { get; set; }
    public List<ReplayFrame> Frames { get; init; } = new();

    /// <summary>Unscaled seconds of all frames: how long the replay takes to watch at 1×.</summary>
    public double WallSeconds => Frames.Sum(f => f.Seconds);

    // ---------------------------------------------------------------- writing

    public byte[] ToBytes()
    {
        using var body = new MemoryStream();
        using (var deflate = new DeflateStream(body, CompressionLevel.SmallestSize, leaveOpen: true))
        using (var w = new BinaryWriter(deflate, Encoding.UTF8, leaveOpen: true))
            WriteFrames(w);
        var payload = body.ToArray();

        using var file = new MemoryStream();
        using (var w = new BinaryWriter(file, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(magic);
            w.Write(FormatVersion);
            w.Write(GameVersion);
            w.Write((ushort)Level);
            w.Write(LevelHash);
            w.Write(Seed);
            w.Write(StartTime);
            w.Write(StartPhysicsTime);
            w.Write(StartTimeScale);
            w.Write((byte)Player);
            w.Write((byte)End);
            w.Write(GameSeconds);
            w.Write(FinalHash);
            w.Write(Frames.Count);
            w.Write(payload.Length);
            w.Write(payload);
        }
        var bytes = file.ToArray();
        var sum = SHA256.HashData(bytes).AsSpan(0, ChecksumBytes);
        return [.. bytes, .. sum];
    }

    public void Save(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        // written beside and moved, so a crash mid-write never leaves half a replay under the real name
        var temp = path + ".part";
        File.WriteAllBytes(temp, ToBytes());
        File.Move(temp, path, overwrite: true);
    }

    [Flags]
    private enum Changes : byte
    {
        None = 0,
        SecondsUnits = 1,
        SecondsExact = 2,
        Axes = 4,
        Keys = 8,
        Pointer = 16,
        Clicks = 32,
    }

    // frame lengths are usually a whole number of these, written as a small count instead of 8 bytes
    private const double Unit = 1e-4;

    private void WriteFrames(BinaryWriter w)
    {
        var names = new Dictionary<string, int>(StringComparer.Ordinal);
        var previous = new ReplayFrame { Seconds = double.NaN };
        foreach (var f in Frames)
        {
            var changes = Changes.None;
            var units = Math.Round(f.Seconds / Unit);
            if (!f.Seconds.Equals(previous.Seconds))
                changes |= units >= 0 && units < int.MaxValue && units * Unit == f.Seconds ? Changes.SecondsUnits : Changes.SecondsExact;
            var axes = f.Axes.Where(a => !previous.Axes.TryGetValue(a.Key, out var v) || !v.Equals(a.Value))
                .Concat(previous.Axes.Where(a => !f.Axes.ContainsKey(a.Key)).Select(a => KeyValuePair.Create(a.Key, float.NaN)))
                .OrderBy(a => a.Key, StringComparer.Ordinal).ToList();
            if (axes.Count > 0) changes |= Changes.Axes;
            var keys = f.Keys.Except(previous.Keys).Concat(previous.Keys.Except(f.Keys)).Order().ToList();
            if (keys.Count > 0) changes |= Changes.Keys;
            if (f.Pointer != previous.Pointer) changes |= Changes.Pointer;
            if (f.Clicks.Count > 0) changes |= Changes.Clicks;

            w.Write((byte)changes);
            if (changes.HasFlag(Changes.SecondsUnits)) w.Write7BitEncodedInt((int)units);
            if (changes.HasFlag(Changes.SecondsExact)) w.Write(f.Seconds);
            if (changes.HasFlag(Changes.Axes))
            {
                w.Write7BitEncodedInt(axes.Count);
                foreach (var (name, value) in axes)
                {
                    // a name is written in full the first time; NaN says the axis fell silent
                    if (names.TryGetValue(name, out var index)) w.Write7BitEncodedInt(index);
                    else
                    {
                        w.Write7BitEncodedInt(names.Count);
                        w.Write(name);
                        names[name] = names.Count;
                    }
                    w.Write(value);
                }
            }
            if (changes.HasFlag(Changes.Keys))
            {
                w.Write7BitEncodedInt(keys.Count);
                foreach (var k in keys) w.Write7BitEncodedInt((int)k);
            }
            if (changes.HasFlag(Changes.Pointer))
            {
                w.Write(f.Pointer.HasValue);
                if (f.Pointer is { } p) { w.Write(p.X); w.Write(p.Y); }
            }
            if (changes.HasFlag(Changes.Clicks))
            {
                w.Write7BitEncodedInt(f.Clicks.Count);
                foreach (var c in f.Clicks) { w.Write(c.ByPointer); w.Write(c.Path); }
            }
            previous = f;
        }
    }

    // ---------------------------------------------------------------- reading

    /// <summary>Reads a replay file; a file that is not a sound replay of a format this game reads throws <see cref="ReplayException"/> with one line.</summary>
    public static Replay Load(string path)
    {
        switch (Furrow.Engine.Services.BoundedFile.Read(path, MaxFileBytes, out var bytes, out var problem))
        {
            case Furrow.Engine.Services.BoundedFile.Outcome.Missing: throw new ReplayException($"{path}: there is no such file");
            case Furrow.Engine.Services.BoundedFile.Outcome.Refused: throw new ReplayException($"{path}: cannot be read ({problem})");
        }
        return Read(bytes, path);
    }

    // far beyond any run, so a spoilt file cannot take the memory: nine hours at 60 frames a second
    private const long MaxFileBytes = 64L << 20;
    internal const int MaxFrames = 2_000_000;
    private const int MaxText = 1024;

    private static string ReadText(BinaryReader r)
    {
        var length = r.Read7BitEncodedInt();
        if (length is < 0 or > MaxText) throw new FormatException($"a text of {length} bytes, more than {MaxText}");
        var bytes = r.ReadBytes(length);
        if (bytes.Length < length) throw new EndOfStreamException("the file ends inside a text");
        return Encoding.UTF8.GetString(bytes);
    }

    public static Replay Read(byte[] bytes, string name = "the replay")
    {
        if (bytes.Length < magic.Length + 2 || !bytes.AsSpan(0, magic.Length).SequenceEqual(magic))
            throw new ReplayException($"{name}: is not a replay file");
        var format = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(magic.Length));
        if (format > FormatVersion)
            throw new ReplayException($"{name}: was written in replay format {format}, newer than this game reads (up to {FormatVersion}); play it with a newer Furrow");
        if (format < 1)
            throw new ReplayException($"{name}: is damaged (replay format {format} does not exist)");
        try
        {
            using var file = new MemoryStream(bytes, writable: false);
            using var r = new BinaryReader(file, Encoding.UTF8);
            r.ReadBytes(magic.Length + 2);
            var replay = new Replay
            {
                GameVersion = ReadText(r),
                Level = r.ReadUInt16(),
                LevelHash = ReadText(r),
                Seed = r.ReadInt32(),
                StartTime = r.ReadDouble(),
                StartPhysicsTime = r.ReadDouble(),
                StartTimeScale = r.ReadSingle(),
                Player = (ReplayPlayer)r.ReadByte(),
                End = (ReplayEnd)r.ReadByte(),
                GameSeconds = r.ReadDouble(),
                FinalHash = r.ReadUInt64(),
            };
            var count = r.ReadInt32();
            var length = r.ReadInt32();
            var expected = file.Position + (long)length + ChecksumBytes;
            if (length < 0 || count < 0 || count > MaxFrames) throw new ReplayException($"{name}: is damaged (its header is unreadable)");
            if (bytes.Length < expected) throw new ReplayException($"{name}: is truncated ({bytes.Length} bytes of {expected})");
            if (bytes.Length > expected) throw new ReplayException($"{name}: is damaged ({bytes.Length - expected} bytes more than its header says)");
            var sum = SHA256.HashData(bytes.AsSpan(0, bytes.Length - ChecksumBytes)).AsSpan(0, ChecksumBytes);
            if (!sum.SequenceEqual(bytes.AsSpan(bytes.Length - ChecksumBytes)))
                throw new ReplayException($"{name}: is damaged (its checksum does not match its contents)");
            using var body = new MemoryStream(bytes, (int)file.Position, length, writable: false);
            using var deflate = new DeflateStream(body, CompressionMode.Decompress);
            using var fr = new BinaryReader(deflate, Encoding.UTF8);
            ReadFrames(fr, count, replay.Frames);
            return replay;
        }
        catch (Exception ex) when (ex is EndOfStreamException or InvalidDataException or IOException or FormatException or ArgumentException)
        {
            // the checksum matched, so this is a file that was written wrong, not one that was spoiled later
            throw new ReplayException($"{name}: is damaged ({ex.Message})");
        }
    }

    private static void ReadFrames(BinaryReader r, int count, List<ReplayFrame> frames)
    {
        var names = new List<string>();
        var previous = new ReplayFrame();
        for (var i = 0; i < count; i++)
        {
            var f = new ReplayFrame { Seconds = previous.Seconds, Pointer = previous.Pointer };
            foreach (var (k, v) in previous.Axes) f.Axes[k] = v;
            f.Keys.UnionWith(previous.Keys);
            var changes = (Changes)r.ReadByte();
            if (changes.HasFlag(Changes.SecondsUnits)) f.Seconds = r.Read7BitEncodedInt() * Unit;
            if (changes.HasFlag(Changes.SecondsExact)) f.Seconds = r.ReadDouble();
            if (changes.HasFlag(Changes.Axes))
            {
                var n = r.Read7BitEncodedInt();
                for (var a = 0; a < n; a++)
                {
                    var index = r.Read7BitEncodedInt();
                    if (index == names.Count) names.Add(ReadText(r));
                    else if (index > names.Count) throw new FormatException($"frame {i + 1} names axis {index} before it was defined");
                    var value = r.ReadSingle();
                    if (float.IsNaN(value)) f.Axes.Remove(names[index]);
                    else f.Axes[names[index]] = value;
                }
            }
            if (changes.HasFlag(Changes.Keys))
            {
                var n = r.Read7BitEncodedInt();
                for (var k = 0; k < n; k++)
                {
                    var key = (Furrow.Engine.Key)r.Read7BitEncodedInt();
                    if (!f.Keys.Remove(key)) f.Keys.Add(key);
                }
            }
            if (changes.HasFlag(Changes.Pointer))
                f.Pointer = r.ReadBoolean() ? new System.Numerics.Vector2(r.ReadSingle(), r.ReadSingle()) : null;
            if (changes.HasFlag(Changes.Clicks))
            {
                var n = r.Read7BitEncodedInt();
                for (var c = 0; c < n; c++) f.Clicks.Add(new ReplayClick(r.ReadBoolean(), ReadText(r)));
            }
            frames.Add(f);
            previous = f;
        }
    }

    // ---------------------------------------------------------------- what it belongs to

    /// <summary>The hash of a level file's bytes that a replay names: another file content, another level.</summary>
    public static string HashOfFile(string path) => Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(path)).AsSpan(0, 8));
}

/// <summary>A replay that cannot be played: the message is the one line to show.</summary>
public sealed class ReplayException(string message) : Exception(message);
