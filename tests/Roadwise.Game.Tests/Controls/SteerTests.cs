/*
 * Tests the steering wheel by itself, without the rest of the controls. Create puts one Steer on a
 * bare canvas beside a car, OnRim turns a wheel angle into a pointer position, and Drag moves the
 * finger along the rim frame by frame. The tests then compare three things that must agree:
 * wheelAngle, the picture's rotation and the steer value written to CarInput. Steering is the
 * angle divided by the limit of 500 degrees.
 */
using System.Numerics;
using Roadwise.Engine.Core;
using Roadwise.Engine.Input;
using Roadwise.Engine.UI;
using Roadwise.Game.Controls;

namespace Roadwise.Game.Tests.Controls;

public class SteerTests
{
    // The wheel's centre on the canvas; the window is 1280x720 at scale 1.
    private static readonly Vector2 Centre = new(200, 200);
    /// <summary>
    /// Within the 200 pixel wide picture, so the press hits it, and far outside the dead zone
    /// around the centre.
    /// </summary>
    private const float Radius = 80;

    /// <summary>
    /// The car comes first, so its CarInput exists when the wheel starts. The picture is anchored
    /// at the canvas corner with its pivot in the middle, so At gives its centre.
    /// </summary>
    private static (Steer wheel, CarInput input) Create(GameFixture f)
    {
        Screen.Width = 1280;
        Screen.Height = 720;
        var input = f.CreateCar().GetComponent<CarInput>()!;
        var wheel = f.Host.Build(() =>
        {
            var canvas = UINode.Canvas("Controls");
            canvas.Picture("Wheel", null, Color.White, w => w.Anchor(Vector2.Zero, Vector2.Zero, new Vector2(0.5f)).At(Centre.X, Centre.Y).Size(200, 200));
            return canvas.Transform.Find("Wheel")!.GameObject.AddComponent<Steer>();
        });
        f.Host.Step();
        return (wheel, input);
    }

    /// <summary>Window pixels (y down) of the point at <paramref name="degrees"/> clockwise from the wheel's top.</summary>
    private static Vector2 OnRim(float degrees, float radius = Radius)
    {
        // Sine goes to x and cosine to y because 0 is the top and angles run clockwise: 90 degrees
        // is canvas (280, 200), window (280, 520).
        float r = degrees * EulerMath.Deg2Rad;
        var canvas = Centre + new Vector2(MathF.Sin(r), MathF.Cos(r)) * radius;
        return new Vector2(canvas.X, 720 - canvas.Y);
    }

    /// <summary>
    /// Starts one step past fromDegrees, where the finger is taken to be already. Steps are rounded
    /// to a whole count, so 179.5 degrees by 10 makes 18 moves of just under 10 each.
    /// </summary>
    private static void Drag(GameFixture f, float fromDegrees, float toDegrees, float stepDegrees)
    {
        int steps = (int)MathF.Round(MathF.Abs(toDegrees - fromDegrees) / stepDegrees);
        for (int i = 1; i <= steps; i++)
        {
            f.Host.PointerMove(OnRim(fromDegrees + (toDegrees - fromDegrees) * i / steps));
            f.Host.Step();
        }
    }

    /// <summary>
    /// Rotation counts counterclockwise as positive and comes back between -180 and 180, so a wheel
    /// turned clockwise reads negative and full turns are lost.
    /// </summary>
    private static float ImageAngle(Steer wheel)
    {
        var x = Vector3.Transform(Vector3.UnitX, wheel.Transform.Rotation);
        return MathF.Atan2(x.Y, x.X) * EulerMath.Rad2Deg;
    }

    [Fact]
    public void FingerWindsTheWheelClockwiseUpToTheLimitAndBackAtOnce()
    {
        using var f = new GameFixture();
        var (wheel, input) = Create(f);
        f.Host.PointerDown(OnRim(0));
        f.Host.Step();
        Assert.True(wheel.isPressed());

        Drag(f, 0, 179.5f, 10); // down the right half to just before the bottom
        Assert.Equal(179.5f, wheel.wheelAngle, 0.01f);
        Drag(f, 180.5f, 359.5f, 10); // up the left half: the angle keeps growing
        // The one degree across the bottom, from 179.5 to 180.5, does not count: 179.5 + 179 =
        // 358.5.
        Assert.Equal(358.5f, wheel.wheelAngle, 0.01f);
        Drag(f, 0.5f, 270, 10);
        Assert.Equal(500f, wheel.wheelAngle);
        Assert.Equal(1f, input.steer);

        // Turning back works from the limit at once: what the finger wound beyond 500 was not
        // stored up.
        Drag(f, 270, 260, 10);
        Assert.Equal(490f, wheel.wheelAngle, 0.01f);
        // The picture reads -130, which is -490 plus a full turn; taking off 360 makes them
        // comparable.
        Assert.Equal(-490f, ImageAngle(wheel) - 360, 0.05f); // turned clockwise on screen
    }

