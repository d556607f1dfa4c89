using System.Collections;
using Furrow.Engine;
using Furrow.Game.Flow;

namespace Furrow.Game.Objectives;

/// <summary>
/// What the carrying tools share: the dust (their child 1) shown for 5 s from a pick-up, the win 3 s after the last
/// step, and a delivery that shows the level's next planted object and counts it in the log.
/// </summary>
public abstract class DiggingTool : Behaviour, ICarrier
{
    /// <summary>The tag of the load in the tool (what it picks up in the played level), or null when empty.</summary>
    public abstract string? CarriedTag { get; }

    /// <summary>Loads delivered so far in the played level.</summary>
    public abstract int Delivered { get; }

    public void PlayDust()
    {
        Objective.Child(Transform, 1)?.SetActive(true);
        Invoke(nameof(StopDust), 5f);
    }

    public void StopDust() => Objective.Child(Transform, 1)?.SetActive(false);

    /// <summary>True once the tool's last step is done and the level is about to be won.</summary>
    public bool Finished { get; private set; }

    public IEnumerator Drumel()
    {
        Finished = true;
        yield return new WaitForSeconds(3f);
        Objective.Win();
    }

    /// <summary>
    /// Delivery number <paramref name="counter"/> + 1: shows that drop's object, writes "dig" followed by the new
    /// count twice, and starts <see cref="Drumel"/> when <paramref name="completesAt"/> says so. A drop beyond the
    /// list does nothing more. Returns the new count.
    /// </summary>
    private protected int Deliver(int counter, GameObject?[] drops, Func<int, bool> completesAt)
    {
        if (counter >= drops.Length) return counter;
        drops[counter]?.SetActive(true);
        var after = counter + 1;
        Log.Info($"dig{after}{after}");
        if (completesAt(after)) StartCoroutine(Drumel());
        return after;
    }
}
