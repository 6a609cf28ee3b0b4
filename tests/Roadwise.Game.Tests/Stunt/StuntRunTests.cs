/*
 * Runs the stunt park through its pickups: scattering, collecting, pausing, leaving and the coins
 * that end up saved. Play opens the full scene on a chosen balance, while BareRun builds little
 * more than the run manager, for tests that need many repeats or broken spawn data. The tests then
 * act through the static GameManagerStunt.instance and UIStunt.instance, which change with the
 * scene and so are read again after a restart. Stored values must be written before the scene
 * loads, and time moves only when the fixture or its host is stepped.
 */
using System.Numerics;
using Roadwise.Engine.Audio;
using Roadwise.Engine.Core;
using Roadwise.Engine.Input;
using Roadwise.Engine.Physics;
using Roadwise.Game.Menu;
using Roadwise.Game.Player;
using Roadwise.Game.Scenes;
using Roadwise.Game.Stunt;

namespace Roadwise.Game.Tests.Stunt;

public class StuntRunTests
{
    /// <summary>The stunt scene as the game opens it, on a saved progress with <paramref name="coins"/>.</summary>
    private static GameManagerStunt Play(GameFixture f, int coins = 0, int[]? forcedPoints = null)
    {
        Screen.Width = 1280;
        Screen.Height = 720;
        var store = GameScenes.ProgressStore();
        // The balance is written before the scene loads, so the run opens on it and a payout adds
        // to it.
        store.playerMoney = coins;
        GameScenes.Register(f.Host.Loop);
        // This registers the stunt scene's build index after the general registration, so the Load
        // below builds it with the chosen points instead of a random draw.
        if (forcedPoints is not null)
            GameScenes.RegisterPlayScene(f.Host.Loop, StuntScene.BuildIndex, "Stunt", _ => StuntScene.Build(m => m.forcedPoints = forcedPoints));
        f.Host.Load(StuntScene.BuildIndex);
        f.Step(3);
        return GameManagerStunt.instance!;
    }

    /// <summary>
    /// Restarts the fixture and opens a new store, so the balance returned has been through storage
    /// and is not the one still held in memory.
    /// </summary>
    private static int SavedCoins(GameFixture f)
    {
        f.Restart();
        return f.CreateStore().playerMoney;
    }

    /// <summary>
    /// A bare run manager over 15 marked points with a stand-in car and an empty pickup: cheap enough to draw
    /// the random choices a few hundred times.
    /// </summary>
    private static GameManagerStunt BareRun(GameFixture f, int spawns = 2, int owned = 0, int points = GameManagerStunt.PointCount)
    {
        var built = new List<int>();
        return f.Host.Build(() =>
        {
            var run = new GameObject("run").AddComponent<GameManagerStunt>();
            // Spawns stand at x = 100, 101 and so on, well away from x = 0, so a car's position
            // tells whether a spawn was used.
            for (int i = 0; i < spawns; i++)
            {
                var s = new GameObject("spawn" + i);
                s.Transform.Position = new Vector3(100 + i, 0, 0);
                run.carPositions.Add(s.Transform);
            }
            // Point i stands at x = 10 * i, which lets a test get the index back from a pickup's
            // position.
            for (int i = 0; i < points; i++)
            {
                var p = new GameObject("point" + i);
                p.Transform.Position = new Vector3(i * 10, 1, 0);
                run.moneyPos.Add(p.Transform);
            }
            run.money = new Prefab("Money", root => root.AddComponent<MoneyAdd>());
            run.playerCars = (index, position, rotation) =>
            {
                var car = new GameObject("Car" + index) { Tag = Constants.playerTag };
                car.Transform.Position = position;
                return car;
            };
            // The owned index takes effect only while a SaveManager is alive, so a test that cares
            // about it creates the store first.
            if (SaveManager.instance.IsAlive()) SaveManager.instance!.ownedCarIndex = owned;
            return run;
        });
    }

