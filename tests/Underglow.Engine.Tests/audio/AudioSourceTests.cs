/*
 * Drives audio sources through Runtime.RunFrame without a sound device, checking the playback
 * clock, state changes, the one-shot queue and the distance mix. The source list, the listener's
 * volume and pause, and the pending one-shots are shared by the whole runtime, so each test calls
 * Runtime.Reset before it builds anything. Log entries are told apart by unique names or by
 * counting before and after.
 */
using System.Numerics;
using Underglow.Engine;

namespace Underglow.Engine.Tests.Audio;

public class AudioSourceTests
{
    const float Frame = 1 / 60f;

    static void Frames(int n) { for (int i = 0; i < n; i++) Runtime.Current.RunFrame(Frame); }

    /// <summary>
    /// Makes a silent mono clip. Rounding keeps float error from losing a sample: 0.1 s at 1200 Hz
    /// must give 120 samples.
    /// </summary>
    static AudioClip Clip(float seconds, string name = "tone", int frequency = 1200)
        => AudioClip.Create(name, new float[(int)MathF.Round(seconds * frequency)], 1, frequency);

    /// <summary>
    /// The clip is assigned after AddComponent, so the source is first enabled without one; the
    /// play-on-awake test depends on this order.
    /// </summary>
    static AudioSource Source(AudioClip? clip, string name = "Speaker")
    {
        var s = new GameObject(name).AddComponent<AudioSource>();
        s.clip = clip;
        return s;
    }

    /// <summary>
    /// The clip lasts 60 frames. A loop keeps the remainder: 250 frames are four full rounds plus
    /// 10, so time reads 10 / 60.
    /// </summary>
    [Theory]
    [InlineData(false, 59, true, 59 / 60f)]   // one frame short of the end
    [InlineData(false, 61, false, 0f)]        // past the end: stopped and rewound, without any device
    [InlineData(false, 200, false, 0f)]
    [InlineData(true, 61, true, 1 / 60f)]     // a loop wraps to its start and plays on
    [InlineData(true, 70, true, 10 / 60f)]
    [InlineData(true, 250, true, 10 / 60f)]
    public void A_clip_ends_by_itself_unless_it_loops(bool loop, int frames, bool playing, float time)
    {
        Runtime.Reset();
        var s = Source(Clip(1f));
        s.loop = loop;
        s.Play();
        Frames(frames);
        Assert.Equal(playing, s.isPlaying);
        Assert.Equal(time, s.time, 3);
    }

    /// <summary>
    /// Thirty frames are 0.5 s of real time whatever timeScale says; at pitch 2, fifteen frames
    /// cover the same 0.5 s of clip.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 30, 0.5f)]    // a paused game does not pause sound
    [InlineData(0.25f, 1f, 30, 0.5f)]
    [InlineData(1f, 2f, 15, 0.5f)]    // pitch is playback rate
    [InlineData(1f, 0f, 30, 0f)]      // pitch 0 holds
    public void The_clock_runs_on_real_time_times_pitch(float timeScale, float pitch, int frames, float expected)
    {
        Runtime.Reset();
        var s = Source(Clip(2f));
        s.pitch = pitch;
        s.Play();
        Time.timeScale = timeScale;
        Frames(frames);
        Assert.True(s.isPlaying);
        Assert.Equal(expected, s.time, 3);
    }

    [Fact]
    public void Pause_holds_the_place_UnPause_resumes_Stop_rewinds_and_Play_restarts()
    {
        Runtime.Reset();
        var s = Source(Clip(2f));
        int serial = s.playSerial;
        s.Play();
        // Arguments are evaluated left to right, so the old serial is compared with the new one
        // and then replaced by it, ready for the next check.
        Assert.NotEqual(serial, serial = s.playSerial);
        Frames(30);

        s.Pause();
        Assert.False(s.isPlaying);
        Assert.True(s.isPaused);
        Assert.NotEqual(serial, serial = s.playSerial);
        // These frames must not count: the clock still reads the 0.5 s reached before Pause.
        Frames(30);
        Assert.Equal(0.5f, s.time, 3);

        s.UnPause();
        Assert.True(s.isPlaying);
        Assert.NotEqual(serial, serial = s.playSerial);
        Frames(15);
        Assert.Equal(0.75f, s.time, 3);

        s.Play(); // from the start again, also while playing
        Assert.Equal(0f, s.time);
        Frames(6);
        s.Stop();
        Assert.False(s.isPlaying);
        Assert.Equal(0f, s.time);
        s.UnPause(); // nothing to resume after Stop
        Assert.False(s.isPlaying);

        s.time = 1.5f; // a seek is a change the host must mirror
        Assert.NotEqual(serial, s.playSerial);
        // A seek beyond the end is clamped to the clip's length, here 2 s.
        s.time = 9f;
        Assert.Equal(2f, s.time, 3);
    }

