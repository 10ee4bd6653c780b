/*
 * Checks the sound mixer's voices by the states and counters it reports, not by listening. Each
 * test first passes Ready, then starts a fresh engine on the shared window, builds its sources and
 * steps frames by hand before asking the mixer. The window, its mixer and the static AudioListener
 * and AudioSystem state are shared between tests, so each one relies on Start to begin anew.
 */
using Underglow.Engine;
using Xunit.Abstractions;

namespace Underglow.Desktop.Tests;

[Collection("Window")]
public class SoundTests
{
    readonly WindowFixture window;
    readonly ITestOutputHelper output;

    public SoundTests(WindowFixture window, ITestOutputHelper output) { this.window = window; this.output = output; }

    /// <summary>
    /// Makes a sine of peak 0.2 at 44100 samples a second. A step of 0.05 radians per sample gives
    /// about 351 Hz, and Tone(0.05f) holds 2205 samples.
    /// </summary>
    static AudioClip Tone(float seconds)
    {
        int n = (int)(44100 * seconds);
        var s = new float[n];
        for (int i = 0; i < n; i++) s[i] = MathF.Sin(i * 0.05f) * 0.2f;
        return AudioClip.Create("tone", s, 1, 44100);
    }

    bool Ready()
    {
        // Must come first: Host is null when the window did not open, and under CI this call fails
        // the test instead of returning false.
        if (!window.Ready(output)) return false;
        if (window.Host!.Audio.Ready) return true;
        output.WriteLine("SKIPPED: no sound device here (the fixture points ALSA at a null device on Linux)");
        return false;
    }

    [Fact]
    public void Voices_follow_play_pause_resume_and_stop()
    {
        if (!Ready()) return;
        var rt = window.Start(() => { });
        AudioSource src = null!;
        rt.Build(() => { src = new GameObject("Radio").AddComponent<AudioSource>(); src.clip = Tone(30f); return 0; });
        var mixer = window.Host!.Audio;
        Assert.True(AudioSystem.deviceAvailable);

        // The null device plays far faster than real time, so the voices are checked by what the mixer told them.
        src.Play(); rt.RunFrame(1 / 60f);
        Assert.Equal("playing", mixer.VoiceState(src));
        src.Pause(); rt.RunFrame(1 / 60f);
        Assert.Equal("paused", mixer.VoiceState(src));
        src.UnPause(); rt.RunFrame(1 / 60f);
        Assert.Equal("playing", mixer.VoiceState(src));
        // A paused listener is reported as "held", apart from the source's own "paused", and
        // lifting it lets the voice go on without another Play.
        AudioListener.pause = true; rt.RunFrame(1 / 60f);
        Assert.Equal("held", mixer.VoiceState(src));
        AudioListener.pause = false; rt.RunFrame(1 / 60f);
        Assert.Equal("playing", mixer.VoiceState(src));
        src.Stop(); rt.RunFrame(1 / 60f);
        Assert.Equal("stopped", mixer.VoiceState(src));
        src.gameObject.SetActive(false);
        rt.RunFrame(1 / 60f);
        Assert.Null(mixer.VoiceState(src)); // a source that left the scene gives its voice back
    }

    [Fact]
    public void A_looping_clip_keeps_sounding_and_a_short_one_ends()
    {
        if (!Ready()) return;
        var rt = window.Start(() => { });
        AudioSource loop = null!, once = null!;
        rt.Build(() =>
        {
            loop = new GameObject("Hum").AddComponent<AudioSource>();
            loop.clip = Tone(0.05f);
            loop.loop = true;
            once = new GameObject("Click").AddComponent<AudioSource>();
            once.clip = Tone(0.05f);
            return 0;
        });
        loop.Play(); once.Play();
        // 30 frames are 0.5 s of engine time, ten times the 0.05 s clips, so the single one ends
        // and the loop has to restart.
        for (int i = 0; i < 30; i++) rt.RunFrame(1 / 60f);
        var mixer = window.Host!.Audio;
        Assert.True(loop.isPlaying);
        Assert.Equal("playing", mixer.VoiceState(loop));
        Assert.True(mixer.LoopRestarts(loop) > 0, "the loop starts again when its voice runs out");
        Assert.False(once.isPlaying);
        Assert.Equal("stopped", mixer.VoiceState(once));
        Assert.Equal(0, mixer.LoopRestarts(once));
    }

    [Fact]
    public void One_shots_play_on_their_own_voices()
    {
        if (!Ready()) return;
        var rt = window.Start(() => { });
        AudioSource src = null!;
        rt.Build(() => { src = new GameObject("Horn").AddComponent<AudioSource>(); return 0; });
        // The source has no clip of its own; one frame must turn both pending shots into voices,
        // leaving the queue at 0.
        src.PlayOneShot(Tone(10f));
        src.PlayOneShot(Tone(10f), 0.5f);
        rt.RunFrame(1 / 60f);
        Assert.Equal(2, window.Host!.Audio.OneShotVoices);
        Assert.Equal(0, AudioSystem.pendingOneShots);
    }
}
