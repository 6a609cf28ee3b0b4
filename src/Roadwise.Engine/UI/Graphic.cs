using System.Numerics;
using Roadwise.Engine.Core;
using Roadwise.Engine.Rendering;

namespace Roadwise.Engine.UI;

/// <summary>Something the host draws in a UI tree, and that pointers can hit.</summary>
public abstract class Graphic : Component
{
    private RectTransform? rect;

    public Color Color { get; set; } = Color.White;

    /// <summary>False lets pointers pass through to whatever lies below.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>
    /// Multiplied into Color when drawn. Buttons show their pressed and disabled looks through it, so a tween
    /// of Color and a button's state never overwrite each other.
    /// </summary>
    public Color Tint { get; set; } = Color.White;

    public Color DrawColor => Color * Tint;

    public RectTransform Rect
    {
        get
        {
            if (!rect.IsAlive()) rect = GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();
            return rect;
        }
    }

    public Canvas? Canvas => Rect.Canvas;

    /// <summary>Bottom left, top left, top right, bottom right, in canvas units.</summary>
    public void GetWorldCorners(Span<Vector2> corners) => Rect.GetWorldCorners(corners);

    public Rect GetWorldRect() => Rect.GetWorldRect();

    protected internal override void Awake() => _ = Rect;
}

public enum ImageType { Simple, Sliced, Filled }

public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>A coloured rectangle, optionally with a sprite, rounded corners or a partial fill.</summary>
public sealed class Image : Graphic
{
    private float fillAmount = 1f;
    private float cornerRadius;
    private int fillOrigin;

    public Sprite? Sprite { get; set; }
    public ImageType Type { get; set; } = ImageType.Simple;
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>Where a fill starts: 0 left / bottom, 1 right / top; radial fills 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int FillOrigin
    {
        get => fillOrigin;
        set
        {
            if (value is < 0 or > 3) throw new ArgumentOutOfRangeException(nameof(value), value, "fill origin is 0..3");
            fillOrigin = value;
        }
    }

    public bool FillClockwise { get; set; } = true;

    /// <summary>How much of a filled image shows, 0..1; values outside are clamped.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set
        {
            if (float.IsNaN(value)) throw new ArgumentException("fill amount is NaN", nameof(value));
            fillAmount = Math.Clamp(value, 0f, 1f);
        }
    }

    public bool PreserveAspect { get; set; }

    /// <summary>Radius of rounded corners in canvas units; the host draws the rounded panel.</summary>
    public float CornerRadius
    {
        get => cornerRadius;
        set
        {
            if (!float.IsFinite(value) || value < 0) throw new ArgumentException($"corner radius must be finite and not negative, got {value}", nameof(value));
            cornerRadius = value;
        }
    }
}
