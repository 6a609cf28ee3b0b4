namespace Roadwise.Engine.Audio;

/// <summary>
/// The game's sounds, made in code so we ship no sound files. Fixed seeds make every clip come out the same
/// on every run; each is made on first use and kept. Clips are named after the member that makes them.
/// </summary>
public static class SoundSynth
{
    public const int SampleRate = 44100;

    /// <summary>
    /// Fundamental of <see cref="EngineLoop"/> at pitch 1, in Hz: to sound a note of f Hz, play it at pitch
    /// f / EngineBaseFrequency. A whole number, so the one-second loop holds whole cycles of every harmonic.
    /// </summary>
    public const int EngineBaseFrequency = 60;

    private static AudioClip? click, slide, engineLoop, tyreSqueal, signalTick, crash, coin;

    public static AudioClip Click() => LazyInitializer.EnsureInitialized(ref click, MakeClick);
    public static AudioClip Slide() => LazyInitializer.EnsureInitialized(ref slide, MakeSlide);
    public static AudioClip EngineLoop() => LazyInitializer.EnsureInitialized(ref engineLoop, MakeEngineLoop);
    public static AudioClip TyreSqueal() => LazyInitializer.EnsureInitialized(ref tyreSqueal, MakeTyreSqueal);
    public static AudioClip SignalTick() => LazyInitializer.EnsureInitialized(ref signalTick, MakeSignalTick);
    public static AudioClip Crash() => LazyInitializer.EnsureInitialized(ref crash, MakeCrash);
    public static AudioClip Coin() => LazyInitializer.EnsureInitialized(ref coin, MakeCoin);

    // ---- one-shots: a short raised-cosine fade at each end so no voice starts or stops with a click ----

