/*
 * Checks the audio model without any sound hardware: the runtime advances each playing source by
 * 0.02 seconds a frame, and the tests read IsPlaying, Time and the shared Playing list. Tests
 * start sources with Play or PlayOneShot, step the host, and compare against times worked out from
 * clip length and pitch. A recording back end shows which calls the model passes on. The host, and
 * with it the runtime and its log, is new for each test.
 */
using Furrow.Engine.Services;
using Furrow.Engine.Testing;

namespace Furrow.Engine.Tests.Services;

/// <summary>The host runs 50 frames of 1/50 s per second of unscaled time.</summary>
public sealed class AudioTests : IDisposable
{
    private readonly HeadlessHost host = new();
    /// <summary>
    /// One second long, so it ends after exactly 50 frames at pitch 1.
    /// </summary>
    private readonly AudioClip second = new("click", 1.0);

    public void Dispose() => host.Dispose();

    /// <summary>
    /// A null clip means the one-second default, so a test that needs a source without a clip has
    /// to clear it afterwards.
    /// </summary>
    private AudioSource Source(AudioClip? clip = null, string name = "speaker")
    {
        var source = host.Runtime.CreateObject(name).AddComponent<AudioSource>();
        source.Clip = clip ?? second;
        return source;
    }

    [Theory]
    [InlineData(1f, 1f, 50)]
    [InlineData(2f, 1f, 25)]
    [InlineData(0.5f, 1f, 100)]
    [InlineData(1f, 0f, 50)] // audio runs on unscaled time: a frozen game still hears its clicks end
    [InlineData(1f, 3f, 50)]
    public void A_clip_stops_after_its_duration_over_pitch_in_unscaled_time(float pitch, float timeScale, int frames)
    {
        var source = Source();
        source.Pitch = pitch;
        host.Runtime.Time.TimeScale = timeScale;

        source.Play();
        // Stops one frame short of the end. At pitch 2 that is 24 frames of 0.04 seconds, or 0.96;
        // the 25th frame reaches 1.0 and ends the clip.
        host.Frames(frames - 1);
        Assert.True(source.IsPlaying);
        Assert.Equal((frames - 1) / 50.0 * pitch, source.Time, 6);
        host.Frame();

        Assert.False(source.IsPlaying);
        // A finished clip goes back to time 0 and does not stay at its end.
        Assert.Equal(0, source.Time);
        Assert.Empty(host.Runtime.Audio.Playing);
    }

    [Fact]
    public void A_looping_clip_wraps_its_time_and_keeps_playing()
    {
        var source = Source(new AudioClip("engine", 0.4));
        source.Loop = true;

        source.Play();
        host.Frames(50);

        Assert.True(source.IsPlaying);
        // One second covers two full passes of 0.4, leaving 0.2 into the third.
        Assert.Equal(0.2, source.Time, 6);
    }

    [Fact]
    public void The_global_pause_holds_every_source_until_it_is_lifted()
    {
        var a = Source(name: "a");
        var b = Source(new AudioClip("door", 2.0), "b");
        a.Play();
        b.Play();
        host.Frames(10);

        host.Runtime.Audio.Paused = true;
        // Ten seconds would end both clips if time still ran. A paused source goes on reporting
        // that it plays.
        host.Frames(500);
        Assert.True(a.IsPlaying && b.IsPlaying);
        Assert.Equal(0.2, a.Time, 6);
        Assert.Equal(0.2, b.Time, 6);

        host.Runtime.Audio.Paused = false;
        // 0.2 plus 0.8 seconds is the whole of the first clip but half of the second.
        host.Frames(40);
        Assert.False(a.IsPlaying);
        Assert.True(b.IsPlaying);
        Assert.Equal(1.0, b.Time, 6);
    }

    [Fact]
    public void One_shots_play_over_the_main_clip_and_stop_with_it()
    {
        var source = Source();
        // A one-shot needs no main clip to be running, and counts as playing by itself for its 25
        // frames.
        source.PlayOneShot(new AudioClip("hydraulic", 0.5), 0.5f);
        Assert.True(source.IsPlaying);
        host.Frames(25);
        Assert.False(source.IsPlaying);

        source.Play();
        source.PlayOneShot(new AudioClip("long", 5.0));
        // 1.2 seconds is past the main clip's 1.0 but well inside the one-shot's 5.0.
        host.Frames(60);
        Assert.True(source.IsPlaying); // the main clip ended, the one-shot has not

        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.Empty(host.Runtime.Audio.Playing);
    }

    [Fact]
    public void Play_restarts_and_a_new_clip_stops_the_old_one()
    {
        var source = Source();
        source.Play();
        host.Frames(30);

        // The clip stands at 0.6 seconds here. Without a restart, the 30 frames that follow would
        // carry it past its end.
        source.Play();
        Assert.Equal(0, source.Time);
        host.Frames(30);
        Assert.True(source.IsPlaying);

        // Swapping the clip stops playback and does not carry on with the new one; the caller has
        // to call Play again.
        source.Clip = new AudioClip("other", 1.0);
        Assert.False(source.IsPlaying);
    }

    [Theory]
    [InlineData("deactivate")]
    [InlineData("deactivate parent")]
    [InlineData("destroy")]
    public void A_source_stops_when_its_object_goes(string how)
    {
        var parent = host.Runtime.CreateObject("tractor");
        var source = host.Runtime.CreateObject("engine", parent.Transform).AddComponent<AudioSource>();
        source.Clip = second;
        // Looping rules out a natural end, so only the change to the object can stop the source.
        source.Loop = true;
        source.Play();
        host.Frame();

        switch (how)
        {
            case "deactivate": source.GameObject.SetActive(false); break;
            // The source's own object is not switched off here; the parent's state has to reach
            // it.
            case "deactivate parent": parent.SetActive(false); break;
            default: host.Runtime.Destroy(source.GameObject); break;
        }
        host.Frame();

        Assert.False(source.IsPlaying);
        // The shared list must let go of the source too, or the runtime would keep updating it.
        Assert.Empty(host.Runtime.Audio.Playing);
    }

