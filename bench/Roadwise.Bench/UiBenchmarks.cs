/*
 * Measures the engine's UI work without a window: a frame of running tweens, a full tap, and the
 * gathering of graphics a renderer would need. Setup builds one canvas in a headless host and
 * leaves endless tweens on it. The benchmarks then share that host, so each call continues from
 * the state the last one left.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Roadwise.Engine.Core;
using Roadwise.Engine.Hosting;
using Roadwise.Engine.Tweening;
using Roadwise.Engine.UI;

namespace Roadwise.Bench;

/// <summary>
/// A busy menu: 200 tweens running forever over a 60-element canvas, and taps routed to its buttons. Steady
/// frames must allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class UiBenchmarks
{
    private HeadlessHost host = null!;
    private readonly List<Graphic> draw = [];
    private readonly List<Canvas> canvases = [];

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        host.Build(() =>
        {
            var root = new GameObject("Canvas");
            root.AddComponent<RectTransform>();
            root.AddComponent<Canvas>();
            for (int i = 0; i < 60; i++)
            {
                var r = new GameObject($"Item{i}", root.Transform).AddComponent<RectTransform>();
                // Ten columns by six rows, 100 apart: item 23 lands at x = 3 * 100 - 450 = -150, y
                // = 2 * 100 - 250 = -50.
                r.AnchoredPosition = new Vector2(i % 10 * 100 - 450, i / 10 * 100 - 250);
                r.SizeDelta = new Vector2(90, 90);
                r.GameObject.AddComponent<Image>();
                r.GameObject.AddComponent<Button>().OnClick.AddListener(static () => { });
                new GameObject("Label", r.Transform).AddComponent<RectTransform>().GameObject.AddComponent<Text>().Content = "<color=#ff0000>7</color>";
            }
            return root;
        });
        host.Step();
        var rects = host.FindObjectsOfType<RectTransform>();
        for (int i = 0; i < 200; i++)
        {
            // Index 0 is skipped. As 60 is a multiple of 4, a rect gets the same kind of tween on
            // each pass: i = 5, 65, 125 and 185 all give index 6 and case 1.
            var r = rects[1 + i % 60];
            switch (i % 4)
            {
                case 0: Tweener.MoveX(r, r.AnchoredX + 20, 0.5f).SetRepeat(-1); break;
                case 1: Tweener.Alpha(r, 0.2f, 0.7f).SetRepeat(-1); break;
                case 2: Tweener.RotateZ(r.Transform, 360, 2f).SetRepeat(-1).SetEase(Ease.InOutElastic); break;
                default: Tweener.Value(r.GameObject, 0, 1, 0.3f).SetRepeat(-1).SetOnUpdate(static _ => { }); break;
            }
        }
        host.Step(10);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void FrameWithTweens() => host.Step();

    /// <summary>
    /// One call costs three frames, as each pointer event gets a step of its own.
    /// </summary>
    [Benchmark]
    public void TapAButton()
    {
        host.PointerDown(new Vector2(640, 360), 0);
        host.Step();
        host.PointerMove(new Vector2(645, 362), 0);
        host.Step();
        host.PointerUp(new Vector2(645, 362), 0);
        host.Step();
    }

    [Benchmark]
    public int CollectForDrawing()
    {
        // Clearing keeps the lists' capacity, so later calls need not grow them again.
        draw.Clear();
        canvases.Clear();
        Canvas.CollectCanvases(canvases);
        foreach (var c in canvases) c.CollectGraphics(draw);
        Span<Vector2> corners = stackalloc Vector2[4];
        int runs = 0;
        foreach (var g in draw)
        {
            g.GetWorldCorners(corners);
            if (g is Text t) runs += t.Runs.Count;
        }
        return runs;
    }
}
