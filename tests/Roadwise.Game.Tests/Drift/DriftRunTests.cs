/*
 * Runs the drift scene headless and checks what a player gets from it: points, pay, adverts, the
 * clock, pause and the ways out, then the slides themselves and their tyre smoke. All tests but
 * one go through DriftSceneRig, which saves a store, restarts the game so that those values are
 * loaded, opens the scene and steps it at 0.02 s a frame. Input enters as keys on the host or as
 * direct calls on the HUD and the run manager. Results are read back from those singletons, from
 * the saved store and from the list of advert requests.
 */
using Roadwise.Engine.Core;
using Roadwise.Engine.Input;
using Roadwise.Game.Drift;
using Roadwise.Game.Menu;
using Roadwise.Game.Player;
using Roadwise.Game.Scenes;
using Roadwise.Game.Tests.Driving;

namespace Roadwise.Game.Tests.Drift;

/// <summary>The drift scene as the game opens it, on a fixture's data folder.</summary>
public sealed class DriftSceneRig : IDisposable
{
    /// <summary>
    /// The values take the route of a player's save: written through a first store, saved, then
    /// read back by the restarted game. ownedCar indexes carDataSlots, so it must be an existing
    /// slot. The last assert catches an index that did not survive the trip.
    /// </summary>
    public DriftSceneRig(int ownedCar = 0, int money = 0)
    {
        Game = new GameFixture();
        var store = Game.CreateStore();
        store.carDatas.carDataSlots[ownedCar].carUnlocked = true;
        (store.ownedCarIndex, store.playerMoney) = (ownedCar, money);
        store.SaveCars();
        store.SaveGameData();
        Game.Restart();
        Open();
        Assert.Equal(ownedCar, Store.ownedCarIndex);
    }

    public GameFixture Game { get; }
    public Roadwise.Engine.Hosting.HeadlessHost Host => Game.Host;
    /// <summary>
    /// Looked up anew on each access, so after a scene reload it gives the new scene's manager. A
    /// local kept across a reload would still hold the old one.
    /// </summary>
    public GameManagerDrift Run => GameManagerDrift.instance!;
    public UIDrift Hud => UIDrift.instance!;
    public SaveManager Store => SaveManager.instance!;

    public void Open()
    {
        // The same spawn point every time, so a scripted drive meets the same lot.
        Rng.Seed(12);
        GameScenes.Register(Host.Loop);
        Host.Load(FreeDriveScenes.Drift);
        Step();
    }

    public void Step(int frames = 1) => Host.Step(frames, 0.02f);

    /// <summary>Runs the clock out with this many points on the HUD.</summary>
    public void Finish(int points)
    {
        Hud.totalDriftScore = points;
        // Less than one 0.02 s frame is left, so the step below takes the clock past zero and the
        // run pays out within it. Tests can read bonus, total and money straight after.
        Run.totalTime = 0.01f;
        Step();
    }

    /// <summary>
    /// Other requests, such as an interstitial, are skipped, so this tells whether the banner was
    /// last asked for or hidden. It is null when neither has happened.
    /// </summary>
    public string? LastBannerRequest => Game.Sdk.Requests.LastOrDefault(r => r is "banner" or "hide banner");

    public void Dispose() => Game.Dispose();
}

