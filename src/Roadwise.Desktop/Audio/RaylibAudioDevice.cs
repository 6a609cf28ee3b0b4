/*
 * Puts the engine's clips on raylib's output by two routes that share the pause flag. PlayOneShot
 * converts a clip to a 16-bit sound on first use, keeps it in a cache and then plays it on one of
 * that clip's voices. StartLoop opens a float stream and returns a handle, which UpdateLoop and
 * StopLoop look up. Streams hold only a short stretch of sound, so Update has to run regularly to
 * refill them through Feed. Dispose releases both kinds before it closes the device.
 */
using Raylib_cs;
using Roadwise.Engine.Audio;
using Roadwise.Engine.Core;

namespace Roadwise.Desktop.Audio;

/// <summary>
/// The engine's sound output on raylib's audio device. One-shots play on a small pool of aliases of each
/// clip's sound, so the same clip overlaps itself; loops are streams we feed from the clip every frame, with
/// their own volume and pitch.
/// </summary>
public sealed unsafe class RaylibAudioDevice : IAudioDevice, IDisposable
{
    /// <summary>
    /// Counts the source sound too, so a clip has at most five aliases beside it.
    /// </summary>
    private const int VoicesPerClip = 6;
    private const int StreamFrames = 2048;

    private sealed class ClipVoices
    {
        public Sound Source;
        public readonly List<Sound> Voices = [];
        /// <summary>
        /// Index of the voice to cut off next; it moves only when all voices are busy, not when a
        /// free one is reused.
        /// </summary>
        public int Next;
    }

    private sealed class Loop
    {
        public required AudioClip Clip;
        public AudioStream Stream;
        public int Position;
        public float Volume;
        public float Pitch;
    }

    /// <summary>
    /// Keyed by object identity: two clip objects with the same samples get separate voices.
    /// </summary>
    private readonly Dictionary<AudioClip, ClipVoices> clips = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, Loop> loops = [];
    /// <summary>
    /// Scratch block shared by all loops; Feed fills it and hands it over before the next loop
    /// needs it.
    /// </summary>
    private readonly float[] feed = new float[StreamFrames];
    private int lastHandle;
    private bool paused;

    private RaylibAudioDevice() { }

