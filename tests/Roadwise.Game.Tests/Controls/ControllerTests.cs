using System.Numerics;
using Roadwise.Engine.Core;
using Roadwise.Engine.Storage;
using Roadwise.Engine.UI;
using Roadwise.Game.Controls;
using Roadwise.Testing;

namespace Roadwise.Game.Tests.Controls;

public class ControllerTests
{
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
        if (stored is { } v) Prefs.SetInt("control", v);
        f.CreateCar();
        var controller = CreateController(f, isBlinker);
        f.Step();
        return controller;
    }

    // (anchor x, anchor y, x, y) per slot; null: the slot keeps its scene placement.
    private static readonly (float, float, float, float)?[] LeftWheel =
        [(1, 0, 0, 0), (1, 0, -125, 0), (1, 0, -125, 140), (1, 0.5f, 0, 0), null, (0, 0, 0, 205), (0, 0, 12, 12)];
    private static readonly (float, float, float, float)?[] TiltLayout =
        [(1, 0, 0, 0), (0, 0, 0, 0), (1, 0, -125, 140), (1, 0.5f, 0, 0), null, (0, 0, 0, 180), null];
    private static readonly (float, float, float, float)?[] ArrowLayout =
        [(1, 0, 0, 0), (1, 0, -125, 0), (1, 0, -125, 140), (1, 0.5f, 0, 0), null, (0, 0, 0, 160), (0, 0, 15, 15)];
    private static readonly (float, float, float, float)?[] RightWheel =
        [(0, 0, 125, 0), (0, 0, 0, 0), (0, 0, 100, 140), (0, 0.5f, 90, 0), null, (1, 0, -160, 205), (1, 0, -12, 12)];

    public static TheoryData<int?, string> StoredTypes => new()
    {
        { null, "left" }, { 0, "left" }, { 1, "tilt" }, { 2, "arrow" }, { 3, "right" }, { 7, "left" }, { -1, "left" },
    };

    [Theory]
    [MemberData(nameof(StoredTypes))]
    public void LaysOutTheStoredControlType(int? stored, string layout)
    {
        using var f = new GameFixture();
        var c = Started(f, stored);
        var (slots, steering, arrow, tilt) = layout switch
        {
            "tilt" => (TiltLayout, false, false, true),
            "arrow" => (ArrowLayout, false, true, false),
            "right" => (RightWheel, true, false, false),
            _ => (LeftWheel, true, false, false),
        };

        Assert.Equal((steering, arrow, tilt), (c.steering!.ActiveSelf, c.arrow!.ActiveSelf, c.tilt!.ActiveSelf));
        for (int i = 0; i < Controller.SlotCount; i++)
        {
            var rect = c.btns[i];
            var (anchor, position) = slots[i] is var (ax, ay, x, y) ? (new Vector2(ax, ay), new Vector2(x, y)) : (SceneAnchor, ScenePosition);
            Assert.True(anchor == rect.AnchorMin && anchor == rect.AnchorMax && anchor == rect.Pivot, $"slot {i} anchors");
            Assert.True(position == rect.AnchoredPosition, $"slot {i} at {rect.AnchoredPosition}, expected {position}");
        }
    }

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
        using var log = Log.Capture();
        Started(f, stored);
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
        car.ForwardSpeed = 3;

        c.Gas();
        f.Step();
        Assert.Equal((1f, 0f), (car.ThrottleInput, car.BrakeInput));

        c.GearD();
        c.Gas();
        f.Step();
        Assert.Equal((-1f, 0f), (car.ThrottleInput, car.BrakeInput)); // gasBack wins over the forward gas left set
        c.GasOff();
        f.Step();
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
