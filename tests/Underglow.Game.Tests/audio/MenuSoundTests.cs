/*
 * Checks two small menu components: VolumeSettings, which passes slider values on to audio
 * sources, and ButtonSound, which plays a clip chosen by index. Each test resets the engine with
 * MusicRig.Fresh and builds its objects inside Runtime.Build, which hands back the component under
 * test. Frames are run by hand, so a test decides when Start happens and how far playback gets.
 */
using Underglow.Engine;
using Underglow.Game;

namespace Underglow.Game.Tests.Audio;

public class MenuSoundTests
{
    [Fact]
    public void Volume_sliders_act_only_once_the_component_has_started_and_then_at_once()
    {
        MusicRig.Fresh();
        var v = Runtime.Current.Build(() =>
        {
            var canvas = UI.Canvas("Canvas");
            var settings = canvas.gameObject.AddComponent<VolumeSettings>();
            settings.musicVolume = UI.Slider(canvas, "Music", 0f, 1f, 1f);
            settings.effectsVolume = UI.Slider(canvas, "Effects", 0f, 1f, 1f);
            settings.musicPlayer = new GameObject("MusicSource").AddComponent<AudioSource>();
            settings.effectsPlayer = new GameObject("EffectsSource").AddComponent<AudioSource>();
            return settings;
        });

        v.musicVolume.value = 0.3f;  // before Start: nobody listens yet
        Assert.Equal(1f, v.musicPlayer.volume);

        // The first frame runs Start, which is when the component begins to listen to its sliders.
        Runtime.Current.RunFrame(MusicRig.Frame);
        v.musicVolume.value = 0.4f;
        v.effectsVolume.value = 0.7f;

        // No frame has run since the sliders moved, so the volumes were set within the change
        // events themselves.
        Assert.Equal(0.4f, v.musicPlayer.volume);
        Assert.Equal(0.7f, v.effectsPlayer.volume);
    }

    /// <summary>
    /// The list holds two clips, so 2 is the first index past its end and -1 lies before its start.
    /// </summary>
    [Theory]
    [InlineData(0, "a")]
    [InlineData(1, "b")]
    [InlineData(2, null)]
    [InlineData(-1, null)]
    public void A_button_sound_plays_its_clip_and_an_index_outside_the_list_plays_nothing(int index, string? expected)
    {
        MusicRig.Fresh();
        var sound = Runtime.Current.Build(() =>
        {
            var go = new GameObject("Buttons");
            var b = go.AddComponent<ButtonSound>();
            b.Source = go.AddComponent<AudioSource>();
            b.Clips = new List<AudioClip> { MusicRig.Clip("a", 1f), MusicRig.Clip("b", 1f) };
            return b;
        });

        sound.MakeSound(index);

        Assert.Equal(expected, sound.Source.isPlaying ? sound.Source.clip?.name : null);
        // The bad indexes must be turned away quietly, not end in an exception that the runtime
        // counts as a fault.
        Assert.Equal(0, Runtime.Current.FaultCount);
    }

    [Fact]
    public void Pressing_a_sound_button_again_restarts_its_clip()
    {
        MusicRig.Fresh();
        var sound = Runtime.Current.Build(() =>
        {
            var go = new GameObject("Buttons");
            var b = go.AddComponent<ButtonSound>();
            b.Source = go.AddComponent<AudioSource>();
            b.Clips = new List<AudioClip> { MusicRig.Clip("a", 1f) };
            return b;
        });
        sound.MakeSound(0);
        // 20 frames are a third of a second, past the 0.3 checked below and well within the
        // one-second clip.
        for (int i = 0; i < 20; i++) Runtime.Current.RunFrame(MusicRig.Frame);
        Assert.True(sound.Source.time > 0.3f);

        sound.MakeSound(0);

        // Exactly zero, because no frame has run since the restart.
        Assert.Equal(0f, sound.Source.time);
        Assert.True(sound.Source.isPlaying);
    }
}
