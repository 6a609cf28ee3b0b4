using System.Collections;
using Roadwise.Engine.Audio;
using Roadwise.Engine.Core;

namespace Roadwise.Driving.Vehicles;

/// <summary>
/// The car's sounds: the engine note and tyre squeal (driven by the car model) and the turn-signal tick,
/// which plays while a signal is on.
/// </summary>
public sealed class VehicleAudio : Component
{
    public const float SignalInterval = 0.4f;

    private Coroutine? signal;
    private Vehicle? model;

    /// <summary>Firing pulses per engine revolution: a four-cylinder four-stroke fires twice a turn.</summary>
    public const float PulsesPerRevolution = 2f;

    /// <summary>Tyre slip (in units of the tyre's peak slip) at which the squeal starts, and where it is loudest.</summary>
    public const float SquealStart = 1.3f, SquealFull = 3f;

    public AudioSource? EngineSource { get; private set; }
    public AudioSource? SquealSource { get; private set; }

    /// <summary>The engine note, Hz.</summary>
    public float EngineFrequency { get; private set; }

    /// <summary>0..1, how hard the tyres are sliding.</summary>
    public float SquealLevel { get; private set; }

    /// <summary>Where the tick plays; added on first use if the car has none.</summary>
    public AudioSource? SignalSource { get; set; }

    public bool IsSignalPlaying => signal is { IsRunning: true };

    protected override void Start()
    {
        model = GetComponent<Vehicle>();
        if (model is null) return;
        EngineSource = GameObject.AddComponent<AudioSource>();
        EngineSource.Clip = SoundSynth.EngineLoop();
        EngineSource.Loop = true;
        SquealSource = GameObject.AddComponent<AudioSource>();
        SquealSource.Clip = SoundSynth.TyreSqueal();
        SquealSource.Loop = true;
        Follow();
        EngineSource.Play();
    }

    protected override void Update()
    {
        if (model is null) return;
        Follow();
    }

    private void Follow()
    {
        var car = model!;
        EngineFrequency = car.EngineRpm / 60f * PulsesPerRevolution;
        EngineSource!.Pitch = EngineFrequency / SoundSynth.EngineBaseFrequency;
        EngineSource.Volume = 0.35f + 0.45f * MathF.Abs(car.ThrottleInput);

        float slip = 0f;
        var tyre = car.Tyre;
        // Indexed: a foreach over the read-only list would box its enumerator every frame.
        var wheels = car.Wheels;
        for (int i = 0; i < wheels.Count; i++)
        {
            var w = wheels[i];
            if (!w.IsGrounded) continue;
            float s = w.SlipRatio / tyre.PeakSlipRatio, a = w.SlipAngle / tyre.PeakSlipAngle;
            slip = MathF.Max(slip, MathF.Sqrt(s * s + a * a));
        }
        // Slow crawls never squeal, however the wheel turns.
        float speed = MathF.Min(1f, car.Chassis is { } c ? c.Velocity.Length() / 3f : 0f);
        SquealLevel = Math.Clamp((slip - SquealStart) / (SquealFull - SquealStart), 0f, 1f) * speed;
        var squeal = SquealSource!;
        if (SquealLevel > 0f)
        {
            squeal.Volume = SquealLevel;
            squeal.Pitch = 0.9f + 0.2f * SquealLevel;
            if (!squeal.IsPlaying) squeal.Play();
        }
        else if (squeal.IsPlaying)
        {
            squeal.Stop();
        }
    }

    public void StartTurnSignal()
    {
        if (IsSignalPlaying || !IsActiveAndEnabled) return;
        SignalSource ??= GameObject.AddComponent<AudioSource>();
        signal = StartCoroutine(Tick());
    }

    public void StopTurnSignal()
    {
        signal?.Stop();
        signal = null;
    }

    private IEnumerator Tick()
    {
        var wait = new WaitForSeconds(SignalInterval);
        while (true)
        {
            SignalSource!.PlayOneShot(SoundSynth.SignalTick());
            yield return wait;
        }
    }
}