    internal static AudioClip MakeClick()
    {
        var s = new float[SamplesFor(0.04f)];
        var noise = new Noise(0xC11C);
        float smooth = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / SampleRate;
            // A damped tap with a low body; a whisper of noise gives it the edge of a real switch.
            float tap = MathF.Sin(Tau * 1800f * t) * MathF.Exp(-t / 0.006f);
            float body = 0.5f * MathF.Sin(Tau * 600f * t) * MathF.Exp(-t / 0.012f);
            smooth += 0.35f * (noise.Next() - smooth);
            s[i] = tap + body + 0.4f * smooth * MathF.Exp(-t / 0.002f);
        }
        return Finish(nameof(Click), s, 0.6f, fadeIn: 0.001f, fadeOut: 0.008f);
    }

    internal static AudioClip MakeSlide()
    {
        var s = new float[SamplesFor(0.25f)];
        var noise = new Noise(0x511DE);
        var filter = new Svf();
        for (int i = 0; i < s.Length; i++)
        {
            float u = (float)i / (s.Length - 1);
            // Band-passed noise swept upwards; the swell peaks early, as air rushing past does.
            float cutoff = 350f * MathF.Pow(3200f / 350f, u);
            filter.Step(noise.Next(), cutoff, damping: 0.5f);
            float swell = MathF.Sin(MathF.PI * MathF.Pow(u, 0.7f));
            s[i] = filter.Band * swell * swell;
        }
        return Finish(nameof(Slide), s, 0.7f, fadeIn: 0.002f, fadeOut: 0.01f);
    }

    internal static AudioClip MakeSignalTick()
    {
        var s = new float[SamplesFor(0.03f)];
        var noise = new Noise(0x7AC4);
        var filter = new Svf();
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / SampleRate;
            // A relay: a hard snap of bright noise, a ring, and the dull knock of its housing.
            filter.Step(noise.Next(), 2000f, damping: 1f);
            float snap = filter.High * MathF.Exp(-t / 0.0015f);
            float ring = 0.8f * MathF.Sin(Tau * 3400f * t) * MathF.Exp(-t / 0.004f);
            float knock = 0.6f * MathF.Sin(Tau * 900f * t) * MathF.Exp(-t / 0.009f);
            s[i] = snap + ring + knock;
        }
        return Finish(nameof(SignalTick), s, 0.7f, fadeIn: 0.0003f, fadeOut: 0.005f);
    }

    internal static AudioClip MakeCrash()
    {
        var s = new float[SamplesFor(0.8f)];
        var noise = new Noise(0xC8A54);
        var roar = new Svf();
        var glass = new Svf();
        double thumpPhase = 0;
        ReadOnlySpan<float> metal = [1730f, 2410f, 3170f, 4530f];
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / SampleRate;
            // The impact: noise whose brightness dies away faster than its loudness.
            roar.Step(noise.Next(), 6000f * MathF.Pow(300f / 6000f, t / 0.8f), damping: 1.2f);
            float impact = roar.Low * MathF.Exp(-t / 0.16f);
            // A dropping thud for the body of the car.
            float thudHz = 40f + 60f * MathF.Exp(-t / 0.05f);
            thumpPhase += thudHz / SampleRate;
            float thud = MathF.Sin(Tau * (float)(thumpPhase % 1.0)) * MathF.Exp(-t / 0.15f);
            // Bent panels ring at unrelated pitches.
            float panels = 0f;
            foreach (float hz in metal) panels += MathF.Sin(Tau * hz * t);
            panels *= 0.12f * MathF.Exp(-t / 0.25f);
            // Debris a moment later, brought in smoothly so it adds no click of its own.
            glass.Step(noise.Next(), 4500f, damping: 1f);
            float late = t - 0.12f;
            float debris = late <= 0 ? 0f : 0.5f * glass.High * MathF.Min(1f, late / 0.005f) * MathF.Exp(-late / 0.08f);
            s[i] = impact + thud + panels + debris;
        }
        return Finish(nameof(Crash), s, 0.88f, fadeIn: 0.0015f, fadeOut: 0.04f);
    }

    internal static AudioClip MakeCoin()
    {
        var s = new float[SamplesFor(0.3f)];
        const float low = 987.77f, high = 1318.51f, secondAt = 0.07f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / SampleRate;
            // Two partials a fourth apart, the upper one struck a moment later; each with a faint octave.
            float first = (MathF.Sin(Tau * low * t) + 0.15f * MathF.Sin(Tau * 2f * low * t)) * MathF.Exp(-t / 0.09f);
            float late = t - secondAt;
            float second = 0f;
            if (late > 0)
            {
                float onset = late < 0.002f ? 0.5f - 0.5f * MathF.Cos(MathF.PI * late / 0.002f) : 1f;
                second = onset * (MathF.Sin(Tau * high * late) + 0.15f * MathF.Sin(Tau * 2f * high * late)) * MathF.Exp(-late / 0.11f);
            }
            s[i] = 0.8f * first + second;
        }
        return Finish(nameof(Coin), s, 0.7f, fadeIn: 0.001f, fadeOut: 0.02f);
    }

    // ---- loops: exactly one second; periodic parts hold whole cycles, noise is folded round ----

    internal static AudioClip MakeEngineLoop()
    {
        const int n = SampleRate;
        // The firing note (second harmonic) leads, as in a four-cylinder; odd ones give it growl.
        ReadOnlySpan<float> amp = [0.55f, 1f, 0.45f, 0.6f, 0.25f, 0.3f, 0.12f, 0.15f, 0.06f, 0.08f];
        ReadOnlySpan<float> phase = [0f, 0.7f, 2.1f, 4.0f, 1.3f, 5.2f, 3.3f, 0.4f, 2.8f, 4.6f];
        var s = new float[n];
        float peak = 0f;
        for (int i = 0; i < n; i++)
        {
            double acc = 0;
            for (int k = 0; k < amp.Length; k++)
                acc += amp[k] * Math.Sin(CyclePhase((k + 1) * EngineBaseFrequency, i) + phase[k]);
            // A slight lope, at a whole number of beats per loop.
            acc *= 1 + 0.1 * Math.Sin(CyclePhase(5, i));
            s[i] = (float)acc;
            peak = MathF.Max(peak, MathF.Abs(s[i]));
        }
        var rumble = LoopedNoise(n, 0xE461E, (ref Svf f, float x) => { f.Step(x, 700f, damping: 1.4f); return f.Low; });
        Normalize(rumble, 1f);
        for (int i = 0; i < n; i++) s[i] = MathF.Tanh(1.3f * (s[i] / peak + 0.12f * rumble[i]));
        return Finish(nameof(EngineLoop), s, 0.8f);
    }

    internal static AudioClip MakeTyreSqueal()
    {
        const int n = SampleRate;
        const int carrier = 1250;
        // Vibrato and a faster chatter as frequency modulation; whole-hertz rates keep it periodic.
        const double wobbleDepth = 40.0 / 6.0, chatterDepth = 15.0 / 23.0;
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            double ph = CyclePhase(carrier, i) + wobbleDepth * Math.Sin(CyclePhase(6, i)) + chatterDepth * Math.Sin(CyclePhase(23, i));
            double tone = Math.Sin(ph) + 0.3 * Math.Sin(2 * ph) + 0.1 * Math.Sin(3 * ph);
            s[i] = (float)(tone * (1 + 0.25 * Math.Sin(CyclePhase(3, i))));
        }
        Normalize(s, 1f);
        var hiss = LoopedNoise(n, 0x5E4A1, (ref Svf f, float x) => { f.Step(x, 2500f, damping: 0.5f); return f.Band; });
        Normalize(hiss, 1f);
        for (int i = 0; i < n; i++) s[i] += 0.25f * hiss[i];
        return Finish(nameof(TyreSqueal), s, 0.75f);
    }

    // ---- helpers ----

    private const float Tau = MathF.PI * 2f;

    private static int SamplesFor(float seconds) => (int)MathF.Round(seconds * SampleRate);

    /// <summary>The phase of a whole-hertz partial at sample i, reduced exactly so it repeats every second.</summary>
    private static double CyclePhase(int hz, int i) => 2 * Math.PI * ((long)hz * i % SampleRate) / SampleRate;

    private delegate float FilterStep(ref Svf filter, float input);

    /// <summary>
    /// Filtered noise of n samples that runs from its end straight into its start: a tail past n is made and
    /// cross-faded (equal power, as the two are unrelated) over the head.
    /// </summary>
    private static float[] LoopedNoise(int n, uint seed, FilterStep filter)
    {
        int overlap = n / 8;
        var raw = new float[n + overlap];
        var noise = new Noise(seed);
        var svf = new Svf();
        for (int i = 0; i < raw.Length; i++) raw[i] = filter(ref svf, noise.Next());
        var s = new float[n];
        Array.Copy(raw, s, n);
        for (int i = 0; i < overlap; i++)
        {
            float w = MathF.PI * 0.5f * i / overlap;
            s[i] = raw[i] * MathF.Sin(w) + raw[n + i] * MathF.Cos(w);
        }
        return s;
    }

    private static AudioClip Finish(string name, float[] s, float peak, float fadeIn = 0f, float fadeOut = 0f)
    {
        Normalize(s, peak);
        int fi = Math.Min(SamplesFor(fadeIn), s.Length);
        for (int i = 0; i < fi; i++) s[i] *= 0.5f - 0.5f * MathF.Cos(MathF.PI * i / fi);
        int fo = Math.Min(SamplesFor(fadeOut), s.Length);
        for (int i = 0; i < fo; i++) s[s.Length - 1 - i] *= 0.5f - 0.5f * MathF.Cos(MathF.PI * i / fo);
        return new AudioClip(name, SampleRate, s);
    }

    private static void Normalize(float[] s, float peak)
    {
        float max = 0f;
        foreach (float x in s) max = MathF.Max(max, MathF.Abs(x));
        if (max == 0f) return;
        float k = peak / max;
        for (int i = 0; i < s.Length; i++) s[i] *= k;
    }

    /// <summary>Xorshift white noise in [-1, 1): our own, so a runtime update cannot change a sound.</summary>
    private struct Noise(uint seed)
    {
        private uint state = seed == 0 ? 1u : seed;

        public float Next()
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            return state / 2147483648f - 1f;
        }
    }

    /// <summary>A state-variable filter giving low-, band- and high-passed outputs at once.</summary>
    private struct Svf
    {
        public float Low, Band, High;

        public void Step(float input, float cutoffHz, float damping)
        {
            float f = 2f * MathF.Sin(MathF.PI * cutoffHz / SampleRate);
            Low += f * Band;
            High = input - Low - damping * Band;
            Band += f * High;
        }
    }
}