    [Fact]
    public void Changing_the_clip_stops_the_old_one()
    {
        Runtime.Reset();
        var s = Source(Clip(2f, "a"));
        s.Play();
        Frames(10);
        // Assigning another clip both stops playback and rewinds, so the new clip does not inherit
        // the 10 frames already played.
        s.clip = Clip(1f, "b");
        Assert.False(s.isPlaying);
        Assert.Equal(0f, s.time);
    }

    [Fact]
    public void The_listener_pause_holds_sources_that_do_not_ignore_it()
    {
        Runtime.Reset();
        var music = Source(Clip(3f), "Music");
        var menu = Source(Clip(3f), "Menu");
        menu.ignoreListenerPause = true;
        music.Play(); menu.Play();
        AudioListener.pause = true;
        Frames(30);
        // A held source still reports isPlaying; heldByListener and an effective volume of 0 are
        // what show that it is silent.
        Assert.True(music.isPlaying);
        Assert.True(music.heldByListener);
        Assert.Equal(0f, music.time);
        Assert.Equal(0f, music.effectiveVolume);
        Assert.Equal(0.5f, menu.time, 3);
        AudioListener.pause = false;
        Frames(30);
        // Music resumes where it was held, so only the second 30 frames count.
        Assert.Equal(0.5f, music.time, 3);
    }

    [Fact]
    public void Deactivating_stops_and_play_on_awake_starts_again_on_enable()
    {
        Runtime.Reset();
        var hum = Source(Clip(1f), "Fan");
        hum.loop = true;
        hum.playOnAwake = true;
        Assert.False(hum.isPlaying); // added before it had a clip: nothing to play yet
        Assert.Contains(hum, AudioSystem.Sources);

        // Going inactive takes the source off the system's list. Coming back runs its enable step
        // again, this time with a clip to play.
        hum.gameObject.SetActive(false);
        Assert.DoesNotContain(hum, AudioSystem.Sources);
        hum.gameObject.SetActive(true);
        Assert.True(hum.isPlaying);
        Frames(12);

        // Switching the component off acts like deactivating the object. The 12 frames played
        // before it make the rewind visible, since time would otherwise read 0.2.
        hum.enabled = false;
        Assert.False(hum.isPlaying);
        Assert.Equal(0f, hum.time);
        hum.enabled = true;
        Assert.True(hum.isPlaying);
        Assert.Equal(0f, hum.time);

        var quiet = Source(Clip(1f), "Quiet"); // off by default
        quiet.gameObject.SetActive(false);
        quiet.gameObject.SetActive(true);
        Assert.False(quiet.isPlaying);
    }

    [Theory]
    [InlineData(true, false)]  // no clip
    [InlineData(false, true)]  // disabled source
    public void Play_that_cannot_sound_warns_once_and_does_not_play(bool noClip, bool disabled)
    {
        Runtime.Reset();
        // The unique name keeps entries logged by other tests out of the count below.
        string name = $"Mute{noClip}{disabled}{Guid.NewGuid():N}";
        var s = Source(noClip ? null : Clip(1f), name);
        if (disabled) s.enabled = false;
        // Ten calls, five of each kind, must leave a single warning: Play and PlayOneShot share
        // one report per source.
        for (int i = 0; i < 5; i++) { s.Play(); s.PlayOneShot(noClip ? null : s.clip); }
        Frames(3);
        Assert.False(s.isPlaying);
        Assert.Equal(0, AudioSystem.pendingOneShots);
        Assert.Single(Log.Recent, l => l.Contains(name));
    }

