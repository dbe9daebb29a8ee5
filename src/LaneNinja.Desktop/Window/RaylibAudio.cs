using LaneNinja.Engine;
using Raylib_cs;

namespace LaneNinja.Desktop.Window;

/// <summary>
/// Plays the game's synthesised clips through the audio device. Each clip becomes one sound with a few aliases,
/// so a voice can mix several one-shots; looping voices are restarted when their sound ends.
/// </summary>
public sealed unsafe class RaylibAudio : IAudioOutput, IDisposable, IAudioDevice
{
    private const int AliasesPerClip = 4;

    private sealed class Loaded
    {
        public Sound Sound;
        public Sound[] Aliases = Array.Empty<Sound>();
        public int Next;
    }

    private sealed class Voice
    {
        public readonly List<Sound> Playing = new();
        public float Volume = 1f;
        public bool Loop;
        public Sound LoopSound;
    }

    private readonly Dictionary<AudioClip, Loaded> clips = new();
    private readonly Dictionary<int, Voice> voices = new();

    private RaylibAudio() { }

    /// <summary>Opens the audio device; null (and one log line, nothing from the libraries) when the machine has none.</summary>
    public static RaylibAudio? TryOpen(Log log)
    {
        try
        {
            if (!LibraryLog.Quietly(static () =>
                {
                    Raylib.InitAudioDevice();
                    return Raylib.IsAudioDeviceReady();
                }))
            {
                log.Info("sound: no audio device; the game runs silent");
                return null;
            }
            return new RaylibAudio();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            log.Info($"sound: audio unavailable ({e.Message}); the game runs silent");
            return null;
        }
    }

    public void Play(AudioClip clip, float volume, bool loop, int voice, bool mix)
    {
        Loaded loaded = Load(clip);
        Voice v = VoiceOf(voice);
        if (!mix) StopVoice(v);
        v.Volume = volume;
        Sound s = loaded.Aliases[loaded.Next];
        loaded.Next = (loaded.Next + 1) % loaded.Aliases.Length;
        Raylib.SetSoundVolume(s, volume);
        Raylib.PlaySound(s);
        v.Playing.Add(s);
        if (loop)
        {
            v.Loop = true;
            v.LoopSound = s;
        }
    }

    public void Stop(int voice)
    {
        if (voices.TryGetValue(voice, out Voice? v)) StopVoice(v);
    }

    public void SetVolume(int voice, float volume)
    {
        Voice v = VoiceOf(voice);
        v.Volume = volume;
        foreach (Sound s in v.Playing) Raylib.SetSoundVolume(s, volume);
    }

    /// <summary>Once a frame: restarts looping voices and forgets finished sounds.</summary>
    public void Update()
    {
        foreach (Voice v in voices.Values)
        {
            if (v.Loop && !Raylib.IsSoundPlaying(v.LoopSound))
            {
                Raylib.SetSoundVolume(v.LoopSound, v.Volume);
                Raylib.PlaySound(v.LoopSound);
            }
            for (int i = v.Playing.Count - 1; i >= 0; i--)
            {
                Sound s = v.Playing[i];
                if (!Raylib.IsSoundPlaying(s) && !(v.Loop && s.Equals(v.LoopSound))) v.Playing.RemoveAt(i);
            }
        }
    }

    private static void StopVoice(Voice v)
    {
        foreach (Sound s in v.Playing) Raylib.StopSound(s);
        v.Playing.Clear();
        v.Loop = false;
    }

    private Voice VoiceOf(int id)
    {
        if (!voices.TryGetValue(id, out Voice? v)) voices[id] = v = new Voice();
        return v;
    }

    private Loaded Load(AudioClip clip)
    {
        if (clips.TryGetValue(clip, out Loaded? loaded)) return loaded;
        float[] samples = clip.Samples;
        var pcm = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++) pcm[i] = (short)(Math.Clamp(samples[i], -1f, 1f) * 32000f);
        Sound sound;
        fixed (short* data = pcm)
        {
            var wave = new Wave
            {
                SampleCount = (uint)pcm.Length,
                SampleRate = AudioClip.SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = data,
            };
            sound = Raylib.LoadSoundFromWave(wave);
        }
        loaded = new Loaded { Sound = sound, Aliases = new Sound[AliasesPerClip] };
        loaded.Aliases[0] = sound;
        for (int i = 1; i < AliasesPerClip; i++) loaded.Aliases[i] = Raylib.LoadSoundAlias(sound);
        clips[clip] = loaded;
        return loaded;
    }

    public void Dispose()
    {
        foreach (Voice v in voices.Values) StopVoice(v);
        foreach (Loaded l in clips.Values)
        {
            for (int i = 1; i < l.Aliases.Length; i++) Raylib.UnloadSoundAlias(l.Aliases[i]);
            Raylib.UnloadSound(l.Sound);
        }
        clips.Clear();
        Raylib.CloseAudioDevice();
    }
}
