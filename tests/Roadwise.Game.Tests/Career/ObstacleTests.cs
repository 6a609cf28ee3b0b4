using System.Numerics;
using Roadwise.Engine.Physics;
using Roadwise.Game.Career;
using Roadwise.Game.Flow;
using Roadwise.Game.World;

namespace Roadwise.Game.Tests.Career;

/// <summary>A level's cones and barriers narrow their lane but leave it open: the widest car on the lane's middle passes them untouched, and one that drives into them crashes.</summary>
public class ObstacleTests
{
    private static int Widest => Array.FindIndex(PlayerCars.Specs, s => s.Width == PlayerCars.Specs.Max(c => c.Width));

    private static int FirstLevelWith(ObstacleKind kind) =>
        LevelCatalogue.Career.levels.FindIndex(l => l.plan!.Obstacles.Any(o => o.Kind == kind)) + 1;

    [Theory]
    [InlineData(ObstacleKind.Cone, 0f, false)]
    [InlineData(ObstacleKind.Barrier, 0f, false)]
    [InlineData(ObstacleKind.Cone, 1.3f, true)]      // a metre and a bit to the kerb side: into them
    [InlineData(ObstacleKind.Barrier, 1.3f, true)]
    public void TheWidestCarOnTheLanesMiddlePassesTheObstaclesAndOneAtTheKerbHitsThem(ObstacleKind kind, float toKerb, bool hits)
    {
        int level = FirstLevelWith(kind);
        Assert.True(level > 0, $"no career level has a {kind}");
        using var r = new Run(GameType.Career, level);
        r.Store.ownedCarIndex = Widest;
        var obstacle = LevelCatalogue.Career.levels[level - 1].plan!.Obstacles.First(o => o.Kind == kind);
        var lane = obstacle.Lane;
        float s0 = lane.Project(obstacle.OnLane, out _) - 12f;
        // The widest car set down on the same lane a little before the row and pushed along it past the row's end.
        var body = r.F.Host.Build(() =>
        {
            var p = lane.PointAt(s0) + Roadwise.Game.World.Maps.Headings.RightOf(lane.DirectionAt(s0)) * toKerb;
            var car = PlayerCars.Build(Widest, p + new Vector3(0, 0.2f, 0), obstacle.Rotation);
            car.AddComponent<CarCollision>();
            return car.GetComponent<Rigidbody>()!;
        });
        InstantiateManager.instance!.carRigidbody!.GameObject.SetActive(false);
        float end = s0 + 12f + 2f * 6f + 8f;
        for (int i = 0; i < 600 && lane.Project(body.Transform.Position, out _) < end && !r.Manager.isCarHit; i++)
        {
            var d = lane.DirectionAt(lane.Project(body.Transform.Position, out _));
            body.Velocity = new Vector3(d.X * 4f, body.Velocity.Y, d.Z * 4f);
            body.AngularVelocity = Vector3.Zero;
            r.Seconds(0.02f);
        }
        Assert.Equal(hits, r.Manager.isCarHit);
    }
}
