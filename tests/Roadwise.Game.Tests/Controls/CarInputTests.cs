using Roadwise.Engine.Core;
using Roadwise.Engine.Input;
using Roadwise.Game.Controls;

namespace Roadwise.Game.Tests.Controls;

public class CarInputTests
{
    public static TheoryData<bool, float, float, float, float, bool, float, float> RelayCases => new()
    {
        // continuous, gas, gasBack, brake, forward speed, ctrl held -> throttle, brake
        { true, 1, 0, 0, 5, false, 1, 0 },
        { true, 0, 1, 0, 5, false, -1, 0 },        // reverse pedal drives backwards at any speed
        { true, 1, 1, 0, 5, false, -1, 0 },        // the reverse pedal wins
        { true, 1, 0, 0, -0.5f, false, 0, 1 },     // gas while rolling back brakes
        { true, 1, 0, 0, -0.1f, false, 1, 0 },     // -0.1 itself is not rolling back
        { true, 1, 0, 1, 0, false, 1, 0 },         // gas and brake together: the brake does not reach the car
        { true, 0, 0, 1, 0, false, 0, 1 },
        { true, 0.1f, 0, 0.7f, 0, false, 0, 0.7f }, // exactly 0.1 counts as released
        { true, 0, 0.1f, 0.7f, 0, false, 0, 0.7f },
        { true, 0.11f, 0, 0, 0, false, 0.11f, 0 },
        { true, 0, 1, 0, 5, true, -1, 0 },         // Ctrl means nothing in continuous mode
        { false, 1, 0, 1, -3, false, 1, 0 },       // the brake field is not used
        { false, 0, 1, 0, 0, false, 0, 1 },        // reverse pedal brakes...
        { false, 0, 1, 0, 0, true, -1, 0 },        // ...unless Ctrl is held
        { false, 1, 0, 0, 0, true, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(RelayCases))]
    public void RelaysPedalsToTheCar(bool continuous, float gas, float gasBack, float brake, float speed, bool ctrl,
        float expectedThrottle, float expectedBrake)
    {
        using var f = new GameFixture();
        var car = f.CreateCar();
        var input = car.GetComponent<CarInput>()!;
        input.continuousDrive = continuous;
        f.Step();
        (input.gas, input.gasBack, input.brake, input.steer, input.handbrake) = (gas, gasBack, brake, -0.4f, 0.3f);
        car.ForwardSpeed = speed;
        if (ctrl) f.Host.KeyDown(Key.RightControl);
        f.Step();

        Assert.Equal(expectedThrottle, car.ThrottleInput);
        Assert.Equal(expectedBrake, car.BrakeInput);
        Assert.Equal(-0.4f, car.SteerInput);
        Assert.Equal(0.3f, car.HandbrakeInput);
    }

    [Fact]
    public void ValuesWrittenBeforeTheSceneStartsAreCleared()
    {
        using var f = new GameFixture();
        var car = f.CreateCar();
        var input = car.GetComponent<CarInput>()!;
        (input.gas, input.steer, input.brake) = (1, 1, 1);
        f.Step();
        Assert.Equal((0f, 0f, 0f), (car.ThrottleInput, car.SteerInput, car.BrakeInput));
    }

    [Fact]
    public void RelaysOncePerPhysicsStepNotPerFrame()
    {
        using var f = new GameFixture();
        var car = f.CreateCar();
        var input = car.GetComponent<CarInput>()!;
        f.Step();
        input.steer = 0.5f;
        f.Host.Step(1, 0.01f); // half a fixed step: nothing is due yet
        Assert.Equal(0f, car.SteerInput);
        f.Host.Step(1, 0.01f);
        Assert.Equal(0.5f, car.SteerInput);
    }

    [Fact]
    public void OnlyTheFirstLiveCarInputRegisters()
    {
        using var f = new GameFixture();
        var first = f.CreateCar("First").GetComponent<CarInput>()!;
        var second = f.CreateCar("Second");
        Assert.Same(first, CarInput.instance);
        Assert.Null(second.GetComponent<CarInput>());

        EngineObject.Destroy(first.GameObject);
        f.Step();
        var third = f.CreateCar("Third").GetComponent<CarInput>();
        Assert.NotNull(third);
        Assert.Same(third, CarInput.instance);
    }

    [Fact]
    public void ResetIsLimitedToOncePerSecondOfGameTime()
    {
        using var f = new GameFixture();
        var car = f.CreateCar();
        var input = car.GetComponent<CarInput>()!;
        f.Step();

        input.ResetCar();
        input.ResetCar();
        Assert.Equal(1, car.Resets);
        Assert.False(input.resetLimiter);

        Time.TimeScale = 0;
        f.Step(200); // four real seconds, no game time
        input.ResetCar();
        Assert.Equal(1, car.Resets);

        Time.TimeScale = 1;
        f.Step(45); // 0.9 s
        input.ResetCar();
        Assert.Equal(1, car.Resets);
        f.Step(6);
        Assert.True(input.resetLimiter);
        input.ResetCar();
        Assert.Equal(2, car.Resets);
    }
}
