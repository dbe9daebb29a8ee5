using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using LaneNinja.Engine;
using Raylib_cs;

namespace LaneNinja.Desktop.Window;

/// <summary>
/// Plays the game's synthesised clips through the audio device. Each clip becomes one sound with a few aliases,
/// so a voice can mix several one-shots. A looping voice streams its clip over and over, its end running straight
/// into its start: restarting a sound once it had ended left a gap of up to a frame at every turn of the music.
/// </summary>
public sealed unsafe class RaylibAudio : IAudioOutput, IDisposable, IAudioDevice
{
    /// <summary>
    /// Counts the original sound as slot 0, so three real aliases are made.
    /// </summary>
    private const int AliasesPerClip = 4;

    /// <summary>
    /// The drawing library's mixer plays a mono sound at the centre 3.25 dB down on each side (its pan law:
    /// 0.5 x p x (3 - p²) at p = 0.5). The clips are made at the level they are to be heard at, so they are
    /// converted that much louder, which their peaks, all under -4 dBFS, leave room for.
    /// </summary>
    private const float CentrePanGain = 0.6875f;

    /// <summary>
    /// Samples a looping voice's stream takes at a time: a sixth of a second, so a drawing that stalls for less than
    /// that never lets the loop run dry.
    /// </summary>
    private const int LoopChunk = 4096;

    private sealed class Loaded
    {
        public Sound Sound;
        public Sound[] Aliases = Array.Empty<Sound>();
        public int Next;
        public short[] Pcm = Array.Empty<short>();
    }

    private sealed class Voice
    {
        public readonly List<Sound> Playing = new();
        public float Volume = 1f;
        public bool Streaming;
        public AudioStream Stream;
        public bool HasStream;
        public short[] LoopPcm = Array.Empty<short>();
        public int LoopAt;
    }

    private readonly short[] chunk = new short[LoopChunk];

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
            Raylib.AttachAudioMixedProcessor(&Limit);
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
        if (loop)
        {
            StartLoop(v, loaded.Pcm);
            return;
        }
        Sound s = loaded.Aliases[loaded.Next];
        loaded.Next = (loaded.Next + 1) % loaded.Aliases.Length;
        Raylib.SetSoundVolume(s, volume);
        Raylib.PlaySound(s);
        v.Playing.Add(s);
    }

    private void StartLoop(Voice v, short[] pcm)
    {
        if (!v.HasStream)
        {
            // The stream's two halves are this long, and each refill must fill one exactly, or the rest plays as silence.
            Raylib.SetAudioStreamBufferSizeDefault(LoopChunk);
            v.Stream = Raylib.LoadAudioStream(AudioClip.SampleRate, 16, 1);
            v.HasStream = true;
        }
        v.LoopPcm = pcm;
        v.LoopAt = 0;
        v.Streaming = true;
        Raylib.SetAudioStreamVolume(v.Stream, v.Volume);
        Feed(v);
        Raylib.PlayAudioStream(v.Stream);
    }

    /// <summary>Refills whichever halves of a looping voice's stream have been played, going on round its clip.</summary>
    private void Feed(Voice v)
    {
        short[] pcm = v.LoopPcm;
        if (pcm.Length == 0) return;
        while (Raylib.IsAudioStreamProcessed(v.Stream))
        {
            for (int i = 0; i < chunk.Length; i++)
            {
                chunk[i] = pcm[v.LoopAt];
                if (++v.LoopAt == pcm.Length) v.LoopAt = 0;
            }
            fixed (short* data = chunk) Raylib.UpdateAudioStream(v.Stream, data, chunk.Length);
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
        if (v.HasStream) Raylib.SetAudioStreamVolume(v.Stream, volume);
    }

    /// <summary>Once a frame: keeps looping voices fed and forgets finished sounds.</summary>
    public void Update()
    {
        foreach (Voice v in voices.Values)
        {
            if (v.Streaming) Feed(v);
            for (int i = v.Playing.Count - 1; i >= 0; i--)
                if (!Raylib.IsSoundPlaying(v.Playing[i])) v.Playing.RemoveAt(i);
        }
    }

    private static void StopVoice(Voice v)
    {
        foreach (Sound s in v.Playing) Raylib.StopSound(s);
        v.Playing.Clear();
        if (v.Streaming) Raylib.StopAudioStream(v.Stream);
        v.Streaming = false;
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
        for (int i = 0; i < samples.Length; i++) pcm[i] = (short)(Math.Clamp(samples[i] / CentrePanGain, -1f, 1f) * 32767f);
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
        loaded = new Loaded { Sound = sound, Aliases = new Sound[AliasesPerClip], Pcm = pcm };
        loaded.Aliases[0] = sound;
        for (int i = 1; i < AliasesPerClip; i++) loaded.Aliases[i] = Raylib.LoadSoundAlias(sound);
        clips[clip] = loaded;
        return loaded;
    }

    /// <summary>Level from which the mix is rounded off, so that sounds meeting on a loud moment never clip.</summary>
    private const float Knee = 0.75f;

    /// <summary>
    /// The device's whole mix (interleaved stereo floats), on the audio thread: the clips leave room for one effect on
    /// the music's loudest moment, but a run can stack several; what goes above the knee is bent toward full scale
    /// instead of being cut off there.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Limit(void* buffer, uint frames)
    {
        float* s = (float*)buffer;
        uint n = frames * 2;
        for (uint i = 0; i < n; i++)
        {
            float x = s[i];
            float a = MathF.Abs(x);
            if (a <= Knee) continue;
            s[i] = MathF.CopySign(Knee + (1f - Knee) * MathF.Tanh((a - Knee) / (1f - Knee)), x);
        }
    }

    public void Dispose()
    {
        foreach (Voice v in voices.Values)
        {
            StopVoice(v);
            if (v.HasStream) Raylib.UnloadAudioStream(v.Stream);
        }
        foreach (Loaded l in clips.Values)
        {
            for (int i = 1; i < l.Aliases.Length; i++) Raylib.UnloadSoundAlias(l.Aliases[i]);
            Raylib.UnloadSound(l.Sound);
        }
        clips.Clear();
        Raylib.DetachAudioMixedProcessor(&Limit);
        Raylib.CloseAudioDevice();
    }
}
