using System.Numerics;
using Roadwise.Engine.Core;
using Roadwise.Engine.Rendering;
using Roadwise.Engine.UI;
using Roadwise.Game.Career;
using Roadwise.Game.Flow;

namespace Roadwise.Game.Replay;

/// <summary>
/// A checkpoint run against its level's best: records the drive every few fixed steps, shows the best run's
/// ghost car driving beside the player, says at each checkpoint how far ahead or behind the player is, and
/// keeps the run as the level's record when it is the fastest.
/// </summary>
public class GhostRun : Component
{
    public const int StepsPerSample = 50 / GhostRecord.SampleRate;
    public const float GapShown = 2.5f;

    public GameManager_ run = null!;
    public Text? gapText;

    /// <summary>The level's record as it was when the run started (then the run's own once it beats it).</summary>
    public GhostRecord? best;
    public GameObject? ghost;
    public int level;

    /// <summary>Fixed steps since the run started.</summary>
    public int Steps { get; private set; }

    /// <summary>The gap shown at the last checkpoint reached, in seconds (negative is ahead).</summary>
    public float? LastGap { get; private set; }

    private CarPose[] samples = [];
    private int sampleCount;
    private float[] splits = [];
    private bool live;
    private float gapClock;
    private Transform? car;
    private static Material? ghostPaint;

    protected override void Start()
    {
        if (GameMode.gameType != GameType.Checkpoint || InstantiateManager.instance is not { } levelBuilder)
        {
            Enabled = false;
            return;
        }
        level = levelBuilder.PlayedLevel;
        car = levelBuilder.currentCar?.Transform;
        float limit = Math.Clamp(levelBuilder.levelTime, 1f, GhostRecord.MaxSeconds);
        samples = new CarPose[(int)MathF.Ceiling(limit * GhostRecord.SampleRate) + 4];
        splits = new float[Math.Clamp(levelBuilder.GetCpCount(), 1, GhostRecord.MaxCheckpoints)];
        live = true;
        run.CheckpointReached += OnCheckpoint;
        run.RunEnded += OnRunEnded;
        best = GhostRecords.Load(level);
        if (best is not null && levelBuilder.currentCar is { } model) ghost = BuildGhost(model.GameObject);
    }

    protected override void OnDestroy()
    {
        if (!run.IsAlive()) return;
        run.CheckpointReached -= OnCheckpoint;
        run.RunEnded -= OnRunEnded;
    }

    protected override void FixedUpdate()
    {
        if (!live || car is null) return;
        if (Steps % StepsPerSample == 0 && sampleCount < samples.Length)
            samples[sampleCount++] = new CarPose(car.Position, car.Rotation);
        Steps++;
    }

    protected override void Update()
    {
        if (gapClock <= 0f || gapText is null) return;
        gapClock -= Time.DeltaTime;
        if (gapClock <= 0f) gapText.GameObject.SetActive(false);
    }

    protected override void LateUpdate()
    {
        if (ghost is null || best is null) return;
        // Drawn between steps like every moving body, so it glides at any frame rate.
        float time = (Steps + (live ? Time.FixedStepFraction : 0f)) * Time.FixedDeltaTime;
        bool driving = time <= best.bestTime + 0.5f;
        if (ghost.ActiveSelf != driving) ghost.SetActive(driving);
        if (!driving) return;
        var pose = best.PoseAt(time);
        ghost.Transform.SetPositionAndRotation(pose.Position, pose.Rotation);
    }

    private float RunTime => Steps * Time.FixedDeltaTime;

    private void OnCheckpoint(int reached)
    {
        if (!live || reached < 1 || reached > splits.Length) return;
        float time = RunTime;
        splits[reached - 1] = time;
        if (best is null || reached > best.splits.Length || gapText is null) return;
        float gap = time - best.splits[reached - 1];
        LastGap = gap;
        gapText.Content = ReplayHud.Gap(gap);
        gapText.Color = gap < 0f ? ReplayHud.Ahead : ReplayHud.FaultRed;
        gapText.GameObject.SetActive(true);
        gapClock = GapShown;
    }

    private void OnRunEnded(RunOutcome outcome)
    {
        if (!live) return;
        live = false;
        if (outcome != RunOutcome.Won || run.checkpointCount != splits.Length) return;
        var record = new GhostRecord
        {
            level = level,
            bestTime = splits[^1],
            splits = (float[])splits.Clone(),
            poses = new byte[sampleCount * GhostRecord.SampleBytes],
        };
        for (int i = 0; i < sampleCount; i++) GhostRecord.Pack(record.poses.AsSpan(i * GhostRecord.SampleBytes), samples[i]);
        if (GhostRecords.Offer(best, record)) best = record;
    }

    /// <summary>A see-through copy of the car's visible parts, with no collider and no body.</summary>
    public static GameObject BuildGhost(GameObject model)
    {
        ghostPaint ??= new Material("ghost-car", ShaderKind.Transparent) { Color = new Color(0.45f, 0.8f, 1f, 0.42f) };
        var root = new GameObject("GhostCar");
        var origin = model.Transform;
        var inverse = Quaternion.Inverse(origin.Rotation);
        foreach (var part in model.GetComponentsInChildren<MeshRenderer>())
        {
            if (part.Mesh is null || !part.GameObject.ActiveInHierarchy) continue;
            var copy = new GameObject(part.GameObject.Name, root.Transform);
            copy.Transform.LocalPosition = Vector3.Transform(part.Transform.Position - origin.Position, inverse);
            copy.Transform.LocalRotation = inverse * part.Transform.Rotation;
            copy.Transform.LocalScale = part.Transform.LossyScale;
            MeshRenderer.Attach(copy, part.Mesh, ghostPaint);
        }
        return root;
    }
}