    /// <summary>Opens the sound device; null (after one log line) when the machine has none.</summary>
    public static RaylibAudioDevice? TryOpen()
    {
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            Log.Info("no sound device: the game runs silently");
            return null;
        }
        // Loops are fed in blocks of this many frames; raylib's default would follow the device period instead.
        Raylib.SetAudioStreamBufferSizeDefault(StreamFrames);
        return new RaylibAudioDevice();
    }

    public float MasterVolume { set => Raylib.SetMasterVolume(value); }

    public bool Paused
    {
        set
        {
            if (paused == value) return;
            paused = value;
            foreach (var c in clips.Values)
            {
                foreach (var v in c.Voices)
                {
                    if (value) Raylib.PauseSound(v);
                    else Raylib.ResumeSound(v);
                }
            }

            foreach (var l in loops.Values)
            {
                if (value) Raylib.PauseAudioStream(l.Stream);
                else Raylib.ResumeAudioStream(l.Stream);
            }
        }
    }

    public void PlayOneShot(AudioClip clip, float volume, float pitch)
    {
        // A one-shot asked for during a pause is dropped, not held back until the game resumes.
        if (paused || clip.Samples.Length == 0) return;
        var c = VoicesOf(clip);
        // A free voice if there is one, else the one started longest ago.
        Sound voice = default;
        bool found = false;
        foreach (var v in c.Voices)
            if (!Raylib.IsSoundPlaying(v)) { voice = v; found = true; break; }
        if (!found)
        {
            // An alias shares the source's samples but has its own volume, pitch and play
            // position.
            if (c.Voices.Count < VoicesPerClip) { voice = Raylib.LoadSoundAlias(c.Source); c.Voices.Add(voice); }
            else { voice = c.Voices[c.Next]; c.Next = (c.Next + 1) % VoicesPerClip; Raylib.StopSound(voice); }
        }
        Raylib.SetSoundVolume(voice, volume);
        Raylib.SetSoundPitch(voice, pitch);
        Raylib.PlaySound(voice);
    }

    public int StartLoop(AudioClip clip, float volume, float pitch)
    {
        int handle = ++lastHandle;
        var l = new Loop { Clip = clip, Volume = volume, Pitch = pitch };
        l.Stream = Raylib.LoadAudioStream((uint)clip.SampleRate, 32, 1);
        Raylib.SetAudioStreamVolume(l.Stream, volume);
        Raylib.SetAudioStreamPitch(l.Stream, pitch);
        loops[handle] = l;
        // Filled before it plays, so the stream starts on the clip's samples.
        Feed(l);
        Raylib.PlayAudioStream(l.Stream);
        // The Paused setter reached only the loops that existed then, so a later one is paused
        // here and resumes with the rest.
        if (paused) Raylib.PauseAudioStream(l.Stream);
        return handle;
    }

    public void UpdateLoop(int handle, float volume, float pitch)
    {
        if (!loops.TryGetValue(handle, out var l)) return;
        if (l.Volume != volume) { Raylib.SetAudioStreamVolume(l.Stream, volume); l.Volume = volume; }
        if (l.Pitch != pitch) { Raylib.SetAudioStreamPitch(l.Stream, pitch); l.Pitch = pitch; }
    }

    public void StopLoop(int handle)
    {
        // Removing the handle first makes a second stop do nothing, so the stream is unloaded
        // once.
        if (!loops.Remove(handle, out var l)) return;
        Raylib.StopAudioStream(l.Stream);
        Raylib.UnloadAudioStream(l.Stream);
    }

    public void Update()
    {
        foreach (var l in loops.Values) Feed(l);
    }

    private void Feed(Loop l)
    {
        var samples = l.Clip.Samples;
        if (samples.Length == 0) return;
        // Both halves of the stream's buffer may be waiting.
        for (int round = 0; round < 2 && Raylib.IsAudioStreamProcessed(l.Stream); round++)
        {
            // Position carries over between blocks: with 3000 samples, the second block plays 952,
            // wraps and ends at 1096.
            for (int i = 0; i < StreamFrames; i++)
            {
                feed[i] = samples[l.Position];
                if (++l.Position >= samples.Length) l.Position = 0;
            }
            fixed (float* p = feed) Raylib.UpdateAudioStream(l.Stream, p, StreamFrames);
        }
    }

    private ClipVoices VoicesOf(AudioClip clip)
    {
        if (clips.TryGetValue(clip, out var c)) return c;
        var pcm = new short[clip.Samples.Length];
        // Without the clamp, a sample of 1.5 would scale to about 49150, past what a short holds.
        for (int i = 0; i < pcm.Length; i++) pcm[i] = (short)(Math.Clamp(clip.Samples[i], -1f, 1f) * short.MaxValue);
        fixed (short* p = pcm)
        {
            var wave = new Wave { SampleCount = (uint)pcm.Length, SampleRate = (uint)clip.SampleRate, SampleSize = 16, Channels = 1, Data = p };
            c = new ClipVoices { Source = Raylib.LoadSoundFromWave(wave) };
        }
        // The source is voice 0, which Dispose relies on.
        c.Voices.Add(c.Source);
        clips[clip] = c;
        return c;
    }

    public void Dispose()
    {
        // Iterates over a copy of the keys because StopLoop removes entries from the dictionary.
        foreach (var h in loops.Keys.ToArray()) StopLoop(h);
        foreach (var c in clips.Values)
        {
            // Starts at 1 to skip the source, which is unloaded after the aliases that share its
            // samples.
            for (int i = 1; i < c.Voices.Count; i++) Raylib.UnloadSoundAlias(c.Voices[i]);
            Raylib.UnloadSound(c.Source);
        }
        clips.Clear();
        Raylib.CloseAudioDevice();
    }
}
