using Furrow.Engine;

namespace Furrow.Game.Flow;

/// <summary>
/// A level's header, on the root object of its level file: the number it is played as, the title the menus
/// show, the briefing text and the name of the vehicle set-up it starts with. The level list of the gameplay
/// scene, its briefings and the titles of the level buttons are all read from these.
/// </summary>
public sealed class LevelInfo : Behaviour
{
    public int number;
    public string title = "";

    /// <summary>A row of the gameplay controller's set-up table: None, ForkLifter, Boat, DrillerOnFoot, Bucket, BucketOnFoot, JawOnFoot or Loader.</summary>
    public string setUp = "";

    public string briefing = "";

    /// <summary>The autoplay's game time for the level, the time a player can try to beat (written by `furrow --headless --record-replays`).</summary>
    public float referenceSeconds;
}
