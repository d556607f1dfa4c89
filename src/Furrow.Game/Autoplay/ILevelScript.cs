using System.Collections;

namespace Furrow.Game.Autoplay;

/// <summary>A level's scripted play: a routine of steps (see <see cref="Steps"/>) that the pilot runs.</summary>
public interface ILevelScript
{
    IEnumerator Play(AutoPilot pilot);
}