    /// <summary>
    /// Nineteen points are supplied, four more than a run may use, so a pickup on index 15 to 18
    /// would show up as a failure.
    /// </summary>
    [Fact]
    public void EachRunScattersFiveToTenPickupsOnDistinctPointsOfTheFirstFifteen()
    {
        using var f = new GameFixture();
        // The fixed seed makes the 300 draws repeatable; the coverage checks at the end would
        // otherwise depend on luck.
        Rng.Seed(12);
        var counts = new HashSet<int>();
        var pointsUsed = new HashSet<int>();
        for (int run = 0; run < 300; run++)
        {
            var m = BareRun(f, points: 19);
            // Sorted, the list must be exactly 0 to 14: a shuffle of the usable indices with none
            // lost, repeated or added.
            Assert.Equal(Enumerable.Range(0, 15), m.moneyList.Order());
            // A pickup at x = 70 gives index 7; rounding absorbs any small float error in the
            // position.
            var at = m.Moneys.Select(p => (int)MathF.Round(p.Transform.Position.X / 10)).ToList();
            Assert.InRange(at.Count, GameManagerStunt.MinMoneys, GameManagerStunt.MaxMoneys);
            Assert.Equal(at.Count, at.Distinct().Count());
            Assert.All(at, i => Assert.InRange(i, 0, 14));
            counts.Add(at.Count);
            pointsUsed.UnionWith(at);
            // The pickups and the car are separate objects, so each is destroyed along with the
            // manager before the next run is built. The manager's lists are still read after its
            // own Destroy call.
            EngineObject.Destroy(m.GameObject);
            foreach (var p in m.Moneys) EngineObject.Destroy(p);
            EngineObject.Destroy(m.CarObject!);
            f.Step();
        }
        // Both ends of each range come up: the count reaches 10 and the points reach 0 and 14.
        Assert.Equal(Enumerable.Range(5, 6), counts.Order());
        Assert.Equal(Enumerable.Range(0, 15), pointsUsed.Order());
    }

    /// <summary>
    /// The rows are a valid setup, a park without spawns, and an owned index just below and just
    /// above the valid range of 0 to 9. With no spawns the chosen car 3 is still built; only its
    /// place falls back.
    /// </summary>
    [Theory]
    [InlineData(2, 0, null)]
    [InlineData(0, 3, "no spawn points")]
    [InlineData(2, -1, "owned car -1")]
    [InlineData(2, 10, "owned car 10")]
    public void BadSpawnDataOrCarIndexLogsAndPlaysOn(int spawns, int owned, string? error)
    {
        using var f = new GameFixture();
        f.CreateStore();
        // Capturing starts after the store exists, so the errors checked are those logged while
        // the run is built and stepped.
        using var log = Log.Capture();
        var run = BareRun(f, spawns, owned);
        f.Step(2);
        var car = run.CarObject!;
        if (error is null) Assert.Empty(log.Errors);
        else Assert.Contains(log.Errors, e => e.Contains(error, StringComparison.Ordinal));
        // An index outside 0 to 9 falls back to car 0.
        Assert.Equal(owned is < 0 or >= 10 ? "Car0" : "Car" + owned, car.Name);
        // Rounding down to a hundred gives 100 for either spawn (100 or 101) and 0 for a car left
        // at the origin.
        Assert.Equal(spawns == 0 ? 0f : 100f, MathF.Floor(car.Transform.Position.X / 100) * 100);
        Assert.InRange(run.Moneys.Count, 5, 10);
    }

    public enum Leave { Menu, Garage, Restart, CloseWindow }

