using System.Runtime.CompilerServices;
using Underglow.Engine;
using Rl = Raylib_cs;
using Raylib = Raylib_cs.Raylib;

namespace Underglow.Desktop;

/// <summary>
/// Mirrors the engine's sound sources into Raylib voices. The engine keeps each source's clock; this follows
/// its play serial (start, pause, resume, stop), sets volume, pitch and pan every frame, restarts looping
/// clips when their voice runs out, and plays queued one-shots on short-lived aliases.
/// Raylib sounds cannot start part-way, so a seek or a resume after a stop restarts the clip from its beginning.
/// <para>Long clips (music) are streamed instead: a Raylib audio stream is fed from the clip's own samples a second
/// at a time as it plays. Loading a song as a sound would copy it twice (a WAV, then Raylib's converted copy) and take
/// about a tenth of a second on the main thread when it starts; a stream copies nothing up front, starts where the
/// source's clock stands, and holds two seconds of buffer, enough to ride out a slow frame such as a scene load.</para>
/// </summary>
sealed class AudioMixer : IDisposable
{
    sealed class ClipSound { public Rl.Sound sound; public bool valid; }
    enum VoiceMode { Stopped, Playing, Paused }
    sealed class Voice
    {
        public AudioClip? clip;
        public Rl.Sound alias;
        public bool hasAlias;
        public int serial = int.MinValue;
        public VoiceMode state;
        public bool held;
        public int seenFrame;
        public int restarts;
        public Rl.AudioStream stream;
        public bool hasStream;
        public int feed; // next frame of the clip to queue on the stream
        public bool HasVoice => hasAlias || hasStream;
    }

    /// <summary>Clips longer than this many seconds play as streams.</summary>
    const float StreamAbove = 20f;
    /// <summary>Seconds of sound in each of a stream's two buffers.</summary>
    const float StreamBufferSeconds = 1f;
    float[] streamScratch = Array.Empty<float>();

    bool ready;
    readonly ConditionalWeakTable<AudioClip, ClipSound> clipSounds = new();
    readonly List<(WeakReference<AudioClip> clip, ClipSound sound)> loaded = new();
    readonly Dictionary<AudioSource, Voice> voices = new(ReferenceEqualityComparer.Instance);
    readonly List<AudioSource> gone = new();
    readonly List<AudioOneShot> shots = new();
    readonly List<(Rl.Sound alias, AudioClip clip)> oneShotVoices = new();
    int frame, sweepCountdown = 600;
    const int MaxOneShotVoices = 32;

    public bool Ready => ready;

    /// <summary>What the mixer last told the voice of <paramref name="source"/> to do: "playing", "held", "paused", "stopped"; null without a voice.</summary>
    internal string? VoiceState(AudioSource source)
    {
        if (!voices.TryGetValue(source, out var v) || !v.HasVoice) return null;
        return v.state switch { VoiceMode.Playing => v.held ? "held" : "playing", VoiceMode.Paused => "paused", _ => "stopped" };
    }

    /// <summary>How many times a looping voice was started again after running out.</summary>
    internal int LoopRestarts(AudioSource source) => voices.TryGetValue(source, out var v) ? v.restarts : 0;

    internal int OneShotVoices => oneShotVoices.Count;

    public void Init()
    {
        Raylib.InitAudioDevice();
        ready = Raylib.IsAudioDeviceReady();
        if (ready) AudioSystem.deviceAvailable = true;
        else AudioSystem.ReportNoDevice("the audio device could not be opened");
    }

    ClipSound? SoundFor(AudioClip clip)
    {
        if (clipSounds.TryGetValue(clip, out var cs)) return cs.valid ? cs : null;
        cs = new ClipSound();
        clipSounds.Add(clip, cs);
        if (clip.samples == 0) return null;
        try
        {
            var bytes = clip.ToWav();
            var wave = Raylib.LoadWaveFromMemory(".wav", bytes);
            if (wave.SampleCount > 0)
            {
                cs.sound = Raylib.LoadSoundFromWave(wave);
                cs.valid = Raylib.IsSoundValid(cs.sound);
            }
            Raylib.UnloadWave(wave);
        }
        catch (Exception e) { Log.Warn($"sound {clip.name} could not be loaded: {e.Message}"); }
        if (!cs.valid) Log.Warn($"sound {clip.name} could not be made playable; it stays silent");
        else loaded.Add((new WeakReference<AudioClip>(clip), cs));
        return cs.valid ? cs : null;
    }

    public void Update()
    {
        frame++;
        if (!ready)
        {
            // Nobody plays them; keep the queue from filling with stale requests.
            shots.Clear();
            AudioSystem.DrainOneShots(shots);
            shots.Clear();
            return;
        }
        var sources = AudioSystem.Sources;
        for (int i = 0; i < sources.Count; i++) Reconcile(sources[i]);

        foreach (var (src, v) in voices) if (v.seenFrame != frame) gone.Add(src);
        foreach (var src in gone) { Release(voices[src]); voices.Remove(src); }
        gone.Clear();

        PlayOneShots();
        Sweep();
    }

