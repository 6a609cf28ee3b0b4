namespace Roadwise.Engine.Audio;

/// <summary>A mono sound in memory. Samples are expected in -1..1; the device plays them as they are.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, int sampleRate, float[] samples)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(samples);
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "sample rate must be positive");
        Name = name;
        SampleRate = sampleRate;
        Samples = samples;
        Length = (float)samples.Length / sampleRate;
    }

    public string Name { get; }
    public int SampleRate { get; }
    public float[] Samples { get; }

    /// <summary>Seconds at pitch 1.</summary>
    public float Length { get; }

    public override string ToString() => $"AudioClip({Name}, {Length:0.###} s)";
}

/// <summary>The ranges every volume and pitch is held to, wherever it enters the audio code.</summary>
internal static class AudioLevels
{
    public static float Volume(float value, string paramName)
    {
        if (float.IsNaN(value)) throw new ArgumentOutOfRangeException(paramName, value, "volume is not a number");
        return Math.Clamp(value, 0f, 1f);
    }

    public static float Pitch(float value, string paramName)
    {
        if (float.IsNaN(value)) throw new ArgumentOutOfRangeException(paramName, value, "pitch is not a number");
        return Math.Clamp(value, AudioSource.MinPitch, AudioSource.MaxPitch);
    }
}
