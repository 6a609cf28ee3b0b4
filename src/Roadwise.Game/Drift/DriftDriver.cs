using Roadwise.Driving.Vehicles;
using Roadwise.Engine.Input;

namespace Roadwise.Game.Drift;

/// <summary>
/// A player on the keyboard holding a drift in the lot, for tests, screenshots and the smoke bench: W up to
/// speed, a handbrake flick with the wheel turned to throw the tail out, then throttle and counter-steer to
/// keep the slide between the scoring threshold and a spin. It only ever holds or lets go of the player's
/// keys (W, Space, A, D), so everything it does goes through the controls as a player's hands would.
/// </summary>
public sealed class DriftDriver
{
    /// <summary>Speed at which the flick comes; well over the 6 m/s a drift needs.</summary>
    public const float EntrySpeed = 12.5f;

    /// <summary>Slide angles the hold aims between: over the 7 degree threshold, short of a spin.</summary>
    public const float LowAngle = 14f, HighAngle = 26f;

    private const float FlickTime = 0.45f;
    private const float SpeedFloor = 9f, SpeedCeiling = 15f;

    private readonly Action<Key, bool> press;
    private readonly HashSet<Key> held = [];
    private float clock, flickAt = -1f, lastSize;

    /// <param name="press">Holds (true) or lets go of (false) a key; called only when a key changes.</param>
    public DriftDriver(Action<Key, bool> press) => this.press = press;

    /// <summary>Looks at the car and sets the keys for the coming frame.</summary>
    public void Drive(Vehicle car, float dt)
    {
        clock += dt;
        float slip = car.SlipAngle, size = MathF.Abs(slip), speed = car.ForwardSpeed;
        float growth = dt > 0f ? (size - lastSize) / dt : 0f;
        lastSize = size;

        // A slide lost below the threshold (or never started) is thrown again once the car has its speed back.
        bool lost = flickAt >= 0f && clock > flickAt + 1.5f && (size < 5f || speed < 4f);
        if (flickAt < 0f || lost)
        {
            if (speed <= EntrySpeed)
            {
                Set(w: true, space: false, left: false, right: false);
                return;
            }
            flickAt = clock;
        }

        if (clock < flickAt + FlickTime)
        {
            // Into a right-hand turn with the rear wheels locked: the tail swings out to the left.
            Set(w: false, space: true, left: false, right: true);
            return;
        }

        // The slide's own side: steering towards it is counter-steer, away from it tightens the slide.
        bool slideRight = slip > 0f;
        bool counter = size > HighAngle || size > LowAngle && growth > 20f;
        bool tighten = size < LowAngle;
        bool steerRight = counter ? slideRight : tighten ? !slideRight : false;
        bool steerLeft = counter ? !slideRight : tighten ? slideRight : false;
        // Throttle keeps the rear wheels spinning past their grip; too fast and the lot runs out, too slow and
        // the slide dies under the threshold.
        bool gas = size < 45f && (speed < SpeedCeiling || size < LowAngle && speed < SpeedCeiling + 3f) || speed < SpeedFloor;
        Set(w: gas, space: false, left: steerLeft, right: steerRight);
    }

    /// <summary>Lets go of every key it holds.</summary>
    public void Release()
    {
        foreach (var key in held.ToArray()) Hold(key, false);
    }

    private void Set(bool w, bool space, bool left, bool right)
    {
        Hold(Key.W, w);
        Hold(Key.Space, space);
        Hold(Key.A, left);
        Hold(Key.D, right);
    }

    private void Hold(Key key, bool down)
    {
        if (down ? held.Add(key) : held.Remove(key)) press(key, down);
    }
}