    void Reconcile(AudioSource s)
    {
        if (!voices.TryGetValue(s, out var v)) { v = new Voice(); voices[s] = v; }
        v.seenFrame = frame;
        var clip = s.clip;
        if (!ReferenceEquals(clip, v.clip))
        {
            Release(v);
            v.clip = clip;
            v.serial = int.MinValue;
            if (clip != null && clip.samples > 0 && clip.length > StreamAbove) OpenStream(v, clip);
            else if (clip != null && SoundFor(clip) is { } cs)
            {
                v.alias = Raylib.LoadSoundAlias(cs.sound);
                v.hasAlias = Raylib.IsSoundValid(v.alias);
            }
        }
        if (v.hasStream) { ReconcileStream(s, v); return; }
        if (!v.hasAlias) return;

        var want = s.isPlaying ? VoiceMode.Playing : s.isPaused ? VoiceMode.Paused : VoiceMode.Stopped;
        if (s.playSerial != v.serial)
        {
            // UnPause keeps the place; Play (and a seek) start over.
            bool restart = want == VoiceMode.Playing && !(v.state == VoiceMode.Paused && s.time > 0.01f);
            switch (want)
            {
                case VoiceMode.Playing:
                    if (restart) Raylib.PlaySound(v.alias);
                    else Raylib.ResumeSound(v.alias);
                    break;
                case VoiceMode.Paused:
                    if (v.state == VoiceMode.Playing) Raylib.PauseSound(v.alias);
                    break;
                default:
                    Raylib.StopSound(v.alias);
                    break;
            }
            v.state = want;
            v.serial = s.playSerial;
            v.held = false;
        }
        else if (v.state == VoiceMode.Playing && !s.isPlaying)
        {
            // The engine's clock ran the clip out; let the voice end with it.
            Raylib.StopSound(v.alias);
            v.state = VoiceMode.Stopped;
        }

        if (v.state == VoiceMode.Playing)
        {
            bool held = s.heldByListener;
            if (held != v.held)
            {
                if (held) Raylib.PauseSound(v.alias); else Raylib.ResumeSound(v.alias);
                v.held = held;
            }
            if (!held && s.loop && !Raylib.IsSoundPlaying(v.alias)) { Raylib.PlaySound(v.alias); v.restarts++; }
        }

        var (gain, pan) = AudioSystem.Mix(s);
        Raylib.SetSoundVolume(v.alias, Math.Clamp(s.effectiveVolume * gain, 0f, 1f));
        Raylib.SetSoundPitch(v.alias, Math.Max(0.05f, MathF.Abs(s.pitch)));
        // Raylib's pan runs from 1 (left) to 0 (right).
        Raylib.SetSoundPan(v.alias, Math.Clamp(0.5f - 0.5f * pan, 0f, 1f));
    }

    void OpenStream(Voice v, AudioClip clip)
    {
        try
        {
            Raylib.SetAudioStreamBufferSizeDefault(StreamFrames(clip));
            v.stream = Raylib.LoadAudioStream((uint)clip.frequency, 32, (uint)clip.channels);
            v.hasStream = Raylib.IsAudioStreamValid(v.stream);
        }
        catch (Exception e) { Log.Warn($"sound {clip.name} could not be streamed: {e.Message}"); }
        finally { Raylib.SetAudioStreamBufferSizeDefault(0); }
        if (!v.hasStream) Log.Warn($"sound {clip.name} could not be made playable; it stays silent");
    }

    static int StreamFrames(AudioClip clip) => Math.Max(1024, (int)(clip.frequency * StreamBufferSeconds));

    /// <summary>The streamed twin of the sound voice's bookkeeping: transport by play serial, hold, feeding, volume, pitch and pan.</summary>
    void ReconcileStream(AudioSource s, Voice v)
    {
        var want = s.isPlaying ? VoiceMode.Playing : s.isPaused ? VoiceMode.Paused : VoiceMode.Stopped;
        if (s.playSerial != v.serial)
        {
            switch (want)
            {
                case VoiceMode.Playing when v.state == VoiceMode.Paused:
                    Raylib.ResumeAudioStream(v.stream);
                    break;
                case VoiceMode.Playing:
                    // Play and seeks start where the source's clock stands
                    Raylib.StopAudioStream(v.stream);
                    v.feed = Math.Clamp((int)(s.time * v.clip!.frequency), 0, v.clip.samples);
                    Feed(v, s.loop);
                    Raylib.PlayAudioStream(v.stream);
                    break;
                case VoiceMode.Paused:
                    if (v.state == VoiceMode.Playing) Raylib.PauseAudioStream(v.stream);
                    break;
                default:
                    Raylib.StopAudioStream(v.stream);
                    break;
            }
            v.state = want;
            v.serial = s.playSerial;
            v.held = false;
        }
        else if (v.state == VoiceMode.Playing && !s.isPlaying)
        {
            Raylib.StopAudioStream(v.stream);
            v.state = VoiceMode.Stopped;
        }

        if (v.state == VoiceMode.Playing)
        {
            bool held = s.heldByListener;
            if (held != v.held)
            {
                if (held) Raylib.PauseAudioStream(v.stream); else Raylib.ResumeAudioStream(v.stream);
                v.held = held;
            }
            if (!held) Feed(v, s.loop);
        }

        var (gain, pan) = AudioSystem.Mix(s);
        Raylib.SetAudioStreamVolume(v.stream, Math.Clamp(s.effectiveVolume * gain, 0f, 1f));
        Raylib.SetAudioStreamPitch(v.stream, Math.Max(0.05f, MathF.Abs(s.pitch)));
        Raylib.SetAudioStreamPan(v.stream, Math.Clamp(0.5f - 0.5f * pan, 0f, 1f));
    }

