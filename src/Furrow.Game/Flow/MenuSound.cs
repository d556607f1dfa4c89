using Furrow.Engine;
using Furrow.Engine.Services;

namespace Furrow.Game.Flow;

/// <summary>The click of a menu: a source the screen adds to its own object at start.</summary>
internal static class MenuSound
{
    public static AudioSource Attach(GameObject screen) => screen.AddComponent<AudioSource>();

    public static void Play(AudioSource? source, AudioClip? clip)
    {
        if (source == null) return;
        source.Clip = clip;
        source.Stop();
        source.Play();
    }
}
