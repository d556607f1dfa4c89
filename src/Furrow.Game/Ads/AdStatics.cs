namespace Furrow.Game.Ads;

/// <summary>The ads' process-wide state: the two singletons and the rotation counters.</summary>
internal static class AdStatics
{
    public static void Reset()
    {
        OrvaneSdk.ResetProcessState();
        OrvaneServerAds.ResetProcessState();
        CrossPromo.pickGame = 0;
        PromoIcon.pickGame = 0;
        PromoBanner.pickGame = 0;
    }
}
