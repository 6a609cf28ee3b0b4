/*
 * Checks that a car's 0-100 km/h time hardly depends on the size of the physics step.
 * ZeroToHundred builds a catalogue car on a free chassis, lets it settle under the host, then
 * takes both out of the host's hands and advances them itself at the step asked for. The test runs
 * it at 0.02 s and 0.005 s and compares the two times.
 */
using Roadwise.Driving.Vehicles;
using Roadwise.Engine.Core;
using Roadwise.Engine.Hosting;
using Roadwise.Game.World;

namespace Roadwise.Game.Tests.Driving;

public class StepSizeTests
{
    /// <summary>0-100 km/h of a catalogue car on the free chassis, its model and body stepped by hand at <paramref name="dt"/>.</summary>
    private static float ZeroToHundred(int index, float dt)
    {
        using var host = new HeadlessHost();
        var specs = PlayerCars.Specs[index];
        var (car, body) = host.Build(() =>
        {
            var go = new GameObject("car");
            var chassis = go.AddComponent<FreeChassis>();
            chassis.Mass = specs.Mass;
            chassis.InertiaTensor = specs.Inertia;
            chassis.Drag = specs.BodyDrag;
            chassis.AngularDrag = specs.BodyAngularDrag;
            chassis.Ground.Add(GroundPlane.Flat());
            var v = go.AddComponent<Vehicle>();
            PlayerCars.ApplyHandling(specs, v);
            return (v, chassis);
        });
        // Two seconds at the usual step whatever dt is, so both runs start from the same settled
        // state.
        host.Step(100, 0.02f); // settle on the springs
        // With both components disabled, the loop below alone advances the car, at dt.
        car.Enabled = false;
        body.Enabled = false;
        car.ThrottleInput = 1f;
        float t = 0f;
        // 100 km/h is 27.8 m/s; the 60 s limit ends the loop for a car that doesn't get there.
        while (car.ForwardSpeed < 100f / 3.6f && t < 60f)
        {
            // Model and body take the same dt, the model first, so the body moves on what the
            // model worked out in this step.
            car.Simulate(dt);
            body.Integrate(dt);
            t += dt;
        }
        return t;
    }

    [Theory]
    [MemberData(nameof(CarOnTheWorld.AllCars), MemberType = typeof(CarOnTheWorld))]
    public void StepsOfAFiftiethAndATwoHundredthOfASecondAgreeWithinFivePercent(int index)
    {
        float coarse = ZeroToHundred(index, 0.02f);
        float fine = ZeroToHundred(index, 0.005f);
        // Relative to the fine run: if that takes 8.00 s, the coarse one must lie between 7.60 and
        // 8.40 s.
        Assert.True(MathF.Abs(coarse - fine) / fine < 0.05f, $"car {index}: {coarse:F2} s at 0.02 against {fine:F2} s at 0.005");
    }
}
