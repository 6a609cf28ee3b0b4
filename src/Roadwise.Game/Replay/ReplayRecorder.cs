using Roadwise.Driving.Traffic;
using Roadwise.Driving.Vehicles;
using Roadwise.Engine.Core;
using Roadwise.Game.Career;

namespace Roadwise.Game.Replay;

/// <summary>
/// Records a career run into the replay buffer every fixed step: the player's car and wheels and the traffic
/// cars within <see cref="Radius"/>, nearest first. Works on arrays made when it starts, so steady play
/// allocates nothing.
/// </summary>
public class ReplayRecorder : Component
{
    public const float Radius = 120f;
    public const int MaxTracked = 128;

    public readonly ReplayBuffer buffer = new();
    public Vehicle? car;

    /// <summary>The traffic cars the spawner owns (its pool included); a car's id is its place here.</summary>
    public TrafficCar?[] tracked = [];
    public int trackedCount;

    /// <summary>Off once the replay plays: its frames must stay as they were.</summary>
    public bool recording = true;

    private bool found;
    private readonly int[] nearIds = new int[ReplayBuffer.MaxTraffic];
    private readonly float[] nearDistances = new float[ReplayBuffer.MaxTraffic];

    protected override void FixedUpdate()
    {
        ReplayClock.Step++;
        if (!recording) return;
        if (!found) Find();
        RecordStep(ReplayClock.Step);
    }

    private void Find()
    {
        found = true;
        car ??= InstantiateManager.instance?.currentCar;
        var spawner = InstantiateManager.instance?.trafficSpawner;
        if (spawner is null) return;
        var cars = spawner.GetComponentsInChildren<TrafficCar>(true);
        trackedCount = Math.Min(cars.Count, MaxTracked);
        tracked = new TrafficCar?[trackedCount];
        for (int i = 0; i < trackedCount; i++) tracked[i] = cars[i];
    }

    /// <summary>Writes the frame of one fixed step.</summary>
    public void RecordStep(int step)
    {
        if (!car.IsAlive()) return;
        var t = car!.Transform;
        var p = t.Position;
        buffer.BeginFrame(step, new CarPose(p, t.Rotation));
        var wheels = car.Wheels;
        for (int i = 0; i < wheels.Count && i < ReplayBuffer.MaxWheels; i++)
            buffer.AddWheel(new WheelPose(wheels[i].SteerAngle, wheels[i].SpinAngle, wheels[i].Compression));

        // The nearest few, kept sorted by distance as they are found.
        int n = 0;
        for (int id = 0; id < trackedCount; id++)
        {
            var other = tracked[id];
            if (other is null || !other.GameObject.ActiveInHierarchy || other.IsDestroyed) continue;
            var q = other.Transform.Position;
            float d = (q.X - p.X) * (q.X - p.X) + (q.Z - p.Z) * (q.Z - p.Z);
            if (d > Radius * Radius) continue;
            if (n == ReplayBuffer.MaxTraffic && d >= nearDistances[n - 1]) continue;
            int k = n < ReplayBuffer.MaxTraffic ? n++ : n - 1;
            while (k > 0 && nearDistances[k - 1] > d)
            {
                nearDistances[k] = nearDistances[k - 1];
                nearIds[k] = nearIds[k - 1];
                k--;
            }
            nearDistances[k] = d;
            nearIds[k] = id;
        }
        for (int k = 0; k < n; k++)
        {
            var ot = tracked[nearIds[k]]!.Transform;
            buffer.AddTraffic(nearIds[k], new CarPose(ot.Position, ot.Rotation));
        }
    }
}
