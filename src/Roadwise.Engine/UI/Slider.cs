/*
 * Turns a pointer position or an assigned number into a value within a range, and shows it by
 * moving the anchors of a fill and a handle. A press or drag goes through SetFromPointer, which
 * makes the point a fraction of the track and passes it to NormalizedValue, Value and then Set.
 * Set alone writes the value: it limits it, stores it, refreshes the visuals and then tells
 * listeners. The range and WholeNumbers setters send the current value through Set again, so they
 * can raise OnValueChanged too.
 */
using System.Numerics;
using Roadwise.Engine.Core;

namespace Roadwise.Engine.UI;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between MinValue and MaxValue that a pointer sets by pressing or dragging along the slider. The
/// track is the handle's parent rectangle, else the fill's parent, else the slider's own.
/// </summary>
public sealed class Slider : Component, IPointerDownHandler, IDragHandler
{
    private float minValue;
    private float maxValue = 1f;
    private float value;
    private bool wholeNumbers;
    private SliderDirection direction;
    private RectTransform? fillRect;
    private RectTransform? handleRect;

    public UIEvent<float> OnValueChanged { get; } = new();

    public bool Interactable { get; set; } = true;

    public float MinValue
    {
        get => minValue;
        set
        {
            minValue = Finite(value);
            // The setter's parameter hides the field, hence this.value. In 0..10 with the value at
            // 1, a new minimum of 3 moves the value to 3 and notifies.
            Value = this.value;
        }
    }

    public float MaxValue
    {
        get => maxValue;
        set
        {
            maxValue = Finite(value);
            Value = this.value;
        }
    }

    public bool WholeNumbers
    {
        get => wholeNumbers;
        set
        {
            wholeNumbers = value;
            Value = this.value;
        }
    }

    /// <summary>Clamped to the range (and rounded with WholeNumbers); OnValueChanged runs only when it changes.</summary>
    public float Value
    {
        get => value;
        set => Set(value, notify: true);
    }

    /// <summary>Where Value sits in the range, 0..1; 0 when the range is empty.</summary>
    public float NormalizedValue
    {
        // Equal ends would divide by zero. Ends in reverse order still work: from 10 to 0, a value
        // of 2.5 gives -7.5 / -10 = 0.75.
        get => maxValue == minValue ? 0f : Math.Clamp((value - minValue) / (maxValue - minValue), 0f, 1f);
        set => Value = minValue + (maxValue - minValue) * Math.Clamp(Finite(value), 0f, 1f);
    }

    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    public SliderDirection Direction
    {
        get => direction;
        set
        {
            direction = value;
            UpdateVisuals();
        }
    }

    /// <summary>Stretched from the track's start to the value along the slider's axis.</summary>
    public RectTransform? FillRect
    {
        get => fillRect;
        set
        {
            fillRect = value;
            UpdateVisuals();
        }
    }

    /// <summary>Anchored at the value along the slider's axis.</summary>
    public RectTransform? HandleRect
    {
        get => handleRect;
        set
        {
            handleRect = value;
            UpdateVisuals();
        }
    }

    void IPointerDownHandler.OnPointerDown(PointerEventData e) => SetFromPointer(e.Position);
    void IDragHandler.OnDrag(PointerEventData e) => SetFromPointer(e.Position);

    protected internal override void OnEnable() => UpdateVisuals();

    private bool Horizontal => direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
    private bool Reversed => direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    /// <summary>
    /// The last step adds a RectTransform to the object, so reading this can change it.
    /// </summary>
    private RectTransform Track
        => (handleRect.IsAlive() ? handleRect.ParentRect : null)
           ?? (fillRect.IsAlive() ? fillRect.ParentRect : null)
           ?? GetComponent<RectTransform>()
           ?? GameObject.AddComponent<RectTransform>();

    private void SetFromPointer(Vector2 canvasPoint)
    {
        if (!Interactable) return;
        var track = Track;
        if (!track.TryCanvasToLocal(canvasPoint, out var local)) return;
        var r = track.LocalRect;
        float length = Horizontal ? r.Width : r.Height;
        if (length <= 0) return;
        // With XMin -100 and width 200, a local X of 50 gives 0.75, or 0.25 when reversed. Past
        // the track's end t leaves 0..1, and the NormalizedValue setter clamps it.
        float t = Horizontal ? (local.X - r.XMin) / length : (local.Y - r.YMin) / length;
        NormalizedValue = Reversed ? 1f - t : t;
    }

    private void Set(float v, bool notify)
    {
        Finite(v);
        float lo = MathF.Min(minValue, maxValue), hi = MathF.Max(minValue, maxValue);
        v = Math.Clamp(v, lo, hi);
        // Rounding can leave a range with fractional ends, hence the second clamp: in 0..2.7, 2.7
        // rounds to 3 and returns to 2.7.
        if (wholeNumbers) v = Math.Clamp(MathF.Round(v), lo, hi);
        if (v == value) return;
        value = v;
        UpdateVisuals();
        // Comes last so that a listener reads the new value; a listener that sets Value re-enters
        // Set.
        if (notify) OnValueChanged.Invoke(v);
    }

    private void UpdateVisuals()
    {
        float n = NormalizedValue;
        int axis = Horizontal ? 0 : 1;
        if (fillRect.IsAlive())
        {
            // Only the anchors along the axis move. At n = 0.25 the fill spans 0..0.25, or 0.75..1
            // when reversed.
            fillRect.AnchorMin = With(fillRect.AnchorMin, axis, Reversed ? 1f - n : 0f);
            fillRect.AnchorMax = With(fillRect.AnchorMax, axis, Reversed ? 1f : n);
        }
        if (handleRect.IsAlive())
        {
            float at = Reversed ? 1f - n : n;
            handleRect.AnchorMin = With(handleRect.AnchorMin, axis, at);
            handleRect.AnchorMax = With(handleRect.AnchorMax, axis, at);
        }
    }

    private static Vector2 With(Vector2 v, int axis, float x) => axis == 0 ? v with { X = x } : v with { Y = x };

    private static float Finite(float v)
    {
        if (!float.IsFinite(v)) throw new ArgumentException($"slider values must be finite, got {v}");
        return v;
    }
}