public class DriftRunTests
{
    /// <summary>
    /// The asserted totals fit (points + bonus) / 7 rounded down: (5000 + 100) / 7 gives 728, and
    /// without points the bonuses 200, 300 and 100 give 28, 42 and 14. The bonus grows by 100 with
    /// each finished run and outlives a scene load, but not a restart of the game.
    /// </summary>
    [Fact]
    public void PaysThePointsAndABonusThatGrowsWithEveryRunOfTheLaunch()
    {
        using var rig = new DriftSceneRig(money: 1000);
        rig.Finish(5000);
        Assert.Equal((100, 728), (rig.Run.bonus, rig.Run.total));
        Assert.Equal(1728, rig.Store.PlayerMoney);
        // The result panel counts 5000 from 0.7 s, 100 from 1.2 s and 728 from 1.7 s, 0.6 s each.
        rig.Step(50);
        // At 1.0 s the first count is about halfway and the other two have yet to start. The 75
        // frames after that reach 2.5 s, past the end of the last count at 2.3 s.
        Assert.InRange(int.Parse(rig.Hud.scoreTxt.Content), 1, 4999);
        Assert.Equal(("0", "0"), (rig.Hud.bonusTxt.Content, rig.Hud.total.Content));
        rig.Step(75);
        Assert.Equal(("5000", "100", "728"), (rig.Hud.scoreTxt.Content, rig.Hud.bonusTxt.Content, rig.Hud.total.Content));

        // A watched video pays the total nine times more and shows ten times it, once.
        rig.Run.ShowRewardedDrift();
        rig.Game.Sdk.ReportVideoResult("1");
        rig.Step(70);
        Assert.Equal("7280", rig.Hud.total.Content);
        // 9 × 728 = 6552 comes on top of the 728 already paid.
        Assert.Equal(1728 + 6552, rig.Store.PlayerMoney);
        Assert.False(rig.Run.tenx!.Interactable);

        SceneManager.LoadScene(FreeDriveScenes.Drift);
        rig.Step(2);
        rig.Finish(0);
        Assert.Equal((200, 28), (rig.Run.bonus, rig.Run.total));
        SceneManager.LoadScene(FreeDriveScenes.Drift);
        rig.Step(2);
        rig.Finish(0);
        Assert.Equal((300, 42), (rig.Run.bonus, rig.Run.total));

        // A new launch starts the bonus over; every payment was saved.
        rig.Game.Restart();
        rig.Open();
        // Read before the new run finishes, so the sum of 8350 comes from the save alone.
        Assert.Equal(1728 + 6552 + 28 + 42, rig.Store.PlayerMoney);
        rig.Finish(0);
        Assert.Equal((100, 14), (rig.Run.bonus, rig.Run.total));
    }

    /// <summary>
    /// Finds the frame at which the total first reads 728 and compares it with CountUpEnd, so that
    /// constant and the HUD's own timing have to change together. A last count that starts at 1.7 s
    /// and takes 0.6 s settles near 2.3 s, about frame 115. The 200 frames leave some 1.7 s more
    /// for the advert to come.
    /// </summary>
    [Fact]
    public void TheInterstitialComesOnlyOnceTheTotalHasFinishedCounting()
    {
        using var rig = new DriftSceneRig();
        rig.Finish(5000);
        int Interstitials() => rig.Game.Sdk.Requests.Count(r => r == "interstitial");
        // Frame by frame: no advert while the total still moves, one after it has stood still a while.
        int settledFrame = -1;
        for (int frame = 1; frame <= 200; frame++)
        {
            rig.Step();
            // settledFrame is -1 until the label first reads 728 and then keeps that frame. The
            // check below is skipped from this frame on, when an advert is allowed.
            if (settledFrame < 0 && rig.Hud.total.Content == "728") settledFrame = frame;
            if (settledFrame < 0) Assert.Equal(0, Interstitials());
        }
        Assert.InRange(settledFrame * 0.02f, GameManagerDrift.CountUpEnd - 0.05f, GameManagerDrift.CountUpEnd + 0.05f);
        Assert.Equal(1, Interstitials());
    }

    /// <summary>
    /// A result of "0" must leave the ordinary pay as it was: (700 + 100) / 7 = 114, on money that
    /// starts at 0. The 150 frames give 3 s, enough for the label to reach its final value.
    /// </summary>
    [Fact]
    public void AFailedVideoPaysNothing()
    {
        using var rig = new DriftSceneRig();
        rig.Finish(700);
        rig.Run.ShowRewardedDrift();
        rig.Game.Sdk.ReportVideoResult("0");
        rig.Step(150);
        Assert.Equal(114, rig.Store.PlayerMoney);
        Assert.Equal("114", rig.Hud.total.Content);
    }

    [Fact]
    public void TheClockStartsAtOneTwelveAndStandsStillUnderPause()
    {
        using var rig = new DriftSceneRig();
        Assert.Equal(("01", "12"), (rig.Hud.timeMin.Content, rig.Hud.timeSec.Content));
        rig.Host.PressKey(Key.Escape);
        rig.Step();
        Assert.True(rig.Hud.pause!.ActiveSelf);
        // Read after the frame that opened the pause, so that frame's own time cannot upset the
        // exact comparison 4 s later.
        float left = rig.Run.totalTime;
        rig.Step(200);
        Assert.Equal(left, rig.Run.totalTime);
        rig.Host.PressKey(Key.Escape);
        rig.Step();
        Assert.False(rig.Hud.pause.ActiveSelf);
        Assert.Equal(1f, Time.TimeScale);
        rig.Step(100);
        // 100 frames take 2 s off the clock; asking for 1.9 leaves room for float rounding.
        Assert.True(rig.Run.totalTime < left - 1.9f);
    }

