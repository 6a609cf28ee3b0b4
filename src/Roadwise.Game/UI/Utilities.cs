using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using Roadwise.Engine.Core;
using Roadwise.Engine.Rendering;
using Roadwise.Engine.Tweening;
using Roadwise.Engine.UI;

namespace Roadwise.Game.UI;

/// <summary>
/// The slides, fades, pulses and count-ups every screen uses, and the garage's paint and rim helpers. Each
/// starts its tweens and returns at once; durations, easings and colours are fixed here so screens agree.
/// A slide or fade takes over from the one its element has running on the same axis or alpha.
/// </summary>
public static class Utilities
{
    private const float SlideTime = 0.3f;

    /// <summary>Paint palette by colour index: red, green, blue bytes and the colour marker's x.</summary>
    public static readonly (byte r, byte g, byte b, float markerX)[] Palette =
    [
        (200, 200, 200, -180),
        (255, 60, 125, -120),
        (115, 200, 30, -60),
        (255, 111, 0, 0),
        (45, 45, 255, 60),
        (238, 72, 220, 120),
        (255, 0, 0, 180),
    ];

    /// <summary>Rim marker x by rim index.</summary>
    public static readonly float[] RimMarkerX = [-120, -60, 0, 60, 120];

    private static readonly Color PulseUpColor = Color.FromBytes(50, 255, 0);
    private static readonly Color PulseDownColor = Color.FromBytes(255, 0, 0);
    private static readonly Color MoneyLabelColor = Color.FromBytes(56, 255, 0);

    // ---- panel slides and fades ----

    // The slide of each axis and the fade an element has running. A new one replaces it: left beside it, a
    // slide-out's completion would hide a panel that has since been asked back in.
    private sealed class Motion
    {
        public Tween? tween;
        public bool hides;

        public bool IsLeaving => hides && tween is { IsRunning: true };
    }

    private sealed class Motions
    {
        public readonly Motion x = new(), y = new(), fade = new();
    }

    private static readonly ConditionalWeakTable<RectTransform, Motions> Running = [];

    private static void Replace(RectTransform rect, Func<Motions, Motion> channel, Tween tween, bool hides)
    {
        var motion = channel(Running.GetOrCreateValue(rect));
        motion.tween?.Cancel();
        motion.tween = tween;
        motion.hides = hides;
        if (hides) tween.SetOnComplete(() => rect.GameObject.SetActive(false));
    }

    private static Motion X(Motions m) => m.x;
    private static Motion Y(Motions m) => m.y;
    private static Motion Fade(Motions m) => m.fade;

    /// <summary>True while a slide or fade that ends by hiding the element is still running.</summary>
    public static bool IsLeaving(RectTransform rect)
        => Running.TryGetValue(rect, out var m) && (m.x.IsLeaving || m.y.IsLeaving || m.fade.IsLeaving);

    /// <summary>Active and not on its way out: what a player can still use.</summary>
    public static bool IsShowing(RectTransform rect) => rect.GameObject.ActiveInHierarchy && !IsLeaving(rect);

    public static void MoveX(RectTransform rect, float to) => Replace(rect, X, Tweener.MoveX(rect, to, SlideTime), hides: false);

    public static void MoveInScreenX(RectTransform rect)
    {
        rect.GameObject.SetActive(true);
        Replace(rect, X, Tweener.MoveX(rect, 0f, SlideTime).SetEase(Ease.InOutBack), hides: false);
    }

    public static void MoveInScreenXTimed(RectTransform rect, float time, float delay)
    {
        rect.GameObject.SetActive(true);
        Replace(rect, X, Tweener.MoveX(rect, 0f, time).SetDelay(delay).SetEase(Ease.OutQuart), hides: false);
    }

    public static void MoveOutScreenX(RectTransform rect, float to)
        => Replace(rect, X, Tweener.MoveX(rect, to, SlideTime).SetEase(Ease.InOutBack), hides: true);

    public static void MoveInScreenY(RectTransform rect) => MoveInScreenY(rect, 0f);

    public static void MoveInScreenY(RectTransform rect, float to)
    {
        rect.GameObject.SetActive(true);
        Replace(rect, Y, Tweener.MoveY(rect, to, SlideTime).SetEase(Ease.InOutBack), hides: false);
    }

    public static void MoveOutScreenY(RectTransform rect, float to)
        => Replace(rect, Y, Tweener.MoveY(rect, to, SlideTime).SetEase(Ease.InOutBack), hides: true);

    public static void FadeInImage(RectTransform rect) => FadeInImageAlpha(rect, 0.9f);

