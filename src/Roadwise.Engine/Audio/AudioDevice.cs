using Roadwise.Engine.Core;

namespace Roadwise.Engine.Audio;

/// <summary>
/// What the engine needs from a sound output. Volumes arrive in 0..1 and pitches in
/// <see cref="AudioSource.MinPitch"/>..<see cref="AudioSource.MaxPitch"/>, already checked.
/// </summary>
public interface IAudioDevice
{
    /// <summary>Scales every voice and loop.</summary>
    float MasterVolume { set; }

    /// <summary>
    /// Holds every voice and loop where it is. One-shots asked for while paused are dropped, not queued: a
    /// paused game must not release a pile of sounds when it resumes. Loops may still be started; they are
    /// heard once the device resumes.
    /// </summary>
    bool Paused { set; }

    /// <summary>Plays the clip once on a voice of its own, over anything already playing.</summary>
    void PlayOneShot(AudioClip clip, float volume, float pitch);

    /// <summary>Plays the clip over and over until stopped; the handle is never 0.</summary>
    int StartLoop(AudioClip clip, float volume, float pitch);

    /// <summary>Unknown or stopped handles are ignored.</summary>
    void UpdateLoop(int handle, float volume, float pitch);

    /// <summary>Unknown or stopped handles are ignored.</summary>
    void StopLoop(int handle);

    /// <summary>Once per frame: feed streams, free finished voices.</summary>
    void Update();
}

public readonly record struct PlayedSound(string ClipName, float Volume, float Pitch, int Frame);

public readonly record struct LoopState(int Handle, string ClipName, float Volume, float Pitch, int StartFrame);

/// <summary>A device that plays nothing and records what it was asked to play, for tests and headless runs.</summary>
public sealed class HeadlessAudioDevice : IAudioDevice
{
    private readonly List<PlayedSound> oneShots = [];
    private readonly Dictionary<int, LoopState> loops = [];
    private int lastHandle;
    private float masterVolume = 1f;

    /// <summary>Every one-shot heard, in order; dropped ones are not here.</summary>
    public IReadOnlyList<PlayedSound> OneShots => oneShots;

    public IReadOnlyCollection<LoopState> ActiveLoops => loops.Values;

    public int DroppedOneShots { get; private set; }
    public int UpdateCount { get; private set; }

    public float MasterVolume
    {
        get => masterVolume;
        set => masterVolume = AudioLevels.Volume(value, nameof(value));
    }

    public bool Paused { get; set; }

    public void PlayOneShot(AudioClip clip, float volume, float pitch)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var played = new PlayedSound(clip.Name, AudioLevels.Volume(volume, nameof(volume)), AudioLevels.Pitch(pitch, nameof(pitch)), Time.FrameCount);
        if (Paused) DroppedOneShots++;
        else oneShots.Add(played);
    }

    public int StartLoop(AudioClip clip, float volume, float pitch)
    {
        ArgumentNullException.ThrowIfNull(clip);
        int handle = ++lastHandle;
        loops[handle] = new LoopState(handle, clip.Name, AudioLevels.Volume(volume, nameof(volume)), AudioLevels.Pitch(pitch, nameof(pitch)), Time.FrameCount);
        return handle;
    }

    public void UpdateLoop(int handle, float volume, float pitch)
    {
        float v = AudioLevels.Volume(volume, nameof(volume)), p = AudioLevels.Pitch(pitch, nameof(pitch));
        if (loops.TryGetValue(handle, out var loop)) loops[handle] = loop with { Volume = v, Pitch = p };
    }

    public void StopLoop(int handle) => loops.Remove(handle);

    public void Update() => UpdateCount++;

    public bool TryGetLoop(int handle, out LoopState state) => loops.TryGetValue(handle, out state);
}
