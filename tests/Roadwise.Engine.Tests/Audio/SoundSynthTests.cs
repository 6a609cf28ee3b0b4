/*
 * Checks the generated sound clips by measuring their samples. A table gives for each kind its
 * cached getter, its maker, its expected length and whether it loops, and the theories draw their
 * names from it. Every clip is tested for repeatability, level and length; one-shots must also
 * begin and end near zero, and loops must join end to start. The engine loop is further checked
 * for its pitch with a single Fourier bin.
 */
using Roadwise.Engine.Audio;

namespace Roadwise.Engine.Tests.Audio;

public class SoundSynthTests
{
    /// <summary>
    /// Cached returns the shared clip, while Fresh generates one anew, so the two can be compared.
    /// </summary>
    private sealed record Kind(Func<AudioClip> Cached, Func<AudioClip> Fresh, float Seconds, bool Loops);

    /// <summary>
    /// The keys are also the expected clip names, so renaming one side alone fails the theory.
    /// </summary>
    private static readonly Dictionary<string, Kind> Kinds = new()
    {
        ["Click"] = new(SoundSynth.Click, SoundSynth.MakeClick, 0.04f, false),
        ["Slide"] = new(SoundSynth.Slide, SoundSynth.MakeSlide, 0.25f, false),
        ["SignalTick"] = new(SoundSynth.SignalTick, SoundSynth.MakeSignalTick, 0.03f, false),
        ["Crash"] = new(SoundSynth.Crash, SoundSynth.MakeCrash, 0.8f, false),
        ["Coin"] = new(SoundSynth.Coin, SoundSynth.MakeCoin, 0.3f, false),
        ["EngineLoop"] = new(SoundSynth.EngineLoop, SoundSynth.MakeEngineLoop, 1f, true),
        ["TyreSqueal"] = new(SoundSynth.TyreSqueal, SoundSynth.MakeTyreSqueal, 1f, true),
    };

    public static TheoryData<string> All => [.. Kinds.Keys];
    public static TheoryData<string> OneShots => [.. Kinds.Where(k => !k.Value.Loops).Select(k => k.Key)];
    public static TheoryData<string> Loops => [.. Kinds.Where(k => k.Value.Loops).Select(k => k.Key)];

    [Theory]
    [MemberData(nameof(All))]
    public void ClipIsDeterministicAudibleAndWithinPeak(string name)
    {
        var kind = Kinds[name];
        var clip = kind.Cached();

        Assert.Same(clip, kind.Cached());
        // Compares every sample exactly, so a generator that drew on unseeded randomness would
        // fail.
        Assert.Equal(kind.Fresh().Samples, clip.Samples);
        Assert.Equal((name, SoundSynth.SampleRate), (clip.Name, clip.SampleRate));
        // Allows 10 % either way: 0.036 to 0.044 s for a click of 0.04 s.
        Assert.InRange(clip.Length, kind.Seconds * 0.9f, kind.Seconds * 1.1f);
        Assert.All(clip.Samples, x => Assert.True(float.IsFinite(x) && MathF.Abs(x) <= 0.9f, $"sample {x}"));
        // The peak check would pass for a silent clip; the root mean square gives a lower bound on
        // loudness.
        double rms = Math.Sqrt(clip.Samples.Average(x => (double)x * x));
        Assert.True(rms > 0.02, $"rms {rms}");
    }

    [Theory]
    [MemberData(nameof(OneShots))]
    public void OneShotStartsAndEndsInSilence(string name)
    {
        var s = Kinds[name].Cached().Samples;
        Assert.True(MathF.Abs(s[0]) < 1e-3f && MathF.Abs(s[^1]) < 1e-3f, $"ends {s[0]}, {s[^1]}");
    }

    [Theory]
    [MemberData(nameof(Loops))]
    public void LoopRunsFromItsEndIntoItsStartWithoutAJump(string name)
    {
        var s = Kinds[name].Cached().Samples;
        var steps = new float[s.Length - 1];
        for (int i = 0; i < steps.Length; i++) steps[i] = MathF.Abs(s[i + 1] - s[i]);
        Array.Sort(steps);
        // The 99th percentile and not the largest step, so a few rare jumps inside the clip cannot
        // excuse a click at the seam.
        float typical = steps[(int)(steps.Length * 0.99)];
        float wrap = MathF.Abs(s[0] - s[^1]);
        Assert.True(wrap <= typical, $"wrap step {wrap} against the 99th percentile step {typical}");
    }

    [Fact]
    public void EngineLoopSoundsItsBaseFrequency()
    {
        var clip = SoundSynth.EngineLoop();
        double atBase = Magnitude(clip, SoundSynth.EngineBaseFrequency);
        Assert.True(atBase > 20 * Magnitude(clip, 43), "against 43 Hz");
        Assert.True(atBase > 20 * Magnitude(clip, 87), "against 87 Hz");
    }

    // One DFT bin; the loop is exactly one second, so whole-hertz bins do not leak.
    private static double Magnitude(AudioClip clip, int hz)
    {
        // Correlates the clip with a cosine and a sine and joins the two, so the phase of the tone
        // does not matter. The result is not scaled by length, which is fine for comparing bins of
        // the same clip.
        double re = 0, im = 0;
        for (int i = 0; i < clip.Samples.Length; i++)
        {
            double a = 2 * Math.PI * hz * i / clip.SampleRate;
            re += clip.Samples[i] * Math.Cos(a);
            im -= clip.Samples[i] * Math.Sin(a);
        }
        return Math.Sqrt(re * re + im * im);
    }

    [Fact]
    public void ClipLengthFollowsItsRateAndBadArgumentsAreRefused()
    {
        // 2000 samples at 8000 Hz make 0.25 s. The other two lines refuse a zero rate and null
        // samples.
        Assert.Equal(0.25f, new AudioClip("c", 8000, new float[2000]).Length);
        Assert.Throws<ArgumentOutOfRangeException>(() => new AudioClip("c", 0, []));
        Assert.Throws<ArgumentNullException>(() => new AudioClip("c", 8000, null!));
    }
}
