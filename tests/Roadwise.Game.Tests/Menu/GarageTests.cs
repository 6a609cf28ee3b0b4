/*
 * Drives the garage screen: browsing cars, trying on rims and paint, buying, and leaving.
 * OpenGarage builds the menu, opens the garage through its button and waits for the slide to end;
 * only the test of the sky tint and the indicator does without it. The tests then click named
 * controls, press keys or call the garage's methods, and compare the garage's indexes, the objects
 * that show, and the store with its saved files. State that the menu must find when it starts goes
 * in through the beforeStart callback, while coins are set on the store later.
 */
using Roadwise.Engine.Core;
using Roadwise.Engine.Input;
using Roadwise.Engine.Rendering;
using Roadwise.Engine.Storage;
using Roadwise.Engine.UI;
using Roadwise.Game.Menu;
using Roadwise.Game.Player;
using Roadwise.Game.UI;
using Roadwise.Game.World;

namespace Roadwise.Game.Tests.Menu;

public class GarageTests
{
    /// <summary>
    /// Hands beforeStart to the fixture for changes that must be in place when the menu starts,
    /// such as an extra owned car. The caller owns the returned fixture and has to dispose it.
    /// </summary>
    private static MenuFixture OpenGarage(Action<MenuFixture>? beforeStart = null)
    {
        var f = new MenuFixture(beforeStart);
        f.Click("MenuDown/Garage");
        f.Settle();
        return f;
    }

