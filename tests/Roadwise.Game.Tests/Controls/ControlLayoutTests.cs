/*
 * Builds the real control canvas for each control type and checks the rectangles it ends up with:
 * on screen, apart from each other, clear of the car and large enough to touch. Laid prepares a
 * window and canvas, Drawn collects the visible slots, and AssertLaidOut applies the shared
 * checks, both to fresh layouts and after a resize. CarRegionTests backs this up by projecting
 * each car through the chase camera and comparing the result with the region the layouts keep
 * free. Rectangles are in canvas units, while pointer input is in window pixels.
 */
using System.Numerics;
using Roadwise.Driving.Cameras;
using Roadwise.Engine.Core;
using Roadwise.Engine.Input;
using Roadwise.Engine.Physics;
using Roadwise.Engine.Rendering;
using Roadwise.Engine.UI;
using Roadwise.Game.Cameras;
using Roadwise.Game.Career.Cues;
using Roadwise.Game.Controls;
using Roadwise.Game.World;

namespace Roadwise.Game.Tests.Controls;

/// <summary>The control layouts as built and laid out in a scene, checked for what a player sees, not for numbers.</summary>
public class ControlLayoutTests
{
    /// <summary>
    /// The shapes run from 4:3 to wider than 16:9, with some ratios repeated at another size, so
    /// both proportion and scale are exercised.
    /// </summary>
    private static readonly (int width, int height)[] WindowShapes = [(1280, 720), (1440, 900), (1024, 768), (800, 600), (1920, 1080), (2560, 1080)];

    public static TheoryData<ControlType, bool> Layouts()
    {
        var data = new TheoryData<ControlType, bool>();
        // Enumerating the type means that a newly added control type is tested without a change
        // here.
        foreach (var type in Enum.GetValues<ControlType>())
        {
            data.Add(type, true);
            data.Add(type, false);
        }
        return data;
    }

