using System.Numerics;
using Roadwise.Engine.Core;
using Roadwise.Engine.UI;

namespace Roadwise.Engine.Tweening;

/// <summary>
/// Starts tweens in the running world. Each returns at once; the tween moves in the frame's tween phase
/// with scaled time, so nothing moves while the time scale is 0. A new tween on a property that is already
/// tweening runs beside the old one (the later one writes last); nothing here cancels anything by itself.
/// Tweens keep running while their object is inactive, so a panel hidden mid-slide is where it should be
/// when shown again.
/// </summary>
public static class Tweener
{
    /// <summary>Anchored x to <paramref name="to"/>; anchored y is left alone.</summary>
    public static Tween MoveX(RectTransform r, float to, float time)
        => Start(Tween.Kind.MoveX, Rect(r), r, null, 0, Target(to), default, time);

    public static Tween MoveY(RectTransform r, float to, float time)
        => Start(Tween.Kind.MoveY, Rect(r), r, null, 0, Target(to), default, time);

    public static Tween Scale(Transform t, Vector3 to, float time)
    {
        ArgumentNullException.ThrowIfNull(t);
        if (!float.IsFinite(to.X) || !float.IsFinite(to.Y) || !float.IsFinite(to.Z)) throw new ArgumentException($"tween target must be finite, got {to}", nameof(to));
        return Start(Tween.Kind.Scale, t.GameObject, null, t, 0, 0, to, time);
    }

    public static Tween ScaleY(Transform t, float to, float time)
        => Start(Tween.Kind.ScaleY, Owner(t), null, t, 0, Target(to), default, time);

    /// <summary>The alpha of r's image, written also to every image and text below r, inactive ones included.</summary>
    public static Tween Alpha(RectTransform r, float to, float time)
        => Start(Tween.Kind.Alpha, Rect(r), r, null, 0, Target(to), default, time);

    /// <summary>The alpha of r's text, written also to every text below r, inactive ones included.</summary>
    public static Tween TextAlpha(RectTransform r, float to, float time)
        => Start(Tween.Kind.TextAlpha, Rect(r), r, null, 0, Target(to), default, time);

    /// <summary>The local z angle, from its current value in 0..360 to <paramref name="toDegrees"/>, so 0 to 360 is one full turn.</summary>
    public static Tween RotateZ(Transform t, float toDegrees, float time)
        => Start(Tween.Kind.RotateZ, Owner(t), null, t, 0, Target(toDegrees), default, time);

    /// <summary>
    /// Turns the object by <paramref name="degrees"/> about the world vertical axis through its position
    /// (positive turns +z towards +x). Relative: each update adds its share to whatever rotation the object has.
    /// </summary>
    public static Tween RotateAroundY(Transform t, float degrees, float time)
        => Start(Tween.Kind.RotateAroundY, Owner(t), null, t, 0, Target(degrees), default, time);

    /// <summary>A bare value for SetOnUpdate; the owner's destruction stops it.</summary>
    public static Tween Value(GameObject owner, float from, float to, float time)
    {
        ArgumentNullException.ThrowIfNull(owner);
        return Start(Tween.Kind.Value, owner, null, null, Target(from), Target(to), default, time);
    }

    /// <summary>Stops, without completion callbacks, every tween owned by this object (not those of its children).</summary>
    public static void CancelAll(GameObject owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        Runner(required: false)?.CancelAll(owner);
    }

    public static bool IsTweening(GameObject owner) => Runner(required: false)?.IsTweening(owner) ?? false;

    /// <summary>Tweens of the running world that have not finished, those still in their delay included.</summary>
    public static int RunningCount => Runner(required: false)?.RunningCount ?? 0;

    private static Tween Start(Tween.Kind kind, GameObject owner, RectTransform? r, Transform? t, float from, float to, Vector3 toVector, float time)
    {
        if (!float.IsFinite(time) || time < 0) throw new ArgumentException($"tween time must be finite and not negative, got {time}", nameof(time));
        var runner = Runner(required: true)!;
        return runner.Add(new Tween(runner, kind, owner, r, t, from, to, toVector, time));
    }

    private static TweenRunner? Runner(bool required)
    {
        var loop = GameLoop.Current;
        if (loop is null)
            return required ? throw new InvalidOperationException("no game loop is running") : null;
        return required ? TweenRunner.For(loop) : loop.FindService<TweenRunner>();
    }

    private static GameObject Rect(RectTransform r)
    {
        ArgumentNullException.ThrowIfNull(r);
        return r.GameObject;
    }

    private static GameObject Owner(Transform t)
    {
        ArgumentNullException.ThrowIfNull(t);
        return t.GameObject;
    }

    private static float Target(float v, [System.Runtime.CompilerServices.CallerArgumentExpression(nameof(v))] string? name = null)
        => float.IsFinite(v) ? v : throw new ArgumentException($"tween target must be finite, got {v}", name);
}
