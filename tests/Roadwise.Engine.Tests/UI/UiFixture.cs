using System.Numerics;
using Roadwise.Engine.Core;
using Roadwise.Engine.Hosting;
using Roadwise.Engine.Input;
using Roadwise.Engine.UI;

namespace Roadwise.Engine.Tests.UI;

/// <summary>A headless world with a 1280x720 window; builds small UI trees.</summary>
public class UiFixture : IDisposable
{
    // A new world's window is 1280x720.
    protected readonly HeadlessHost Host = new();

    public void Dispose()
    {
        Host.Dispose();
        GC.SuppressFinalize(this);
    }

    protected Canvas MakeCanvas(string name = "Canvas", int sortOrder = 0)
        => Host.Build(() =>
        {
            // No RectTransform: the canvas gives itself one.
            var c = new GameObject(name).AddComponent<Canvas>();
            c.SortOrder = sortOrder;
            return c;
        });

    /// <summary>An element with centred anchors and pivot: <paramref name="center"/> is its centre relative to its parent's centre.</summary>
    protected static RectTransform Element(Transform parent, string name, Vector2 center, Vector2 size)
    {
        var r = new GameObject(name, parent).AddComponent<RectTransform>();
        r.AnchoredPosition = center;
        r.SizeDelta = size;
        return r;
    }

    protected T With<T>(Transform parent, string name, Vector2 center, Vector2 size) where T : Component, new()
        => Host.Build(() => Element(parent, name, center, size).GameObject.AddComponent<T>());

    /// <summary>Window pixels of a point given in canvas units at scale 1 (y flips).</summary>
    protected static Vector2 ScreenAt(float x, float y) => new(x, Screen.Height - y);

    /// <summary>Window pixels of a point given relative to the canvas centre at scale 1.</summary>
    protected static Vector2 ScreenAtCentre(float dx, float dy) => ScreenAt(640 + dx, 360 + dy);
}
