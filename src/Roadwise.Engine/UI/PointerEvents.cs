using System.Numerics;
using Roadwise.Engine.Core;

namespace Roadwise.Engine.UI;

/// <summary>Marks components that take pointer events; the router stops at the first object that has one.</summary>
public interface IPointerHandler { }

public interface IPointerDownHandler : IPointerHandler { void OnPointerDown(PointerEventData e); }

public interface IPointerUpHandler : IPointerHandler { void OnPointerUp(PointerEventData e); }

public interface IDragHandler : IPointerHandler { void OnDrag(PointerEventData e); }

public interface IPointerClickHandler : IPointerHandler { void OnPointerClick(PointerEventData e); }

/// <summary>One pointer's press, from down to up. The same instance is reused for every event of that press.</summary>
public sealed class PointerEventData
{
    public int PointerId { get; internal set; }

    /// <summary>In units of the canvas the press started on.</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the previous event of this press, in canvas units (y up).</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>Window pixels, top-left origin.</summary>
    public Vector2 ScreenPosition { get; internal set; }

    /// <summary>The object that took the press; it receives the drags, the release and the click.</summary>
    public GameObject? PressTarget { get; internal set; }

    public Canvas? Canvas { get; internal set; }
}