    /// <summary>
    /// A restart loads the drift scene again, so its last request must be a new "banner", while the
    /// three ways to the menu must end on "hide banner". The "paused menu" route falls to the
    /// default case and leaves while paused, so there the time scale check shows that leaving sets
    /// the clock going again.
    /// </summary>
    [Theory]
    [InlineData("menu")]
    [InlineData("restart")]
    [InlineData("garage")]
    [InlineData("paused menu")]
    public void TheBannerGoesWhicheverWayTheSceneIsLeft(string route)
    {
        using var rig = new DriftSceneRig();
        rig.Step();
        // The banner has to be up first, or a "hide banner" at the end would prove little.
        Assert.Equal("banner", rig.LastBannerRequest);
        switch (route)
        {
            case "menu": rig.Hud.Menu(); break;
            case "restart": rig.Hud.Restart(); break;
            case "garage": rig.Hud.OpenGarage(); Assert.True(MainMenu.isOpenGarage); break;
            default: rig.Hud.Pause(); rig.Hud.Menu(); break;
        }
        rig.Step(2);
        Assert.Equal(route == "restart" ? FreeDriveScenes.Drift : GameScenes.MenuScene, SceneManager.ActiveBuildIndex);
        Assert.Equal(1f, Time.TimeScale);
        if (route == "restart") Assert.Equal("banner", rig.LastBannerRequest);
        else Assert.Equal("hide banner", rig.LastBannerRequest);
    }

    /// <summary>
    /// Two bad set-ups, one at a time: car 99 with one spawn point, and car 0 with none. Either
    /// must log exactly one error and still give a car with a scorer. DriftSceneRig does not fit
    /// here, as its constructor indexes carDataSlots with the car number and opens the full scene.
    /// </summary>
    [Theory]
    [InlineData(99, true)]
    [InlineData(0, false)]
    public void BadSpawnDataOrAnUnknownCarStillStartsARun(int ownedCar, bool spawns)
    {
        using var fx = new GameFixture();
        var store = fx.CreateStore();
        store.ownedCarIndex = ownedCar;
        using var log = Log.Capture();
        var run = fx.Host.Build(() =>
        {
            var go = new GameObject("Run");
            // The object stays inactive until carPositions is filled, so the manager does not
            // start up with the field unset.
            go.SetActive(false);
            var r = go.AddComponent<GameManagerDrift>();
            if (spawns) r.carPositions = [new GameObject("Spawn").Transform];
            else r.carPositions = [];
            go.SetActive(true);
            return r;
        });
        fx.Host.Step(2, 0.02f);
        Assert.NotNull(run.currentCar);
        Assert.Single(log.Errors);
        Assert.NotNull(run.currentCar!.GetComponent<DriftManager>());
    }

