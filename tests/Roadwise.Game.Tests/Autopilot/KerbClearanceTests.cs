using System.Numerics;
using Roadwise.Driving.Traffic;
using Roadwise.Engine.Physics;
using Roadwise.Game.Autopilot;
using Roadwise.Game.Flow;
using Roadwise.Game.World;

namespace Roadwise.Game.Tests.Autopilot;

/// <summary>
/// Some turning lanes cut across the pavement's square corner (career 19's tight right turn at its third
/// junction does). The driver's path there keeps the outline of a car that sits lower than the kerb off the
/// pavement, and leaves a high car, which crosses the corner on its wheels, on the lane's line.
/// </summary>
public class KerbClearanceTests
{
    [Theory]
    [InlineData(0, true)]
    [InlineData(9, true)]
    [InlineData(6, false)]
    public void ATurnAcrossThePavementCornerIsDrivenOffTheKerbByALowCar(int car, bool low)
    {
        int onLane = 0, onPath = 0, turnPoints = 0;
        AutopilotRun.Run(new AutopilotOptions(GameType.Career, 19) { Car = car, Traffic = false, MaxSeconds = 0.2f }, (host, driver) =>
        {
            if (driver.Path is not { } p || turnPoints > 0) return;
            var slabs = host.FindObjectsOfType<BoxCollider>().Where(b => b.GameObject.Name == AutopilotDriver.PavementName).ToList();
            var spec = PlayerCars.Specs[car];
            for (int j = 1; j < p.Points.Count - 1; j++)
            {
                if (p.LaneAt(j) is not { IsConnector: true, Turn: TurnKind.Right, Junction: 5 }) continue;
                turnPoints++;
                var dir = Vector3.Normalize((p.Points[j + 1] - p.Points[j - 1]) with { Y = 0 });
                var right = new Vector3(dir.Z, 0, -dir.X);
                var rear = p.Points[j] with { Y = 0 };
                if (slabs.Any(s => Meets(rear, dir, spec, s))) onLane++;
                if (slabs.Any(s => Meets(rear + right * driver.OffsetAt(j), dir, spec, s))) onPath++;
            }
        });
        Assert.True(turnPoints > 10, $"{turnPoints} points on the turn");
        // The lane itself runs the body over the corner: this is the turn that shows it.
        Assert.True(onLane > 0, $"the lane's line meets no pavement on {turnPoints} points");
        if (low) Assert.Equal(0, onPath);
        else Assert.Equal(onLane, onPath);
    }

    /// <summary>Whether the car's outline on the ground, its rear axle at <paramref name="rear"/> heading <paramref name="dir"/>, overlaps the slab's.</summary>
    private static bool Meets(Vector3 rear, Vector3 dir, CarSpec car, BoxCollider slab)
    {
        var right = new Vector3(dir.Z, 0, -dir.X);
        var centre = rear + dir * (car.WheelBase * 0.5f);
        var t = slab.Transform;
        var sx = Vector3.Normalize(t.TransformDirection(Vector3.UnitX) with { Y = 0 });
        var sz = Vector3.Normalize(t.TransformDirection(Vector3.UnitZ) with { Y = 0 });
        var d = t.TransformPoint(slab.Center) with { Y = 0 } - centre;
        float hl = car.Length * 0.5f, hw = car.Width * 0.5f, hx = slab.Size.X * 0.5f, hz = slab.Size.Z * 0.5f;
        foreach (var axis in new[] { dir, right, sx, sz })
        {
            float reach = hl * MathF.Abs(Vector3.Dot(dir, axis)) + hw * MathF.Abs(Vector3.Dot(right, axis))
                + hx * MathF.Abs(Vector3.Dot(sx, axis)) + hz * MathF.Abs(Vector3.Dot(sz, axis));
            if (MathF.Abs(Vector3.Dot(d, axis)) > reach) return false;
        }
        return true;
    }
}
