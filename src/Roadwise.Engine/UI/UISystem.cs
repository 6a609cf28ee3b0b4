/*
 * Keeps the enabled canvases of one game loop, finds the graphics under a point and delivers
 * pointer events to components. Cast does the searching: it takes the canvases sorted from back to
 * front and walks them, and their graphics, in reverse. OnInput feeds each pointer event to Down,
 * Move or Up. Down raycasts and opens a Press for the pointer's id, Move and Up look that Press up
 * again, and Up closes it. Events go out through Send, which shields the loop from exceptions in
 * handlers.
 */
using System.Numerics;
using Roadwise.Engine.Core;
using Roadwise.Engine.Input;

namespace Roadwise.Engine.UI;
/// <summary>
/// The UI of one world: its canvases, raycasts against them, and pointer routing. Each pointer that goes
/// down on the UI is given to the first object, from the topmost graphic under it upwards, that has a
/// pointer handler; that object then gets the pointer's drags and its release, and a click when the
/// release lands on it again.
/// </summary>
internal sealed class UISystem(GameLoop loop) : IFrameSystem
{
    private readonly List<Canvas> enabled = [];
    /// <summary>
    /// This buffer and graphicBuffer are shared by all casts, so one cast must not start while
    /// another is still walking them.
    /// </summary>
    private readonly List<Canvas> canvasBuffer = [];
    private readonly List<Graphic> graphicBuffer = [];
    private readonly List<Press> presses = [];
    /// <summary>
    /// Finished presses kept for reuse together with their Data. A handler that holds on to its
    /// PointerEventData will see it change, and later describe another press.
    /// </summary>
    private readonly Stack<Press> spare = new();
    private int registrations;

    private sealed class Press
    {
        public int PointerId;
        public GameObject Target = null!;
        public readonly PointerEventData Data = new();
    }

    public static UISystem For(GameLoop loop) => loop.GetService(static l => new UISystem(l));
    /// <summary>
    /// Only looks the system up, where For supplies a factory to create it; a null loop gives null.
    /// </summary>
    public static UISystem? Of(GameLoop? loop) => loop?.FindService<UISystem>();

    public void Register(Canvas canvas)
    {
        if (enabled.Contains(canvas)) return;
        // Grows with each registration, so a canvas removed and registered again sorts above
        // others of the same SortOrder. A duplicate call returns earlier and keeps its place.
        canvas.registrationOrder = ++registrations;
        enabled.Add(canvas);
    }

    public void Unregister(Canvas canvas) => enabled.Remove(canvas);

    public void CollectCanvases(List<Canvas> into)
    {
        // Entries already in the list stay where they are; only those added here are sorted. Sort
        // orders 1, 0, 0 registered in that sequence come out as second, third, first.
        int first = into.Count;
        for (int i = 0; i < enabled.Count; i++)
        {
            var c = enabled[i];
            if (c.IsActiveAndEnabled && c.IsRoot) into.Add(c);
        }
        // Insertion sort: stable, in place, and the list is a handful long.
        for (int i = first + 1; i < into.Count; i++)
        {
            var c = into[i];
            int j = i - 1;
            while (j >= first && Before(c, into[j]))
            {
                into[j + 1] = into[j];
                j--;
            }
            into[j + 1] = c;
        }
    }

    private static bool Before(Canvas a, Canvas b)
        => a.SortOrder != b.SortOrder ? a.SortOrder < b.SortOrder : a.registrationOrder < b.registrationOrder;

    // ---- raycasts ----

    public void RaycastAll(Vector2 screenPoint, List<Graphic> results) => Cast(screenPoint, results, out _);

    public Graphic? Raycast(Vector2 screenPoint, out Canvas? canvas) => Cast(screenPoint, null, out canvas);

    /// <summary>Topmost first; with no result list, stops at the first hit.</summary>
    private Graphic? Cast(Vector2 screenPoint, List<Graphic>? results, out Canvas? topCanvas)
    {
        topCanvas = null;
        Graphic? top = null;
        try
        {
            canvasBuffer.Clear();
            CollectCanvases(canvasBuffer);
            for (int c = canvasBuffer.Count - 1; c >= 0; c--)
            {
                var canvas = canvasBuffer[c];
                // Each canvas maps the screen point for itself, so p holds only for this canvas's
                // graphics.
                var p = canvas.ScreenToCanvas(screenPoint);
                graphicBuffer.Clear();
                canvas.CollectGraphics(graphicBuffer);
                for (int g = graphicBuffer.Count - 1; g >= 0; g--)
                {
                    var graphic = graphicBuffer[g];
                    if (!graphic.RaycastTarget || !graphic.Rect.Contains(p)) continue;
                    if (top is null)
                    {
                        top = graphic;
                        topCanvas = canvas;
                    }
                    if (results is null) return top;
                    results.Add(graphic);
                }
            }
            return top;
        }
        finally
        {
            // Nothing of the world stays referenced from here between casts.
            canvasBuffer.Clear();
            graphicBuffer.Clear();
        }
    }

