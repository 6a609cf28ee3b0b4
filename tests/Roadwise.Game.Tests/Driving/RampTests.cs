using System.Numerics;
using Roadwise.Driving.Vehicles;
using Roadwise.Engine.Core;
using Roadwise.Engine.Hosting;
using Roadwise.Engine.Physics;
using Roadwise.Game.Controls;
using Roadwise.Game.Scenes;
using Roadwise.Game.World;
using Roadwise.Game.World.Maps;

namespace Roadwise.Game.Tests.Driving;

/// <summary>Every car up every ramp of the test lot and the stunt park, on the real colliders, comes down on its wheels.</summary>
public class RampTests
{
    // At 20 km/h a weak car crests the steep ramps at a crawl and has to roll off their back.
    private static readonly float[] SpeedsKmh = [20f, 40f, 60f, 90f];

    /// <summary>A ramp by the middle of its foot, the way up, its length along the ground and that of its back.</summary>
    private readonly record struct Ramp(string Name, Vector3 Foot, Vector3 Up, float Run, float Back);

    private static float BackRun(float height) => ObjectBuilder.RampBackFacets(height).Sum(f => f.Run);

    [Theory]
    [MemberData(nameof(CarOnTheWorld.AllCars), MemberType = typeof(CarOnTheWorld))]
    public void EveryCarUpEveryRampAtFourSpeedsLandsOnItsWheels(int index)
    {
        var failures = new List<string>();
        using (var fx = new GameFixture())
        {
            GameScenes.Register(fx.Host.Loop);
            fx.CreateStore().ownedCarIndex = index;
            fx.Host.Load(TestDriveScene.BuildIndex);
            fx.Host.Step(2, 0.02f);
            var lot = fx.Host.Get("Ramp").Transform;
            float run = MathF.Cos(20f * EulerMath.Deg2Rad) * 6f;
            var ramp = new Ramp("test lot", lot.Position - lot.Forward * run * 0.5f, lot.Forward, run, BackRun(MathF.Sin(20f * EulerMath.Deg2Rad) * 6f));
            var car = fx.Host.FindObjectOfType<Vehicle>()!;
            foreach (float kmh in SpeedsKmh)
                if (Attempt(fx.Host, car, ramp, kmh) is { } why) failures.Add(why);
        }
        using (var fx = new GameFixture())
        {
            var def = Maps.Definition("stunt");
            var car = fx.Host.Build(() =>
            {
                MapBuilder.Build(def);
                return PlayerCars.Build(index, new Vector3(0f, 0f, -140f), Quaternion.Identity);
            }).GetComponent<Vehicle>()!;
            fx.Host.Step(1, 0.02f);
            foreach (var o in def.Objects.Where(o => o.Type == "ramp"))
            {
                var size = o.SizeOr(Vector3.One);
                var up = Vector3.Transform(Vector3.UnitZ, o.Rotation);
                var ramp = new Ramp($"stunt ramp at ({o.X}, {o.Z})", o.Position - up * size.Z * 0.5f, up, size.Z, BackRun(size.Y));
                foreach (float kmh in SpeedsKmh)
                    if (Attempt(fx.Host, car, ramp, kmh) is { } why) failures.Add(why);
            }
        }
        Assert.True(failures.Count == 0, $"car {index}:\n" + string.Join("\n", failures));
    }

    /// <summary>Places the car 25 m before the foot at the speed, holds it up the ramp, lets go at the top; null if it came down upright.</summary>
    private static string? Attempt(HeadlessHost host, Vehicle car, Ramp ramp, float kmh)
    {
        float speed = kmh / 3.6f;
        var input = car.GetComponent<CarInput>()!;
        var start = ramp.Foot - ramp.Up * 25f;
        car.Chassis!.Place(start + Vector3.UnitY * 0.02f, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(ramp.Up.X, ramp.Up.Z)));
        car.ResetUpright();
        car.Chassis.Place(car.Transform.Position, car.Transform.Rotation);
        var body = car.GetComponent<Rigidbody>()!;
        body.Velocity = ramp.Up * speed;
        car.MatchWheelsToSpeed();
        (input.gas, input.brake, input.steer, input.handbrake) = (0f, 0f, 0f, 0f);
        float worstTilt = 0f, furthest = 0f;
        bool flown = false, landed = false;
        int sinceLanding = 0;
        (float tilt, int wheels) afterLanding = (0f, 4);
        for (int i = 0; i < 600; i++)
        {
            float along = Vector3.Dot(car.Transform.Position - ramp.Foot, ramp.Up);
            furthest = MathF.Max(furthest, along);
            // Flown means clear of the ramp's back: a slow car may lift its wheels at the top and roll down it.
            flown |= along > ramp.Run + ramp.Back && car.GroundedWheels == 0;
            landed |= flown && car.GroundedWheels > 0;
            // Hold the speed until the car is past the top, let it fly, and brake once it is down (on a container
            // as on the ground). A weak car that cannot climb a steep ramp rolls back down it, on its wheels too;
            // a slow one keeps the throttle over the top, rolls down the ramp's back and is braked once clear of it.
            bool clear = along > ramp.Run + ramp.Back + 3f;
            bool climbing = !clear && car.ForwardSpeed > -0.5f && !flown;
            input.gas = climbing && car.ForwardSpeed < speed ? 1f : 0f;
            input.brake = landed || !climbing && car.GroundedWheels == 4 && (along < -2f || clear) ? 1f : 0f;
            host.Step(1, 0.02f);
            worstTilt = MathF.Max(worstTilt, Tilt(car));
            if (landed && ++sinceLanding == 50) afterLanding = (Tilt(car), car.GroundedWheels);
            if (i > 50 && car.GroundedWheels == 4 && car.Chassis.Velocity.Length() < 0.3f) break;
        }
        float tilt = Tilt(car);
        string? why = null;
        // A second after touching down it is still upright (it may be hopping on over a landing ramp's lip);
        // it never went over, and it ends the right way up (a car come down across two containers rests level
        // with a wheel or two in the gap; one that landed on a container and slid off its end may hang nose
        // down over the edge). One that rolled off without flying ends on its wheels, on a slope or the ground,
        // never hung on its body.
        if (worstTilt > 75f || afterLanding.tilt > 30f || tilt > 60f || !landed && tilt > 20f && car.GroundedWheels < 4)
            why = $"a second after landing {afterLanding.tilt:F0} deg with {afterLanding.wheels} wheels down, ended {tilt:F0} deg with {car.GroundedWheels} (worst {worstTilt:F0} deg, got {furthest:F1} of {ramp.Run:F1} m up)";
        return why is null ? null : $"  {ramp.Name} at {kmh} km/h: {why}";
    }

    private static float Tilt(Vehicle car)
        => MathF.Acos(Math.Clamp(Vector3.Dot(car.Transform.Up, Vector3.UnitY), -1f, 1f)) * EulerMath.Rad2Deg;
}