    /// <summary>Exactly one of the buy-car control and the part bar shows, and which one follows ownership.</summary>
    private static void AssertControlsMatchOwnership(MenuFixture f)
    {
        bool owned = f.Store.carDatas.carDataSlots[f.Garage.carIndex].carUnlocked;
        Assert.Equal(!owned, f.Menu.buyButtonObject.ActiveSelf);
        Assert.Equal(owned, f.Menu.garageDown.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Gives the indexes of the locks that don't show, in ascending order, so the result compares
    /// directly with an expected array. Locks that are shown, hidden, shown give [1].
    /// </summary>
    private static int[] HiddenLocks(List<GameObject> locks) => [.. locks.Select((l, i) => (l, i)).Where(p => !p.l.ActiveSelf).Select(p => p.i)];

    // The turntable turns the car while the test runs, so placements match to rounding only.
    private static void AssertAt(Transform anchor, GameObject wheel)
        => Assert.InRange(System.Numerics.Vector3.Distance(anchor.Position, wheel.Transform.Position), 0f, 1e-4f);

    /// <summary>
    /// Converts entry k of the game's palette from bytes to a colour that can be compared with a
    /// car's material.
    /// </summary>
    private static Color Paint(int k) => Color.FromBytes(Utilities.Palette[k].r, Utilities.Palette[k].g, Utilities.Palette[k].b);

    [Fact]
    public void BrowsingFollowsTheCarOrderBothWaysAndOwnedCarsBecomeTheDrivenOne()
    {
        // Car 7 is unlocked so that browsing passes an owned car between unowned ones, and the
        // driven car can be seen to change there and to stay on the way past car 8.
        using var f = OpenGarage(m => m.Store.carDatas.carDataSlots[7].carUnlocked = true);
        var g = f.Garage;
        var seen = new List<int>();
        for (int i = 0; i < 10; i++)
        {
            g.NextCar();
            seen.Add(g.carIndex);
            Assert.Single(g.cars, c => c.ActiveSelf);
            Assert.True(g.cars[g.carIndex].ActiveSelf);
            AssertControlsMatchOwnership(f);
            if (g.carIndex == 7) Assert.Equal(7, f.Store.ownedCarIndex);
            if (g.carIndex == 8) Assert.Equal(7, f.Store.ownedCarIndex); // an unowned car leaves the driven one
        }
        // The order is not numerical: 7 and 8 follow 2. The tenth step wraps from car 9 to car 0,
        // which is owned and so becomes the driven car again.
        Assert.Equal([1, 2, 7, 8, 3, 4, 5, 6, 9, 0], seen);
        Assert.Equal(0, f.Store.ownedCarIndex);

        // Stepping back from the first position wraps to the last one, car 9, and the key then
        // wraps forward to car 0.
        g.PreviousCar();
        Assert.Equal(9, g.carIndex);
        Assert.Equal("超级跑车", g.carNameText.Content);
        Assert.Equal("200,000", f.Menu.carPriceText.Content);
        f.Host.PressKey(Key.A);
        Assert.Equal(0, g.carIndex);

        // After browsing, the generic buy control buys nothing.
        g.NextCar();
        g.BuySomething();
        Assert.False(f.Menu.popUps[UIMenu.PurchasePopUp].GameObject.ActiveSelf);
    }

    [Fact]
    public void ADrivenCarOutsideTheBrowsingOrderStartsAtItsFirstPosition()
    {
        // The driven car 0 is not in this order, so the garage falls back to position 0, which is
        // car 3, and one step forward gives car 5.
        using var f = OpenGarage(m => m.Garage.carOrder = [3, 5, 7]);
        Assert.Equal(0, f.Garage.carOrderIndex);
        f.Garage.NextCar();
        Assert.Equal(5, f.Garage.carIndex);
    }

    /// <summary>
    /// A coinsShort of 0 gives the player exactly the price and 1 gives one coin too few, so both
    /// sides of the limit are run for each kind of purchase.
    /// </summary>
    [Theory]
    [InlineData(Garage.PartRim, 0)]
    [InlineData(Garage.PartRim, 1)]
    [InlineData(Garage.PartColor, 0)]
    [InlineData(Garage.PartColor, 1)]
    [InlineData(Garage.PartCar, 0)]
    [InlineData(Garage.PartCar, 1)]
    public void APurchaseNeedsThePriceInCoinsAndIsWrittenAtOnce(int part, int coinsShort)
    {
        using var f = OpenGarage();
        var g = f.Garage;
        var slots = f.Store.carDatas.carDataSlots;
        int price;
        // Each case selects something unowned and opens the pop-up for it. The prices are written
        // out here, so a changed catalogue price fails the test.
        switch (part)
        {
            case Garage.PartRim: g.SelectRim(3); price = 4_000; g.BuyRim(); break;
            case Garage.PartColor: g.Colors(); g.SelectColor(4); price = 1_500; g.BuyColor(); break;
            default: g.NextCar(); price = 15_000; g.BuyCar(); break;
        }
        // The coins are set only after the pop-up has opened, so the balance that counts is the
        // one held when the purchase is confirmed.
        f.Store.playerMoney = price - coinsShort;
        f.Settle();
        var popUp = f.Menu.popUps[UIMenu.PurchasePopUp];
        Assert.Contains($"{price:n0}", popUp.GetComponentInChildren<Text>()!.Content);

        f.Click("PurchasePopUp/Confirm");
        f.Settle();
        if (coinsShort > 0)
        {
            Assert.True(popUp.GameObject.ActiveSelf); // stays until cancelled
            Assert.Equal(price - coinsShort, f.Store.playerMoney);
            // A refused purchase writes no car file and opens no lock. The paint expected below
            // follows g.carIndex because the car case is looking at car 1, while the other cases
            // stay on car 0.
            Assert.False(SaveGame.Exists(Constants.carDataFile));
            Assert.Empty(HiddenLocks(f.Menu.rimLocks));
            // Lock i covers colour i + 1: only the car's own paint is open.
            Assert.Equal([CarCatalog.DefaultColors[g.carIndex] - 1], HiddenLocks(f.Menu.colorLocks));
            f.Click("PurchasePopUp/Cancel");
            f.Settle();
            Assert.False(popUp.GameObject.ActiveSelf);
            return;
        }
        Assert.False(popUp.GameObject.ActiveSelf);
        Assert.False(f.Menu.blackBackground.GameObject.ActiveSelf);
        Assert.Equal(0, f.Store.playerMoney);
        // The fallback holds -1, so a missing file can't pass for a saved balance of 0.
        Assert.Equal(0, SaveGame.Load(Constants.gameDataFile, new GameData { playerMoney = -1 }).playerMoney); // the coins went with it
        var saved = SaveGame.Load(Constants.carDataFile, new List<CarDataSlots>());
        switch (part)
        {
            case Garage.PartRim:
                Assert.True(saved[0].rims[3]);
                Assert.Equal(3, saved[0].rimIndex);
                Assert.Equal([2], HiddenLocks(f.Menu.rimLocks)); // lock i covers rim i + 1
                Assert.False(f.Menu.buyRimObject.GameObject.ActiveSelf);
                break;
            case Garage.PartColor:
                Assert.True(saved[0].colors[4]);
                Assert.Equal(4, saved[0].colorIndex);
                // Two locks are open: the one over the car's default paint and lock 3 over the
                // colour just bought. The list is ascending, so this expects the default paint to
                // have a lower number than colour 4.
                Assert.Equal([CarCatalog.DefaultColors[0] - 1, 3], HiddenLocks(f.Menu.colorLocks));
                Assert.False(f.Menu.buyColorObject.GameObject.ActiveSelf);
                break;
            default:
                Assert.True(saved[1].carUnlocked);
                Assert.Equal(1, f.Store.ownedCarIndex);
                Assert.Equal(1, g.ownedCarIndex);
                AssertControlsMatchOwnership(f);
                break;
        }
    }

    [Theory]
    [InlineData(Garage.PartCar)]
    [InlineData(Garage.PartRim)]
    public void ThePurchasePopUpKeepsWhatItOpenedForAndNothingBehindItMoves(int part)
    {
        using var f = OpenGarage();
        var g = f.Garage;
        var slots = f.Store.carDatas.carDataSlots;
        int car, price;
        if (part == Garage.PartCar)
        {
            g.NextCar(); // car 1
            car = 1;
            price = f.Store.carDatas.carFeatures[1].carPrice;
            f.Click("BuyCar/Buy");
        }
        else
        {
            car = 0;
            price = f.Store.carDatas.rimPrices[3];
            f.Click("RimButtons/Rim3");
            f.Click("GarageDown/BuyRim");
        }
        // The balance covers far more than one item, so the amount missing afterwards tells which
        // item was charged.
        f.Store.playerMoney = 1_000_000;
        for (int i = 0; i < 3; i++) f.Host.PressKey(Key.A); // the next-car key, under the pop-up
        f.Settle();
        Assert.Equal(car, g.carIndex);

        f.Click("PurchasePopUp/Confirm");
        f.Settle();
        Assert.Equal(1_000_000 - price, f.Store.playerMoney);
        Assert.False(f.Menu.popUps[UIMenu.PurchasePopUp].GameObject.ActiveSelf);
        if (part == Garage.PartCar) Assert.True(slots[1].carUnlocked);
        else Assert.True(slots[0].rims[3]);
        // Three key presses from car 1 would lead over 2 and 7 to car 8. A purchase that followed
        // the browsing instead of the pop-up would unlock one of these cars.
        Assert.Equal([false, false, false, false, false, false, false], new[] { 2, 3, 4, 5, 6, 7, 8 }.Select(i => slots[i].carUnlocked));

        f.Host.PressKey(Key.A); // with the pop-up gone the key browses again
        Assert.NotEqual(car, g.carIndex);
    }

    /// <summary>
    /// The second value is what remains of 8,000 coins: 4,000 after one rim, or everything after a
    /// cancel. The balance would pay for two rims, so a confirmation that acted twice would show as
    /// 0.
    /// </summary>
    [Theory]
    [InlineData("PurchasePopUp/Confirm", 4_000)]
    [InlineData("PurchasePopUp/Cancel", 8_000)]
    public void AConfirmationActsOnceEvenWhenTappedAgainAsThePopUpLeaves(string first, int left)
    {
        using var f = OpenGarage();
        f.Store.playerMoney = 8_000;
        f.Click("RimButtons/Rim3"); // 4,000
        f.Click("GarageDown/BuyRim");
        f.Settle();
        f.Click(first);
        f.Click("PurchasePopUp/Confirm"); // 20 ms into its 0.3 s slide-out
        f.Click("PurchasePopUp/Confirm");
        f.Settle();
        Assert.Equal(left, f.Store.playerMoney);
        Assert.False(f.Menu.popUps[UIMenu.PurchasePopUp].GameObject.ActiveSelf);
        Assert.False(f.Menu.blackBackground.GameObject.ActiveSelf);
    }

    [Fact]
    public void TapsOnTheGarageAsItSlidesAwayChangeNothing()
    {
        using var f = OpenGarage();
        var g = f.Garage;
        f.Click("GarageMain/BackGarage");
        // There is no settling after the back click, so these clicks arrive while the garage is
        // still sliding out.
        foreach (var tap in new[] { "GarageMain/NextCar", "RimButtons/Rim3", "ColorTab", "BuyCar/Buy" }) f.Click(tap);
        f.Settle();
        Assert.Equal(0, g.carIndex);
        Assert.Single(g.cars, c => c.ActiveSelf);
        Assert.True(g.rims[WheelPosition.FrontRight][0].ActiveSelf); // the worn rim, not a preview
        Assert.False(f.Menu.popUps[UIMenu.PurchasePopUp].GameObject.ActiveSelf);
        Assert.Null(f.Main.Topmost());
    }

    [Theory]
    [InlineData(3)]   // an unowned car
    [InlineData(200)] // no such car
    public void AnUnownedDrivenCarIsNeverKeptAsTheDrivenOne(int stored)
    {
        using var f = OpenGarage(m =>
        {
            // Car 7 is owned too, so the fallback has a choice to make, and car 0 wins because it
            // comes earlier in the browsing order.
            m.Store.carDatas.carDataSlots[7].carUnlocked = true;
            m.Store.ownedCarIndex = stored;
        });
        var g = f.Garage;
        Assert.Equal(0, g.carIndex); // the first owned car in browsing order
        Assert.Equal(0, g.ownedCarIndex);
        Assert.Equal(0, f.Store.ownedCarIndex);
        Assert.True(g.cars[0].ActiveSelf);
        AssertControlsMatchOwnership(f);
    }

    [Fact]
    public void LeavingPutsTheDrivenCarBackWithItsOwnRimAndPaint()
    {
        using var f = OpenGarage(m =>
        {
            var s = m.Store.carDatas.carDataSlots[2];
            // Car 2 is owned and wears rim 1 instead of rim 0, so a restored rim can be told from
            // a default one.
            s.carUnlocked = true;
            s.rims[1] = true;
            s.rimIndex = 1;
        });
        var g = f.Garage;
        g.NextCar();
        g.NextCar(); // car 2, owned: now the driven car
        Assert.Equal(2, f.Store.ownedCarIndex);
        Assert.True(g.rims[WheelPosition.RearRight][1].ActiveSelf);
        // Rim 4 and paint 6 are only tried on, never bought. They show on the car for now, and
        // leaving has to take them off again.
        g.SelectRim(4);
        g.SelectColor(6);
        Assert.True(g.rims[WheelPosition.FrontLeft][4].ActiveSelf);
        AssertAt(g.wheelAnchors[WheelPosition.FrontLeft], g.rims[WheelPosition.FrontLeft][4]);
        Assert.Equal(Paint(6), f.Store.carDatas.carFeatures[2].carMaterial.Color);
        g.NextCar(); // car 7, not owned

        // The garage is left while it shows car 7, which isn't owned. The checks follow without
        // settling, so car, rim, paint and saved index must be back as soon as the click returns.
        f.Click("GarageMain/BackGarage");
        Assert.Equal(2, g.carIndex);
        Assert.True(g.cars[2].ActiveSelf);
        Assert.False(g.cars[7].ActiveSelf);
        // Car 2 is at position 2 because the browsing order starts 0, 1, 2, 7.
        Assert.Equal(2, g.carOrderIndex);
        Assert.Single(g.rims[WheelPosition.RearRight], w => w.ActiveSelf);
        Assert.True(g.rims[WheelPosition.RearRight][1].ActiveSelf);
        AssertAt(g.wheelAnchors[WheelPosition.RearRight], g.rims[WheelPosition.RearRight][1]);
        Assert.Equal(Paint(CarCatalog.DefaultColors[2]), f.Store.carDatas.carFeatures[2].carMaterial.Color);
        Assert.Equal(2, SaveGame.Load(Constants.gameDataFile, new GameData()).ownedCarIndex);
        AssertControlsMatchOwnership(f);
    }

    [Fact]
    public void TheSkyTintBlendsThroughItsColoursAndADrainingIndicatorHidesItself()
    {
        using var f = new MenuFixture();
        var cycle = f.Host.FindObjectOfType<BackgroundColor>()!;
        var sky = RenderSettings.Skybox!;
        Assert.Same(cycle.sky, sky);
        // Half a cycle brings the blend near 0.5. The expected tint is worked out from the actual
        // progress, so the colours can be compared exactly although the progress is only checked
        // within a range.
        f.Host.StepSeconds(GarageStage.SkyCycleSeconds / 2, 0.02f);
        var mid = Color.Lerp(GarageStage.SkyTints[0], GarageStage.SkyTints[1], cycle.progress);
        Assert.InRange(cycle.progress, 0.45f, 0.55f);
        Assert.Equal(mid, sky.GetColor(Material.Tint));
        // Another 0.6 of a cycle makes about 1.1 in all. That passes the end of the first blend,
        // so the pair of tints moves on from 0 and 1 to 1 and 2.
        f.Host.StepSeconds(GarageStage.SkyCycleSeconds * 0.6f, 0.02f);
        Assert.Equal((1, 2), (cycle.index, cycle.nextIndex));

        var wait = f.Host.Build(() =>
        {
            var go = new GameObject("indicator", f.Menu.Transform);
            var w = go.AddComponent<WaitDestroy>();
            w.img = go.AddComponent<Image>();
            return w;
        });
        // The two steps bracket the moment of hiding: the indicator still shows after 6.9 s and is
        // gone by 7.1 s, with its timer back at 0.
        f.Host.StepSeconds(6.9f, 0.02f);
        Assert.True(wait.GameObject.ActiveSelf);
        f.Host.StepSeconds(0.2f, 0.02f);
        Assert.False(wait.GameObject.ActiveSelf);
        Assert.Equal(0f, wait.time);
    }
}