    private static ControlsCanvas Laid(GameFixture f, ControlType type, bool isBlinker, int width, int height)
    {
        // The window size and the stored type come before the build, which lays the canvas out for
        // them. The step at the end lets the layout run; rectangles read earlier would not be
        // final.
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
        // The index doubles as the ControlSlot value, so ui.Slots must keep the order of that
        // enum. The result is in enum order too, which the comparison in AssertLaidOut relies on.
        for (int i = 0; i < ui.Slots.Count; i++)
        {
            var slot = ui.Slots[i];
            if (slot.GameObject.ActiveInHierarchy && slot.GetComponentsInChildren<Graphic>().Count > 0)
                drawn.Add(((ControlSlot)i, slot.GetWorldRect()));
        }
        return drawn;
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge do not overlap: one ending
    /// at 100 and one starting at 100 are apart.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.XMin < b.XMax && b.XMin < a.XMax && a.YMin < b.YMax && b.YMin < a.YMax;

    /// <summary>
    /// The slack absorbs rounding in the layout sums, so that a rectangle flush with the edge still
    /// counts as inside.
    /// </summary>
    private static bool Inside(Rect inner, Rect outer, float slack = 0.01f) =>
        inner.XMin >= outer.XMin - slack && inner.YMin >= outer.YMin - slack && inner.XMax <= outer.XMax + slack && inner.YMax <= outer.YMax + slack;

    [Theory]
    [MemberData(nameof(Layouts))]
    public void EverySlotIsOnScreenApartFromTheOthersAndClearOfTheCar(ControlType type, bool isBlinker)
    {
        foreach (var (width, height) in WindowShapes)
        {
            // A new fixture for each shape keeps one window's canvas and car out of the next.
            using var f = new GameFixture();
            var ui = Laid(f, type, isBlinker, width, height);
            AssertLaidOut(f, ui, type, isBlinker, $"{type} at {width}x{height}");
        }
    }

    private static void AssertLaidOut(GameFixture f, ControlsCanvas ui, ControlType type, bool isBlinker, string shape)
    {
        {
            // This is the size in canvas units, which can differ from the window's pixels; the
            // slot rectangles and the car region use the same units.
            var canvas = ui.Controller.GetComponent<Canvas>()!.Size;
            var screen = new Rect(0, 0, canvas.X, canvas.Y);
            var car = ControlLayout.CarRegion(canvas);
            var drawn = Drawn(ui);

            // Comparing whole sequences catches a slot that is missing as well as one that is
            // drawn though its layout should hide it.
            Assert.Equal(Enum.GetValues<ControlSlot>().Where(s => ControlLayout.Shows(type, s, isBlinker)), drawn.Select(d => d.slot));
            foreach (var (slot, rect) in drawn)
            {
                Assert.True(Inside(rect, screen), $"{shape}: {slot} {rect} off the screen {canvas}");
                Assert.False(Overlap(rect, car), $"{shape}: {slot} {rect} covers the car {car}");
                // What the slot draws stays inside it, so the table's sizes are the truth.
                foreach (var g in ui.Slots[(int)slot].GetComponentsInChildren<Graphic>())
                    Assert.True(Inside(g.GetComponent<RectTransform>()!.GetWorldRect(), rect), $"{shape}: {g.Name} sticks out of {slot}");
            }
            // Every touch target is large enough for a thumb.
            foreach (var target in ui.Controller.GetComponentsInChildren<Button>().Select(b => b.GetComponent<Image>()!)
                .Append(ui.Wheel.GetComponent<Image>()!).Where(i => i.GameObject.ActiveInHierarchy))
            {
                // The wheel is not among the Buttons and is therefore appended to the list. The 90
                // is in canvas units and applies to both sides, so a long thin target fails.
                var r = target.GetComponent<RectTransform>()!.GetWorldRect();
                Assert.True(r.Width >= 90 && r.Height >= 90, $"{shape}: {target.Name} too small: {r}");
            }
            for (int i = 0; i < drawn.Count; i++)
            {
                // Starting at i + 1 visits each pair once and never compares a slot with itself.
                for (int j = i + 1; j < drawn.Count; j++)
                    Assert.False(Overlap(drawn[i].rect, drawn[j].rect), $"{shape}: {drawn[i].slot} {drawn[i].rect} overlaps {drawn[j].slot} {drawn[j].rect}");
            }

            // The run's cues (next turn, minimap, checkpoint pointer) clear every control and the car too.
            var cues = f.Host.Build(() => CueHud.Build(ui));
            // The cues need a step of their own to be laid out before their rectangles are read.
            f.Host.Step();
            var cueRects = cues.slots.Select((r, i) => ((HudSlot)i, r.GetWorldRect())).ToList();
            foreach (var (slot, rect) in cueRects)
            {
                Assert.True(Inside(rect, screen), $"{shape}: {slot} {rect} off the screen {canvas}");
                Assert.False(Overlap(rect, car), $"{shape}: {slot} {rect} covers the car {car}");
                foreach (var (control, r) in drawn) Assert.False(Overlap(rect, r), $"{shape}: {slot} {rect} overlaps {control} {r}");
                // This loop runs over the full list for each cue, so a cue meets itself and has to
                // be skipped.
                foreach (var (other, r) in cueRects) Assert.False(other != slot && Overlap(rect, r), $"{shape}: {slot} {rect} overlaps {other} {r}");
            }
        }
    }

    [Theory]
    [InlineData(ControlType.LeftWheel)]
    [InlineData(ControlType.Arrows)]
    [InlineData(ControlType.RightWheel)]
    public void ResizedMidRunEveryControlStaysOnScreenApartAndAnswersThePointerWhereItNowIs(ControlType type)
    {
        using var f = new GameFixture();
        var ui = Laid(f, type, true, 1280, 720);
        // The fake vehicle records the throttle it receives, so the test can follow a press
        // through the pedal and CarInput to the car.
        var car = f.Host.FindObjectOfType<Roadwise.Testing.FakeVehicle>()!;
        f.Host.Step(5);
        // The list returns to 800x600 at the end, so a size that was already used has to work
        // again after larger ones.
        foreach (var (width, height) in new[] { (800, 600), (1920, 1080), (1280, 720), (800, 600) })
        {
            Screen.Width = width;
            Screen.Height = height;
            f.Host.Step();
            var shape = $"{type} resized to {width}x{height}";
            AssertLaidOut(f, ui, type, true, shape);

            // A press lands on the pedal where it is drawn now, in this window's pixels.
            var gas = ui.Gas.GetComponent<RectTransform>()!;
            // The rectangle is in canvas units and the pointer in window pixels, so the centre
            // must be converted after each resize; a point kept from the previous window could
            // miss the pedal.
            var point = gas.Canvas!.CanvasToScreen(gas.GetWorldRect().Center);
            f.Host.PointerDown(point);
            // CarInput passes its values on in physics steps of 0.02 s, and a frame lasts 1/60 s.
            // One frame may contain no physics step, but two last 0.033 s and do.
            f.Host.Step(2);
            Assert.True(ui.Gas.IsPressed, $"{shape}: the gas pedal missed the press at {point}");
            Assert.Equal(1f, car.ThrottleInput);
            f.Host.PointerUp(point);
            f.Host.Step(2);
            Assert.Equal(0f, car.ThrottleInput);

            // The arrow layout steers without a wheel, so the rest does not apply to it.
            if (type == ControlType.Arrows) continue;
            // The wheel turns about its new centre: a quarter turn from its top to its right.
            var centre = ui.Wheel.GetComponent<RectTransform>()!.GetWorldRect().Center;
            // Both points lie 60 units from the centre, one above and one to the right, so the
            // drag between them is a clockwise quarter turn, which the wheel reports as positive.
            var top = ui.Wheel.GetComponent<RectTransform>()!.Canvas!.CanvasToScreen(centre + new Vector2(0, 60));
            var right = ui.Wheel.GetComponent<RectTransform>()!.Canvas!.CanvasToScreen(centre + new Vector2(60, 0));
            f.Host.PointerDown(top);
            f.Host.Step();
            f.Host.PointerMove(right);
            f.Host.Step();
            Assert.Equal(90f, ui.Wheel.wheelAngle, 0.5f);
            f.Host.PointerUp(right);
            f.Host.Step(20);
        }
    }

    [Theory]
    [MemberData(nameof(Layouts))]
    public void TheSlotsSitWhereTheTableSays(ControlType type, bool isBlinker)
    {
        using var f = new GameFixture();
        var ui = Laid(f, type, isBlinker, 1280, 720);
        var canvas = ui.Controller.GetComponent<Canvas>()!.Size;
        // Shows that the type stored by Laid reached the controller; otherwise the slots would be
        // compared with the wrong rows of the table.
        Assert.Equal(type, ui.Controller.controlType);
        foreach (var (slot, rect) in Drawn(ui))
        {
            var expected = ControlLayout.Place(type, slot).On(canvas);
            // Two opposite corners fix both position and size, so a slot that is well placed but
            // wrongly sized fails too.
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
        // Whichever row is on top, one difference is the open space and the other is negative, so
        // the larger is the gap. Signals from 400 to 460 over arrows from 100 to 220 give 180 and
        // -360, hence 180; rows that overlap in height give no positive value.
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
            // At 1280x720 the middle of the canvas is 640. The wheel and the gas pedal are each
            // tested against it, so the two cannot share a half.
            Assert.Equal(wheelOnLeft, wheelX < 640);
            Assert.Equal(wheelOnLeft, gasX > 640);
        }
    }
}

/// <summary>The car region of the layouts holds what the chase camera really shows of every car.</summary>
public class CarRegionTests
{
    [Fact]
    public void TheChaseCameraShowsEveryCarInsideTheCarRegion()
    {
        foreach (var (width, height) in new[] { (1280, 720), (1440, 900), (1024, 768) })
        {
            // Cars differ in size, so each one has to fit the region by itself.
            for (int car = 0; car < PlayerCars.Count; car++)
            {
                using var f = new GameFixture();
                Screen.Width = width;
                Screen.Height = height;
                var (body, camera) = f.Host.Build(() =>
                {
                    // The body falls under physics, so it needs a floor to come to rest on before
                    // the camera's view is measured.
                    new GameObject("Floor").AddComponent<PlaneCollider>();
                    var built = PlayerCars.Build(car, Vector3.Zero, Quaternion.Identity);
                    var eye = new GameObject("Main Camera");
                    var cam = eye.AddComponent<Camera>();
                    var chase = eye.AddComponent<CameraController>();
                    CameraSmoothFollow2.Fit(chase);
                    chase.Mode = CameraController.ChaseMode;
                    return (built, cam);
                });
                f.Step(150); // settled behind the car at rest

                // The canvas is at least 1280x720 and grows along one side to match the window's
                // proportions. For 1440x900 the ratio 1.6 is below 16:9, so the width stays 1280
                // and the height becomes 720 * 1.111 = 800; 1024x768 gives 1280x960.
                var canvas = new Vector2(1280f * MathF.Max(1f, (float)width / height / (16f / 9f)), 720f * MathF.Max(1f, 16f / 9f / ((float)width / height)));
                var region = ControlLayout.CarRegion(canvas);
                var shown = Shown(body, camera, canvas);
                Assert.True(shown.XMin >= region.XMin && shown.XMax <= region.XMax && shown.YMin >= region.YMin && shown.YMax <= region.YMax,
                    $"car {car} at {width}x{height} shows at {shown}, outside the car region {region}");
            }
        }
    }

