using Furrow.Engine;

namespace Furrow.Game.Ads;

/// <summary>A test control for the mediator: asks for the splash ad when created, shows sequence 0 when pressed.</summary>
public sealed class TestPromo : Behaviour
{
    protected override void Awake() => OrvaneSdk.Find(Runtime)?.ShowSplashAd();

    public void Show() => OrvaneSdk.Find(Runtime)?.ShowSequence(0);
}
