using Furrow.Engine;

namespace Furrow.Game.Flow;

/// <summary>Keeps the first object that carries it across scene loads; every later carrier destroys itself.</summary>
public sealed class DontDestroyOnLoad : Behaviour
{
    private static bool created;

    /// <summary>Forgets the kept carrier, for a fresh game in the same process (tests, the autoplay runner).</summary>
    internal static void ResetProcessState() => created = false;

    protected override void Awake()
    {
        Log.Info("Dont destroy : " + GameObject.Name);
        if (created)
        {
            Destroy(GameObject);
            return;
        }
        Runtime.KeepAcrossLoads(GameObject);
        created = true;
    }
}
