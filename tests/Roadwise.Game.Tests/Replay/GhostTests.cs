/*
 * Checks the best-run records of checkpoint levels, both through whole runs and on records built
 * in memory. The run tests play level 1, restart on the same data folder so that the record is
 * read back from disk, and look at the ghost car, the gap text and the file itself. The remaining
 * tests call GhostRecord and ReplayHud directly, for validation, pose packing and gap formatting.
 * A record is read when a level opens, so a file changed by a test takes effect only after
 * Restart.
 */
using System.Numerics;
using Roadwise.Engine.Core;
using Roadwise.Engine.Physics;
using Roadwise.Engine.Storage;
using Roadwise.Game.Career;
using Roadwise.Game.Flow;
using Roadwise.Game.Player;
using Roadwise.Game.Replay;

namespace Roadwise.Game.Tests.Replay;

public class GhostTests
{
    private static string RecordFile(int level) => DataFolder.Resolve(GhostRecords.Identifier(level));

    /// <summary>Stands still for <paramref name="wait"/> seconds, then drives through every checkpoint at full throttle.</summary>
    private static float Win(ReplayRun r, float wait)
    {
        // No key is held while waiting, yet the run's clock counts it, so a longer wait gives a
        // slower win over the same road.
        r.Seconds(0.1f + wait);
        r.DriveUntilOver(60f);
        Assert.Equal(RunOutcome.Won, r.Manager.Outcome);
        return r.Ghost.Steps * Time.FixedDeltaTime;
    }

    [Fact]
    public void TheBestRunSurvivesARestartAndOnlyABetterTimeReplacesIt()
    {
        using var r = new ReplayRun(GameType.Checkpoint, 1);
        // The data folder is new, so there is no record yet and no ghost to show.
        Assert.Null(r.Ghost.ghost);
        Win(r, wait: 2f);
        var first = GhostRecords.Load(1)!;
        Assert.NotNull(first);
        int checkpoints = InstantiateManager.instance!.GetCpCount();
        Assert.Equal(checkpoints, first.splits.Length);
        // Encrypted as the progress files are ("RWSV" and a version first).
        Assert.Equal("RWSV"u8.ToArray(), File.ReadAllBytes(RecordFile(1))[..4]);

        // The next start of the game reads the record: the ghost drives it and the gaps say the player is ahead.
        r.Restart(GameType.Checkpoint, 1);
        r.Seconds(0.1f);
        var ghost = r.Ghost.ghost!;
        Assert.NotNull(ghost);
        // Without colliders or a body the ghost cannot bump the player's car or set off triggers,
        // and physics does not move it.
        Assert.Empty(ghost.GetComponentsInChildren<Collider>(true));
        Assert.Null(ghost.GetComponent<Rigidbody>());
        Assert.Equal(first.bestTime, r.Ghost.best!.bestTime);
        r.Seconds(1f);
        // Sampled at ten a second, the ghost stands where the best run was a second in.
        Assert.True(Vector3.Distance(first.PoseAt(r.Ghost.Steps * Time.FixedDeltaTime).Position, ghost.Transform.Position) < 0.5f);
        // The car has stood for 1.1 s since the restart and Win adds 0.1 s, so it sets off after
        // about 1.2 s against 2.1 s in the first run. That is the lead which makes this time
        // better.
        float faster = Win(r, wait: 0f);
        Assert.True(r.Ghost.LastGap < 0f);
        Assert.StartsWith("-", r.Ghost.gapText!.Content);
        Assert.Equal(ReplayHud.Ahead, r.Ghost.gapText.Color);
        var second = GhostRecords.Load(1)!;
        Assert.True(second.bestTime < first.bestTime);
        // Steps times the fixed step is the same measure the record stores, hence agreement to
        // three decimals.
        Assert.Equal(faster, second.bestTime, 3);

        // A slower run keeps the record as it was, and shows the player behind.
        var kept = File.ReadAllBytes(RecordFile(1));
        r.Restart(GameType.Checkpoint, 1);
        Win(r, wait: 3f);
        Assert.True(r.Ghost.LastGap > 0f);
        Assert.StartsWith("+", r.Ghost.gapText!.Content);
        Assert.Equal(ReplayHud.FaultRed, r.Ghost.gapText.Color);
        // The bytes are compared, not just the time, so even rewriting the record with equal
        // contents would have to give the same file.
        Assert.Equal(kept, File.ReadAllBytes(RecordFile(1)));
    }

