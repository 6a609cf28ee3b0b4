/*
 * Checks that Controller places its button slots for the stored control type and passes pedal,
 * gear and handbrake presses on to the car. Started prepares every test in a fixed order:
 * preference, car, controller, then one step in which the controller reads the preference and
 * finds the car. Presses travel from the controller through CarInput to the FakeVehicle, so the
 * tests step a frame between calling a handler and reading the vehicle's inputs.
 */
using System.Numerics;
using Roadwise.Engine.Core;
using Roadwise.Engine.Storage;
using Roadwise.Engine.UI;
using Roadwise.Game.Controls;
using Roadwise.Testing;

namespace Roadwise.Game.Tests.Controls;

public class ControllerTests
{
    /// <summary>
    /// Anchor and position given to every slot before the layout runs. A slot that still has both
    /// afterwards was not touched.
    /// </summary>
    private static readonly Vector2 SceneAnchor = new(0.5f, 0.5f);
    private static readonly Vector2 ScenePosition = new(999, 999);

    /// <summary>A control canvas with seven slots left at a recognisable scene placement.</summary>
    private static Controller CreateController(GameFixture f, bool isBlinker) => f.Host.Build(() =>
    {
        var canvas = new GameObject("Controls");
        canvas.AddComponent<Canvas>();
        var controller = canvas.AddComponent<Controller>();
        controller.isBlinker = isBlinker;
        for (int i = 0; i < Controller.SlotCount; i++)
        {
            var slot = GameFixture.Rect("slot" + i, canvas.Transform);
            UINode.Of(slot).Anchor(SceneAnchor).At(ScenePosition.X, ScenePosition.Y);
            controller.btns.Add(slot);
        }
        controller.steering = new GameObject("Steering", canvas.Transform);
        controller.arrow = new GameObject("Arrow", canvas.Transform);
        controller.tilt = new GameObject("Tilt", canvas.Transform);
        return controller;
    });

    private static Controller Started(GameFixture f, int? stored, bool isBlinker = true)
    {
        // For null nothing is written, so the controller meets a missing key and not a stored 0.
        if (stored is { } v) Prefs.SetInt("control", v);
        f.CreateCar();
        var controller = CreateController(f, isBlinker);
        f.Step();
        return controller;
    }

    /// <summary>
    /// Both numbers outside 0 to 3, one above and one below, must fall back to the left wheel just
    /// as a missing value does.
    /// </summary>
    public static TheoryData<int?, ControlType> StoredTypes => new()
    {
        { null, ControlType.LeftWheel }, { 0, ControlType.LeftWheel }, { 1, ControlType.Tilt }, { 2, ControlType.Arrows },
        { 3, ControlType.RightWheel }, { 7, ControlType.LeftWheel }, { -1, ControlType.LeftWheel },
    };

    [Theory]
    [MemberData(nameof(StoredTypes))]
    public void LaysOutTheStoredControlTypeFromTheTable(int? stored, ControlType type)
    {
        using var f = new GameFixture();
        var c = Started(f, stored);
        Assert.Equal(type, c.controlType);
        Assert.Equal(
            (type is ControlType.LeftWheel or ControlType.RightWheel, type == ControlType.Arrows, type == ControlType.Tilt),
            (c.steering!.ActiveSelf, c.arrow!.ActiveSelf, c.tilt!.ActiveSelf));
        for (int i = 0; i < Controller.SlotCount; i++)
        {
            var rect = c.btns[i];
            // The pause button stays where the scene put it, and tilt leaves the empty steering area alone.
            bool moved = i != (int)ControlSlot.Pause && !(type == ControlType.Tilt && i == (int)ControlSlot.Steering);
            // The expected place comes from ControlLayout itself, so this proves that the
            // controller follows the table but does not pin the numbers in it.
            var place = ControlLayout.Place(type, (ControlSlot)i);
            var (anchor, position) = moved ? (place.Anchor, place.Position) : (SceneAnchor, ScenePosition);
            Assert.True(anchor == rect.AnchorMin && anchor == rect.AnchorMax && anchor == rect.Pivot, $"slot {i} anchors");
            Assert.True(position == rect.AnchoredPosition, $"slot {i} at {rect.AnchoredPosition}, expected {position}");
            // An unmoved slot has no table size to compare with, so only its anchors and position
            // are checked.
            if (moved) Assert.Equal(place.Size, rect.SizeDelta);
        }
    }