    /// <summary>
    /// Drives each car for 12 s. The loop keeps peaks instead of final values, because squeal,
    /// puffs, multiplier and slide length may have dropped again by the last frame.
    /// </summary>
    [Theory]
    [MemberData(nameof(CarOnTheWorld.AllCars), MemberType = typeof(CarOnTheWorld))]
    public void EveryCarEarnsDriftPointsInTheLotAndTheHudShowsThem(int car)
    {
        using var rig = new DriftSceneRig(ownedCar: car);
        var vehicle = rig.Run.currentCar!;
        var scorer = vehicle.GetComponent<DriftManager>()!;
        var marks = vehicle.GetComponent<TyreMarks>()!;
        var driver = new DriftDriver((key, down) => { if (down) rig.Host.KeyDown(key); else rig.Host.KeyUp(key); });
        float squeal = 0f, multiplier = 1f, run = 0f, longest = 0f;
        bool fullWhileSliding = false;
        int puffs = 0;
        string shownMultiplier = "x1";
        for (int frame = 0; frame < 600; frame++)
        {
            driver.Drive(vehicle, 0.02f);
            rig.Step();
            squeal = MathF.Max(squeal, vehicle.Audio!.SquealLevel);
            puffs = Math.Max(puffs, marks.ActivePuffs);
            // The label is taken in the frame in which the multiplier reaches a new high. The two
            // can then be compared after the loop, even if the drift has ended and the label has
            // gone back to x1.
            if (scorer.xMultiplier > multiplier) (multiplier, shownMultiplier) = (scorer.xMultiplier, rig.Hud.X_MultiplierText!.Content);
            float grace = rig.Hud.driftLoseTimeSlider!.Value;
            // These are the scorer's own limits, a forward speed above 6 and a slip above 7
            // degrees. The first frame outside them sets the running time back to 0, so longest
            // measures one unbroken slide.
            bool sliding = vehicle.ForwardSpeed > 6f && MathF.Abs(vehicle.SlipAngle) > 7f;
            run = sliding ? run + 0.02f : 0f;
            longest = MathF.Max(longest, run);
            // The half second skips the beginning of a slide, when the indicator may still be
            // rising. One full frame after that is enough.
            fullWhileSliding |= sliding && run > 0.5f && grace == 1f;
        }
        Assert.True(rig.Hud.totalDriftScore > 300 && longest > 4f, $"car {car}: {rig.Hud.totalDriftScore} points, longest slide {longest:F1} s");
        // Held long enough to climb: the HUD shows the raised multiplier as it is.
        Assert.True(multiplier >= 1.1f, $"car {car}: multiplier {multiplier}");
        Assert.Equal(UIDrift.MultiplierText(multiplier), shownMultiplier);
        Assert.NotEqual("x1", shownMultiplier);
        Assert.Equal(rig.Hud.totalDriftScore.ToString(), rig.Hud.totalDriftScoreText!.Content);
        // The slide is heard and seen: squeal, smoke from the rear tyres, marks on the ground.
        Assert.True(squeal > 0.2f, $"car {car}: squeal {squeal}");
        Assert.True(puffs > 5 && marks.MarksLaid > 10, $"car {car}: {puffs} puffs, {marks.MarksLaid} marks");
        // The grace indicator stands full while the slide holds.
        Assert.True(fullWhileSliding, $"car {car}: the grace indicator never stood full in a slide");
    }
}

/// <summary>The keyboard drift driver at the frame rates a player's machine runs at: the same keys hold a slide.</summary>
public class DriftDriverFrameRateTests
{
    /// <summary>
    /// The frame count scales with the rate, so the drive lasts 12 s in each case: 360 frames at 30
    /// fps, 2880 at 240. The host is stepped directly because rig.Step fixes a frame at 0.02 s, and
    /// the driver has to get the same dt as the host.
    /// </summary>
    [Theory]
    [InlineData(30)]
    [InlineData(144)]
    [InlineData(240)]
    public void TheDriftDriverHoldsAScoringSlideAtEveryFrameRate(int fps)
    {
        using var rig = new DriftSceneRig();
        var vehicle = rig.Run.currentCar!;
        var scorer = vehicle.GetComponent<DriftManager>()!;
        var driver = new DriftDriver((key, down) => { if (down) rig.Host.KeyDown(key); else rig.Host.KeyUp(key); });
        float dt = 1f / fps, multiplier = 1f;
        for (int frame = 0; frame < 12 * fps; frame++)
        {
            driver.Drive(vehicle, dt);
            rig.Host.Step(1, dt);
            multiplier = MathF.Max(multiplier, scorer.xMultiplier);
        }
        Assert.True(rig.Hud.totalDriftScore > 300 && multiplier >= 1.1f, $"{fps} fps: {rig.Hud.totalDriftScore} points, multiplier {multiplier}");
    }
}

