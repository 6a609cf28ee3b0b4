using System.Numerics;
using Roadwise.Engine.Core;
using Roadwise.Engine.Hosting;
using Roadwise.Engine.Physics;
using Roadwise.Game.Career;
using Roadwise.Game.World;

namespace Roadwise.Game.Tests.Career;

public class FinishZoneTests
{
    private static int Shortest => Array.FindIndex(PlayerCars.Specs, s => s.Length == FinishZone.Shortest);
    private static int Longest => Array.FindIndex(PlayerCars.Specs, s => s.Length == FinishZone.Longest);

    public static TheoryData<bool> Cars => [true, false];

    /// <summary>
    /// The real car rolls slowly along the zone on flat ground; at every step where both volumes have it, its
    /// whole body lies inside the painted zone, and standing at the zone's middle it has both.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cars))]
    public void BothVolumesHoldTheCarOnlyWhollyInsideForTheShortestAndTheLongestCar(bool shortest)
    {
        int index = shortest ? Shortest : Longest;
        float length = PlayerCars.Specs[index].Length;
        using var host = new HeadlessHost();
        var body = host.Build(() =>
        {
            var ground = new GameObject("Ground");
            ground.Transform.Position = new Vector3(0, -0.5f, 0);
            ground.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 80);
            FinishZone.For(length).Instantiate(Vector3.Zero, Quaternion.Identity);
            return PlayerCars.Build(index, new Vector3(0, 0, -12f), Quaternion.Identity).GetComponent<Rigidbody>()!;
        });
        host.Step(20, 0.02f);
        int both = 0;
        float half = FinishZone.LengthFor(length) * 0.5f;
        for (int i = 0; i < 600 && body.Transform.Position.Z < 12f; i++)
        {
            // Pushed at a walking pace; the flags are read as the rules read them, after the step.
            body.Velocity = new Vector3(0, body.Velocity.Y, 1.5f);
            host.Step(1, 0.02f);
            if (!(TriggerFront.isColliding && TriggerBack.isColliding)) continue;
            both++;
            float z = body.Transform.Position.Z;
            Assert.InRange(z - length * 0.5f, -half - 0.05f, half);
            Assert.InRange(z + length * 0.5f, -half, half + 0.05f);
        }
        Assert.True(both > 10, $"the {(shortest ? "shortest" : "longest")} car never had both volumes");
    }

    /// <summary>Offsets of the car's middle from the zone's middle, as a share of <see cref="FinishZone.Margin"/>.</summary>
    [Theory]
    [InlineData(true, 0f, true)]      // standing in the middle
    [InlineData(false, 0f, true)]
    [InlineData(true, 0.7f, true)]    // near the front end, still wholly inside
    [InlineData(false, -0.7f, true)]  // near the back end
    [InlineData(true, -1.4f, false)]  // its tail out of the back
    [InlineData(false, -1.4f, false)]
    [InlineData(true, 1.4f, false)]   // its nose out of the front
    [InlineData(false, 1.4f, false)]
    [InlineData(false, -3f, false)]   // only its front in the zone
    public void StandingStillTheCarFinishesOnlyInside(bool shortest, float share, bool finishes)
    {
        int index = shortest ? Shortest : Longest;
        float offset = share * FinishZone.Margin;
        using var host = new HeadlessHost();
        var body = host.Build(() =>
        {
            var ground = new GameObject("Ground");
            ground.Transform.Position = new Vector3(0, -0.5f, 0);
            ground.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 80);
            FinishZone.For(PlayerCars.Specs[index].Length).Instantiate(Vector3.Zero, Quaternion.Identity);
            return PlayerCars.Build(index, new Vector3(0, 0, offset), Quaternion.Identity).GetComponent<Rigidbody>()!;
        });
        host.Step(150, 0.02f);
        float speed = body.Velocity.Length();
        Assert.Equal(finishes, CareerRules.Finished(speed, TriggerFront.isColliding, TriggerBack.isColliding));
    }
}