    [Fact]
    public void Playing_without_a_clip_or_on_an_inactive_object_warns_and_plays_nothing()
    {
        var empty = Source();
        // The helper filled in the default clip, so it is removed here.
        empty.Clip = null;
        var hidden = Source(name: "hidden");
        hidden.GameObject.SetActive(false);

        empty.Play();
        empty.PlayOneShot(null);
        hidden.Play();

        Assert.False(empty.IsPlaying);
        Assert.False(hidden.IsPlaying);
        // Each refused call logs its own warning, in call order, and a null one-shot gets the same
        // message as a missing clip.
        Assert.Collection(host.Log,
            t => Assert.Contains("'speaker' has no clip", t),
            t => Assert.Contains("'speaker' has no clip", t),
            t => Assert.Contains("'hidden' ignored: its object is inactive", t));
    }

    [Fact]
    public void Play_on_enable_starts_each_time_the_object_becomes_active()
    {
        var go = host.Runtime.CreateObject("engine");
        // Inactive before the component is added, so the clip and the flag are both set before the
        // first activation.
        go.SetActive(false);
        var source = go.AddComponent<AudioSource>();
        source.Clip = second;
        source.PlayOnEnable = true;
        Assert.False(source.IsPlaying);

        go.SetActive(true);
        Assert.True(source.IsPlaying);
        // Switching off stops the source, so the last check can only pass through a second start.
        go.SetActive(false);
        go.SetActive(true);
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void Volume_and_pitch_are_clamped_and_must_be_numbers()
    {
        var source = Source();

        // Finite values out of range are pulled to the nearest limit: 1.7 becomes 1 and -1 becomes
        // 0. NaN and infinity have no sensible nearest value and throw.
        source.Volume = 1.7f;
        source.Pitch = -1f;
        Assert.Equal(1f, source.Volume);
        Assert.Equal(0f, source.Pitch);
        Assert.Throws<ArgumentOutOfRangeException>(() => source.Volume = float.NaN);
        Assert.Throws<ArgumentOutOfRangeException>(() => source.Pitch = float.PositiveInfinity);
    }

    [Fact]
    public void The_back_end_hears_every_decision_of_the_model()
    {
        var backend = new RecordingBackend();
        // Set before the first Play, so the record holds the whole exchange from the start.
        host.Runtime.Audio.Backend = backend;
        var source = Source();
        source.Volume = 0.8f;

        source.Play();
        source.PlayOneShot(new AudioClip("door", 0.1), 0.5f);
        host.Frame();
        host.Runtime.Audio.Paused = true;
        // This frame runs while paused and must add no update entry.
        host.Frame();
        host.Runtime.Audio.Paused = false;
        source.Stop();
        host.Frame();

        // The order matters. One update entry for three frames shows that neither the paused frame
        // nor the one after Stop reported a playing source, and a single stop covers both the clip
        // and its one-shot.
        Assert.Equal(new[] { "play click 0.8", "shot door 0.5", "update speaker", "pause True", "pause False", "stop speaker" }, backend.Calls);
    }

    [Fact]
    public void Clips_are_found_by_name_and_made_from_samples()
    {
        var clips = host.Runtime.Audio.Clips;
        // 88200 samples over 2 channels are 44100 per channel, which at 44100 a second lasts 1.0
        // second.
        var engine = new AudioClip("engine", new float[88200], 44100, channels: 2);
        clips.Add(engine);
        clips.Add(new AudioClip("click", new float[4410], 44100));

        Assert.Same(engine, clips.Get("engine"));
        Assert.Equal(1.0, engine.Duration, 9);
        Assert.Equal(0.1, clips.Get("click").Duration, 9);
        // Names are case-sensitive. Find answers null for a missing clip, whereas Get throws.
        Assert.Null(clips.Find("Engine"));
        var missing = Assert.Throws<KeyNotFoundException>(() => clips.Get("door"));
        Assert.Contains("'door'", missing.Message);
        // The message lists the known names in order, although engine was added first.
        Assert.Contains("click, engine", missing.Message);
        Assert.Throws<ArgumentException>(() => clips.Add(new AudioClip("engine", 1.0)));
        // Three samples cannot be shared evenly between two channels.
        Assert.Throws<ArgumentException>(() => new AudioClip("odd", new float[3], 44100, channels: 2));
        Assert.Throws<ArgumentOutOfRangeException>(() => new AudioClip("neg", -1.0));
    }

    /// <summary>
    /// Turns each call into a short line of text, so a test can compare the whole sequence at once.
    /// </summary>
    private sealed class RecordingBackend : IAudioBackend
    {
        public List<string> Calls { get; } = new();

        public void Play(AudioSource source) => Calls.Add($"play {source.Clip!.Name} {source.Volume}");
        public void Stop(AudioSource source) => Calls.Add($"stop {source.Name}");
        public void PlayOneShot(AudioSource source, AudioClip clip, float volumeScale) => Calls.Add($"shot {clip.Name} {volumeScale}");
        public void SetPaused(bool paused) => Calls.Add($"pause {paused}");

        /// <summary>
        /// Adds one entry per playing source, so an update with an empty list leaves no trace.
        /// </summary>
        public void Update(IReadOnlyList<AudioSource> playing) => Calls.AddRange(playing.Select(s => $"update {s.Name}"));
    }
}