    /// <summary>
    /// Each way out starts from the same paused run with 500 coins and 7 pickups, and must end on
    /// the same saved balance of 7500.
    /// </summary>
    [Theory]
    [InlineData(Leave.Menu)]
    [InlineData(Leave.Garage)]
    [InlineData(Leave.Restart)]
    [InlineData(Leave.CloseWindow)]
    public void CollectedPickupsArePaidOnceAndSavedHoweverTheRunIsLeft(Leave way)
    {
        using var f = new GameFixture();
        var run = Play(f, coins: 500);
        run.CollectedMoney = 7;
        var ui = UIStunt.instance!;
        // Leaving from the pause panel: the way back must also undo the pause.
        ui.Pause();
        Assert.Equal(0f, Time.TimeScale);
        // Cleared after pausing, so the banner request found below can only come from leaving.
        f.Sdk.Requests.Clear();

        switch (way)
        {
            case Leave.Menu: ui.Menu(); break;
            case Leave.Garage: ui.OpenGarage(); Assert.True(MainMenu.isOpenGarage); break;
            case Leave.Restart: ui.Restart(); break;
            case Leave.CloseWindow: f.Host.Dispose(); break;
        }
        // Closing the window disposes the host, so there is no live scene to inspect; that case is
        // judged by the banner request and the saved coins.
        if (way != Leave.CloseWindow)
        {
            f.Step(3);
            Assert.Equal(1f, Time.TimeScale);
            Assert.False(AudioListener.Pause);
            // Each pickup is worth 1000 coins: 500 + 7 * 1000 = 7500.
            Assert.Equal(7500, SaveManager.instance!.PlayerMoney);
            // The old run's counter is back at zero, which leaves nothing for a later exit to pay
            // out again.
            Assert.Equal(0, run.collectedMoney);
        }
        Assert.Contains("hide banner", f.Sdk.Requests);
        if (way == Leave.Restart)
        {
            // A fresh run with a fresh set, and nothing paid twice.
            var next = GameManagerStunt.instance!;
            Assert.NotSame(run, next);
            Assert.Equal(0, next.CollectedMoney);
            Assert.InRange(next.Moneys.Count(m => m.ActiveSelf), 5, 10);
            // Leaving the second run empty-handed must not add to the balance; paying the seven
            // pickups again would make it 14500.
            UIStunt.instance!.Restart();
            f.Step(3);
        }
        Assert.Equal(7500, SavedCoins(f));
    }

    [Fact]
    public void APickupTouchedOnlyByTheCabinCountsOnceAndGoesAway()
    {
        using var f = new GameFixture();
        // One pickup, in the air over a jump, so nothing else lies on the way.
        var run = Play(f, forcedPoints: [0]);
        var car = run.CarObject!;
        var body = car.GetComponent<Rigidbody>()!;
        var pickup = run.Moneys[0];
        var point = pickup.Transform.Position;
        // Hold the car still so that only its cabin reaches up into the pickup's trigger cube from below.
        var cabin = car.Transform.Find("CabinCollider")!.GameObject.GetComponent<BoxCollider>()!;
        var cabinTop = cabin.Bounds.Max.Y - car.Transform.Position.Y;
        // A kinematic body neither falls nor reacts to contacts, so the car keeps the exact height
        // chosen below.
        body.BodyType = BodyType.Kinematic;
        body.Velocity = Vector3.Zero;
        // This height puts the cabin's top 0.2 above the underside of the trigger cube, and the
        // start lies 20 units before the pickup along z.
        var start = new Vector3(point.X, point.Y - MoneyAdd.TriggerSize / 2 - cabinTop + 0.2f, point.Z - 20);
        car.Transform.Position = start;
        car.Transform.Rotation = Quaternion.Identity;
        f.Step();
        // Checks the setup itself: with the body's box below the cube, a pickup counted later must
        // come from the cabin.
        Assert.True(car.GetComponent<BoxCollider>()!.Bounds.Max.Y < point.Y - MoneyAdd.TriggerSize / 2, "the body should pass under the pickup");
        // One unit per step carries the car from 20 units before the pickup to 20 past it,
        // crossing its centre at i = 20.
        for (int i = 1; i <= 40; i++)
        {
            body.MovePosition(start + new Vector3(0, 0, i));
            f.Step();
        }
        Assert.Equal(1, run.CollectedMoney);
        Assert.False(pickup.ActiveSelf);
        Assert.True(UIStunt.instance!.moneyAnim!.GameObject.ActiveSelf, "the money label should float up");
        // Driving back through the spot collects nothing more.
        for (int i = 40; i >= 0; i--)
        {
            body.MovePosition(start + new Vector3(0, 0, i));
            f.Step();
        }
        Assert.Equal(1, run.CollectedMoney);
    }

