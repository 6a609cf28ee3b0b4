using System.Numerics;
using Roadwise.Driving.Traffic;

namespace Roadwise.Game.World.Maps;

/// <summary>The four ways out of a tile, clockwise from north.</summary>
public enum Heading { North, East, South, West }

public static class Headings
{
    public static readonly Heading[] All = [Heading.North, Heading.East, Heading.South, Heading.West];
    public static Vector3 Vector(this Heading h) => h switch
    {
        Heading.North => Vector3.UnitZ,
        Heading.East => Vector3.UnitX,
        Heading.South => -Vector3.UnitZ,
        _ => -Vector3.UnitX,
    };
    public static (int dc, int dr) Step(this Heading h) => h switch
    {
        Heading.North => (0, -1),
        Heading.East => (1, 0),
        Heading.South => (0, 1),
        _ => (-1, 0),
    };
    public static Heading Opposite(this Heading h) => (Heading)(((int)h + 2) % 4);
    public static Heading RightOf(this Heading h) => (Heading)(((int)h + 1) % 4);

    /// <summary>The right-hand side of travel along <paramref name="d"/>, on the ground.</summary>
    public static Vector3 RightOf(Vector3 d) => new(d.Z, 0, -d.X);
}

/// <summary>A tile where roads meet or bend: a junction of the road network.</summary>
public sealed class RoadNode
{
    public int Col { get; init; }
    public int Row { get; init; }
    public Vector3 Center { get; init; }
    public bool[] Arms { get; } = new bool[4];
    public int ArmCount { get; init; }
    public bool Signalled { get; init; }
    public int Junction { get; set; }

    /// <summary>A real junction (three or four arms) has zebra crossings and stop lines; a bend has neither.</summary>
    public bool IsCrossing => ArmCount >= 3;

    /// <summary>The lane count each way of the road leaving by each heading.</summary>
    public int[] ArmLanes { get; } = new int[4];
}

/// <summary>The lanes of one direction of a road between two nodes.</summary>
public sealed class RoadRun
{
    public required RoadNode From { get; init; }
    public required RoadNode To { get; init; }
    public Heading Heading { get; init; }
    public int LanesEachWay { get; init; }
    public int Tiles { get; init; }
    public List<Lane> Lanes { get; } = [];
}

/// <summary>
/// Reads the road tiles of a map into nodes and runs and makes the road network: lanes for right-hand traffic
/// (innermost first), connectors through every junction (straight, left, right; no U-turns) and the stop
/// lines of junctions, behind their zebra crossings.
/// </summary>
public sealed class RoadLayout
{
    public const float LaneWidth = 3.5f;
    public const float ZebraDepth = 4f;
    /// <summary>Stop lines sit this far out from the junction's tile, behind the zebra crossing.</summary>
    public const float StopLineSetback = ZebraDepth + 0.5f;
    public const float MainSpeed = 13.9f;
    public const float SideSpeed = 10f;

    private readonly MapDefinition map;
    private readonly RoadNode?[,] nodeAt;

    public List<RoadNode> Nodes { get; } = [];
    public List<RoadRun> Runs { get; } = [];
    public RoadNetwork Network { get; } = new();

    public RoadLayout(MapDefinition map)
    {
        this.map = map;
        nodeAt = new RoadNode?[map.Columns, map.Rows];
        FindNodes();
        FindRuns();
        MakeLanes();
        MakeConnectors();
    }

    public static int LanesOf(char tile) => tile == 'M' ? 2 : 1;
    public static float RoadWidth(int lanesEachWay) => lanesEachWay * 2 * LaneWidth;

    public bool IsRoad(int c, int r) => MapDefinition.IsRoad(map.At(c, r));
    public RoadNode? NodeAt(int c, int r) => c >= 0 && r >= 0 && c < map.Columns && r < map.Rows ? nodeAt[c, r] : null;

    private void FindNodes()
    {
        for (int r = 0; r < map.Rows; r++)
        {
            for (int c = 0; c < map.Columns; c++)
            {
                char t = map.At(c, r);
                if (!MapDefinition.IsRoad(t)) continue;
                var arms = new bool[4];
                int n = 0;
                foreach (var h in Headings.All)
                {
                    var (dc, dr) = h.Step();
                    if (IsRoad(c + dc, r + dr)) { arms[(int)h] = true; n++; }
                }
                if (n == 0) throw new MapFormatException($"road tile at column {c}, row {r} joins no other road");
                if (n == 1) throw new MapFormatException($"road at column {c}, row {r} is a dead end");
                bool straight = n == 2 && (arms[0] && arms[2] || arms[1] && arms[3]);
                if (straight && t == 'X') throw new MapFormatException($"signal at column {c}, row {r} is not on a junction");
                if (straight) continue;
                if (n == 2 && t == 'X') throw new MapFormatException($"signal at column {c}, row {r} is on a bend, not a junction");
                var node = new RoadNode { Col = c, Row = r, Center = map.TileCenter(c, r), ArmCount = n, Signalled = t == 'X' };
                Array.Copy(arms, node.Arms, 4);
                nodeAt[c, r] = node;
                Nodes.Add(node);
            }
        }
    }