/// <summary>A player on the keyboard: W to speed, a right flick with Space, then A and D against the slide.</summary>
public class KeyboardDriftTests
{
    [Theory]
    [MemberData(nameof(CarOnTheWorld.AllCars), MemberType = typeof(CarOnTheWorld))]
    public void EveryCarDriftsOnTheKeys(int car)
    {
        using var rig = new DriftSceneRig(ownedCar: car);
        var v = rig.Run.currentCar!;
        var held = new HashSet<Key>();
        // The set remembers which keys are down, so the host gets an event when a key changes and
        // none while it stays as it is.
        void Hold(Key key, bool down)
        {
            if (down && held.Add(key)) rig.Host.KeyDown(key);
            else if (!down && held.Remove(key)) rig.Host.KeyUp(key);
        }
        float flickAt = -1f, longest = 0f, run = 0f;
        for (float t = 0f; t < 14f; t += 0.02f)
        {
            float slip = v.SlipAngle, size = MathF.Abs(slip);
            // flickAt is -1 until the speed first passes 12.5 and then keeps that time, so there
            // is one flick of half a second in a run.
            if (flickAt < 0f && v.ForwardSpeed > 12.5f) flickAt = t;
            bool flick = flickAt >= 0f && t < flickAt + 0.5f;
            // Steering hangs on the sign of the slip. At -25 degrees A is pressed and at -15 D,
            // which holds a negative slip around 20; at +5 it is A and at +15 D. At -3 neither is
            // down, because D needs more than 4 degrees.
            bool counterLeft = !flick && flickAt >= 0f && (slip < 0f ? size > 20f : size < 12f);
            bool right = flick || flickAt >= 0f && !counterLeft && size > 4f;
            Hold(Key.Space, flick);
            Hold(Key.D, right && !counterLeft);
            Hold(Key.A, counterLeft);
            // Either limit cuts the throttle: at 50 degrees of slip, or at a speed of 16, W comes
            // up even in mid-slide.
            Hold(Key.W, flickAt < 0f || (!flick && size < 45f && v.ForwardSpeed < 15f));
            rig.Step();
            run = v.ForwardSpeed > 6f && size > 7f ? run + 0.02f : 0f;
            longest = MathF.Max(longest, run);
        }
        Assert.True(rig.Hud.totalDriftScore > 150 && longest > 2.5f, $"car {car}: {rig.Hud.totalDriftScore} points, longest slide {longest:F1} s");
    }
}

public class TyreSmokeTests
{
    /// <summary>
    /// Judges the smoke by its mesh. Eight vertices in a row belong to one puff, and a puff whose
    /// first two vertices coincide counts as gone.
    /// </summary>
    [Fact]
    public void APuffFadesToNothingBeforeItGoesAndTheCloudStaysThick()
    {
        using var rig = new DriftSceneRig();
        var vehicle = rig.Run.currentCar!;
        var driver = new DriftDriver((key, down) => { if (down) rig.Host.KeyDown(key); else rig.Host.KeyUp(key); });
        var smoke = Roadwise.Engine.Rendering.RenderWorld.Current!.Renderers.Single(r => r.Mesh?.Name == "TyreSmoke").Mesh!;
        const int perPuff = 8;
        int puffs = smoke.Vertices.Length / perPuff;
        // Both arrays hold the previous frame, by puff. They must be compared before the inner
        // loop overwrites them, or a vanishing puff would be judged by its new alpha of 0.
        var lastAlpha = new int[puffs];
        var wasShown = new bool[puffs];
        int strongest = 0, retired = 0, thickFrames = 0;
        for (int frame = 0; frame < 500; frame++)
        {
            driver.Drive(vehicle, 0.02f);
            rig.Step();
            var pos = smoke.Vertices;
            var col = smoke.Colors;
            int thick = 0;
            for (int p = 0; p < puffs; p++)
            {
                int v = p * perPuff;
                bool shown = pos[v] != pos[v + 1];
                int alpha = shown ? col[v].A : 0;
                // A puff that vanishes at a visible alpha pops out of the cloud.
                if (!shown && wasShown[p])
                {
                    Assert.True(lastAlpha[p] <= 3, $"a puff went at alpha {lastAlpha[p]}");
                    retired++;
                }
                if (alpha >= 40) thick++;
                strongest = Math.Max(strongest, alpha);
                lastAlpha[p] = alpha;
                wasShown[p] = shown;
            }
            // Thick means six puffs of alpha 40 or more at once; the test wants over 200 such
            // frames, 4 s of the 10 s drive.
            if (thick >= 6) thickFrames++;
        }
        Assert.True(retired > 20, $"{retired} puffs came and went");
        Assert.InRange(strongest, 150, 200);
        // Sliding, the car keeps a cloud of several dense puffs about it most of the time.
        Assert.True(thickFrames > 200, $"{thickFrames} frames with a thick cloud");
    }
}
