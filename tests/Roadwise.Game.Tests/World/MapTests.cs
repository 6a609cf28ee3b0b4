/*
 * Builds the shipped maps in a headless host and checks what a car or a level would rely on: the
 * lane graph, junction connectors and their lights, spawn points, solids, and the merged static
 * renderers. Each test asks BuildMap for a MapInfo and then reads its lists, its Transform tree or
 * its Network; only the traffic light test steps the host after building. The level-sharing test
 * adds a second host beside the first to compare meshes across the two. The malformed grids at the
 * end go straight to the parser and RoadLayout and build no map.
 */
using System.Numerics;
using Roadwise.Driving.Traffic;
using Roadwise.Engine.Hosting;
using Roadwise.Engine.Rendering;
using Roadwise.Game.World.Maps;

namespace Roadwise.Game.Tests.World;

public sealed class MapTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case and disposes it afterwards, so no case sees
    /// objects that another one built. Within a case, several maps may be built into this one host.
    /// </summary>
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    private MapInfo BuildMap(string name) => host.Build(() => MapBuilder.Build(Maps.Definition(name)));

    [Theory]
    [InlineData("city")]
    [InlineData("city2")]
    [InlineData("checkpoint")]
    public void EveryLaneOfARoadMapReachesEveryOther(string name)
    {
        var map = BuildMap(name);
        var net = map.Network;
        // Guards the next check: a network of a handful of lanes could be strongly connected and
        // prove nothing.
        Assert.True(net.Lanes.Count > 50, $"{name} has only {net.Lanes.Count} lanes");
        Assert.True(net.IsStronglyConnected());
        // FindPath agrees with reachability, both ways round, between lanes far apart.
        var a = net.Lanes[0];
        var b = net.Lanes[^1];
        var there = net.FindPath(a, b);
        var back = net.FindPath(b, a);
        Assert.Equal(a, there[0]);
        Assert.Equal(b, there[^1]);
        Assert.Equal(b, back[0]);
        // Each lane on the way must have a link to the one after it, so the path can be driven and
        // is not just a list of lanes. The loop stops one short because the last lane has no
        // successor in the path.
        for (int i = 0; i + 1 < there.Count; i++) Assert.NotNull(there[i].LinkTo(there[i + 1]));
    }

    [Fact]
    public void TheCityHasTwelveSignalledJunctionsAndRoomForTwentyRoutes()
    {
        var map = BuildMap("city");
        // Lights has an entry for each junction index, null where the junction has no signal, so
        // only the non-null ones are counted.
        Assert.True(map.Lights.Count(l => l is not null) >= 12);
        // Routes from road lane to road lane between 300 m and 1200 m, starting and ending in distinct places.
        var roads = map.Network.Lanes.Where(l => !l.IsConnector).ToList();
        // The fixed seed draws the same pairs on each run, so a failure can be repeated.
        var rng = new Random(3);
        var starts = new HashSet<int>();
        var path = new List<Lane>();
        for (int tries = 0; tries < 400 && starts.Count < 20; tries++)
        {
            var from = roads[rng.Next(roads.Count)];
            var to = roads[rng.Next(roads.Count)];
            // A rejected pair still uses up one of the 400 tries. The set holds start roads, so
            // the twenty routes leave from twenty different roads, while two of them may share a
            // destination.
            if (from.Road == to.Road || starts.Contains(from.Road)) continue;
            Assert.True(map.Network.FindPath(from, to, path));
            // The last lane is left out, so the length runs from the start of the first lane to
            // the start of the destination lane. The list is shared between tries, so this relies
            // on FindPath leaving just the current route in it.
            float length = path.Take(path.Count - 1).Sum(l => l.Length);
            if (length is >= 300 and <= 1200) starts.Add(from.Road);
        }
        Assert.Equal(20, starts.Count);
    }

    [Fact]
    public void LanesKeepToTheRightTwoEachWayOnMainRoadsAndOneOnSideStreets()
    {
        var map = BuildMap("city");
        foreach (var run in map.Layout.Runs)
        {
            Assert.Equal(run.LanesEachWay, run.Lanes.Count);
            var d = run.Heading.Vector();
            var right = Headings.RightOf(d);
            var roadCentre = run.From.Center;
            for (int i = 0; i < run.Lanes.Count; i++)
            {
                var lane = run.Lanes[i];
                // The sideways distance from the road's centre line, positive to the right of
                // travel. A lane on the wrong side would come out negative and fail, whichever way
                // the run is heading.
                float offset = Vector3.Dot(lane.Points[0] - roadCentre, right);
                // Lanes are ordered from the centre line outwards: lane 0 has its middle half a
                // lane width out, lane 1 one and a half.
                Assert.Equal((i + 0.5f) * RoadLayout.LaneWidth, offset, 3);
                Assert.True(Vector3.Dot(lane.DirectionAt(1), d) > 0.999f);
            }
        }
        // Without a run of each kind the loop above would pass while leaving one of the two
        // layouts untested.
        Assert.Contains(map.Layout.Runs, r => r.LanesEachWay == 2);
        Assert.Contains(map.Layout.Runs, r => r.LanesEachWay == 1);
    }

    [Fact]
    public void JunctionConnectorsTurnTheWayTheySayAndStopLinesHaveTheirLight()
    {
        var map = BuildMap("city");
        // Four arms are needed for the checks further down, which expect all three turns and an
        // oncoming straight path. node.Junction indexes both Junctions and Lights.
        var node = map.Layout.Nodes.First(n => n.ArmCount == 4 && n.Signalled);
        var junction = map.Network.Junctions[node.Junction];
        Assert.Equal(map.Lights[node.Junction], junction.Light);
        foreach (var approach in junction.Approaches)
        {
            Assert.Equal(junction.Light, approach.Signal);
            var din = approach.DirectionAt(0);
            // Approaches running along z belong to signal group 0 and those along x to group 1, so
            // opposing approaches share a group and crossing ones do not.
            Assert.Equal(MathF.Abs(din.Z) > 0.5f ? 0 : 1, approach.SignalGroup);
            // The stop line is behind the zebra crossing, outside the junction's tile.
            float fromCentre = MathF.Abs(Vector3.Dot(approach.StopLine - node.Center, din));
            Assert.Equal(map.Definition.TileSize * 0.5f + RoadLayout.StopLineSetback, fromCentre, 3);
            foreach (var link in approach.Next)
            {
                var c = link.To;
                Assert.True(c.IsConnector);
                // Taken 10 cm before the connector's end, where its curve has come round to the
                // exit direction.
                var dout = c.DirectionAt(c.Length - 0.1f);
                float cross = din.Z * dout.X - din.X * dout.Z;   // > 0: turned clockwise seen from above, to the right
                // Coming in along +z (0, 0, 1) and leaving along +x (1, 0, 0) gives 1 * 1 - 0 * 0
                // = 1, a right turn; leaving along -x gives -1, a left turn; carrying straight on
                // gives 0.
                var expected = MathF.Abs(cross) < 0.1f ? TurnKind.Straight : cross > 0 ? TurnKind.Right : TurnKind.Left;
                Assert.Equal(expected, c.Turn);
                // The connector must end within a millimetre of where the next lane starts, so
                // that the joined path has no gap or jump.
                Assert.True(Vector3.Distance(c.Points[^1], c.Next[0].To.Points[0]) < 1e-3f);
            }
        }
        // The loop has already held each turn to Straight, Left or Right, so three distinct values
        // mean that all of them occur.
        var turns = junction.Approaches.SelectMany(a => a.Next).Select(l => l.Turn).ToHashSet();
        Assert.Equal(3, turns.Count);
        // Opposing straight paths do not conflict; a left turn conflicts with oncoming straight traffic.
        var left = junction.Connectors.First(c => c.Turn == TurnKind.Left);
        var leftIn = left.Previous[0].DirectionAt(0);
        var oncoming = junction.Connectors.First(c => c.Turn == TurnKind.Straight && Vector3.Dot(c.DirectionAt(0), leftIn) < -0.9f);
        Assert.Contains(oncoming, left.Conflicts);
        // Straight paths going the same way as the left turn come in, but from another lane. The
        // turn's own approach lane is excluded, since both paths start from it.
        var parallel = junction.Connectors.Where(c => c.Turn == TurnKind.Straight && Vector3.Dot(c.DirectionAt(0), leftIn) > 0.9f && c.Previous[0] != left.Previous[0]);
        Assert.All(parallel, p => Assert.DoesNotContain(p, left.Conflicts));
    }

    [Fact]
    public void NoLightEverShowsGreenToCrossingDirectionsTogether()
    {
        var map = BuildMap("city");
        var lights = map.Lights.OfType<TrafficLight>().ToList();
        host.Step(1, 0.02f);
        float longest = lights.Max(l => l.CycleTime);
        var seen = new HashSet<(TrafficLight, SignalState, SignalState)>();
        // Twice the longest cycle, in steps of 0.02 s, takes even the slowest light through all
        // its phases from whatever point it started at. A 40 s cycle, for example, would take 4000
        // steps.
        for (int step = 0; step * 0.02f < longest * 2; step++)
        {
            host.Step(1, 0.02f);
            foreach (var l in lights)
            {
                var a = l.StateOf(0);
                var b = l.StateOf(1);
                // Stricter than green against green: at least one group must be red at each step,
                // so yellow against green or yellow fails too.
                Assert.False(a != SignalState.Red && b != SignalState.Red, $"{l.Name}: {a} and {b} at {l.CycleClock:F2}s");
                seen.Add((l, a, b));
                for (int g = 0; g < 2; g++)
                {
                    // The lamp object for a state is active exactly when the group is in that
                    // state, so the visible lamps must follow the signal within the same step.
                    foreach (var state in Enum.GetValues<SignalState>())
                        Assert.Equal(state == l.StateOf(g), l.PhaseObject(g, state)!.ActiveSelf);
                }
            }
        }
        // Every light went through green, yellow and red for both groups.
        foreach (var l in lights)
        {
            // Green, yellow and red make nine pairs for two groups. The four without a red are
            // barred above, and these are the other five, including the moment when both groups
            // are red.
            foreach (var combo in new[] { (SignalState.Green, SignalState.Red), (SignalState.Yellow, SignalState.Red), (SignalState.Red, SignalState.Green), (SignalState.Red, SignalState.Yellow), (SignalState.Red, SignalState.Red) })
                Assert.Contains((l, combo.Item1, combo.Item2), seen);
        }
    }

    /// <summary>What frames a lot stands outside its walls, clear of the driving; only paint lies inside.</summary>
    [Theory]
    [InlineData("drift")]
    [InlineData("stunt")]
    public void TheScenerySolidsStandOutsideTheWalls(string name)
    {
        var map = BuildMap(name);
        // The farthest wall centre along x serves as the limit on both axes, which treats the
        // walled lot as a square around the origin.
        float wallLine = map.Solids.Where(s => s.Name == "Wall").Max(s => MathF.Abs(s.Transform.Position.X));
        var scenery = map.Solids.Where(s => s.Name is "Fence" or "Stand" or "Mast").ToList();
        // All three kinds must be there, or the loop below would skip one unnoticed. The expected
        // names are in alphabetical order to match Order().
        Assert.Equal(["Fence", "Mast", "Stand"], scenery.Select(s => s.Name).Distinct().Order());
        foreach (var s in scenery)
        {
            // The box's extent on the ground, turned as it stands; outside the square on x or on z is clear.
            var p = s.Transform.Position;
            var m = Matrix4x4.CreateFromQuaternion(s.Transform.Rotation);
            var h = s.Size * 0.5f;
            // Half the box's width along world x: each local axis adds its half size times the x
            // part of its direction, which System.Numerics keeps in the first column. A box 10 m
            // by 2 m turned 90 degrees about y gets hx = 1 and hz = 5.
            float hx = MathF.Abs(m.M11) * h.X + MathF.Abs(m.M21) * h.Y + MathF.Abs(m.M31) * h.Z;
            float hz = MathF.Abs(m.M13) * h.X + MathF.Abs(m.M23) * h.Y + MathF.Abs(m.M33) * h.Z;
            // Being outside on one axis is enough, hence the larger value. A fence centred at (60,
            // 0) with hx 0.5 and hz 30 gives max(59.5, -30) = 59.5.
            float reach = MathF.Max(MathF.Abs(p.X) - hx, MathF.Abs(p.Z) - hz);
            Assert.True(reach > wallLine + 2f, $"{s.Name} at {p} comes to {reach} m from the middle, inside the wall line at {wallLine} m");
        }
        var def = Maps.Definition(name);
        // Towers are taken from the definition and measured from the origin to their centre,
        // without regard to their size.
        Assert.All(def.Objects.Where(o => o.Type is "tower"), o => Assert.True(MathF.Sqrt(o.X * o.X + o.Z * o.Z) > wallLine + 60f));
    }

    [Fact]
    public void PlayMapsHaveTheirSpawnPointsPickupsAndObstacles()
    {
        var drift = BuildMap("drift");
        var stunt = BuildMap("stunt");
        Assert.True(drift.SpawnPoints.Count >= 3);
        Assert.True(stunt.SpawnPoints.Count >= 3);
        Assert.True(stunt.PickupPoints.Count >= 15);
        // No two pickups may share a position.
        Assert.Equal(stunt.PickupPoints.Count, stunt.PickupPoints.Select(p => p.Position).Distinct().Count());
        Assert.Contains(drift.Solids, s => s.Name == "Wall" && s.Tag == MapBuilder.ObstacleTag);
        Assert.Contains(drift.LooseProps, b => b.Name == "Cone" && b.GameObject.Tag == MapBuilder.ObstacleTag);
        // Cones are expected among LooseProps, so they and the other small props must not turn up
        // as fixed solids as well.
        Assert.DoesNotContain(drift.Solids, s => s.Name is "Cone" or "Bollard" or "Bin");
        foreach (var kind in new[] { "Ramp", "Container", "Bank", "PipeSlab" }) Assert.Contains(stunt.Solids, s => s.Name == kind);
        // Spawn points inside the walls, with room to start.
        float wallLine = drift.Solids.Where(s => s.Name == "Wall").Max(s => MathF.Abs(s.Transform.Position.X));
        Assert.All(drift.SpawnPoints, p => Assert.True(MathF.Abs(p.Position.X) < wallLine - 5 && MathF.Abs(p.Position.Z) < wallLine - 5));
        var port = BuildMap("checkpoint");
        Assert.Contains(port.Solids, s => s.Name == "BoomGatePost");
        Assert.NotNull(port.Transform.FindDeep("BoomGate")?.Find("Arm"));
        // The port's junctions have no signals, so each entry in Lights is null.
        Assert.All(port.Lights, Assert.Null);
    }

    [Theory]
    [InlineData("city")]
    [InlineData("city2")]
    [InlineData("checkpoint")]
    public void RoadMapSpawnPointsSitOnLanesAndBuildingsAreSolidAndBatched(string name)
    {
        var map = BuildMap(name);
        Assert.NotEmpty(map.SpawnPoints);
        foreach (var p in map.SpawnPoints)
        {
            // The lookup also returns the distance s along the lane, so the spawn's facing is
            // compared with the lane's direction at that very spot.
            var lane = map.Network.NearestLane(p.Position, out float s, out float lateral)!;
            Assert.True(lateral < 0.01f);
            Assert.True(Vector3.Dot(lane.DirectionAt(s), p.Forward) > 0.99f);
        }
        int buildingTiles = map.Definition.Grid.Sum(r => r.Count(c => c == 'B'));
        Assert.True(map.Solids.Count(s => s.Name == "Building") >= buildingTiles);
        // Max and Min throw on an empty list, so a map without building tiles skips the height
        // check.
        if (buildingTiles > 0)
        {
            var heights = map.Solids.Where(s => s.Name == "Building").Select(s => s.Size.Y).ToList();
            Assert.True(heights.Max() - heights.Min() > 15f);
        }
        // Static geometry is merged: a few dozen renderers for hundreds of parts (a region's far version
        // stands in for its near one, so only one of the two counts).
        var staticRenderers = map.Transform.Find("Static")!.GameObject.GetComponentsInChildren<MeshRenderer>();
        int batches = staticRenderers.Count(r => float.IsNegativeInfinity(r.MinDrawDistance));
        Assert.InRange(batches, 8, 300);
        // Merging has to pay off: 100 batches, for example, need more than 400 solid parts.
        Assert.True(batches * 4 < map.Solids.Count, $"{batches} batches for {map.Solids.Count} solid parts");
        // Road arrows are painted into the opaque props, so the static map blends nothing.
        Assert.DoesNotContain(staticRenderers, r => r.Material!.Shader == ShaderKind.Transparent);
    }

    [Fact]
    public void CityRoadsShareOneTexturePerRegionAndEachBlockCastsOneShadow()
    {
        var map = BuildMap("city");
        var renderers = map.Transform.Find("Static")!.GameObject.GetComponentsInChildren<MeshRenderer>();
        // Roads, junctions, crossings, stop lines, kerbs and pavements need no draw of their own beside the region's roadway.
        var roadway = renderers.Where(r => r.Material == MapMaterials.Roadway).ToList();
        Assert.NotEmpty(roadway);
        Assert.DoesNotContain(renderers, r => r.Material!.Name is "Road1" or "Road2" or "Asphalt" or "Zebra" or "Marking" or "Kerb" or "Concrete");
        Assert.Equal(roadway.Count, roadway.Select(r => r.Name).Distinct().Count());
        // The roadway texture's columns: every uv stays inside the texture across, while it repeats along.
        Assert.All(roadway.SelectMany(r => r.Mesh!.Uvs), uv => Assert.InRange(uv.X, -1e-4f, 1.0001f));
        var facades = renderers.Where(r => r.Material == MapMaterials.Facade).ToList();
        int blocks = map.Definition.Grid.Sum(row => row.Count(c => c == 'B'));
        // Near or far, a block keeps its shadow.
        Assert.Equal(blocks, facades.Where(r => float.IsNegativeInfinity(r.MinDrawDistance)).Sum(r => r.Mesh!.ShadowFootprints.Count));
        // The far versions are summed apart from the near ones, as each set alone must carry one
        // footprint for every building tile.
        Assert.Equal(blocks, facades.Where(r => !float.IsNegativeInfinity(r.MinDrawDistance)).Sum(r => r.Mesh!.ShadowFootprints.Count));
        Assert.All(facades, r => Assert.True(r.CastShadow));
    }

    [Fact]
    public void LevelsOnOneMapShareItsBuiltGeometryAndAddTheirOwnObjectsOnTop()
    {
        static List<MeshRenderer> Static(MapInfo m) => m.Transform.Find("Static")!.GameObject.GetComponentsInChildren<MeshRenderer>();
        var first = BuildMap("city");
        var own = Static(first);
        var firstSolids = first.Solids.ToList();
        int firstLights = first.Lights.Count(l => l is not null);
        // The level is made by writing this definition to JSON and parsing it back, so the
        // container added to it leaves this one unchanged.
        var city = Maps.Definition("city");
        // A level's copy of the map with something of its own placed on it.
        var level = MapDefinition.Parse(System.Text.Json.JsonSerializer.Serialize(city, new System.Text.Json.JsonSerializerOptions { PropertyNamingPolicy = System.Text.Json.JsonNamingPolicy.CamelCase }));
        level.Objects.Add(new MapObject { Type = "container", X = 5.25f, Z = -20f });
        using var other = new HeadlessHost();
        var second = other.Build(() => MapBuilder.Build(level));

        // Renderers whose names end in " objects" hold what the level added itself; the rest
        // should be the map's shared geometry.
        var reused = Static(second).Where(r => !r.Name.EndsWith(" objects", StringComparison.Ordinal)).ToList();
        // Names and order must agree first, because Zip pairs by position and silently drops any
        // surplus.
        Assert.Equal(own.Select(r => r.Name), reused.Select(r => r.Name));
        // The same mesh instances, not equal copies, even though the second map was built in
        // another host.
        Assert.All(own.Zip(reused), p => Assert.Same(p.First.Mesh, p.Second.Mesh));
        Assert.All(own, r => Assert.True(r.Mesh!.KeepUploaded && r.IsStatic));
        // The level's container is drawn and solid; the map's own solids and lights are the level's own objects.
        var extra = Assert.Single(Static(second), r => r.Name.EndsWith(" objects", StringComparison.Ordinal));
        Assert.False(extra.Mesh!.KeepUploaded);
        Assert.Equal(firstSolids.Count + 1, second.Solids.Count);
        Assert.Contains(second.Solids, s => s.Name == "Container" && Vector3.Distance(s.Transform.Position with { Y = 0 }, new Vector3(5.25f, 0, -20f)) < 0.01f);
        // Only the geometry is shared. Solids are built anew for each map, so none of the first
        // map's may appear in the second.
        Assert.DoesNotContain(second.Solids, s => firstSolids.Contains(s));
        Assert.Equal(firstLights, second.Lights.Count(l => l is not null));
    }

    /// <summary>
    /// Each row gives a label, a grid with one defect and a piece of the message expected for it.
    /// Rows count from zero, so the short second row is reported as "row 1".
    /// </summary>
    [Theory]
    [InlineData("dead end", new[] { "....", ".MM.", "...." }, "dead end")]
    [InlineData("junctions touching", new[] { "MMMMMM", "M.MM.M", "MMMMMM" }, "touch")]
    [InlineData("signal on a straight", new[] { "MMM", "X.M", "MMM" }, "not on a junction")]
    [InlineData("unknown tile", new[] { "..Q" }, "unknown tile")]
    [InlineData("ragged grid", new[] { "...", ".." }, "row 1")]
    [InlineData("road changes kind", new[] { "MMMMMM", "M....M", "s....M", "M....M", "MMMMMM" }, "changes kind")]
    public void MalformedMapsAreRejectedWithThePlace(string what, string[] grid, string message)
    {
        var json = System.Text.Json.JsonSerializer.Serialize(new { name = what, grid });
        // Parsing and layout both run inside the lambda, so either stage may be the one that
        // rejects the grid, as long as it throws exactly MapFormatException.
        var e = Assert.Throws<MapFormatException>(() => new RoadLayout(MapDefinition.Parse(json)));
        Assert.Contains(message, e.Message);
    }
}