    /// <summary>Refills whichever of the stream's two buffers has been played, from the clip's samples (wrapping when it loops).</summary>
    unsafe void Feed(Voice v, bool loop)
    {
        var clip = v.clip!;
        int frames = clip.samples, ch = clip.channels, chunk = StreamFrames(clip);
        if (streamScratch.Length < chunk * ch) streamScratch = new float[chunk * ch];
        var data = clip.sampleData;
        // two buffers: never more than two refills, whatever the stream reports
        for (int refill = 0; refill < 2 && Raylib.IsAudioStreamProcessed(v.stream); refill++)
        {
            if (v.feed >= frames && !loop) return; // all queued: the source's clock ends the voice
            int n = 0;
            while (n < chunk)
            {
                if (v.feed >= frames) { if (!loop) break; v.feed = 0; }
                int take = Math.Min(chunk - n, frames - v.feed);
                data.Slice(v.feed * ch, take * ch).CopyTo(streamScratch.AsSpan(n * ch));
                n += take;
                v.feed += take;
            }
            fixed (float* p = streamScratch) Raylib.UpdateAudioStream(v.stream, p, n);
        }
    }

    void PlayOneShots()
    {
        for (int i = oneShotVoices.Count - 1; i >= 0; i--)
            if (!Raylib.IsSoundPlaying(oneShotVoices[i].alias)) { Raylib.UnloadSoundAlias(oneShotVoices[i].alias); oneShotVoices.RemoveAt(i); }
        shots.Clear();
        AudioSystem.DrainOneShots(shots);
        foreach (var shot in shots)
        {
            if (shot.source == null || SoundFor(shot.clip) is not { } cs) continue;
            if (oneShotVoices.Count >= MaxOneShotVoices)
            {
                Raylib.StopSound(oneShotVoices[0].alias);
                Raylib.UnloadSoundAlias(oneShotVoices[0].alias);
                oneShotVoices.RemoveAt(0);
            }
            var alias = Raylib.LoadSoundAlias(cs.sound);
            if (!Raylib.IsSoundValid(alias)) continue;
            var (gain, pan) = AudioSystem.Mix(shot.source);
            Raylib.SetSoundVolume(alias, Math.Clamp(shot.volume * gain, 0f, 1f));
            Raylib.SetSoundPitch(alias, Math.Max(0.05f, MathF.Abs(shot.source.pitch)));
            Raylib.SetSoundPan(alias, Math.Clamp(0.5f - 0.5f * pan, 0f, 1f));
            Raylib.PlaySound(alias);
            oneShotVoices.Add((alias, shot.clip));
        }
        shots.Clear();
    }

    void Release(Voice v)
    {
        if (v.hasAlias)
        {
            Raylib.StopSound(v.alias);
            Raylib.UnloadSoundAlias(v.alias);
        }
        if (v.hasStream)
        {
            Raylib.StopAudioStream(v.stream);
            Raylib.UnloadAudioStream(v.stream);
        }
        v.hasAlias = false;
        v.hasStream = false;
        v.state = VoiceMode.Stopped;
    }

    /// <summary>Unloads sounds of clips nobody holds any more (no alias can still use them: voices keep their clip).</summary>
    void Sweep()
    {
        if (--sweepCountdown > 0) return;
        sweepCountdown = 600;
        for (int i = loaded.Count - 1; i >= 0; i--)
            if (!loaded[i].clip.TryGetTarget(out _))
            {
                Raylib.UnloadSound(loaded[i].sound.sound);
                loaded[i].sound.valid = false;
                loaded.RemoveAt(i);
            }
    }

    public void Dispose()
    {
        if (!ready) return;
        foreach (var v in voices.Values) Release(v);
        voices.Clear();
        foreach (var (a, _) in oneShotVoices) { Raylib.StopSound(a); Raylib.UnloadSoundAlias(a); }
        oneShotVoices.Clear();
        foreach (var (_, cs) in loaded) if (cs.valid) Raylib.UnloadSound(cs.sound);
        loaded.Clear();
        Raylib.CloseAudioDevice();
        AudioSystem.deviceAvailable = false;
        ready = false;
    }
}
