using System.Numerics;
using Roadwise.Driving.Vehicles;
using Roadwise.Engine.Core;
using Roadwise.Engine.Input;
using Roadwise.Game.Controls;
using Roadwise.Game.Scenes;
using Roadwise.Game.Stunt;
using Xunit.Abstractions;

namespace Roadwise.Game.Tests.Stunt;

/// <summary>
/// The stunt park driven by keys alone, as a player would: the driver reads where the car is and presses W, S,
/// A and D; it never touches the car model, its inputs or its body.
/// </summary>
public class StuntDriveTests(ITestOutputHelper output)
{
    /// <summary>A point to drive through, and the speed to hold on the way there, m/s.</summary>
    private readonly record struct Waypoint(float X, float Z, float Speed);

    internal sealed class KeyDriver(GameFixture f, Transform car, IVehicleControls vehicle, CarInput input)
    {
        private bool gas, brake, left, right;

        public Vector3 Position => car.Position;
        public float Speed => vehicle.ForwardSpeed;

        /// <summary>Pure pursuit towards <paramref name="target"/>, the wheel tracked by holding and letting go of A and D.</summary>
        public void Frame(Vector2 target, float speed)
        {
            var p = new Vector2(car.Position.X, car.Position.Z);
            var forward = Vector3.Transform(Vector3.UnitZ, car.Rotation);
            float heading = MathF.Atan2(forward.X, forward.Z);
            var to = target - p;
            float bearing = MathF.Atan2(to.X, to.Y);
            float error = Wrap(bearing - heading);
            float want = Math.Clamp(error * 2.2f, -1f, 1f);
            Set(Key.D, ref right, want > input.steer + 0.04f && want > 0.02f);
            Set(Key.A, ref left, want < input.steer - 0.04f && want < -0.02f);
            float v = vehicle.ForwardSpeed;
            Set(Key.W, ref gas, v < speed - 0.3f);
            Set(Key.S, ref brake, v > speed + 1.5f);
        }

        public void Release()
        {
            Set(Key.D, ref right, false);
            Set(Key.A, ref left, false);
            Set(Key.W, ref gas, false);
            Set(Key.S, ref brake, false);
        }

        private void Set(Key key, ref bool held, bool hold)
        {
            if (hold == held) return;
            held = hold;
            if (hold) f.Host.KeyDown(key);
            else f.Host.KeyUp(key);
        }

        private static float Wrap(float a)
        {
            while (a > MathF.PI) a -= 2 * MathF.PI;
            while (a < -MathF.PI) a += 2 * MathF.PI;
            return a;
        }
    }

    // Point indexes of the park, by kind: 0 and 1 in the air over the jumps, 2 to 6 on the containers, 7 to
    // 11 on the banked turn, 12 and 13 low on the half-pipe's walls, 14 on the ground at the half-pipe's floor.
    // A pickup on every point, so the drive shows which of them a car reaches.
    private static readonly int[] Chosen = [.. Enumerable.Range(0, 15)];

    private static readonly Waypoint[] Route =
    [
        // Over the kicker onto the containers along x = -1.5.
        new(-1.5f, -100, 21), new(-1.5f, -56, 21), new(-1.5f, -36, 10),
        // Round to the south and up the jump at x = -60.
        new(-25, -45, 9), new(-30, -110, 10), new(-42, -148, 8), new(-60, -140, 8), new(-60, -120, 27), new(-60, -66, 27), new(-60, -30, 27),
        // Down the landing ramp's slope and round past its side.
        new(-60, 0, 15), new(-48, 8, 8), new(-40, -20, 8),
        // And the other jump, at x = -100.
        new(-42, -110, 10), new(-62, -152, 8), new(-92, -156, 8), new(-100, -140, 12), new(-100, -110, 27), new(-100, -66, 27), new(-100, -30, 27),
        new(-100, 0, 15), new(-88, 10, 8), new(-84, 20, 12),
        // Into the half-pipe from its west end, along its floor and up its south wall.
        new(-110, 55, 10), new(-126, 68, 7), new(-118, 80, 8), new(-100, 80, 12), new(-88, 80, 12), new(-80, 80, 17), new(-74, 80, 17), new(-60, 73.5f, 13), new(-45, 78, 10),
        // The banked turn, clockwise round its centre at (36, 40): aiming 35 m out, the car runs about 33 m
        // out, where the pickups are.
        new(0, 74, 11), .. BankRound(),
        new(69, 20, 8),
        // Round to the half-pipe's east end and in along its floor, then a slant up its north wall.
        new(20, 20, 10), new(10, 95, 10), new(-25, 94, 9), new(-38, 81, 9), new(-52, 80.3f, 10), new(-64, 80.8f, 11), new(-96, 85.6f, 11),
    ];

