using Roadwise.Driving.Cameras;
using Roadwise.Engine.Audio;
using Roadwise.Engine.Core;
using Roadwise.Engine.Physics;

namespace Roadwise.Game.Cameras;

/// <summary>
/// A hard hit on the player's car: a crash sound and a camera shake sized by the jolt. The jolt is the change
/// of speed the hit gave the car (its impulse over the car's mass), so knocking a cone aside or brushing a
/// kerb stays quiet and a wall at town speed does not.
/// </summary>
public sealed class ImpactFeedback : Component
{
    /// <summary>Speed change in m/s below which a contact is only a bump.</summary>
    public const float Threshold = 2f;

    /// <summary>Speed change of a hit that shakes the camera as hard as it goes.</summary>
    public const float FullJolt = 10f;

    /// <summary>Shortest time between two hit sounds, so a car scraping along a wall does not stutter.</summary>
    public const float Cooldown = 0.25f;

    private Rigidbody? body;
    private AudioSource? source;
    private float lastHit = float.NegativeInfinity;

    public int Hits { get; private set; }

    protected override void Awake()
    {
        body = GetComponent<Rigidbody>();
        source = GameObject.AddComponent<AudioSource>();
    }

    /// <summary>The speed change a collision gave a body of <paramref name="mass"/> kg.</summary>
    public static float Jolt(float impulse, float mass) => mass > 0f && float.IsFinite(impulse) ? MathF.Abs(impulse) / mass : 0f;

    protected override void OnCollisionEnter(Collision collision)
    {
        float jolt = Jolt(collision.Impulse, body?.Mass ?? 0f);
        if (jolt < Threshold || Time.GameTime - lastHit < Cooldown) return;
        lastHit = Time.GameTime;
        Hits++;
        float strength = MathF.Min(1f, jolt / FullJolt);
        source?.PlayOneShot(SoundSynth.Crash(), 0.4f + 0.6f * strength);
        foreach (var camera in FindObjectsOfType<CameraController>())
        {
            // The camera follows the car or a look-at point on it.
            if (Follows(camera.Target)) camera.Shake(CameraController.MaxShake * strength);
        }
    }

    private bool Follows(Transform? target)
    {
        for (var t = target; t is not null; t = t.Parent)
        {
            if (t == Transform) return true;
        }
        return false;
    }
}
