using System.Numerics;
using Roadwise.Engine.Core;
using Roadwise.Engine.Input;

namespace Roadwise.Engine.UI;

/// <summary>
/// The root of a UI tree, laid out over the whole window. Canvas units have y up and the origin at the
/// window's bottom left. The scale keeps the aspect and fits the whole reference resolution in the window
/// (the smaller of the width and height ratios), so a screen laid out for 1280x720 is never cut off; on a
/// wider or taller window the extra room goes to whichever side is longer.
/// </summary>
public sealed class Canvas : Component
{
    public static readonly Vector2 DefaultReferenceResolution = new(1280f, 720f);

    private Vector2 referenceResolution = DefaultReferenceResolution;
    private RectTransform? rect;
    internal int registrationOrder;

    public Vector2 ReferenceResolution
    {
        get => referenceResolution;
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || value.X <= 0 || value.Y <= 0)
                throw new ArgumentException($"reference resolution must be positive, got {value}", nameof(value));
            referenceResolution = value;
        }
    }

    /// <summary>Higher orders draw over lower ones and take pointers first; equal orders go by which canvas was enabled later.</summary>
    public int SortOrder { get; set; }

    /// <summary>Window pixels per canvas unit.</summary>
    public float ScaleFactor => ScaleFor(referenceResolution);

    /// <summary>The window's size in canvas units.</summary>
    public Vector2 Size => SizeFor(referenceResolution);

    public RectTransform Rect
    {
        get
        {
            if (!rect.IsAlive()) rect = GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();
            return rect;
        }
    }

    /// <summary>Window pixels (top-left origin, y down) to canvas units (bottom-left origin, y up).</summary>
    public Vector2 ScreenToCanvas(Vector2 screenPoint)
    {
        float s = ScaleFactor;
        return new Vector2(screenPoint.X / s, (Screen.Height - screenPoint.Y) / s);
    }

    public Vector2 CanvasToScreen(Vector2 canvasPoint)
    {
        float s = ScaleFactor;
        return new Vector2(canvasPoint.X * s, Screen.Height - canvasPoint.Y * s);
    }

    /// <summary>
    /// Appends the graphics to draw, in draw order: a parent before its children, earlier siblings before
    /// later ones. Inactive objects (with everything below them) and disabled graphics are left out.
    /// </summary>
    public void CollectGraphics(List<Graphic> into)
    {
        if (!IsActiveAndEnabled) return;
        CollectBelow(Transform, into);
    }

    /// <summary>Appends the canvases to draw, in draw order (lowest first). A canvas inside another UI tree is drawn as part of that tree.</summary>
    public static void CollectCanvases(List<Canvas> into) => UISystem.Of(GameLoop.Current)?.CollectCanvases(into);

    internal bool IsRoot => Rect.ParentRect is null;

    internal static float ScaleFor(Vector2 reference)
    {
        // A minimised window reports no size; keep the last sensible mapping rather than dividing by zero.
        if (Screen.Width <= 0 || Screen.Height <= 0) return 1f;
        return MathF.Min(Screen.Width / reference.X, Screen.Height / reference.Y);
    }

    internal static Vector2 SizeFor(Vector2 reference)
    {
        float s = ScaleFor(reference);
        return Screen.Width <= 0 || Screen.Height <= 0 ? reference : new Vector2(Screen.Width / s, Screen.Height / s);
    }

    // Elements below lay out in the canvas only if it has a rectangle of its own.
    protected internal override void Awake() => _ = Rect;

    protected internal override void OnEnable() => UISystem.For(loop!).Register(this);

    protected internal override void OnDisable() => UISystem.Of(loop)?.Unregister(this);

    private static void CollectBelow(Transform t, List<Graphic> into)
    {
        var go = t.GameObject;
        if (!go.ActiveSelf || go.IsDestroyed) return;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic g && g.IsActiveAndEnabled) into.Add(g);
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) CollectBelow(children[i], into);
    }
}
