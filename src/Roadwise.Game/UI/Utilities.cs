using System.Globalization;
using System.Numerics;
using Roadwise.Engine.Core;
using Roadwise.Engine.Rendering;
using Roadwise.Engine.Tweening;
using Roadwise.Engine.UI;
using Roadwise.Game.Menu;

namespace Roadwise.Game.UI;

/// <summary>
/// The slides, fades, pulses and count-ups every screen uses, and the garage's paint and rim helpers. Each
/// starts its tweens and returns at once; durations, easings and colours are fixed here so screens agree.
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

    public static void MoveX(RectTransform rect, float to) => Tweener.MoveX(rect, to, SlideTime);

    public static void MoveInScreenX(RectTransform rect)
    {
        rect.GameObject.SetActive(true);
        Tweener.MoveX(rect, 0f, SlideTime).SetEase(Ease.InOutBack);
    }

    public static void MoveInScreenXTimed(RectTransform rect, float time, float delay)
    {
        rect.GameObject.SetActive(true);
        Tweener.MoveX(rect, 0f, time).SetDelay(delay).SetEase(Ease.OutQuart);
    }

    public static void MoveOutScreenX(RectTransform rect, float to)
        => Tweener.MoveX(rect, to, SlideTime).SetEase(Ease.InOutBack).SetOnComplete(() => rect.GameObject.SetActive(false));

    public static void MoveInScreenY(RectTransform rect) => MoveInScreenY(rect, 0f);

    public static void MoveInScreenY(RectTransform rect, float to)
    {
        rect.GameObject.SetActive(true);
        Tweener.MoveY(rect, to, SlideTime).SetEase(Ease.InOutBack);
    }

    public static void MoveOutScreenY(RectTransform rect, float to)
        => Tweener.MoveY(rect, to, SlideTime).SetEase(Ease.InOutBack).SetOnComplete(() => rect.GameObject.SetActive(false));

    public static void FadeInImage(RectTransform rect) => FadeInImageAlpha(rect, 0.9f);

    public static void FadeInImageAlpha(RectTransform rect, float alpha)
    {
        rect.GameObject.SetActive(true);
        Tweener.Alpha(rect, alpha, SlideTime);
    }

    public static void FadeOutImage(RectTransform rect)
        => Tweener.Alpha(rect, 0f, SlideTime).SetOnComplete(() => rect.GameObject.SetActive(false));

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
