using System.Collections;

namespace Furrow.Game.Autoplay;

/// <summary>
/// A step that ends with a value, such as the vehicle a boarding got into: yield return it like any step, then
/// read <see cref="Result"/>.
/// </summary>
public sealed class Step<T>(IEnumerator body, Func<T> result) : IEnumerator
{
    private bool done;
    private T value = default!;

    /// <summary>What the step found; read it once the step has run.</summary>
    public T Result => done ? value : throw new InvalidOperationException("This step has not run yet: yield return it before reading its result.");

    public object? Current => body.Current;

    public bool MoveNext()
    {
        if (body.MoveNext()) return true;
        value = result();
        done = true;
        return false;
    }

    public void Reset() => throw new NotSupportedException("A step runs once.");
}
