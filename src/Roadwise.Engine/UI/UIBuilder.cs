using System.Numerics;
using Roadwise.Engine.Core;
using Roadwise.Engine.Rendering;

namespace Roadwise.Engine.UI;

/// <summary>Anchor points as fractions of the parent rectangle, (0, 0) bottom left.</summary>
public static class Anchors
{
    public static readonly Vector2 BottomLeft = new(0, 0), Bottom = new(0.5f, 0), BottomRight = new(1, 0);
    public static readonly Vector2 Left = new(0, 0.5f), Center = new(0.5f, 0.5f), Right = new(1, 0.5f);
    public static readonly Vector2 TopLeft = new(0, 1), Top = new(0.5f, 1), TopRight = new(1, 1);
}

/// <summary>
/// A small declarative layer over UI objects, so a screen's code reads like its layout: a node, its anchors,
/// its size, then its children in draw order.
/// <code>
/// UINode.Canvas("Hud").Panel("TopBar", Theme.Panel, 16, bar => bar.StretchTop(90)
///     .Label("Money", "0", 40, align: TextAlign.MiddleRight, build: l => l.Anchor(Anchors.Right).At(-40, 0).Size(320, 60)));
/// </code>
/// </summary>
public readonly struct UINode(RectTransform rect)
{
    public RectTransform Rect { get; } = rect;
    public GameObject GameObject => Rect.GameObject;
    public Transform Transform => Rect.Transform;

    public static UINode Canvas(string name, int sortOrder = 0)
    {
        var go = new GameObject(name);
        var rect = go.AddComponent<RectTransform>();
        go.AddComponent<Canvas>().SortOrder = sortOrder;
        return new UINode(rect);
    }

    public static UINode Of(RectTransform rect) => new(rect);

    public T Add<T>() where T : Component, new() => GameObject.AddComponent<T>();
    public T Get<T>() where T : class => GameObject.GetComponent<T>() ?? throw new InvalidOperationException($"'{GameObject.Name}' has no {typeof(T).Name}");

    // ---- children ----

    /// <summary>An empty rectangle, centred on its parent, sized like it unless laid out otherwise.</summary>
    public UINode Child(string name, Action<UINode>? build = null)
    {
        var go = new GameObject(name, Transform);
        var node = new UINode(go.AddComponent<RectTransform>());
        build?.Invoke(node);
        return this;
    }

    /// <summary>Like <see cref="Child"/> but hands back the new node rather than this one.</summary>
    public UINode NewChild(string name)
    {
        var go = new GameObject(name, Transform);
        return new UINode(go.AddComponent<RectTransform>());
    }

    public UINode Panel(string name, Color color, float cornerRadius = 0, Action<UINode>? build = null)
    {
        var node = NewChild(name);
        var image = node.Add<Image>();
        image.Color = color;
        image.CornerRadius = cornerRadius;
        build?.Invoke(node);
        return this;
    }

    public UINode Picture(string name, Sprite? sprite, Color color, Action<UINode>? build = null)
    {
        var node = NewChild(name);
        var image = node.Add<Image>();
        image.Sprite = sprite;
        image.Color = color;
        image.PreserveAspect = sprite is not null;
        build?.Invoke(node);
        return this;
    }

    public UINode Label(string name, string text, float fontSize, Color? color = null, TextAlign align = TextAlign.MiddleCenter, Action<UINode>? build = null)
    {
        var node = NewChild(name);
        var label = node.Add<Text>();
        label.Content = text;
        label.FontSize = fontSize;
        label.Color = color ?? Color.White;
        label.Alignment = align;
        label.RaycastTarget = false;
        build?.Invoke(node);
        return this;
    }

    /// <summary>A rounded button with a centred caption; <paramref name="onClick"/> runs on a completed tap.</summary>
    public UINode Button(string name, string caption, Color color, float fontSize, Action? onClick, Action<UINode>? build = null, float cornerRadius = 14)
    {
        var node = NewChild(name);
        var image = node.Add<Image>();
        image.Color = color;
        image.CornerRadius = cornerRadius;
        var button = node.Add<Button>();
        if (onClick is not null) button.OnClick.AddListener(onClick);
        if (caption.Length > 0)
            node.Label("Caption", caption, fontSize, build: c => c.Stretch());
        build?.Invoke(node);
        return this;
    }

    // ---- layout of this node ----

    /// <summary>Both anchors and the pivot at one point of the parent.</summary>
    public UINode Anchor(Vector2 point)
    {
        Rect.AnchorMin = point;
        Rect.AnchorMax = point;
        Rect.Pivot = point;
        return this;
    }

    public UINode Anchor(Vector2 min, Vector2 max, Vector2 pivot)
    {
        Rect.AnchorMin = min;
        Rect.AnchorMax = max;
        Rect.Pivot = pivot;
        return this;
    }

    public UINode Pivot(float x, float y)
    {
        Rect.Pivot = new Vector2(x, y);
        return this;
    }

    public UINode At(float x, float y)
    {
        Rect.AnchoredPosition = new Vector2(x, y);
        return this;
    }

    public UINode Size(float width, float height)
    {
        Rect.SizeDelta = new Vector2(width, height);
        return this;
    }

    /// <summary>Fills the parent, inset by the given margins.</summary>
    public UINode Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        Rect.AnchorMin = Vector2.Zero;
        Rect.AnchorMax = Vector2.One;
        Rect.Pivot = new Vector2(0.5f, 0.5f);
        Rect.SizeDelta = new Vector2(-(left + right), -(bottom + top));
        Rect.AnchoredPosition = new Vector2((left - right) / 2, (bottom - top) / 2);
        return this;
    }

    /// <summary>A full-width bar along the top edge.</summary>
    public UINode StretchTop(float height)
    {
        Anchor(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1));
        Rect.SizeDelta = new Vector2(0, height);
        Rect.AnchoredPosition = Vector2.Zero;
        return this;
    }

    /// <summary>A full-width bar along the bottom edge.</summary>
    public UINode StretchBottom(float height)
    {
        Anchor(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0));
        Rect.SizeDelta = new Vector2(0, height);
        Rect.AnchoredPosition = Vector2.Zero;
        return this;
    }

    public UINode Scale(float s)
    {
        Transform.LocalScale = new Vector3(s, s, 1);
        return this;
    }

    public UINode Active(bool active)
    {
        GameObject.SetActive(active);
        return this;
    }

    /// <summary>Lets the caller keep a reference while the layout reads on.</summary>
    public UINode Keep(out UINode node)
    {
        node = this;
        return this;
    }

    public UINode Keep<T>(out T component) where T : class
    {
        component = Get<T>();
        return this;
    }
}
