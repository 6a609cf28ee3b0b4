namespace Roadwise.Engine.Core;

/// <summary>The clock of the running world, read by game code.</summary>
public static class Time
{
    private static GameLoop? Loop => GameLoop.Current;

    public const float FixedDeltaTime = 0.02f;

    public static float TimeScale
    {
        get => Loop?.Clock.TimeScale ?? 1f;
        set
        {
            if (!float.IsFinite(value) || value < 0) throw new ArgumentOutOfRangeException(nameof(value), value, "time scale must be finite and not negative");
            if (Loop is { } l) l.Clock.TimeScale = value;
        }
    }

    /// <summary>Scaled seconds of this frame; inside a fixed step, the fixed step.</summary>
    public static float DeltaTime => Loop?.Clock.DeltaTime ?? 0f;
    public static float UnscaledDeltaTime => Loop?.Clock.UnscaledDeltaTime ?? 0f;
    public static float GameTime => Loop?.Clock.Time ?? 0f;
    public static float UnscaledTime => Loop?.Clock.UnscaledTime ?? 0f;
    public static float RealtimeSinceStartup => Loop?.Clock.RealtimeSinceStartup ?? 0f;
    public static int FrameCount => Loop?.Clock.FrameCount ?? 0;
    public static bool InFixedTimeStep => Loop?.Clock.InFixedStep ?? false;

    /// <summary>How far this frame is into the next fixed step (0 to 1): drawing places moving bodies that far between their last two steps.</summary>
    public static float FixedStepFraction => Loop?.Clock.FixedStepFraction ?? 0f;
}

/// <summary>Frame timing state of one world.</summary>
public sealed class FrameClock
{
    /// <summary>Longest stretch of scaled time one frame may catch up on.</summary>
    public const float MaximumDeltaTime = 0.333f;

    private float accumulator;
    private float frameDelta;

    public float TimeScale { get; set; } = 1f;
    public float DeltaTime => InFixedStep ? Roadwise.Engine.Core.Time.FixedDeltaTime : frameDelta;
    public float UnscaledDeltaTime { get; private set; }
    public float Time { get; private set; }
    public float UnscaledTime { get; private set; }
    public float RealtimeSinceStartup { get; internal set; }
    public int FrameCount { get; private set; }
    public bool InFixedStep { get; internal set; }

    /// <summary>Scaled time left over after this frame's fixed steps, as a fraction of a step.</summary>
    public float FixedStepFraction => Math.Clamp(accumulator / Roadwise.Engine.Core.Time.FixedDeltaTime, 0f, 1f);

    /// <summary>Starts a frame of <paramref name="unscaledDt"/> real seconds.</summary>
    internal void BeginFrame(float unscaledDt)
    {
        if (!float.IsFinite(unscaledDt) || unscaledDt < 0) throw new ArgumentOutOfRangeException(nameof(unscaledDt), unscaledDt, "frame time must be finite and not negative");
        FrameCount++;
        UnscaledDeltaTime = unscaledDt;
        UnscaledTime += unscaledDt;
        frameDelta = MathF.Min(unscaledDt, MaximumDeltaTime) * TimeScale;
        Time += frameDelta;
    }

    /// <summary>How many fixed steps this frame's scaled time makes due (and consumes them).</summary>
    internal int TakeDueFixedSteps()
    {
        accumulator += frameDelta;
        int due = 0;
        // A small tolerance so 0.02 s frames give exactly one step despite float rounding.
        while (accumulator >= Roadwise.Engine.Core.Time.FixedDeltaTime - 1e-6f)
        {
            accumulator -= Roadwise.Engine.Core.Time.FixedDeltaTime;
            due++;
        }
        if (accumulator < 0) accumulator = 0;
        return due;
    }
}
