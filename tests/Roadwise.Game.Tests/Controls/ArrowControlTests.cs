/*
 * Tests how the on-screen steering arrows turn held and released buttons into the steer value of
 * CarInput. Create joins a Controller, whose handlers set the flags, with an ArrowControl, which
 * moves the steering in each frame; the tests then step 1/60 s frames, each worth 3/60 = 0.05 of
 * steering. The flags are static, so they outlive the objects that use them.
 */
using Roadwise.Engine.Core;
using Roadwise.Game.Controls;

namespace Roadwise.Game.Tests.Controls;

public class ArrowControlTests
{
    private sealed record Rig(Controller Controller, ArrowControl Arrows, CarInput Input);

    private static Rig Create(GameFixture f, float startInput = 0)
    {
        var input = f.CreateCar().GetComponent<CarInput>()!;
        var (controller, arrows) = f.Host.Build(() =>
        {
            var canvas = new GameObject("Controls");
            var arrowObject = new GameObject("Arrow", canvas.Transform);
            return (canvas.AddComponent<Controller>(), arrowObject.AddComponent<ArrowControl>());
        });
        // No slots: only the handlers are used here, so skip the layout the Controller's start would do.
        controller.Enabled = false;
        // The links and the starting value must be set before the step below, in which
        // ArrowControl starts and already moves the steering once.
        controller.vehicleInput = input;
        arrows.input = startInput;
        f.Host.Step();
        return new Rig(controller, arrows, input);
    }

    private static void Frames(GameFixture f, int n) => f.Host.Step(n, 1f / 60f);

    [Fact]
    public void HeldArrowTurnsAtThreeUnitsPerSecondAndReturnsToExactlyZero()
    {
        using var f = new GameFixture();
        var r = Create(f);
        r.Controller.ArrowRight();
        Frames(f, 12);
        // Twelve frames of 0.05 make 0.6.
        Assert.Equal(0.6f, r.Input.steer, 1e-5f);

        r.Controller.ArrowRightOff();
        Frames(f, 11);
        // Eleven return frames leave about 0.05. The twelfth reaches zero give or take rounding,
        // so one spare frame is allowed before the value must be exactly zero.
        Assert.True(r.Input.steer > 0);
        Frames(f, 2);
        Assert.Equal(0f, r.Input.steer);
        Assert.False(ArrowControl.left2);
        Frames(f, 5);
        Assert.Equal(0f, r.Input.steer);
    }

    [Fact]
    public void SteerLeftStopsAtFullLock()
    {
        using var f = new GameFixture();
        var r = Create(f);
        r.Controller.ArrowLeft();
        // Thirty frames would add up to -1.5, so the value has to be held at -1.
        Frames(f, 30);
        Assert.Equal(-1f, r.Input.steer);
    }

    [Fact]
    public void ReleasingAnArrowWhileSteeringTheOtherWaySnapsToCentre()
    {
        using var f = new GameFixture();
        var r = Create(f);
        r.Controller.ArrowRight();
        Frames(f, 12);
        r.Controller.ArrowLeft();  // both held: stays put
        Frames(f, 5);
        Assert.Equal(0.6f, r.Input.steer, 1e-5f);

        // The steer-left return crosses 0 from the right side and snaps there instead of cancelling out.
        r.Controller.ArrowLeftOff();
        r.Controller.ArrowRightOff();
        Frames(f, 1);
        Assert.Equal(0f, r.Input.steer);
        Assert.False(ArrowControl.right2);
        Assert.False(ArrowControl.left2);
    }

    [Fact]
    public void BothHeldAtLeftLockRiseOneStepAndStay()
    {
        using var f = new GameFixture();
        var r = Create(f);
        r.Controller.ArrowLeft();
        Frames(f, 30);
        r.Controller.ArrowRight();
        Frames(f, 1);
        // At the lock only the right arrow's step has an effect, giving -0.95. From there the two
        // steps cancel out, so later frames change nothing.
        Assert.Equal(-1f + 3f / 60f, r.Input.steer, 1e-6f);
        Frames(f, 10);
        Assert.Equal(-1f + 3f / 60f, r.Input.steer, 1e-6f);
    }

    [Fact]
    public void HiddenArrowsDoNothingAndStartClearsHeldFlagsOnly()
    {
        using var f = new GameFixture();
        ArrowControl.right = true;
        ArrowControl.left2 = true;
        var r = Create(f, startInput: 0.5f);
        Assert.False(ArrowControl.right);
        Assert.True(ArrowControl.left2); // a return in progress survives the scene change
        // The frame inside Create has already applied one return step: 0.5 - 0.05 = 0.45.
        Assert.Equal(0.45f, r.Input.steer, 1e-6f);

        r.Arrows.GameObject.SetActive(false);
        r.Controller.ArrowRight();
        Frames(f, 10);
        Assert.Equal(0.45f, r.Input.steer, 1e-6f);
    }
}
