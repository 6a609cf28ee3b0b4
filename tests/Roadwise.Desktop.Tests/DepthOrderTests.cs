using System.Numerics;
using Roadwise.Desktop.Rendering;
using Roadwise.Engine.Core;
using Roadwise.Engine.Rendering;

namespace Roadwise.Desktop.Tests;

public sealed class DepthOrderTests
{
    /// <summary>A street of five boxes 20 m apart along the given ground direction, built far end first.</summary>
    private static (ushort[] Indices, Vector3[] Positions) Street(Vector3 along)
    {
        var parts = Enumerable.Range(0, 5).Reverse()
            .Select(i => new MeshPart(MeshBuilder.Box(new Vector3(4, 10, 4)), Matrix4x4.CreateTranslation(along * (i * 20f + 2f)), new Color32(255, 255, 255)))
            .ToList();
        var mesh = MeshBuilder.Merge(parts, "Street");
        return (mesh.Indices.Select(i => (ushort)i).ToArray(), mesh.Vertices);
    }

    /// <summary>How far down the street the box of a triangle stands: 0 nearest (boxes were merged far end first, 24 vertices each).</summary>
    private static int Box(ushort[] order, int triangle) => 4 - order[triangle * 3] / 24;

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0f, -1f)]
    [InlineData(-0.7071f, 0.7071f)]
    public void TheOrderForAViewDrawsTheNearestBoxFirstAndKeepsEveryTriangle(float x, float z)
    {
        var view = new Vector3(x, 0, z);
        var (indices, pos) = Street(view);
        var orders = DepthOrder.Build(indices, pos);
        int d = DepthOrder.For(Vector3.Normalize(view + new Vector3(0, -0.6f, 0)));
        var order = orders[d];

        int triangles = indices.Length / 3;
        Assert.Equal(0, Box(order, 0));
        Assert.Equal(4, Box(order, triangles - 1));
        // On average each box is drawn after the ones nearer the viewer.
        var meanSlot = Enumerable.Range(0, triangles).GroupBy(t => Box(order, t)).OrderBy(g => g.Key).Select(g => g.Average()).ToArray();
        Assert.Equal(meanSlot.Order(), meanSlot);

        static IEnumerable<string> Triangles(ushort[] idx) => idx.Chunk(3).Select(c => string.Join(",", c)).Order();
        foreach (var o in orders) Assert.Equal(Triangles(indices), Triangles(o));
    }

    [Fact]
    public void EveryOrderMatchesAStableSortByCellAcrossTheOrigin()
    {
        // Triangles scattered over negative and positive ground, many sharing a cell, so ties must keep build order.
        var rng = new Random(7);
        var pos = Enumerable.Range(0, 600).Select(_ => new Vector3(rng.Next(-100, 100), rng.Next(0, 30), rng.Next(-100, 100))).ToArray();
        var indices = Enumerable.Range(0, 600).Select(i => (ushort)i).ToArray();
        var orders = DepthOrder.Build(indices, pos);
        for (int d = 0; d < DepthOrder.Directions; d++)
        {
            var dir = DepthOrder.Direction(d);
            var expected = Enumerable.Range(0, 200).OrderBy(t =>
            {
                var c = (pos[t * 3] + pos[t * 3 + 1] + pos[t * 3 + 2]) / 3f;
                var cell = new Vector2(MathF.Floor(c.X / DepthOrder.CellSize) + 0.5f, MathF.Floor(c.Z / DepthOrder.CellSize) + 0.5f) * DepthOrder.CellSize;
                return MathF.Round(Vector2.Dot(cell, dir), 3);
            }).SelectMany(t => new[] { (ushort)(t * 3), (ushort)(t * 3 + 1), (ushort)(t * 3 + 2) });
            Assert.Equal(expected, orders[d]);
        }
    }

    [Fact]
    public void LookingStraightDownKeepsTheBuildOrder()
    {
        Assert.Equal(-1, DepthOrder.For(new Vector3(0, -1, 0)));
        Assert.Equal(0, DepthOrder.For(new Vector3(1, -0.2f, 0.1f)));
        Assert.Equal(2, DepthOrder.For(new Vector3(0, 0, 1)));
    }
}
