using System.Globalization;
using Roadwise.Engine.Core;
using Roadwise.Engine.Input;
using Roadwise.Engine.UI;

namespace Roadwise.Game.Controls;

/// <summary>
/// Where the driving controls are right now, in canvas units, as log lines a window test can read back after
/// resizing the window: the canvas and window size, the player's car, then one line per control on show.
/// </summary>
public static class LayoutReport
{
    public const string Prefix = "layout";

    public static List<string> Lines()
    {
        var lines = new List<string>();
        var loop = GameLoop.Current;
        var controller = loop?.FindAll<Controller>().FirstOrDefault();
        var canvas = controller?.GetComponent<Canvas>();
        var car = loop?.FindAll<CarInput>().FirstOrDefault();
        var size = canvas?.Size ?? default;
        var at = car?.Transform.Position ?? default;
        float speed = car?.vehicle?.ForwardSpeed ?? 0f;
        lines.Add(string.Create(CultureInfo.InvariantCulture,
            $"{Prefix} canvas={size.X:F1}x{size.Y:F1} window={Screen.Width}x{Screen.Height} paused={Time.TimeScale == 0f} car={at.X:F2},{at.Y:F2},{at.Z:F2} speed={speed:F2}"));
        if (controller is null || !controller.GameObject.ActiveInHierarchy) return lines;
        foreach (var child in controller.Transform.Children)
        {
            if (child.GameObject.GetComponent<RectTransform>() is not { } rect) continue;
            // A layer over the whole canvas (the run's cues) is no control itself: its parts are.
            var r = rect.GetWorldRect();
            if (r.Width >= size.X - 0.5f && r.Height >= size.Y - 0.5f)
            {
                foreach (var part in child.Children) Add(lines, part);
                continue;
            }
            Add(lines, child);
        }
        return lines;
    }

    private static void Add(List<string> lines, Transform child)
    {
        if (!child.GameObject.ActiveInHierarchy) return;
        if (child.GameObject.GetComponent<RectTransform>() is not { } rect || rect.GetComponentsInChildren<Graphic>().Count == 0) return;
        var r = rect.GetWorldRect();
        lines.Add(string.Create(CultureInfo.InvariantCulture, $"{Prefix} control {child.GameObject.Name} {r.X:F1} {r.Y:F1} {r.Width:F1} {r.Height:F1}"));
    }
}
