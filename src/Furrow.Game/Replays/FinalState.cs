/*
 * Folds object paths, poses and active flags into one running 64-bit FNV-1a value, which playback
 * compares with the recorded one. Visiting order affects the result, so reordering either pass or
 * Walk breaks matches with existing recordings.
 */
using Furrow.Engine;
using Furrow.Game.Flow;
using Furrow.Game.Player;

namespace Furrow.Game.Replays;

/// <summary>A hash of where the level ended up: the poses of the vehicles, the character and every object of the played level.</summary>
public static class FinalState
{
    public static ulong Hash(Runtime runtime)
    {
        var h = 14695981039346656037UL;
        void Mix(ReadOnlySpan<byte> bytes)
        {
            foreach (var b in bytes) h = (h ^ b) * 1099511628211UL;
        }
        void Pose(GameObject go)
        {
            Mix(System.Text.Encoding.UTF8.GetBytes(go.Path));
            var p = go.Transform.Position;
            var q = go.Transform.Rotation;
            // Raw float bits go in unrounded, so even 0 and -0 hash differently.
            Span<float> v = [p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W];
            Mix(System.Runtime.InteropServices.MemoryMarshal.AsBytes(v));
            Mix([go.ActiveInHierarchy ? (byte)1 : (byte)0]);
        }
        foreach (var go in runtime.AllObjects())
            if (go.ActiveInHierarchy && (go.GetComponent<VehicleController>() != null || go.GetComponent<HumanController>() != null)) Pose(go);
        var manager = runtime.FindObjectOfType<LevelManager>();
        var level = GameLevel.Number(runtime.Log);
        // Levels count from 1, so level 3 is Levels[2]; without a manager or valid number, only
        // the first pass counts.
        if (manager != null && level >= 1 && level <= manager.Levels.Count && manager.Levels[level - 1] is { } root)
            foreach (var go in Walk(root)) Pose(go);
        return h;
    }

    /// <summary>
    /// Yields each parent before its children, inactive ones too, since Pose mixes in the active
    /// flag.
    /// </summary>
    private static IEnumerable<GameObject> Walk(GameObject go)
    {
        yield return go;
        foreach (var c in go.Transform.Children)
            foreach (var d in Walk(c.GameObject)) yield return d;
    }
}
