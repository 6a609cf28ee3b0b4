using Roadwise.Engine.Core;

namespace Roadwise.Engine.Audio;

/// <summary>
/// The sound of one world: global volume and pause, the device everything plays on, and the audio clock that
/// tells when a voice has finished. It applies its state to the device as it changes and updates the device
/// once per frame.
/// </summary>
public sealed class AudioSystem : IFrameSystem
{
    private readonly GameLoop loop;
    private readonly List<AudioSource> looping = [];
    private IAudioDevice device = new HeadlessAudioDevice();
    private float volume = 1f;
    private bool paused;

    private AudioSystem(GameLoop loop) => this.loop = loop;

    public static AudioSystem Current => For(GameLoop.Current ?? throw new InvalidOperationException("no game world is running"));

    public static AudioSystem For(GameLoop loop) => loop.GetService(static l => new AudioSystem(l));

    internal static AudioSystem? TryCurrent => GameLoop.Current is { } l ? For(l) : null;

    /// <summary>Headless until the host puts in a real one; loops playing at the swap move over to the new device.</summary>
    public IAudioDevice Device
    {
        get => device;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (ReferenceEquals(value, device)) return;
            var old = device;
            device = value;
            device.MasterVolume = volume;
            device.Paused = paused;
            foreach (var s in looping)
            {
                old.StopLoop(s.loopHandle);
                s.loopHandle = device.StartLoop(s.loopClip!, s.Volume, s.Pitch);
            }
        }
    }

    public float Volume
    {
        get => volume;
        set
        {
            volume = AudioLevels.Volume(value, nameof(value));
            device.MasterVolume = volume;
        }
    }

    public bool Paused
    {
        get => paused;
        set
        {
            if (paused == value) return;
            paused = value;
            device.Paused = value;
        }
    }

    /// <summary>Seconds of sound heard in this world: real time that stands still while paused.</summary>
    internal double Clock { get; private set; }

    void IFrameSystem.OnDraw()
    {
        if (!paused) Clock += loop.Clock.UnscaledDeltaTime;
        device.Update();
    }

    /// <summary>False when dropped because the world is paused.</summary>
    internal bool PlayOneShot(AudioClip clip, float volume, float pitch)
    {
        if (paused) return false;
        device.PlayOneShot(clip, volume, pitch);
        return true;
    }

    internal void StartLoop(AudioSource source, AudioClip clip)
    {
        source.loopClip = clip;
        source.loopHandle = device.StartLoop(clip, source.Volume, source.Pitch);
        looping.Add(source);
    }

    internal void UpdateLoop(AudioSource source) => device.UpdateLoop(source.loopHandle, source.Volume, source.Pitch);

    internal void StopLoop(AudioSource source)
    {
        device.StopLoop(source.loopHandle);
        source.loopHandle = 0;
        source.loopClip = null;
        looping.Remove(source);
    }
}

/// <summary>Global volume and pause of the running world's sound.</summary>
public static class AudioListener
{
    /// <summary>Scales everything; clamped to 0..1. Without a world: 1, and setting it does nothing.</summary>
    public static float Volume
    {
        get => AudioSystem.TryCurrent?.Volume ?? 1f;
        set
        {
            float v = AudioLevels.Volume(value, nameof(value));
            if (AudioSystem.TryCurrent is { } audio) audio.Volume = v;
        }
    }

    /// <summary>Holds every voice and loop; one-shots asked for meanwhile are dropped.</summary>
    public static bool Pause
    {
        get => AudioSystem.TryCurrent?.Paused ?? false;
        set
        {
            if (AudioSystem.TryCurrent is { } audio) audio.Paused = value;
        }
    }
}