    /// <summary>The canvas rectangle the car's meshes cover, from the camera's perspective (vertical field of view).</summary>
    private static Rect Shown(GameObject car, Camera camera, Vector2 canvas)
    {
        var eye = camera.Transform;
        // The tangent of half the vertical angle is the half-height of the view at distance one;
        // multiplied by the aspect ratio it gives the half-width.
        float tanY = MathF.Tan(camera.FieldOfView * 0.5f * MathF.PI / 180f);
        float aspect = canvas.X / canvas.Y;
        // The limits start reversed, so the first projected corner replaces both.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var renderer in car.GetComponentsInChildren<MeshRenderer>())
        {
            if (renderer.Mesh is not { } mesh) continue;
            var b = mesh.Bounds;
            // The mesh's bounding box is projected instead of its vertices. The box encloses the
            // mesh, so the rectangle may come out larger than what is visible but not smaller.
            for (int corner = 0; corner < 8; corner++)
            {
                // Each bit of the index picks a side on one axis: corner 5, binary 101, is the
                // high X, low Y and high Z corner.
                var local = b.Center + new Vector3((corner & 1) == 0 ? -1 : 1, (corner & 2) == 0 ? -1 : 1, (corner & 4) == 0 ? -1 : 1) * b.Extents;
                var d = renderer.Transform.TransformPoint(local) - eye.Position;
                // The distance along the view direction is the divisor of the projection, so the
                // corner has to lie in front of the camera; behind it the signs would flip.
                float z = Vector3.Dot(d, eye.Forward);
                var ndc = new Vector2(Vector3.Dot(d, eye.Right) / (z * tanY * aspect), Vector3.Dot(d, eye.Up) / (z * tanY));
                // Moves the range from -1..1 to 0..1 and scales it to the canvas: on 1280x720 the
                // view's centre lands at (640, 360) and its upper right corner at (1280, 720).
                var p = (ndc * 0.5f + new Vector2(0.5f)) * canvas;
                min = Vector2.Min(min, p);
                max = Vector2.Max(max, p);
            }
        }
        // What falls below the screen's edge is not shown, so no control could cover it.
        return Rect.FromMinMax(Vector2.Max(min, Vector2.Zero), Vector2.Min(max, canvas));
    }
}