    private void FindRuns()
    {
        foreach (var node in Nodes)
        {
            foreach (var h in Headings.All)
            {
                if (!node.Arms[(int)h]) continue;
                var (dc, dr) = h.Step();
                int c = node.Col + dc, r = node.Row + dr, tiles = 0;
                char kind = map.At(c, r);
                while (NodeAt(c, r) is null)
                {
                    if (map.At(c, r) != kind) throw new MapFormatException($"road changes kind at column {c}, row {r}; a road keeps one kind between junctions");
                    tiles++;
                    c += dc;
                    r += dr;
                }
                var to = NodeAt(c, r)!;
                if (tiles == 0) throw new MapFormatException($"junctions at column {node.Col}, row {node.Row} and column {c}, row {r} touch; put a road tile between them");
                int lanes = LanesOf(kind);
                node.ArmLanes[(int)h] = lanes;
                Runs.Add(new RoadRun { From = node, To = to, Heading = h, LanesEachWay = lanes, Tiles = tiles });
            }
        }
    }

    private void MakeLanes()
    {
        foreach (var node in Nodes) node.Junction = Network.AddJunction(node.Center).Id;
        float half = map.TileSize * 0.5f;
        foreach (var run in Runs)
        {
            var d = run.Heading.Vector();
            var right = Headings.RightOf(d);
            float endSetback = half + (run.To.IsCrossing ? StopLineSetback : 0f);
            for (int i = 0; i < run.LanesEachWay; i++)
            {
                var offset = right * ((i + 0.5f) * LaneWidth);
                var a = run.From.Center + d * half + offset;
                var b = run.To.Center - d * endSetback + offset;
                var lane = Network.AddLane([a, b], run.To.Junction, run.LanesEachWay > 1 ? MainSpeed : SideSpeed, Runs.IndexOf(run), i);
                run.Lanes.Add(lane);
            }
        }
    }

    private void MakeConnectors()
    {
        foreach (var node in Nodes)
        {
            foreach (var inRun in Runs)
            {
                if (inRun.To != node) continue;
                foreach (var outRun in Runs)
                {
                    if (outRun.From != node || outRun.Heading == inRun.Heading.Opposite()) continue;
                    var turn = outRun.Heading == inRun.Heading ? TurnKind.Straight
                        : outRun.Heading == inRun.Heading.RightOf() ? TurnKind.Right : TurnKind.Left;
                    foreach (var (i, o) in LaneMapping(inRun.LanesEachWay, outRun.LanesEachWay, turn, node.ArmCount == 2))
                    {
                        var from = inRun.Lanes[i];
                        var to = outRun.Lanes[o];
                        Network.Connect(from, to, turn, Curve(from.Points[^1], inRun.Heading.Vector(), to.Points[0], outRun.Heading.Vector()), node.Junction,
                            turn == TurnKind.Straight ? from.SpeedLimit : 7f);
                    }
                }
            }
        }
    }

    /// <summary>
    /// Which lanes feed which. Straight across a junction: every lane into every lane, so drivers change lanes
    /// there (and the inner and outer lanes of a road are not two separate networks). Turns: right from the
    /// outer lane into the outer lane, left from the inner into the inner. At a bend there is nothing else to
    /// do, so every lane follows it, spreading or merging when the counts differ.
    /// </summary>
    public static IEnumerable<(int From, int To)> LaneMapping(int inLanes, int outLanes, TurnKind turn, bool bend)
    {
        if (bend)
        {
            if (inLanes >= outLanes)
            {
                for (int i = 0; i < inLanes; i++) yield return (i, i * outLanes / inLanes);
            }
            else
            {
                for (int o = 0; o < outLanes; o++) yield return (o * inLanes / outLanes, o);
            }
        }
        else if (turn == TurnKind.Straight)
        {
            for (int i = 0; i < inLanes; i++)
                for (int o = 0; o < outLanes; o++) yield return (i, o);
        }
        else if (turn == TurnKind.Right)
        {
            yield return (inLanes - 1, outLanes - 1);
        }
        else
        {
            yield return (0, 0);
        }
    }

    /// <summary>A straight line, or a quadratic curve whose control point is where the two directions meet.</summary>
    public static Vector3[] Curve(Vector3 p0, Vector3 d0, Vector3 p1, Vector3 d1)
    {
        if (MathF.Abs(Vector3.Dot(d0, d1)) > 0.99f) return [p0, Vector3.Lerp(p0, p1, 0.5f), p1];
        var c = MathF.Abs(d0.Z) > 0.5f ? new Vector3(p0.X, p0.Y, p1.Z) : new Vector3(p1.X, p0.Y, p0.Z);
        const int segments = 10;
        var pts = new Vector3[segments + 1];
        for (int k = 0; k <= segments; k++)
        {
            float t = (float)k / segments;
            float u = 1 - t;
            pts[k] = u * u * p0 + 2 * u * t * c + t * t * p1;
        }
        return pts;
    }

    /// <summary>The approach group of a lane arriving by <paramref name="h"/>: 0 along z, 1 along x.</summary>
    public static int GroupOf(Heading h) => h is Heading.North or Heading.South ? 0 : 1;
}
