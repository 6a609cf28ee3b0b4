using System.Numerics;
using Roadwise.Engine.Core;

namespace Roadwise.Engine.UI;

/// <summary>
/// What UI lies under a window point (pixels, top-left origin), topmost first: higher canvas sort orders over
/// lower, children over parents, later siblings over earlier. Only active, enabled raycast targets count.
/// </summary>
public static class UIRaycast
{
    public static List<Graphic> RaycastAll(Vector2 screenPoint)
    {
        var results = new List<Graphic>();
        RaycastAll(screenPoint, results);
        return results;
    }

    /// <summary>Appends the hits to <paramref name="results"/>, for callers that reuse a list every frame.</summary>
    public static void RaycastAll(Vector2 screenPoint, List<Graphic> results)
        => UISystem.Of(GameLoop.Current)?.RaycastAll(screenPoint, results);

    public static Graphic? Raycast(Vector2 screenPoint) => UISystem.Of(GameLoop.Current)?.Raycast(screenPoint, out _);

    public static bool IsPointerOverUI(Vector2 screenPoint) => Raycast(screenPoint) is not null;
}
