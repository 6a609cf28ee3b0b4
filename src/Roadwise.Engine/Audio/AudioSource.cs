using Roadwise.Engine.Core;

namespace Roadwise.Engine.Audio;

/// <summary>
/// Plays sounds from an object. <see cref="Play"/> plays <see cref="Clip"/> as a loop when <see cref="Loop"/>
/// is set, else once; playing again starts it over. <see cref="PlayOneShot"/> adds a voice over anything
/// playing. A source that is disabled, deactivated or destroyed stops its loop; one that is not active and
/// enabled plays nothing.
/// </summary>
public sealed class AudioSource : Component
{
    public const float MinPitch = 0.1f;
    public const float MaxPitch = 4f;

    internal int loopHandle;
    internal AudioClip? loopClip;
    private AudioSystem? audio;
    private float volume = 1f;
    private float pitch = 1f;
    private double voiceEnd = double.NegativeInfinity;

    public AudioClip? Clip { get; set; }

    /// <summary>Read at the next <see cref="Play"/>.</summary>
    public bool Loop { get; set; }

    /// <summary>Plays the clip whenever the source becomes enabled, its first wake included.</summary>
    public bool PlayOnAwake { get; set; }

    /// <summary>Clamped to 0..1; a playing loop follows at once.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            volume = AudioLevels.Volume(value, nameof(value));
            if (loopHandle != 0) Audio.UpdateLoop(this);
        }
    }

    /// <summary>Clamped to <see cref="MinPitch"/>..<see cref="MaxPitch"/>; a playing loop follows at once.</summary>
    public float Pitch
    {
        get => pitch;
        set
        {
            pitch = AudioLevels.Pitch(value, nameof(value));
            if (loopHandle != 0) Audio.UpdateLoop(this);
        }
    }

    /// <summary>
    /// A loop until stopped; a single play until the clip has run its length at the pitch it started with,
    /// counted on the audio clock, which holds while paused.
    /// </summary>
    public bool IsPlaying => loopHandle != 0 || (audio is not null && audio.Clock < voiceEnd);

    private AudioSystem Audio => audio ??= AudioSystem.For(loop!);

    public void Play()
    {
        if (!IsActiveAndEnabled || Clip is null) return;
        Stop();
        if (Loop) Audio.StartLoop(this, Clip);
        else if (Audio.PlayOneShot(Clip, volume, pitch)) voiceEnd = Audio.Clock + Clip.Length / pitch;
    }

    /// <summary>
    /// Ends the loop. A single play already handed to the device rings out (our one-shots last under a
    /// second); the source just stops counting it as playing.
    /// </summary>
    public void Stop()
    {
        if (loopHandle != 0) Audio.StopLoop(this);
        voiceEnd = double.NegativeInfinity;
    }

    /// <summary>A voice of its own at this source's volume times <paramref name="volumeScale"/>, and its pitch.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (float.IsNaN(volumeScale)) throw new ArgumentOutOfRangeException(nameof(volumeScale), volumeScale, "volume is not a number");
        if (!IsActiveAndEnabled) return;
        Audio.PlayOneShot(clip, Math.Clamp(volume * Math.Clamp(volumeScale, 0f, float.MaxValue), 0f, 1f), pitch);
    }

    protected internal override void OnEnable()
    {
        if (PlayOnAwake) Play();
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy() => Stop();
}
