using System.Numerics;
using Roadwise.Engine.Core;

namespace Roadwise.Engine.UI;

/// <summary>
/// Layout of a UI element inside its parent's rectangle. Canvas units have y up and the origin at the
/// bottom left of the canvas. Scale and rotation come from the object's Transform (LocalScale x/y and
/// the z rotation of LocalRotation, counter-clockwise with y up); the Transform's position is not used.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 anchorMin = new(0.5f);
    private Vector2 anchorMax = new(0.5f);
    private Vector2 pivot = new(0.5f);
    private Vector2 anchoredPosition;
    private Vector2 sizeDelta = new(100f);

    /// <summary>Fractions of the parent's rectangle; equal anchors give a fixed-size element.</summary>
    public Vector2 AnchorMin
    {
        get => anchorMin;
        set => anchorMin = Checked(value);
    }

    public Vector2 AnchorMax
    {
        get => anchorMax;
        set => anchorMax = Checked(value);
    }

    /// <summary>The point of the element, as fractions of its own size, that sits at AnchoredPosition and that it scales and turns about.</summary>
    public Vector2 Pivot
    {
        get => pivot;
        set => pivot = Checked(value);
    }

    /// <summary>The pivot's offset from the anchor reference point (the anchors interpolated by the pivot).</summary>
    public Vector2 AnchoredPosition
    {
        get => anchoredPosition;
        set => anchoredPosition = Checked(value);
    }

    public float AnchoredX
    {
        get => anchoredPosition.X;
        set => AnchoredPosition = anchoredPosition with { X = value };
    }

    public float AnchoredY
    {
        get => anchoredPosition.Y;
        set => AnchoredPosition = anchoredPosition with { Y = value };
    }

    /// <summary>What the element adds to the span between its anchors: its size when the anchors meet.</summary>
    public Vector2 SizeDelta
    {
        get => sizeDelta;
        set => sizeDelta = Checked(value);
    }

    /// <summary>The element's own size in its parent's units, before its scale.</summary>
    public Vector2 Size
    {
        get { Layout(out var local, out _); return local.Size; }
    }

    /// <summary>The rectangle in the element's own frame, whose origin is the pivot; unscaled.</summary>
    public Rect LocalRect
    {
        get { Layout(out var local, out _); return local; }
    }

    /// <summary>Maps points of the element's own frame (LocalRect) to canvas units; row vectors, as System.Numerics has it.</summary>
    public Matrix3x2 LocalToCanvas
    {
        get { Layout(out _, out var m); return m; }
    }

    /// <summary>The nearest ancestor with a RectTransform; null for the root of a UI tree.</summary>
    public RectTransform? ParentRect
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
                if (t.GameObject.GetComponent<RectTransform>() is { } r) return r;
            return null;
        }
    }

    /// <summary>The canvas on the root of this element's UI tree, if it has one.</summary>
    public Canvas? Canvas
    {
        get
        {
            var root = this;
            for (var t = Transform.Parent; t is not null; t = t.Parent)
                if (t.GameObject.GetComponent<RectTransform>() is { } r) root = r;
            return root.GameObject.GetComponent<Canvas>();
        }
    }

    /// <summary>Corners in canvas units: bottom left, top left, top right, bottom right of the element's own frame.</summary>
    public void GetWorldCorners(Span<Vector2> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("needs room for four corners", nameof(corners));
        Layout(out var r, out var m);
        corners[0] = Vector2.Transform(new Vector2(r.XMin, r.YMin), m);
        corners[1] = Vector2.Transform(new Vector2(r.XMin, r.YMax), m);
        corners[2] = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        corners[3] = Vector2.Transform(new Vector2(r.XMax, r.YMin), m);
    }

    /// <summary>The axis-aligned bounds of the element in canvas units (y up); exact when it is not turned.</summary>
    public Rect GetWorldRect()
    {
        Span<Vector2> c = stackalloc Vector2[4];
        GetWorldCorners(c);
        var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
        var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
        return Rect.FromMinMax(min, max);
    }

    /// <summary>Whether a canvas point lies on the element as drawn, turned and scaled.</summary>
    public bool Contains(Vector2 canvasPoint)
    {
        Layout(out var r, out var m);
        return Matrix3x2.Invert(m, out var inv) && r.Contains(Vector2.Transform(canvasPoint, inv));
    }

    /// <summary>The canvas point in the element's own frame; false when a zero scale flattens the element.</summary>
    public bool TryCanvasToLocal(Vector2 canvasPoint, out Vector2 local)
    {
        Layout(out _, out var m);
        if (!Matrix3x2.Invert(m, out var inv))
        {
            local = default;
            return false;
        }
        local = Vector2.Transform(canvasPoint, inv);
        return true;
    }

    // Later siblings draw over earlier ones, so these decide what covers what.
    public int GetSiblingIndex() => Transform.Parent?.children.IndexOf(Transform) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (Transform.Parent is not { } parent) return;
        var list = parent.children;
        list.Remove(Transform);
        list.Insert(Math.Clamp(index, 0, list.Count), Transform);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    // Computed on demand from the root down: UI trees are shallow and this keeps no state to invalidate
    // when a parent, the window or a tween changes something.
    internal void Layout(out Rect local, out Matrix3x2 toCanvas)
    {
        var parent = ParentRect;
        if (parent is not null)
        {
            parent.Layout(out var parentRect, out var parentToCanvas);
            Place(parentRect, parentToCanvas, out local, out toCanvas);
            return;
        }
        if (GameObject.GetComponent<Canvas>() is { } canvas)
        {
            // A canvas fills the window whatever its own anchors say.
            var size = canvas.Size;
            local = new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
            toCanvas = Matrix3x2.CreateTranslation(pivot * size);
            return;
        }
        var screen = Canvas.SizeFor(Canvas.DefaultReferenceResolution);
        Place(new Rect(0, 0, screen.X, screen.Y), Matrix3x2.Identity, out local, out toCanvas);
    }

    private void Place(Rect parentRect, Matrix3x2 parentToCanvas, out Rect local, out Matrix3x2 toCanvas)
    {
        var lo = parentRect.Min + anchorMin * parentRect.Size;
        var hi = parentRect.Min + anchorMax * parentRect.Size;
        var size = hi - lo + sizeDelta;
        var pivotInParent = Vector2.Lerp(lo, hi, pivot) + anchoredPosition;
        local = new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        var scale = Transform.LocalScale;
        var turned = Vector3.Transform(Vector3.UnitX, Transform.LocalRotation);
        float angle = MathF.Atan2(turned.Y, turned.X);
        toCanvas = Matrix3x2.CreateScale(scale.X, scale.Y)
                   * Matrix3x2.CreateRotation(angle)
                   * Matrix3x2.CreateTranslation(pivotInParent)
                   * parentToCanvas;
    }

    private static Vector2 Checked(Vector2 v)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y)) throw new ArgumentException($"non-finite layout value {v}");
        return v;
    }
}