    private static IEnumerable<Waypoint> BankRound()
    {
        for (int k = 0; k <= 8; k++)
        {
            float a = k * MathF.PI / 16f;
            yield return new(36f + 35f * MathF.Sin(a), 40f + 35f * MathF.Cos(a), 11);
        }
    }

    [Fact]
    public void ACarDrivenByKeysCollectsEveryPickupOfThePark()
    {
        using var f = new GameFixture();
        var store = GameScenes.ProgressStore();
        // The supercar, as a player who bought it would drive: the jumps want its pace.
        store.ownedCarIndex = 9;
        store.carDatas.carDataSlots[9].carUnlocked = true;
        GameScenes.Register(f.Host.Loop);
        GameScenes.RegisterPlayScene(f.Host.Loop, StuntScene.BuildIndex, "Stunt", _ => StuntScene.Build(m => m.forcedPoints = Chosen));
        // The spawn is the run's first draw: a seed whose first draw is spawn 0, the south gate facing north.
        Rng.Seed(Enumerable.Range(0, 100).First(s => new Random(s).Next(0, 4) == 0));
        f.Host.Load(StuntScene.BuildIndex);
        f.Step(3);
        var run = GameManagerStunt.instance!;
        var car = run.CarObject!;
        Assert.InRange(car.Transform.Position.Z, -141, -139);
        var driver = new KeyDriver(f, car.Transform, car.GetComponent<IVehicleControls>()!, car.GetComponent<CarInput>()!);
        var taken = new List<int>();
        var pickups = run.Moneys;

        int frame = 0;
        foreach (var w in Route)
        {
            var target = new Vector2(w.X, w.Z);
            int budget = 60 * 30;
            while (Vector2.Distance(new Vector2(driver.Position.X, driver.Position.Z), target) > 5f && budget-- > 0)
            {
                driver.Frame(target, w.Speed);
                f.Step(1, 1f / 60f);
                frame++;
                for (int i = 0; i < pickups.Count; i++)
                {
                    if (!pickups[i].ActiveSelf && !taken.Contains(Chosen[i]))
                    {
                        taken.Add(Chosen[i]);
                        output.WriteLine($"t={frame / 60f:F1}s took point {Chosen[i]} at {driver.Position} v={driver.Speed:F1}");
                    }
                }
            }
            output.WriteLine($"reached {target} at t={frame / 60f:F1}s: {driver.Position} v={driver.Speed:F1} (budget left {budget})");
        }
        driver.Release();
        output.WriteLine($"collected {run.CollectedMoney}: {string.Join(", ", taken)}");
        // Every one of the 15 points is reachable, the two in the air by the jumps.
        Assert.Equal(Enumerable.Range(0, 15), taken.Order());
        Assert.Contains(taken, i => i is 0 or 1);
        Assert.Contains(taken, i => i is >= 2 and <= 6);
        Assert.Contains(taken, i => i is >= 7 and <= 11);
        Assert.Contains(taken, i => i is 12 or 13);
        Assert.Contains(taken, i => i is 14);
        Assert.Equal(taken.Count, run.CollectedMoney);
        int before = store.PlayerMoney;
        UIStunt.instance!.Menu();
        f.Step(2);
        Assert.Equal(before + taken.Count * GameManagerStunt.MoneyValue, store.PlayerMoney);
    }
}
