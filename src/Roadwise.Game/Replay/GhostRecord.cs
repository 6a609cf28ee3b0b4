using System.Buffers.Binary;
using System.Globalization;
using System.Numerics;
using Roadwise.Engine.Core;
using Roadwise.Engine.Storage;

namespace Roadwise.Game.Replay;

/// <summary>
/// A checkpoint level's best run: its time, the time at each checkpoint, and the car's drive sampled
/// <see cref="SampleRate"/> times a second. Each sample packs the position as three floats and the rotation
/// as four signed 16-bit parts, 20 bytes.
/// </summary>
public sealed class GhostRecord
{
    public const int CurrentVersion = 1;
    public const int SampleRate = 10;
    public const int SampleBytes = 20;
    public const float MaxSeconds = 1800f;
    public const int MaxCheckpoints = 256;

    public int version = CurrentVersion;
    public int level;
    public int sampleRate = SampleRate;
    public float bestTime;
    public float[] splits = [];
    public byte[] poses = [];

    public int SampleCount => poses.Length / SampleBytes;

    public static void Pack(Span<byte> into, in CarPose pose)
    {
        BinaryPrimitives.WriteSingleLittleEndian(into, pose.Position.X);
        BinaryPrimitives.WriteSingleLittleEndian(into[4..], pose.Position.Y);
        BinaryPrimitives.WriteSingleLittleEndian(into[8..], pose.Position.Z);
        var q = Quaternion.Normalize(pose.Rotation);
        BinaryPrimitives.WriteInt16LittleEndian(into[12..], Part(q.X));
        BinaryPrimitives.WriteInt16LittleEndian(into[14..], Part(q.Y));
        BinaryPrimitives.WriteInt16LittleEndian(into[16..], Part(q.Z));
        BinaryPrimitives.WriteInt16LittleEndian(into[18..], Part(q.W));
    }

    private static short Part(float v) => (short)Math.Clamp(MathF.Round(v * short.MaxValue), -short.MaxValue, short.MaxValue);

    public CarPose Sample(int i)
    {
        var s = poses.AsSpan(i * SampleBytes, SampleBytes);
        var p = new Vector3(BinaryPrimitives.ReadSingleLittleEndian(s), BinaryPrimitives.ReadSingleLittleEndian(s[4..]), BinaryPrimitives.ReadSingleLittleEndian(s[8..]));
        var q = new Quaternion(BinaryPrimitives.ReadInt16LittleEndian(s[12..]), BinaryPrimitives.ReadInt16LittleEndian(s[14..]),
            BinaryPrimitives.ReadInt16LittleEndian(s[16..]), BinaryPrimitives.ReadInt16LittleEndian(s[18..]));
        return new CarPose(p, q.LengthSquared() > 0 ? Quaternion.Normalize(q) : Quaternion.Identity);
    }

    /// <summary>The ghost's pose <paramref name="time"/> seconds into the run, between the two samples around it.</summary>
    public CarPose PoseAt(float time)
    {
        int n = SampleCount;
        if (n == 0) return new CarPose(Vector3.Zero, Quaternion.Identity);
        float f = Math.Clamp(time * sampleRate, 0f, n - 1);
        int a = Math.Min((int)f, Math.Max(0, n - 2));
        if (n == 1) return Sample(0);
        return CarPose.Lerp(Sample(a), Sample(a + 1), f - a);
    }

    /// <summary>Null when the record is one of ours for <paramref name="expectedLevel"/>, else what is wrong with it.</summary>
    public string? Problem(int expectedLevel)
    {
        if (version != CurrentVersion) return $"it is of version {version}, not {CurrentVersion}";
        if (level != expectedLevel) return $"it is the record of level {level}, not {expectedLevel}";
        if (sampleRate != SampleRate) return $"it is sampled {sampleRate} times a second, not {SampleRate}";
        if (!float.IsFinite(bestTime) || bestTime <= 0 || bestTime > MaxSeconds) return $"its best time {bestTime.ToString(CultureInfo.InvariantCulture)} is out of range";
        if (splits is null || splits.Length == 0 || splits.Length > MaxCheckpoints) return "its checkpoint times are missing or too many";
        for (int i = 0; i < splits.Length; i++)
            if (!float.IsFinite(splits[i]) || splits[i] <= 0 || (i > 0 && splits[i] < splits[i - 1])) return "its checkpoint times are not in order";
        if (MathF.Abs(splits[^1] - bestTime) > 0.001f) return "its last checkpoint time is not its best time";
        if (poses is null || poses.Length % SampleBytes != 0) return "its drive is not a whole number of samples";
        int expected = (int)MathF.Floor(bestTime * SampleRate) + 1;
        if (Math.Abs(SampleCount - expected) > 2) return $"its drive holds {SampleCount} samples where {expected} belong";
        for (int i = 0; i < SampleCount; i++)
        {
            var p = Sample(i).Position;
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z) || p.Length() > 1e5f) return $"its sample {i} is not a place on the map";
        }
        return null;
    }
}

/// <summary>
/// The checkpoint levels' records, one file per level in the data folder, written through the same safe,
/// encrypted path as the progress files. A damaged or foreign file is kept aside and logged there, and the
/// level plays as if it had no record; progress is never touched.
/// </summary>
public static class GhostRecords
{
    public static string Identifier(int level) => string.Create(CultureInfo.InvariantCulture, $"Records/checkpoint-{level:00}");

    public static GhostRecord? Load(int level)
    {
        if (level < 1 || !SaveGame.Exists(Identifier(level))) return null;
        return SaveGame.TryLoad<GhostRecord>(Identifier(level), out var record, r => r.Problem(level)) ? record : null;
    }

    /// <summary>Keeps <paramref name="run"/> when there is no record yet or it is faster; true when it was written.</summary>
    public static bool Offer(GhostRecord? best, GhostRecord run)
    {
        if (run.Problem(run.level) is { } problem)
        {
            Log.Error($"checkpoint level {run.level}: the run's record is not kept ({problem})");
            return false;
        }
        if (best is not null && best.bestTime <= run.bestTime) return false;
        bool saved = SaveGame.Save(Identifier(run.level), run);
        if (saved) Log.Info($"checkpoint level {run.level}: new best time {run.bestTime.ToString("0.00", CultureInfo.InvariantCulture)} s");
        return saved;
    }
}