    // ---- pointer routing ----

    public void OnInput()
    {
        var events = loop.Input.PointerEvents;
        // Events run in list order, so a press and release arriving in the same batch still make a
        // click.
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            switch (e.Phase)
            {
                case PointerPhase.Began: Down(e); break;
                case PointerPhase.Moved: Move(e); break;
                case PointerPhase.Ended: Up(e); break;
            }
        }
    }

    private void Down(Pointer p)
    {
        // A pointer that goes down again without having come up loses its old press quietly.
        if (Find(p.Id) is { } stale)
        {
            presses.Remove(stale);
            spare.Push(stale);
        }
        var hit = Raycast(p.Position, out var canvas);
        // Only the topmost graphic is considered. If neither it nor an ancestor has a handler, the
        // press is dropped and graphics beneath it are not tried.
        if (hit is null || HandlerObject(hit.GameObject) is not { } target) return;
        var press = spare.Count > 0 ? spare.Pop() : new Press();
        press.PointerId = p.Id;
        press.Target = target;
        var d = press.Data;
        d.PointerId = p.Id;
        d.Canvas = canvas;
        d.PressTarget = target;
        d.ScreenPosition = p.Position;
        // The canvas is not null here, because Cast sets it together with the hit.
        d.Position = canvas!.ScreenToCanvas(p.Position);
        d.Delta = Vector2.Zero;
        presses.Add(press);
        Send(press, static (c, d) => (c as IPointerDownHandler)?.OnPointerDown(d));
    }

    private void Move(Pointer p)
    {
        // A pointer that went down outside the UI has no press, so its moves and release are
        // ignored.
        if (Find(p.Id) is not { } press) return;
        Track(press, p);
        Send(press, static (c, d) => (c as IDragHandler)?.OnDrag(d));
    }

    private void Up(Pointer p)
    {
        if (Find(p.Id) is not { } press) return;
        Track(press, p);
        // Whether the release lands on the pressed object is judged before its up handlers change anything.
        var hit = Raycast(p.Position, out _);
        // Both ends are compared by handler object, not by graphic: pressing a button's background
        // and releasing on a child graphic without a handler of its own is still a click.
        bool click = hit is not null && HandlerObject(hit.GameObject) == press.Target;
        presses.Remove(press);
        try
        {
            Send(press, static (c, d) => (c as IPointerUpHandler)?.OnPointerUp(d));
            if (click) Send(press, static (c, d) => (c as IPointerClickHandler)?.OnPointerClick(d));
        }
        finally
        {
            // Returned only after both sends, because the handlers are reading its Data until
            // then.
            spare.Push(press);
        }
    }

    private static void Track(Press press, Pointer p)
    {
        var d = press.Data;
        var canvas = d.Canvas;
        var now = canvas.IsAlive() ? canvas.ScreenToCanvas(p.Position) : d.Position;
        // Must come before Position is overwritten. Moving from (100, 50) to (112, 50) gives (12,
        // 0) in canvas units; once the canvas is gone the position stays and the delta is zero.
        d.Delta = now - d.Position;
        d.Position = now;
        d.ScreenPosition = p.Position;
    }

    private Press? Find(int id)
    {
        for (int i = 0; i < presses.Count; i++)
            if (presses[i].PointerId == id) return presses[i];
        return null;
    }

    /// <summary>
    /// Climbs from the graphic to the nearest object with an enabled pointer handler. Any kind
    /// stops the climb, so an object that handles only drags also takes the press and its click.
    /// </summary>
    private static GameObject? HandlerObject(GameObject from)
    {
        for (var t = from.Transform; t is not null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is IPointerHandler && comps[i].IsActiveAndEnabled) return t.GameObject;
        }
        return null;
    }

    private void Send(Press press, Action<Component, PointerEventData> call)
    {
        var comps = press.Target.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            // Checked again for each component, so one that an earlier handler disabled is
            // skipped.
            if (c is not IPointerHandler || !c.IsActiveAndEnabled) continue;
            try
            {
                call(c, press.Data);
            }
            catch (Exception e)
            {
                // Reporting here lets the remaining components, and the click after a failed up
                // handler, still run.
                loop.ReportException(e, c);
            }
        }
    }
}
