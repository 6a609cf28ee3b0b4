using System.Numerics;
using Roadwise.Engine.Core;
using Roadwise.Engine.Hosting;
using Roadwise.Engine.Physics;
using Roadwise.Game.Career;
using Roadwise.Game.World.Maps;

namespace Roadwise.Game.Tests.Career;

public class BarrierTests
{
    [Fact]
    public void ThePortsGatesLiftForThePlayerAndComeDownOnlyOnceItHasLeftBothSides()
    {
        using var host = new HeadlessHost();
        var (map, gates, body) = host.Build(() =>
        {
            var m = MapBuilder.Build(Maps.Definition(LevelCatalogue.CheckpointMapName));
            int n = LevelObjects.AddGateSensors(m);
            // A car-sized body gliding along the side street under the first gate (at x -100.5 .. -92.5, z 144).
            var car = new GameObject("car") { Tag = "Player" };
            car.Transform.Position = new Vector3(-96.5f, 1.5f, 128f);
            var rb = car.AddComponent<Rigidbody>();
            rb.UseGravity = false;
            car.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 1.2f, 4.5f);
            return (m, n, rb);
        });
        Assert.Equal(2, gates);
        var arm = map.GetComponentsInChildren<BoxCollider>(true).Select(c => c.Transform).First(t => t.GameObject.Name == "Arm" && t.Parent!.Position.Z > 100f);
        float Angle() => EulerMath.WrapSigned(arm.LocalEulerAngles.Z);

        body.Velocity = new Vector3(0, 0, 4f);
        // Into the near sensor: the arm swings up, not into the ground.
        while (body.Transform.Position.Z < 141f) host.Step(1, 0.02f);
        host.Step(100, 0.02f);
        Assert.InRange(Angle(), 75f, 81f);
        // Stopped right under the arm, between the two sensors' middles: it stays up.
        body.Velocity = Vector3.Zero;
        body.Transform.Position = body.Transform.Position with { Z = 144f };
        host.Step(150, 0.02f);
        Assert.InRange(Angle(), 75f, 81f);
        // Gone beyond the far sensor: down again, the short way.
        body.Velocity = new Vector3(0, 0, 4f);
        while (body.Transform.Position.Z < 158f) host.Step(1, 0.02f);
        body.Velocity = Vector3.Zero;
        host.Step(150, 0.02f);
        Assert.InRange(Angle(), -1f, 1f);
    }
}
