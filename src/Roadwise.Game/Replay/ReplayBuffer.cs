using System.Numerics;
using Roadwise.Engine.Core;

namespace Roadwise.Game.Replay;

/// <summary>A body's placement at one fixed step.</summary>
public struct CarPose(Vector3 position, Quaternion rotation)
{
    public Vector3 Position = position;
    public Quaternion Rotation = rotation;

    public static CarPose Lerp(in CarPose a, in CarPose b, float t)
        => new(Vector3.Lerp(a.Position, b.Position, t), Quaternion.Slerp(a.Rotation, b.Rotation, t));
}

/// <summary>What the wheel visuals show of a wheel: its steer, its roll and how far its spring is in.</summary>
public struct WheelPose(float steer, float spin, float compression)
{
    public float Steer = steer;
    public float Spin = spin;
    public float Compression = compression;
}

/// <summary>
/// The last five seconds of a run, one frame per fixed step: the player's car, its wheels, and the traffic
/// cars nearest to it. Everything is allocated up front; recording overwrites the oldest frame, so steady
/// play makes no garbage and the buffer holds the same span of game time at any frame rate.
/// </summary>
public sealed class ReplayBuffer
{
    public const float Seconds = 5f;
    public const int MaxWheels = 4;
    public const int MaxTraffic = 16;

    public static readonly int Capacity = (int)MathF.Round(Seconds / Time.FixedDeltaTime);

    private readonly int[] steps = new int[Capacity];
    private readonly CarPose[] player = new CarPose[Capacity];
    private readonly WheelPose[] wheels = new WheelPose[Capacity * MaxWheels];
    private readonly byte[] wheelCounts = new byte[Capacity];
    private readonly byte[] trafficCounts = new byte[Capacity];
    private readonly short[] trafficIds = new short[Capacity * MaxTraffic];
    private readonly CarPose[] trafficPoses = new CarPose[Capacity * MaxTraffic];
    private int head;
    private int writing = -1;

    /// <summary>Frames held, at most <see cref="Capacity"/>.</summary>
    public int Count { get; private set; }

    public int OldestStep => Count == 0 ? -1 : steps[Slot(0)];
    public int NewestStep => Count == 0 ? -1 : steps[Slot(Count - 1)];

    public void Clear() => head = Count = 0;

    /// <summary>Starts the frame of a fixed step, replacing the oldest once the buffer is full.</summary>
    public void BeginFrame(int step, in CarPose car)
    {
        writing = head;
        steps[writing] = step;
        player[writing] = car;
        wheelCounts[writing] = 0;
        trafficCounts[writing] = 0;
        head = (head + 1) % Capacity;
        if (Count < Capacity) Count++;
    }

    public void AddWheel(in WheelPose wheel)
    {
        if (writing < 0 || wheelCounts[writing] >= MaxWheels) return;
        wheels[writing * MaxWheels + wheelCounts[writing]++] = wheel;
    }

    /// <summary>Adds a traffic car to the frame begun last; beyond <see cref="MaxTraffic"/> it is left out.</summary>
    public bool AddTraffic(int id, in CarPose pose)
    {
        if (writing < 0 || trafficCounts[writing] >= MaxTraffic) return false;
        int k = writing * MaxTraffic + trafficCounts[writing]++;
        trafficIds[k] = (short)id;
        trafficPoses[k] = pose;
        return true;
    }

    // Frame i counts from the oldest (0) to the newest (Count - 1).
    private int Slot(int i)
    {
        if ((uint)i >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(i), i, $"the buffer holds {Count} frames");
        return (head - Count + i + Capacity) % Capacity;
    }

    public int StepAt(int i) => steps[Slot(i)];

    public CarPose PlayerAt(int i) => player[Slot(i)];

    public int WheelCountAt(int i) => wheelCounts[Slot(i)];

    public WheelPose WheelAt(int i, int wheel)
    {
        int s = Slot(i);
        if ((uint)wheel >= wheelCounts[s]) throw new ArgumentOutOfRangeException(nameof(wheel));
        return wheels[s * MaxWheels + wheel];
    }

    public int TrafficCountAt(int i) => trafficCounts[Slot(i)];

    public (int Id, CarPose Pose) TrafficAt(int i, int k)
    {
        int s = Slot(i);
        if ((uint)k >= trafficCounts[s]) throw new ArgumentOutOfRangeException(nameof(k));
        return (trafficIds[s * MaxTraffic + k], trafficPoses[s * MaxTraffic + k]);
    }

    /// <summary>Where traffic car <paramref name="id"/> is in frame i, if it was near enough to be recorded.</summary>
    public bool TryTraffic(int i, int id, out CarPose pose)
    {
        int s = Slot(i);
        int n = trafficCounts[s];
        for (int k = 0; k < n; k++)
        {
            if (trafficIds[s * MaxTraffic + k] != id) continue;
            pose = trafficPoses[s * MaxTraffic + k];
            return true;
        }
        pose = default;
        return false;
    }

    /// <summary>The frame recorded at a step, or -1 when it is not held.</summary>
    public int IndexOfStep(int step)
    {
        if (Count == 0) return -1;
        int i = step - OldestStep;
        return i >= 0 && i < Count && StepAt(i) == step ? i : -1;
    }
}