    /// <summary>
    /// So close to the centre a tiny move swings the finger angle widely, so the wheel ignores it
    /// but keeps following the angle for later.
    /// </summary>
    [Fact]
    public void FingerNearTheCentreDoesNotTurnAndLeavingItDoesNotJump()
    {
        using var f = new GameFixture();
        var (wheel, _) = Create(f);
        f.Host.PointerDown(OnRim(90, 3)); // inside the dead zone, finger angle 90
        f.Host.Step();
        f.Host.PointerMove(OnRim(0, 3));
        f.Host.Step();
        Assert.Equal(0f, wheel.wheelAngle);

        f.Host.PointerMove(OnRim(0, Radius)); // straight out at the top: the reference angle already followed
        f.Host.Step();
        Assert.Equal(0f, wheel.wheelAngle);
        Drag(f, 0, 30, 10);
        Assert.Equal(30f, wheel.wheelAngle, 0.01f);
    }

    public static TheoryData<float, float[], float[]> Returns => new()
    {
        { 25, [15, 5, 5, 0], [0.03f, 0.01f, 0.01f, 0] },
        { 7, [7, 0], [0.014f, 0] },
        { -25, [-15, -5, -5, 0], [-0.03f, -0.01f, -0.01f, 0] },
    };

    /// <summary>
    /// The wheel returns 10 degrees a frame. A rest smaller than that is shown for one more frame
    /// before zero: 25 gives 15, 5, 5, 0.
    /// </summary>
    [Theory]
    [MemberData(nameof(Returns))]
    public void ReleasedWheelReturnsByFixedDegreesPerFrame(float released, float[] shown, float[] steering)
    {
        using var f = new GameFixture();
        var (wheel, input) = Create(f);
        // Held still at the release angle for a frame, so the image shows it.
        (wheel.isHold, wheel.Interactable, wheel.wheelAngle) = (true, false, released);
        f.Host.Step();
        (wheel.isHold, wheel.Interactable) = (false, true);
        for (int i = 0; i < shown.Length; i++)
        {
            f.Host.Step();
            // A positive angle is clockwise, which ImageAngle reads as negative.
            Assert.Equal(-shown[i], ImageAngle(wheel), 0.01f);
            Assert.Equal(steering[i], input.steer, 1e-6f);
        }
        Assert.Equal(0f, wheel.wheelAngle);
    }

    /// <summary>
    /// 500 degrees at 10 a frame make 50; the cap of 60 leaves room for a slower return to fail the
    /// comparison.
    /// </summary>
    [Fact]
    public void ReleasedAtTheLimitTakesFiftyFrames()
    {
        using var f = new GameFixture();
        var (wheel, _) = Create(f);
        wheel.wheelAngle = 500;
        Assert.Equal(50, f.Host.StepUntil(() => wheel.wheelAngle == 0, 60));
    }

    [Fact]
    public void NotInteractableFreezesAHeldWheelButKeepsWritingIt()
    {
        using var f = new GameFixture();
        var (wheel, input) = Create(f);
        f.Host.PointerDown(OnRim(0));
        f.Host.Step();
        Drag(f, 0, 50, 10);
        // Switched off in mid-hold: the finger goes on to 120 while the wheel stays at 50.
        wheel.Interactable = false;
        Drag(f, 50, 120, 10);
        Assert.Equal(50f, wheel.wheelAngle, 0.01f);

        input.steer = 0; // the end of a run zeroes it; the wheel writes it again the next frame
        f.Host.Step();
        // 50 / 500 = 0.1, although nothing moved since the value was zeroed.
        Assert.Equal(0.1f, input.steer, 1e-4f);

        f.Host.PointerUp(OnRim(120));
        f.Host.Step();
        Assert.False(wheel.isPressed());
        // Letting go still counts while not interactable, and the return starts in the same frame:
        // 50 - 10 = 40.
        Assert.Equal(40f, wheel.wheelAngle, 0.01f);
    }

    [Theory]
    [InlineData(62.5f, 0.12f)]  // 12.5 rounds to the even 12
    [InlineData(187.5f, 0.38f)] // 37.5 rounds to the even 38
    [InlineData(-62.5f, -0.12f)]
    [InlineData(250f, 0.5f)]
    public void InputIsRoundedToEvenHundredths(float angle, float expected)
    {
        // GetInput needs only the angle, so a Steer without a scene will do. 62.5 / 500 = 0.125,
        // or 12.5 hundredths.
        var wheel = new Steer { wheelAngle = angle };
        Assert.Equal(expected, wheel.GetInput());
    }

    /// <summary>
    /// Rounds down and not towards zero, so -0.5 becomes -1.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, -1)]
    [InlineData(12.9f, 12)]
    [InlineData(0f, 0)]
    public void AngleIsTheFloor(float angle, int expected) => Assert.Equal(expected, new Steer { wheelAngle = angle }.GetAngle());

    [Fact]
    public void HiddenWheelKeepsItsAngle()
    {
        using var f = new GameFixture();
        var (wheel, _) = Create(f);
        wheel.wheelAngle = 100;
        wheel.GameObject.SetActive(false);
        // Twice the ten frames in which a visible wheel would have returned from 100 to zero.
        f.Host.Step(20);
        Assert.Equal(100f, wheel.wheelAngle);
    }
}