    public static void FadeInImageAlpha(RectTransform rect, float alpha)
    {
        rect.GameObject.SetActive(true);
        Replace(rect, Fade, Tweener.Alpha(rect, alpha, SlideTime), hides: false);
    }

    public static void FadeOutImage(RectTransform rect)
        => Replace(rect, Fade, Tweener.Alpha(rect, 0f, SlideTime), hides: true);

    // ---- text effects ----

    public static void TextAnimUp(Text text) => ColourPulse(text, PulseUpColor);

    public static void TextAnimDown(Text text) => ColourPulse(text, PulseDownColor);

    private static void ColourPulse(Text text, Color tint)
    {
        text.Color = tint;
        Tweener.Scale(text.Transform, new Vector3(1.1f, 1.1f, 1f), 0.5f).SetOnComplete(() =>
        {
            text.Color = Color.White;
            Tweener.Scale(text.Transform, Vector3.One, 0.5f);
        });
    }

    public static void SimpleTextUp(Text text)
        => Tweener.Scale(text.Transform, new Vector3(1.2f, 1.2f, 1f), 0.3f)
            .SetOnComplete(() => Tweener.Scale(text.Transform, Vector3.One, 0.3f));

    public static void TextCountAnim(GameObject go, Text txt, float max, float delay) => TextCountAnim(go, txt, 0f, max, delay);

    public static void TextCountAnim(GameObject go, Text txt, float min, float max, float delay)
        => Tweener.Value(go, min, max, 0.5f).SetDelay(delay)
            .SetOnUpdate(v => txt.Content = ((int)v).ToString(CultureInfo.InvariantCulture));

    public static void MoneyUpAnim(RectTransform rect)
    {
        rect.AnchoredPosition = Vector2.Zero;
        rect.GameObject.SetActive(true);
        Tweener.MoveY(rect, 200f, 1f);
        Tweener.TextAlpha(rect, 0f, 1f).SetOnComplete(() =>
        {
            rect.GameObject.SetActive(false);
            if (rect.GetComponent<Text>() is { } label) label.Color = MoneyLabelColor;
        });
    }

    // ---- garage look helpers ----

    public static void SetColor(Material mat, byte r, byte g, byte b)
        => mat.SetColor(Material.DiffuseColor, Color.FromBytes(r, g, b, 255));

    public static void SelectColorOnly(int a, Material mat)
    {
        if (a < 0 || a >= Palette.Length) return;
        var p = Palette[a];
        SetColor(mat, p.r, p.g, p.b);
    }

    public static void SelectColor(int a, Material mat, RectTransform box)
    {
        if (a < 0 || a >= Palette.Length) return;
        SelectColorOnly(a, mat);
        MoveX(box, Palette[a].markerX);
    }

    public static void SelectRim(int a, RectTransform box)
    {
        if (a < 0 || a >= RimMarkerX.Length) return;
        MoveX(box, RimMarkerX[a]);
    }

    /// <summary>Hides item i of every array for each index of the first; items the others lack are skipped.</summary>
    public static void HideObjects(GameObject[] a1, GameObject[] a2, GameObject[] a3, GameObject[] a4)
    {
        for (int i = 0; i < a1.Length; i++)
        {
            a1[i].SetActive(false);
            if (i < a2.Length) a2[i].SetActive(false);
            if (i < a3.Length) a3[i].SetActive(false);
            if (i < a4.Length) a4[i].SetActive(false);
        }
    }

    /// <summary>Shows rim design <paramref name="a"/> on all four wheels, placed on the car's wheel anchors.</summary>
    public static void SetTyreTransform(int a, GameObject[] rr, GameObject[] fr, GameObject[] fl, GameObject[] rl,
        Transform rrt, Transform frt, Transform flt, Transform rlt)
    {
        HideObjects(fr, rr, fl, rl);
        if (a < 0 || a >= rr.Length || a >= fr.Length || a >= fl.Length || a >= rl.Length) return;
        rr[a].SetActive(true);
        fr[a].SetActive(true);
        fl[a].SetActive(true);
        rl[a].SetActive(true);
        Place(rr[a], rrt);
        Place(fr[a], frt);
        Place(rl[a], rlt);
        Place(fl[a], flt);
    }

    private static void Place(GameObject wheel, Transform anchor)
    {
        wheel.Transform.Position = anchor.Position;
        wheel.Transform.Rotation = anchor.Rotation;
        // The anchor's size is the car's tyre against the rim templates; the copy takes it.
        var parentScale = wheel.Transform.Parent?.LossyScale ?? System.Numerics.Vector3.One;
        wheel.Transform.LocalScale = anchor.LossyScale / parentScale;
    }
}
