namespace Furrow.Engine.Services;

/// <summary>
/// The game's random numbers: a small xorshift generator started from <see cref="Seed"/> when the runtime is made and
/// again at every scene load, so the same input plays out the same way on every run. Game code draws from here, never
/// from <see cref="System.Random"/>.
/// </summary>
public sealed class GameRandom
{
    private ulong state;

    public GameRandom(int seed = DefaultSeed) => Reset(seed);

    public const int DefaultSeed = 20261225;

    /// <summary>The seed the sequence last started from.</summary>
    public int Seed { get; private set; }

    /// <summary>Starts the sequence again from <paramref name="seed"/>.</summary>
    public void Reset(int seed)
    {
        Seed = seed;
        // splitmix the seed so nearby seeds give unrelated sequences, and never a zero state
        var z = (ulong)(uint)seed + 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        state = (z ^ (z >> 31)) | 1UL;
    }

    /// <summary>A number in [0, 1).</summary>
    public float Value()
    {
        state ^= state << 13;
        state ^= state >> 7;
        state ^= state << 17;
        return (state >> 40) / (float)(1UL << 24);
    }

    /// <summary>A number in [<paramref name="min"/>, <paramref name="max"/>); the bounds may come in either order.</summary>
    public float Range(float min, float max) => min + (max - min) * Value();
}
