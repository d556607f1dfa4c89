using System.Diagnostics;

namespace Furrow.Engine;

/// <summary>
/// What the physics steps cost, for benchmarks (<see cref="Physics.RecordStepTimes"/>): every step's whole time, the
/// physics library's part of it and the contact and trigger callbacks' part, with the awake bodies. Its buffer is made once, so recording adds no garbage.
/// </summary>
public sealed class StepTimes
{
    // an hour at 50 steps a second
    private const int Capacity = 50 * 60 * 60;

    private readonly float[] total = new float[Capacity];
    private readonly float[] library = new float[Capacity];
    private readonly float[] events = new float[Capacity];
    private readonly int[] awake = new int[Capacity];
    private readonly byte[] collected = new byte[Capacity];
    private readonly long[] step = new long[Capacity];
    private int count;
    private long stepNumber;

    /// <summary>Steps recorded.</summary>
    public int Count => count;

    internal void Add(long started, long libraryStarted, long libraryEnded, long delivering, long ended, int awakeBodies, int collectionsBefore)
    {
        stepNumber++;
        var i = Math.Min(count, Capacity - 1);
        total[i] = (float)Stopwatch.GetElapsedTime(started, ended).TotalMilliseconds;
        library[i] = (float)Stopwatch.GetElapsedTime(libraryStarted, libraryEnded).TotalMilliseconds;
        events[i] = (float)Stopwatch.GetElapsedTime(delivering, ended).TotalMilliseconds;
        awake[i] = awakeBodies;
        // a collection that fell in the step is the heap's cost, not the physics'
        collected[i] = (byte)Math.Min(GC.CollectionCount(0) - collectionsBefore, 255);
        step[i] = stepNumber;
        if (count < Capacity) count++;
    }

    /// <summary>Forgets what was recorded (a new scene starts its own figures).</summary>
    public void Clear() => count = 0;

    /// <summary>One line: median, p99 and max step, and the slowest few with the library's share and the bodies awake.</summary>
    public string Summary(int slowest = 5)
    {
        if (count == 0) return "physics steps 0";
        var sorted = total.AsSpan(0, count).ToArray();
        Array.Sort(sorted);
        float At(double q) => sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * q))];
        var order = Enumerable.Range(0, count).OrderByDescending(i => total[i]).Take(slowest)
            .Select(i => $"{total[i]:0.0} ms (library {library[i]:0.0}, callbacks {events[i]:0.0}, {awake[i]} awake, step {step[i]}{(collected[i] > 0 ? ", a collection" : "")})");
        var callbacks = Enumerable.Range(0, count).OrderByDescending(i => events[i]).Take(3).Select(i => $"{events[i]:0.0} ms (step {step[i]})");
        return $"physics steps {count}   median {At(0.5):0.000} ms   p99 {At(0.99):0.000} ms   max {sorted[^1]:0.00} ms   slowest: {string.Join(", ", order)}   " +
               $"slowest callbacks: {string.Join(", ", callbacks)}";
    }
}
