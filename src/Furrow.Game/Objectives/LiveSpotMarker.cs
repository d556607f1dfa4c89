using Furrow.Engine;

namespace Furrow.Game.Objectives;

/// <summary>
/// Shows the player a gravel spot's place in its chain: <see cref="marker"/> while the spot is live (its volume on)
/// and not yet filled, <see cref="done"/> once it is filled. The spot's own component does the work.
/// </summary>
public sealed class LiveSpotMarker : Behaviour
{
    public GameObject? marker;
    public GameObject? done;

    private BoxCollider? volume;
    private GravelDetectionMechanism? spot;

    protected override void Awake()
    {
        volume = GetComponent<BoxCollider>();
        spot = GetComponent<GravelDetectionMechanism>();
    }

    protected override void Update()
    {
        var filled = spot is { IsFilled: true };
        var live = volume is { Enabled: true } && !filled;
        if (marker != null && marker.ActiveSelf != live) marker.SetActive(live);
        if (filled && done is { ActiveSelf: false }) done.SetActive(true);
    }
}
