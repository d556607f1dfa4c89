using Furrow.Engine.Services;

namespace Furrow.Game.Flow;

/// <summary>The process-wide state of the game, reset when a fresh game starts in the same process.</summary>
public static class GameStatics
{
    public static void Reset(IKeyValueStore store)
    {
        Preferences.UseStore(store);
        DontDestroyOnLoad.ResetProcessState();
        Ads.AdStatics.Reset();
    }
}