    [Fact]
    public void One_shots_wait_for_the_host_and_stay_bounded_when_nobody_drains_them()
    {
        Runtime.Reset();
        var clickClip = Clip(0.1f, "click");
        var s = Source(Clip(1f));
        s.volume = 0.5f;
        AudioListener.volume = 0.8f;
        s.PlayOneShot(clickClip, 0.5f);
        var drained = AudioSystem.DrainOneShots();
        var shot = Assert.Single(drained);
        Assert.Same(clickClip, shot.clip);
        Assert.Same(s, shot.source);
        // Three volumes multiply: 0.5 for the shot, 0.5 for the source and 0.8 for the listener
        // give 0.2.
        Assert.Equal(0.2f, shot.volume, 4);
        // Draining hands the queue over and empties it, so a shot is delivered once.
        Assert.Empty(AudioSystem.DrainOneShots());
        Assert.False(s.isPlaying); // a one-shot leaves the source's own clip alone

        var tags = new List<AudioClip>();
        // Ten more than the queue holds, each with its own clip, so the test can tell which ones
        // were dropped.
        for (int i = 0; i < AudioSystem.OneShotCapacity + 10; i++) { var c = Clip(0.1f, $"shot{i}"); tags.Add(c); s.PlayOneShot(c); }
        Assert.Equal(AudioSystem.OneShotCapacity, AudioSystem.pendingOneShots);
        Assert.Equal(10, AudioSystem.droppedOneShots);
        var kept = new List<AudioOneShot>();
        AudioSystem.DrainOneShots(kept);
        Assert.Equal(tags.Skip(10), kept.Select(k => k.clip)); // the oldest went

        var other = Source(Clip(1f), "Other");
        s.PlayOneShot(clickClip); other.PlayOneShot(clickClip);
        // Only shots queued by this source are removed; the one from Other stays although it uses
        // the same clip.
        s.Stop(); // takes its own unplayed one-shots along
        Assert.Same(other, Assert.Single(AudioSystem.DrainOneShots()).source);
    }

    [Fact]
    public void A_fresh_runtime_starts_with_no_sources_and_full_unpaused_volume()
    {
        Runtime.Reset();
        // A shot is queued and the volume and pause are changed first, so the second Reset has
        // something to clear.
        Source(Clip(1f)).PlayOneShot(Clip(0.1f));
        AudioListener.volume = 0.1f;
        AudioListener.pause = true;
        Runtime.Reset();
        Assert.Empty(AudioSystem.Sources);
        Assert.Equal(0, AudioSystem.pendingOneShots);
        Assert.Equal(1f, AudioListener.volume);
        Assert.False(AudioListener.pause);
    }

    [Fact]
    public void No_device_is_reported_once()
    {
        Runtime.Reset();
        // The once-only report outlives a single test, so it is re-armed here; otherwise an
        // earlier report could swallow this one.
        AudioSystem.ForgetNoDeviceReport();
        int before = Log.Recent.Count(l => l.Contains("no sound device"));
        AudioSystem.ReportNoDevice("ALSA: no card");
        AudioSystem.ReportNoDevice("ALSA: no card");
        Assert.False(AudioSystem.deviceAvailable);
        Assert.Equal(before + 1, Log.Recent.Count(l => l.Contains("no sound device")));
    }

    /// <summary>
    /// Blend mixes the 2D and 3D results: at distance 4 the 3D gain is 1 / 4, so blend 0.5 gives
    /// 0.5 * 1 + 0.5 * 0.25 = 0.625, and the pan is halved to 0.5. At 1000 the distance counts as
    /// 100, giving 0.01.
    /// </summary>
    [Theory]
    [InlineData(0f, 4f, 1f, 0f)]        // 2D: the same everywhere
    [InlineData(1f, 0.5f, 1f, 1f)]      // inside minDistance: full gain
    [InlineData(1f, 4f, 0.25f, 1f)]     // minDistance / distance
    [InlineData(1f, 1000f, 0.01f, 1f)]  // no quieter than at maxDistance (100)
    [InlineData(0.5f, 4f, 0.625f, 0.5f)]
    public void The_mix_fades_3D_sources_with_distance_and_pans_them(float blend, float distance, float gain, float pan)
    {
        Runtime.Reset();
        var ears = new GameObject("Camera").AddComponent<AudioListener>();
        var s = Source(Clip(1f));
        s.spatialBlend = blend;
        s.maxDistance = 100f;
        // Placing the source straight along the listener's right axis gives the full pan of 1 in
        // 3D.
        s.transform.position = ears.transform.right * distance;
        var (g, p) = AudioSystem.Mix(s);
        Assert.Equal(gain, g, 3);
        Assert.Equal(pan, p, 3);

        ears.enabled = false; // no listener: everything is heard as 2D
        Assert.Equal((1f, 0f), AudioSystem.Mix(s));
    }
}
