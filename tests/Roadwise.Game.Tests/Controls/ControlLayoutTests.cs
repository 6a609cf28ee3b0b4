using System.Numerics;
using Roadwise.Engine.Core;
using Roadwise.Engine.Input;
using Roadwise.Engine.UI;
using Roadwise.Game.Controls;

namespace Roadwise.Game.Tests.Controls;

/// <summary>The control layouts as built and laid out in a scene, checked for what a player sees, not for numbers.</summary>
public class ControlLayoutTests
{
    private static readonly (int width, int height)[] WindowShapes = [(1280, 720), (1440, 900), (1024, 768)];

    public static TheoryData<ControlType, bool> Layouts()
    {
        var data = new TheoryData<ControlType, bool>();
        foreach (var type in Enum.GetValues<ControlType>())
        {
            data.Add(type, true);
            data.Add(type, false);
        }
        return data;
    }

    private static ControlsCanvas Laid(GameFixture f, ControlType type, bool isBlinker, int width, int height)
    {
        Screen.Width = width;
        Screen.Height = height;
        ControlType.Store(type);
        f.CreateCar();
        var ui = f.Host.Build(() => ControlsCanvas.Build(isBlinker));
        ui.Reset.GameObject.SetActive(true); // shown where a mode offers it; it must fit as well
        f.Host.Step();
        return ui;
    }

    /// <summary>The slots that draw anything, with the rectangle they take.</summary>
    private static List<(ControlSlot slot, Rect rect)> Drawn(ControlsCanvas ui)
    {
        var drawn = new List<(ControlSlot, Rect)>();
        for (int i = 0; i < ui.Slots.Count; i++)
        {
            var slot = ui.Slots[i];
            if (slot.GameObject.ActiveInHierarchy && slot.GetComponentsInChildren<Graphic>().Count > 0)
                drawn.Add(((ControlSlot)i, slot.GetWorldRect()));
        }
        return drawn;
    }

    private static bool Overlap(Rect a, Rect b) => a.XMin < b.XMax && b.XMin < a.XMax && a.YMin < b.YMax && b.YMin < a.YMax;

    private static bool Inside(Rect inner, Rect outer, float slack = 0.01f) =>
        inner.XMin >= outer.XMin - slack && inner.YMin >= outer.YMin - slack && inner.XMax <= outer.XMax + slack && inner.YMax <= outer.YMax + slack;

    [Theory]
    [MemberData(nameof(Layouts))]
    public void EverySlotIsOnScreenApartFromTheOthersAndClearOfTheCar(ControlType type, bool isBlinker)
    {
        foreach (var (width, height) in WindowShapes)
        {
            using var f = new GameFixture();
            var ui = Laid(f, type, isBlinker, width, height);
            var canvas = ui.Controller.GetComponent<Canvas>()!.Size;
            var screen = new Rect(0, 0, canvas.X, canvas.Y);
            var car = ControlLayout.CarRegion(canvas);
            var shape = $"{type} at {width}x{height}";
            var drawn = Drawn(ui);

            Assert.Equal(Enum.GetValues<ControlSlot>().Where(s => ControlLayout.Shows(type, s, isBlinker)), drawn.Select(d => d.slot));
            foreach (var (slot, rect) in drawn)
            {
                Assert.True(Inside(rect, screen), $"{shape}: {slot} {rect} off the screen {canvas}");
                Assert.False(Overlap(rect, car), $"{shape}: {slot} {rect} covers the car {car}");
                // What the slot draws stays inside it, so the table's sizes are the truth.
                foreach (var g in ui.Slots[(int)slot].GetComponentsInChildren<Graphic>())
                    Assert.True(Inside(g.GetComponent<RectTransform>()!.GetWorldRect(), rect), $"{shape}: {g.Name} sticks out of {slot}");
            }
            for (int i = 0; i < drawn.Count; i++)
                for (int j = i + 1; j < drawn.Count; j++)
                    Assert.False(Overlap(drawn[i].rect, drawn[j].rect), $"{shape}: {drawn[i].slot} {drawn[i].rect} overlaps {drawn[j].slot} {drawn[j].rect}");
        }
    }

    [Theory]
    [MemberData(nameof(Layouts))]
    public void TheSlotsSitWhereTheTableSays(ControlType type, bool isBlinker)
    {
        using var f = new GameFixture();
        var ui = Laid(f, type, isBlinker, 1280, 720);
        var canvas = ui.Controller.GetComponent<Canvas>()!.Size;
        Assert.Equal(type, ui.Controller.controlType);
        foreach (var (slot, rect) in Drawn(ui))
        {
            var expected = ControlLayout.Place(type, slot).On(canvas);
            Assert.True(Vector2.Distance(expected.Min, rect.Min) < 0.01f && Vector2.Distance(expected.Max, rect.Max) < 0.01f,
                $"{slot} at {rect}, the table says {expected}");
        }
    }

    [Fact]
    public void TheSignalsAndTheSteeringArrowsAreNeverMistakenForEachOther()
    {
        using var f = new GameFixture();
        var ui = Laid(f, ControlType.Arrows, isBlinker: true, 1280, 720);
        var signals = ui.Slots[(int)ControlSlot.Signals].GetWorldRect();
        var arrows = ui.Slots[(int)ControlSlot.Steering].GetWorldRect();
        // A whole arrow button's height of open space between the two rows.
        float gap = MathF.Max(signals.YMin - arrows.YMax, arrows.YMin - signals.YMax);
        Assert.True(gap >= ControlLayout.ArrowsHeight, $"signals {signals} and arrows {arrows} only {gap} apart");

        var signal = ui.LeftSignal.GetComponent<Image>()!;
        var arrow = ui.ArrowLeft.GetComponent<Image>()!;
        Assert.NotEqual(arrow.Color, signal.Color);
        Assert.True(signal.CornerRadius >= 2 * arrow.CornerRadius, "the signals are round-ended, the arrows square");
        // The signal names itself beside its mark.
        Assert.Contains(ui.LeftSignal.GetComponentsInChildren<Text>(), t => t.Content == "左转");
    }

    [Fact]
    public void TheWheelSitsOppositeThePedals()
    {
        foreach (var (type, wheelOnLeft) in new[] { (ControlType.LeftWheel, true), (ControlType.RightWheel, false) })
        {
            using var f = new GameFixture();
            var ui = Laid(f, type, isBlinker: true, 1280, 720);
            float wheelX = ui.Wheel.GetComponent<Image>()!.GetWorldRect().Center.X;
            float gasX = ui.Gas.GetComponent<Image>()!.GetWorldRect().Center.X;
            Assert.Equal(wheelOnLeft, wheelX < 640);
            Assert.Equal(wheelOnLeft, gasX > 640);
        }
    }
}
