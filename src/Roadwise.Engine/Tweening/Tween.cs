using System.Numerics;
using System.Runtime.ExceptionServices;
using Roadwise.Engine.Core;
using Roadwise.Engine.UI;

namespace Roadwise.Engine.Tweening;

/// <summary>
/// One running animation of one property, made by <see cref="Tweener"/>. It waits out its delay in scaled
/// time, then reads the property's start value and moves it to the target; the last update writes the
/// target exactly. It stops silently when its owner is destroyed or it is cancelled.
/// </summary>
public sealed class Tween
{
    internal enum Kind { MoveX, MoveY, Scale, ScaleY, Alpha, TextAlpha, RotateZ, RotateAroundY, Value }

    // Frame times are floats summed over many frames; without slack a 0.3 s tween at 60 frames per second
    // could end a frame late.
    private const double Slack = 1e-6;

    private readonly TweenRunner runner;
    private readonly Kind kind;
    private readonly RectTransform? rect;
    private readonly Transform? transform;
    private readonly float duration;
    private readonly float to;
    private readonly Vector3 toVector;
    private float from;
    private Vector3 fromVector;
    private float keptPitch, keptYaw;
    private float turned;

    private double delayLeft;
    private double elapsed;
    private bool begun;
    private int playsLeft = 1;
    private Ease ease = Ease.Linear;
    private Action? onComplete;
    private Action<float>? onUpdate;

    internal Tween(TweenRunner runner, Kind kind, GameObject owner, RectTransform? rect, Transform? transform,
        float from, float to, Vector3 toVector, float duration)
    {
        this.runner = runner;
        this.kind = kind;
        this.rect = rect;
        this.transform = transform;
        this.from = from;
        this.to = to;
        this.toVector = toVector;
        this.duration = duration;
        Owner = owner;
    }

    /// <summary>The object whose destruction stops the tween.</summary>
    public GameObject? Owner { get; }

    /// <summary>True from creation, through the delay, until it completes, is cancelled or loses its owner.</summary>
    public bool IsRunning { get; private set; } = true;

    public Tween SetEase(Ease e)
    {
        if (!Enum.IsDefined(e)) throw new ArgumentException($"unknown ease {e}", nameof(e));
        ease = e;
        return this;
    }

    /// <summary>Scaled seconds to wait before the tween begins and reads its start value.</summary>
    public Tween SetDelay(float seconds)
    {
        if (!float.IsFinite(seconds) || seconds < 0) throw new ArgumentException($"delay must be finite and not negative, got {seconds}", nameof(seconds));
        if (begun) throw new InvalidOperationException("the tween has already begun");
        delayLeft = seconds;
        return this;
    }

    /// <summary>
    /// Runs after the last update of the last play. A tween that repeats forever has no last play, so there
    /// it runs after every play.
    /// </summary>
    public Tween SetOnComplete(Action a)
    {
        onComplete = a;
        return this;
    }

    /// <summary>
    /// Runs on every update, the last included, with the tweened value (for Scale, the eased fraction; for
    /// RotateAroundY, the degrees turned so far in this play).
    /// </summary>
    public Tween SetOnUpdate(Action<float> a)
    {
        onUpdate = a;
        return this;
    }

    /// <summary>
    /// How many times the tween plays in all: 1 (the default) once, -1 forever. Each play starts again from
    /// the start value read when the tween first began; the delay is waited only once.
    /// </summary>
    public Tween SetRepeat(int count)
    {
        if (count == 0 || count < -1) throw new ArgumentException($"repeat count must be -1 or at least 1, got {count}", nameof(count));
        playsLeft = count;
        return this;
    }

    public void Cancel() => Stop();

