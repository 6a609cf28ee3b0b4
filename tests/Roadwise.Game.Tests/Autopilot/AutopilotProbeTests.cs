/*
 * Drives a few career and checkpoint levels with the autopilot and writes the car's state to the
 * test output as it goes, so a lost run can be followed from its log. The callback samples the
 * run, and the result is then logged and must be a win.
 */
using Roadwise.Game.Autopilot;
using Roadwise.Game.Controls;
using Roadwise.Game.Flow;
using Xunit.Abstractions;

namespace Roadwise.Game.Tests.Autopilot;

public class AutopilotProbeTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(GameType.Career, 1)]
    [InlineData(GameType.Career, 2)]
    [InlineData(GameType.Career, 3)]
    [InlineData(GameType.Checkpoint, 1)]
    [InlineData(GameType.Checkpoint, 2)]
    [InlineData(GameType.Checkpoint, 3)]
    public void Probe(GameType mode, int level)
    {
        int frame = 0;
        var r = AutopilotRun.Run(new AutopilotOptions(mode, level), (host, d) =>
        {
            // The count goes up before the path is checked, so frames without a path still count.
            // A line comes at most every 15th frame.
            if (frame++ % 15 != 0 || d.Path is null) return;
            var car = Roadwise.Game.Career.InstantiateManager.instance!.currentCar!;
            var p = car.Transform.Position;
            int at = d.Path.Nearest(p, 0, d.Path.Points.Count, out float lat);
            var input = car.GetComponent<CarInput>()!;
            // Path points lie half a metre apart, so the index times 0.5 is metres along the path.
            output.WriteLine($"{frame / 60f:0.0} pos ({p.X:0.0},{p.Z:0.0}) at {at * 0.5f:0} lat {lat:0.0} v {car.ForwardSpeed:0.0} steer {input.steer:0.00} gas {input.gas} brake {input.brake} wait {d.Waiting} lane {d.Path.LaneAt(at)} off {d.OffsetAt(at):0.0} {d.Note} stops {d.Path.Stops.Count}");
        });
        output.WriteLine("colliders near the end:");
        output.WriteLine(r.Line + $" lights {r.GreenLights} signals {r.Signals} cps {r.Checkpoints} left {r.TimeLeft:0.0}/{r.TimeLimit:0}");
        Assert.True(r.Won, r.Line);
    }
}
