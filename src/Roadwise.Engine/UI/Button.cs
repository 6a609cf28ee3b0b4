using Roadwise.Engine.Core;

namespace Roadwise.Engine.UI;

/// <summary>
/// A pressable element. OnPress and OnRelease come in pairs per pointer (pedals hold on them); OnClick runs
/// when a pointer is released over the button it pressed. A button that is not interactable takes no new
/// presses and no clicks but still finishes, with OnRelease, the presses it had.
/// </summary>
public sealed class Button : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    /// <summary>The pointer id that Press and Release use, for keys and pads acting through the button.</summary>
    public const int ProgrammaticPointer = -1;

    private readonly List<int> pressedBy = [];
    private bool interactable = true;
    private Graphic? targetGraphic;
    private Graphic? tinted;

    public UIEvent OnClick { get; } = new();
    public UIEvent OnPress { get; } = new();
    public UIEvent OnRelease { get; } = new();

    public bool Interactable
    {
        get => interactable;
        set
        {
            if (interactable == value) return;
            interactable = value;
            ApplyTint();
        }
    }

    /// <summary>The graphic that shows the button's state; by default the graphic on the button's own object.</summary>
    public Graphic? TargetGraphic
    {
        get => targetGraphic;
        set
        {
            targetGraphic = value;
            ApplyTint();
        }
    }

    /// <summary>With this off the button never touches its graphic's Tint.</summary>
    public bool UseColorTint { get; set; } = true;
    public Color NormalColor { get; set; } = Color.White;
    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f, 1f);
    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    public bool IsPressed => pressedBy.Count > 0;

    /// <summary>Which pointers may press and click it; null lets every pointer. Press and Click from code are not asked.</summary>
    public Predicate<int>? AcceptsPointer { get; set; }

    /// <summary>Presses as a pointer would (for keys and pads): OnPress, if interactable and not already held.</summary>
    public void Press() => BeginPress(ProgrammaticPointer);

    public void Release() => EndPress(ProgrammaticPointer);

    /// <summary>OnClick, as a completed tap would give it.</summary>
    public void Click()
    {
        if (interactable && IsActiveAndEnabled) OnClick.Invoke();
    }

    void IPointerDownHandler.OnPointerDown(PointerEventData e)
    {
        if (AcceptsPointer is null || AcceptsPointer(e.PointerId)) BeginPress(e.PointerId);
    }

    void IPointerUpHandler.OnPointerUp(PointerEventData e) => EndPress(e.PointerId);

    void IPointerClickHandler.OnPointerClick(PointerEventData e)
    {
        if (AcceptsPointer is null || AcceptsPointer(e.PointerId)) Click();
    }

    protected internal override void OnEnable() => ApplyTint();

    protected internal override void OnDisable()
    {
        // A hidden button's presses are forgotten: the router sends nothing to inactive objects, so a
        // release would never come.
        pressedBy.Clear();
        ApplyTint();
    }

    private void BeginPress(int pointer)
    {
        if (!interactable || pressedBy.Contains(pointer)) return;
        pressedBy.Add(pointer);
        ApplyTint();
        OnPress.Invoke();
    }

    private void EndPress(int pointer)
    {
        if (!pressedBy.Remove(pointer)) return;
        ApplyTint();
        OnRelease.Invoke();
    }

    private void ApplyTint()
    {
        var target = targetGraphic.IsAlive() ? targetGraphic : GetComponent<Graphic>();
        if (tinted is not null && tinted != target && tinted.IsAlive()) tinted.Tint = Color.White;
        tinted = null;
        if (!UseColorTint || target is null) return;
        target.Tint = !interactable ? DisabledColor : IsPressed ? PressedColor : NormalColor;
        tinted = target;
    }
}