    public static TheoryData<string> BadFiles => ["garbage", "plain", "another level", "wrong shape"];

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void ADamagedOrForeignRecordsFileIsSetAsideAndProgressIsUntouched(string kind)
    {
        using var r = new ReplayRun(GameType.Checkpoint, 1);
        r.Store.playerMoney = 1234;
        r.Store.SaveGameData();
        // The progress bytes used for comparison are read after this restart, so opening the level
        // once is already behind them.
        r.Restart(GameType.Checkpoint, 1);
        var progress = DataFolder.Resolve(Constants.gameDataFile);
        var progressBytes = File.ReadAllBytes(progress);
        var record = RecordFile(1);
        Directory.CreateDirectory(Path.GetDirectoryName(record)!);
        // Half a second at ten samples a second takes six poses, counting both ends, and the last
        // split equals the best time. It is built like an accepted record, but for level 2.
        var foreign = new GhostRecord { level = 2, bestTime = 0.5f, splits = [0.5f], poses = new byte[6 * GhostRecord.SampleBytes] };
        switch (kind)
        {
            // The first four bytes match the header of a real record, so the refusal has to come
            // from what follows them.
            case "garbage": File.WriteAllBytes(record, [0x52, 0x57, 0x53, 0x56, 1, 9, 9, 9]); break;
            case "plain": File.WriteAllText(record, """{"version":1,"level":1,"bestTime":1}"""); break;
            // These two cases go through SaveGame, so the file itself decodes and only its
            // contents are wrong.
            case "another level": Assert.True(SaveGame.Save(GhostRecords.Identifier(1), foreign)); break;
            case "wrong shape": Assert.True(SaveGame.Save(GhostRecords.Identifier(1), new[] { 1, 2, 3 })); break;
        }

        r.Restart(GameType.Checkpoint, 1);
        r.Seconds(0.5f);
        Assert.Null(r.Ghost.best);
        Assert.Null(r.Ghost.ghost);
        // Set aside means moved: the record's own name is free again for the next win, and exactly
        // one damaged copy lies beside it.
        Assert.False(File.Exists(record));
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(record)!, "checkpoint-01.damaged-*"));
        Assert.Equal(progressBytes, File.ReadAllBytes(progress));
        Assert.Equal(1234, r.Store.playerMoney);

        // The level plays on and its next win is kept as the record.
        r.DriveUntilOver(60f);
        Assert.Equal(RunOutcome.Won, r.Manager.Outcome);
        Assert.NotNull(GhostRecords.Load(1));
    }

    /// <summary>
    /// Each row breaks one rule of a 0.5 s record with six samples: splits must rise and end at the
    /// best time (0.4 does not), the sample count must fit the time (40 does not), the bytes must
    /// make whole samples, and positions must be finite.
    /// </summary>
    public static TheoryData<string, Action<GhostRecord>> Faults => new()
    {
        { "version", g => g.version = 7 },
        { "level", g => g.level = 3 },
        { "best time", g => g.bestTime = float.NaN },
        { "splits", g => g.splits = [0.4f, 0.2f, 0.5f] },
        { "last split", g => g.splits = [0.2f, 0.4f] },
        { "samples", g => g.poses = new byte[40 * GhostRecord.SampleBytes] },
        { "torn sample", g => g.poses = new byte[6 * GhostRecord.SampleBytes + 3] },
        { "far away", g => GhostRecord.Pack(g.poses.AsSpan(GhostRecord.SampleBytes), new CarPose(new Vector3(float.PositiveInfinity, 0, 0), Quaternion.Identity)) },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void ARecordThatIsNotOneOfOursIsRefused(string what, Action<GhostRecord> spoil)
    {
        var good = new GhostRecord { level = 1, bestTime = 0.5f, splits = [0.2f, 0.5f], poses = new byte[6 * GhostRecord.SampleBytes] };
        for (int i = 0; i < 6; i++) GhostRecord.Pack(good.poses.AsSpan(i * GhostRecord.SampleBytes), new CarPose(new Vector3(i, 0, 2 * i), Quaternion.Identity));
        // The unspoiled record has to pass first; otherwise the refusal below could have some
        // other cause than the fault under test.
        Assert.Null(good.Problem(1));
        spoil(good);
        Assert.True(good.Problem(1) is not null, what);
    }

    /// <summary>
    /// A half rounds away from zero, so -0.75 shows as -0.8, and a small lag that rounds to nothing
    /// keeps its plus sign.
    /// </summary>
    [Theory]
    [InlineData(1.34f, "+1.3")]
    [InlineData(-0.75f, "-0.8")]
    [InlineData(0.04f, "+0.0")]
    [InlineData(-12.06f, "-12.1")]
    public void TheGapIsSignedToATenth(float seconds, string shown) => Assert.Equal(shown, ReplayHud.Gap(seconds));

    [Fact]
    public void APackedPoseComesBackWithinAMillimetreAndATenthOfADegree()
    {
        var rotation = Quaternion.Normalize(Quaternion.CreateFromYawPitchRoll(1.1f, 0.05f, -0.03f));
        var pose = new CarPose(new Vector3(123.456f, 0.75f, -321.5f), rotation);
        var g = new GhostRecord { poses = new byte[GhostRecord.SampleBytes] };
        GhostRecord.Pack(g.poses, pose);
        var back = g.Sample(0);
        Assert.True(Vector3.Distance(pose.Position, back.Position) < 1e-3f);
        // The angle between two rotations is twice the arc cosine of their dot product. Abs is
        // there because q and -q are the same rotation, and Min because rounding can push the dot
        // just over 1, where Acos gives NaN.
        float angle = 2f * MathF.Acos(Math.Min(1f, MathF.Abs(Quaternion.Dot(rotation, back.Rotation))));
        Assert.True(angle < 0.1f * MathF.PI / 180f);
    }
}