    /// <summary>
    /// Slot 5 is the one that depends on isBlinker. Without it the slot must keep its scene place
    /// under all four types, not just the default one.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void WithoutBlinkerSlotFiveKeepsItsScenePlace(int stored)
    {
        using var f = new GameFixture();
        var c = Started(f, stored, isBlinker: false);
        Assert.Equal(ScenePosition, c.btns[5].AnchoredPosition);
        Assert.Equal(SceneAnchor, c.btns[5].Pivot);
    }

    [Theory]
    [InlineData(3, true)]
    [InlineData(0, false)]
    public void OnlyTheRightWheelLayoutLogs(int stored, bool logs)
    {
        using var f = new GameFixture();
        // Capturing has to begin before Started, because the message is written while the layout
        // is applied.
        using var log = Log.Capture();
        Started(f, stored);
        // Contains compares whole entries, so the logged text must be exactly this.
        Assert.Equal(logs, log.Infos.Contains("steering right"));
    }

    [Fact]
    public void FindsTheCarAndItsBrakeLight()
    {
        using var f = new GameFixture();
        var c = Started(f, null);
        var car = f.Host.FindObjectOfType<FakeVehicle>()!;
        Assert.Same(car, c.targetCar);
        Assert.Same(car.GetComponent<CarInput>(), c.vehicleInput);
        Assert.Same(car.Visuals!.BrakeLight, c.stop);
    }

    [Fact]
    public void GasFollowsTheGearAndGasOffClearsBothPedals()
    {
        using var f = new GameFixture();
        var c = Started(f, null);
        var car = (FakeVehicle)c.targetCar!;
        // The car rolls forward at 3, yet the negative throttle expected below must arrive as
        // throttle, with the brake input still 0.
        car.ForwardSpeed = 3;

        c.Gas();
        f.Step();
        Assert.Equal((1f, 0f), (car.ThrottleInput, car.BrakeInput));

        // GearD alone moves nothing; it decides which input the next Gas call sets. After it Gas
        // gives -1, and after GearR it gives 1 again.
        c.GearD();
        c.Gas();
        f.Step();
        Assert.Equal((-1f, 0f), (car.ThrottleInput, car.BrakeInput)); // gasBack wins over the forward gas left set
        c.GasOff();
        f.Step();
        // Read from CarInput and not from the car, because the car's single throttle value could
        // not show that gas and gasBack are both 0.
        Assert.Equal((0f, 0f), (c.vehicleInput!.gas, c.vehicleInput.gasBack));

        c.GearR();
        c.Gas();
        f.Step();
        Assert.Equal(1f, car.ThrottleInput);
    }

    [Fact]
    public void BrakeShowsAndHidesTheBrakeLight()
    {
        using var f = new GameFixture();
        var c = Started(f, null);
        // One press has two effects, the light object and the brake input, and BrakeOff must undo
        // both.
        c.Brake();
        f.Step();
        Assert.True(c.stop!.ActiveSelf);
        Assert.Equal(1f, c.targetCar!.BrakeInput);
        c.BrakeOff();
        f.Step();
        Assert.False(c.stop.ActiveSelf);
        Assert.Equal(0f, c.targetCar.BrakeInput);
    }

    [Fact]
    public void HandbrakeReachesTheCar()
    {
        using var f = new GameFixture();
        var c = Started(f, null);
        c.Handbrake();
        f.Step();
        Assert.Equal(1f, c.targetCar!.HandbrakeInput);
        c.HandbrakeOff();
        f.Step();
        Assert.Equal(0f, c.targetCar.HandbrakeInput);
    }
}
