using System.Numerics;
using Roadwise.Driving.Traffic;
using Roadwise.Engine.Rendering;
using Roadwise.Game.Career.Cues;
using Roadwise.Game.World.Maps;

namespace Roadwise.Game.Tests.Career.Cues;

/// <summary>A colour-blind player tells the lights apart by where the lit lamp sits and by its shape.</summary>
public class SignalLampTests
{
    private readonly record struct LitLamp(SignalState State, Vector3 Centre, float Fill, float MarkShare, float MarkAspect, Vector3 Facing);

    [Fact]
    public void EveryLitLampSitsInItsPlaceOnItsHeadAndHasItsPhasesShape()
    {
        using var f = new GameFixture();
        var map = f.Host.Build(() => MapBuilder.Build(Maps.Definition("city")));
        var lights = map.GetComponentsInChildren<TrafficLight>(true);
        Assert.NotEmpty(lights);
        int heads = 0;
        foreach (var light in lights)
        {
            for (int g = 0; g < light.GroupCount; g++)
            {
                var lamps = new List<LitLamp>();
                foreach (var state in Enum.GetValues<SignalState>())
                {
                    var phase = light.PhaseObject(g, state)!;
                    foreach (var r in phase.GetComponentsInChildren<MeshRenderer>(true)) lamps.Add(Measure(state, r));
                }
                // Lamps of one head stand one above the other: red at the top, then yellow, then green.
                foreach (var red in lamps.Where(l => l.State == SignalState.Red))
                {
                    var head = lamps.Where(l => Vector2.Distance(new(l.Centre.X, l.Centre.Z), new(red.Centre.X, red.Centre.Z)) < 0.05f).ToList();
                    Assert.Equal(3, head.Count);
                    var yellow = head.Single(l => l.State == SignalState.Yellow);
                    var green = head.Single(l => l.State == SignalState.Green);
                    Assert.True(red.Centre.Y > yellow.Centre.Y + 0.25f && yellow.Centre.Y > green.Centre.Y + 0.25f, $"head at {red.Centre}: red {red.Centre.Y}, yellow {yellow.Centre.Y}, green {green.Centre.Y}");
                    // All three face the traffic the same way.
                    Assert.True(Vector3.Dot(red.Facing, green.Facing) > 0.99f && Vector3.Dot(red.Facing, yellow.Facing) > 0.99f);
                    heads++;
                }
                foreach (var lamp in lamps)
                {
                    // The outline seen from the road: a square fills its box, a round lamp about pi/4 of it, a diamond half.
                    var (lo, hi) = lamp.State switch { SignalState.Red => (0.95f, 1.01f), SignalState.Green => (0.72f, 0.82f), _ => (0.45f, 0.55f) };
                    Assert.InRange(lamp.Fill, lo, hi);
                    // Red and green carry a bright mark on their face: a bar across the red, a round dot on the green.
                    if (lamp.State == SignalState.Yellow) Assert.Equal(0f, lamp.MarkShare);
                    else Assert.InRange(lamp.MarkShare, 0.04f, 0.4f);
                    if (lamp.State == SignalState.Red) Assert.True(lamp.MarkAspect > 2.5f, $"red mark {lamp.MarkAspect}");
                    if (lamp.State == SignalState.Green) Assert.InRange(lamp.MarkAspect, 0.9f, 1.1f);
                }
            }
        }
        Assert.True(heads >= 3 * lights.Count, $"{heads} heads at {lights.Count} lights");
    }

    /// <summary>The lamp as seen along its facing: where it is, how much of its bounding box its outline fills, how much of its face is the bright mark.</summary>
    private static LitLamp Measure(SignalState state, MeshRenderer renderer)
    {
        var mesh = renderer.Mesh!;
        var world = mesh.Vertices.Select(v => renderer.Transform.TransformPoint(v)).ToArray();
        var b = mesh.Bounds;
        var centre = renderer.Transform.TransformPoint(b.Center);
        // The lamp's depth is its thinnest horizontal extent.
        var size = b.Size;
        var facing = size.X < size.Z ? Vector3.UnitX : Vector3.UnitZ;
        var across = facing == Vector3.UnitX ? Vector3.UnitZ : Vector3.UnitX;
        var flat = world.Select(p => new Vector2(Vector3.Dot(p, across), p.Y)).ToList();
        float width = flat.Max(p => p.X) - flat.Min(p => p.X), height = flat.Max(p => p.Y) - flat.Min(p => p.Y);
        float fill = HullArea(flat) / (width * height);
        // Mark vertices: near white (all channels high).
        var colours = mesh.Colors;
        var mark = Enumerable.Range(0, world.Length).Where(i => colours[i].R > 200 && colours[i].G > 200 && colours[i].B > 180).Select(i => flat[i]).ToList();
        float markShare = mark.Count < 3 ? 0f : HullArea(mark) / HullArea(flat);
        float aspect = mark.Count < 3 ? 0f : (mark.Max(p => p.X) - mark.Min(p => p.X)) / (mark.Max(p => p.Y) - mark.Min(p => p.Y));
        return new LitLamp(state, centre, fill, markShare, aspect, facing);
    }

    private static float HullArea(List<Vector2> points)
    {
        var p = points.Distinct().OrderBy(q => q.X).ThenBy(q => q.Y).ToList();
        if (p.Count < 3) return 0f;
        static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);
        var hull = new List<Vector2>();
        foreach (var pass in new[] { p, Enumerable.Reverse(p).ToList() })
        {
            int start = hull.Count;
            foreach (var q in pass)
            {
                while (hull.Count >= start + 2 && Cross(hull[^2], hull[^1], q) <= 1e-7f) hull.RemoveAt(hull.Count - 1);
                hull.Add(q);
            }
            hull.RemoveAt(hull.Count - 1);
        }
        float area = 0;
        for (int i = 0; i < hull.Count; i++) area += hull[i].X * hull[(i + 1) % hull.Count].Y - hull[(i + 1) % hull.Count].X * hull[i].Y;
        return MathF.Abs(area) * 0.5f;
    }

    [Fact]
    public void TheHudsLightIconsHaveTheLampsShapes()
    {
        float red = CueIcons.Coverage(CueIcons.Light(SignalState.Red));
        float yellow = CueIcons.Coverage(CueIcons.Light(SignalState.Yellow));
        float green = CueIcons.Coverage(CueIcons.Light(SignalState.Green));
        // Told apart by how much of the square they fill, not by the tint the HUD gives them.
        Assert.True(MathF.Abs(red - yellow) > 0.08f && MathF.Abs(red - green) > 0.08f && MathF.Abs(yellow - green) > 0.05f, $"red {red}, yellow {yellow}, green {green}");
        foreach (var s in Enum.GetValues<SignalState>())
            Assert.All(CueIcons.Light(s).Texture.Pixels, p => Assert.True(p.R == 255 && p.G == 255 && p.B == 255));
    }
}