    private void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        runner.Stopped();
    }

    internal void Step(double dt)
    {
        if (!Owner.IsAlive() || (rect is not null && !rect.IsAlive()))
        {
            Stop();
            return;
        }
        if (!begun)
        {
            if (delayLeft > dt + Slack)
            {
                delayLeft -= dt;
                return;
            }
            dt = Math.Max(0, dt - delayLeft);
            delayLeft = 0;
            begun = true;
            ReadStart();
        }
        elapsed += dt;
        if (elapsed < duration - Slack)
        {
            Apply(Easing.Evaluate(ease, (float)(elapsed / duration)), end: false);
            return;
        }

        Apply(1f, end: true);
        if (!IsRunning) return;
        if (playsLeft == 1)
        {
            Stop();
            Invoke(onComplete);
            return;
        }
        if (playsLeft > 1) playsLeft--;
        else Invoke(onComplete);
        // Carry the overshoot into the next play so a forever-spinning display keeps an even speed.
        elapsed = duration > 0 ? (elapsed - duration) % duration : 0;
        turned = 0;
    }

    private void ReadStart()
    {
        switch (kind)
        {
            case Kind.MoveX: from = rect!.AnchoredX; break;
            case Kind.MoveY: from = rect!.AnchoredY; break;
            case Kind.Scale: fromVector = transform!.LocalScale; break;
            case Kind.ScaleY: from = transform!.LocalScale.Y; break;
            case Kind.Alpha: from = StartAlpha(rect!, textsOnly: false); break;
            case Kind.TextAlpha: from = StartAlpha(rect!, textsOnly: true); break;
            case Kind.RotateZ:
            {
                var e = transform!.LocalEulerAngles;
                (keptPitch, keptYaw, from) = (e.X, e.Y, e.Z);
                break;
            }
            case Kind.RotateAroundY: from = 0; turned = 0; break;
            case Kind.Value: break;
        }
    }

    private void Apply(float f, bool end)
    {
        float v = end ? to : from + (to - from) * f;
        switch (kind)
        {
            case Kind.MoveX: rect!.AnchoredX = v; break;
            case Kind.MoveY: rect!.AnchoredY = v; break;
            case Kind.Scale:
                transform!.LocalScale = end ? toVector : fromVector + (toVector - fromVector) * f;
                v = f;
                break;
            case Kind.ScaleY: transform!.LocalScale = transform.LocalScale with { Y = v }; break;
            case Kind.Alpha: SetAlpha(rect!.Transform, v, textsOnly: false); break;
            case Kind.TextAlpha: SetAlpha(rect!.Transform, v, textsOnly: true); break;
            case Kind.RotateZ: transform!.LocalRotation = EulerMath.FromEuler(keptPitch, keptYaw, v); break;
            case Kind.RotateAroundY:
            {
                // Turn by the step's share only, so other code may turn the object too while it spins.
                float delta = v - turned;
                turned = v;
                var t = transform!;
                t.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, delta * EulerMath.Deg2Rad) * t.Rotation;
                break;
            }
            case Kind.Value: break;
        }
        Invoke(onUpdate, v);
    }

    private static float StartAlpha(RectTransform r, bool textsOnly)
    {
        if (FirstGraphic(r.Transform, textsOnly ? typeof(Text) : typeof(Image)) is { } g) return g.Color.A;
        if (!textsOnly && FirstGraphic(r.Transform, typeof(Text)) is { } t) return t.Color.A;
        return 1f;
    }

    private static Graphic? FirstGraphic(Transform t, Type type)
    {
        var comps = t.GameObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic g && g.GetType() == type && !g.IsDestroyed) return g;
        var children = t.Children;
        for (int i = 0; i < children.Count; i++)
            if (FirstGraphic(children[i], type) is { } found) return found;
        return null;
    }

    // Inactive children fade too, so one shown later matches its panel.
    private static void SetAlpha(Transform t, float alpha, bool textsOnly)
    {
        var comps = t.GameObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Graphic g || g.IsDestroyed) continue;
            if (g is Text || (!textsOnly && g is Image)) g.Color = g.Color with { A = alpha };
        }
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) SetAlpha(children[i], alpha, textsOnly);
    }

    private void Invoke(Action? a)
    {
        if (a is null) return;
        try { a(); }
        catch (Exception e) { runner.Report(e, this); }
    }

    private void Invoke(Action<float>? a, float v)
    {
        if (a is null) return;
        try { a(v); }
        catch (Exception e) { runner.Report(e, this); }
    }

    public override string ToString() => $"Tween({kind} of {Owner?.Name})";
}

/// <summary>Advances every tween of one world in the frame's tween phase, with scaled time.</summary>
internal sealed class TweenRunner(GameLoop loop) : IFrameSystem
{
    private readonly List<Tween> active = [];
    private readonly List<Tween> added = [];

    public static TweenRunner For(GameLoop loop) => loop.GetService(static l => new TweenRunner(l));

    public int RunningCount { get; private set; }

    public Tween Add(Tween t)
    {
        // Tweens made during the tween phase (a chained tween in OnComplete) first move in the next frame.
        added.Add(t);
        RunningCount++;
        return t;
    }

    internal void Stopped() => RunningCount--;

    public void OnTweenStep(float dt)
    {
        for (int i = 0; i < added.Count; i++) active.Add(added[i]);
        added.Clear();
        if (dt <= 0) return;
        try
        {
            int count = active.Count;
            for (int i = 0; i < count; i++)
            {
                var t = active[i];
                if (t.IsRunning) t.Step(dt);
            }
        }
        finally
        {
            Compact();
        }
    }

    public void CancelAll(GameObject owner)
    {
        for (int i = 0; i < active.Count; i++)
            if (active[i].Owner == owner) active[i].Cancel();
        for (int i = 0; i < added.Count; i++)
            if (added[i].Owner == owner) added[i].Cancel();
    }

    public bool IsTweening(GameObject owner)
    {
        foreach (var t in active)
            if (t.IsRunning && t.Owner == owner) return true;
        foreach (var t in added)
            if (t.IsRunning && t.Owner == owner) return true;
        return false;
    }

    internal void Report(Exception e, Tween t)
    {
        Log.Error($"{t}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
        if (loop.RethrowExceptions) ExceptionDispatchInfo.Capture(e).Throw();
    }

    private void Compact()
    {
        int kept = 0;
        for (int i = 0; i < active.Count; i++)
            if (active[i].IsRunning) active[kept++] = active[i];
        active.RemoveRange(kept, active.Count - kept);
    }
}
