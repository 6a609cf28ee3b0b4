using System.Collections;
using Roadwise.Driving.Vehicles;
using Roadwise.Engine.Core;
using Roadwise.Engine.Input;

namespace Roadwise.Game.Controls;

/// <summary>
/// The player car's drive inputs as the controls leave them, relayed to the car model on every physics step.
/// The relay also decides when the gas pedal acts as a brake.
/// </summary>
public class CarInput : Component
{
    public static CarInput? instance { get => registered.Value; set => registered.Value = value; }
    private static readonly WorldStatic<CarInput?> registered = new();

    /// <summary>Pedal values at or below this count as released.</summary>
    public const float PedalThreshold = 0.1f;

    /// <summary>Rolling backwards faster than this turns the gas pedal into a brake.</summary>
    public const float RollingBackSpeed = -0.1f;

    public const float ResetCooldown = 1f;

    public float gas;
    public float gasBack;
    public float steer;
    public float handbrake;
    public float brake;
    public bool resetLimiter = true;
    public bool continuousDrive = true;
    public IVehicleControls? vehicle;

    private WaitForSeconds? cooldown;

    // The relay runs before the car model in each fixed step, whatever order the car was built in.
    protected override int ExecutionOrder => Vehicle.InputOrder;

    protected override void Awake()
    {
        // Each scene's car registers its own; a second car while the first lives is a template mistake.
        if (instance.IsAlive())
        {
            Destroy(this);
            return;
        }
        instance = this;
    }

    // The static would otherwise keep the destroyed scene's object, and all it refers to, alive until the next one.
    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void OnEnable() => vehicle ??= GetComponent<IVehicleControls>();

    protected override void Start()
    {
        gas = 0;
        gasBack = 0;
        steer = 0;
        handbrake = 0;
        brake = 0;
    }

    protected override void FixedUpdate()
    {
        var car = vehicle;
        if (car is null || !car.GameObject.IsAlive()) return;

        float throttle, brakeOut;
        if (continuousDrive)
        {
            if (gasBack > PedalThreshold)
            {
                throttle = -gasBack;
                brakeOut = 0;
            }
            else if (gas > PedalThreshold)
            {
                bool rollingBack = car.ForwardSpeed < RollingBackSpeed;
                throttle = rollingBack ? 0 : gas;
                brakeOut = rollingBack ? gas : 0;
            }
            else
            {
                throttle = 0;
                brakeOut = brake;
            }
        }
        else if (Input.GetKey(Key.LeftControl) || Input.GetKey(Key.RightControl))
        {
            throttle = -gasBack;
            brakeOut = 0;
        }
        else
        {
            throttle = gas;
            brakeOut = gasBack;
        }

        car.SteerInput = steer;
        car.ThrottleInput = throttle;
        car.BrakeInput = brakeOut;
        car.HandbrakeInput = handbrake;
    }

    public void ResetCar()
    {
        if (!resetLimiter) return;
        vehicle?.ResetUpright();
        resetLimiter = false;
        StartCoroutine(Wait());
    }

    private IEnumerator Wait()
    {
        // Game time, so a paused game keeps the limiter closed.
        yield return cooldown ??= new WaitForSeconds(ResetCooldown);
        resetLimiter = true;
    }
}