    [Fact]
    public void ASecondPickupWithinTheSecondRestartsTheMoneyLabel()
    {
        using var f = new GameFixture();
        var run = Play(f);
        var label = UIStunt.instance!.moneyAnim!;
        run.CollectedMoney = 1;
        f.Host.StepSeconds(0.6f);
        Assert.True(label.Rect.AnchoredPosition.Y > 100);
        run.CollectedMoney = 2;
        f.Host.StepSeconds(0.3f);
        Assert.True(label.GameObject.ActiveSelf);
        // The label is 0.3 s into its second rise. Without a restart it would be 0.9 s into the
        // first and above the 100 it had already passed at 0.6 s.
        Assert.InRange(label.Rect.AnchoredPosition.Y, 40, 80);
        Assert.True(label.Color.A > 0.6f, $"alpha {label.Color.A}");
        // Past the first pickup's second, the label still rises for the second one.
        f.Host.StepSeconds(0.5f);
        Assert.True(label.GameObject.ActiveSelf);
        // This brings the second rise to 0.3 + 0.5 + 0.4 = 1.2 s, past its one second, so the
        // label must now be hidden with its colour restored.
        f.Host.StepSeconds(0.4f);
        Assert.False(label.GameObject.ActiveSelf);
        Assert.Equal(GameManagerStunt.MoneyLabelColor, label.Color);
    }

    [Fact]
    public void APayoutNearTheLargestBalanceStopsThere()
    {
        using var f = new GameFixture();
        // Three pickups are worth 3000 but only 10 coins fit below int.MaxValue, so a plain
        // addition would wrap to a negative balance.
        var run = Play(f, coins: int.MaxValue - 10);
        run.CollectedMoney = 3;
        UIStunt.instance!.Menu();
        f.Step(2);
        Assert.Equal(int.MaxValue, SaveManager.instance!.PlayerMoney);
    }

    [Fact]
    public void LeavingWithNothingCollectedPaysNothing()
    {
        using var f = new GameFixture();
        Play(f, coins: 500);
        UIStunt.instance!.Menu();
        f.Step(2);
        Assert.Equal(500, SaveManager.instance!.PlayerMoney);
    }

    [Fact]
    public void EscOpensAndClosesThePausePanel()
    {
        using var f = new GameFixture();
        Play(f);
        var ui = UIStunt.instance!;
        f.Host.PressKey(Key.Escape);
        Assert.True(ui.IsPaused);
        Assert.False(ui.controlCanvas!.ActiveSelf);
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(AudioListener.Pause);
        // One press must toggle once: the panel has to stay open over further frames, even though
        // game time is stopped.
        f.Step(3);
        Assert.True(ui.IsPaused);

        f.Host.PressKey(Key.Escape);
        Assert.False(ui.IsPaused);
        Assert.True(ui.controlCanvas.ActiveSelf);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(AudioListener.Pause);
        // A third press shows that closing the panel leaves it ready to open again.
        f.Host.PressKey(Key.Escape);
        Assert.True(ui.IsPaused);
    }

    [Fact]
    public void TheResetButtonShowsAndResetsTheCarAtMostOnceASecond()
    {
        using var f = new GameFixture();
        var run = Play(f);
        var reset = UIStunt.instance!.resetCarButton!;
        Assert.True(reset.GameObject.ActiveInHierarchy);
        Assert.Same(run.CarObject!.GetComponent<Roadwise.Game.Controls.CarInput>(), run.vehicleInput);
        reset.Click();
        // The click takes the flag down, and it must be up again 1.2 s later; the flag, not the
        // car's position, is what this test watches.
        Assert.False(run.vehicleInput!.resetLimiter);
        f.Host.StepSeconds(1.2f);
        Assert.True(run.vehicleInput.resetLimiter);
    }
}
