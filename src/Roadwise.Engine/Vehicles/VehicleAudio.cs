using System.Collections;

namespace Roadwise.Engine;

/// <summary>
/// The car's sounds: the engine note and tyre squeal (driven by the car model) and the turn-signal tick,
/// which plays while a signal is on.
/// </summary>
public sealed class VehicleAudio : Component
{
    public const float SignalInterval = 0.4f;

    private Coroutine? signal;

    /// <summary>Where the tick plays; added on first use if the car has none.</summary>
    public AudioSource? SignalSource { get; set; }

    public bool IsSignalPlaying => signal is { IsRunning: true };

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
