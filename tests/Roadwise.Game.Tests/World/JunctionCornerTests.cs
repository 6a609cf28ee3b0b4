using System.Numerics;
using Roadwise.Driving.Traffic;
using Roadwise.Engine.Hosting;
using Roadwise.Engine.Physics;
using Roadwise.Game.World.Maps;

namespace Roadwise.Game.Tests.World;

/// <summary>The pavement corners of junctions, rounded to the turns that pass them, on the real maps' colliders.</summary>
public sealed class JunctionCornerTests : IDisposable
{
    private readonly GameFixture fx = new();
    private HeadlessHost Host => fx.Host;

    public void Dispose() => fx.Dispose();

    private static bool IsPavement(Collider c) => c.GameObject.Name is "Pavement" or "Kerb";

    [Theory]
    [InlineData("city")]
    [InlineData("city2")]
    [InlineData("checkpoint")]
    public void ACarWideOnEveryTurningLaneTouchesNoPavementNorKerb(string name)
    {
        var map = Host.Build(() => MapBuilder.Build(Maps.Definition(name)));
        Host.Step(1, 0.02f);
        // Half the widest car across the lane, just above the road: the kerb's slope is 2 cm up 4 cm from its foot.
        var half = new Vector3(0.95f, 0.06f, 0.05f);
        var hits = new List<Collider>();
        var bad = new List<string>();
        int turns = 0;
        foreach (var lane in map.Network.Lanes)
        {
            if (!lane.IsConnector || lane.Turn == TurnKind.Straight) continue;
            turns++;
            var points = lane.Points;
            for (int i = 0; i + 1 < points.Count; i++)
            {
                var d = points[i + 1] - points[i];
                float length = d.Length();
                var facing = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(d.X, d.Z));
                for (float s = 0; s < length; s += 0.25f)
                {
                    var at = points[i] + d * (s / length) + new Vector3(0, 0.08f, 0);
                    hits.Clear();
                    Physics.OverlapBox(at, half, facing, hits);
                    if (hits.Exists(IsPavement)) bad.Add($"{lane} at {at}");
                }
            }
        }
        Assert.True(turns > 20, $"{turns} turning lanes");
        Assert.True(bad.Count == 0, $"{bad.Count} places, e.g. {string.Join("; ", bad.Take(5))}");
    }

    /// <summary>
    /// Every corner between two arms: a wheel's ray meets the road just off the rounded kerb, the slope on it,
    /// and the slab's top over the whole quarter ellipse inside it, with no hole down to the road.
    /// </summary>
    [Fact]
    public void TheRoundedCornersColliderIsTheDrawnQuarterEllipse()
    {
        var map = Host.Build(() => MapBuilder.Build(Maps.Definition("checkpoint")));
        Host.Step(1, 0.02f);
        float half = Maps.Definition("checkpoint").TileSize * 0.5f;
        float Height(Vector3 p)
        {
            Assert.True(Physics.Raycast(p with { Y = 2f }, -Vector3.UnitY, out var hit, 4f), $"nothing under {p}");
            return hit.Point.Y;
        }
        var bad = new List<string>();
        int corners = 0;
        foreach (var node in map.Layout.Nodes)
        {
            int ns = Math.Max(node.ArmLanes[(int)Heading.North], node.ArmLanes[(int)Heading.South]);
            int ew = Math.Max(node.ArmLanes[(int)Heading.East], node.ArmLanes[(int)Heading.West]);
            float ap = half - RoadLayout.RoadWidth(ns) * 0.5f, aq = half - RoadLayout.RoadWidth(ew) * 0.5f;
            for (int sx = -1; sx <= 1; sx += 2)
            {
                for (int sz = -1; sz <= 1; sz += 2)
                {
                    if (!node.Arms[(int)(sz > 0 ? Heading.North : Heading.South)] || !node.Arms[(int)(sx > 0 ? Heading.East : Heading.West)]) continue;
                    corners++;
                    var far = node.Center + new Vector3(sx * half, 0, sz * half);
                    Vector3 At(float p, float q) => far - new Vector3(sx * p, 0, sz * q);
                    for (float a = 0.02f; a < MathF.PI * 0.5f; a += 0.05f)
                    {
                        var edge = new Vector2(ap * MathF.Cos(a), aq * MathF.Sin(a));
                        var n = Vector2.Normalize(new Vector2(MathF.Cos(a) / ap, MathF.Sin(a) / aq));
                        var road = edge + n * 0.15f;
                        if (Height(At(road.X, road.Y)) > 0.005f) bad.Add($"road off {At(edge.X, edge.Y)} is raised");
                        var slope = edge - n * 0.15f;
                        if (Height(At(slope.X, slope.Y)) is < 0.03f or > 0.12f) bad.Add($"no slope inside {At(edge.X, edge.Y)}");
                        // Past the kerb's slope and the steps of the boxes that fill it, the slab's top.
                        var inner = edge - n * 0.72f;
                        foreach (float f in (ReadOnlySpan<float>)[1f, 0.8f, 0.6f, 0.4f, 0.2f, 0.05f])
                        {
                            var p = inner * f;
                            if (MathF.Abs(Height(At(p.X, p.Y)) - MapContext.KerbHeight) > 0.005f) bad.Add($"no slab at {At(p.X, p.Y)}");
                        }
                    }
                }
            }
        }
        Assert.True(corners > 10, $"{corners} corners");
        Assert.True(bad.Count == 0, $"{bad.Count} places, e.g. {string.Join("; ", bad.Take(6))}");
    }
}
