using System.Numerics;
using Roadwise.Engine.Core;
using Roadwise.Engine.Hosting;
using Roadwise.Engine.Physics;

namespace Roadwise.Engine.Tests.Physics;

/// <summary>What road sensors need of triggers: switched on around a body, and moved about between steps.</summary>
public class TriggerSensorTests
{
    private static Rigidbody Body(Vector3 at, Vector3 velocity)
    {
        var go = new GameObject("car") { Tag = "Player" };
        go.Transform.Position = at;
        var rb = go.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        go.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 1.2f, 4f);
        rb.Velocity = velocity;
        return rb;
    }

    private static (BoxCollider Zone, ContactProbe Probe) Zone(Vector3 at, bool active)
    {
        var zone = PhysicsFixture.StaticBox("zone", at, new Vector3(4, 3, 2));
        zone.IsTrigger = true;
        var probe = zone.GameObject.AddComponent<ContactProbe>();
        zone.GameObject.SetActive(active);
        return (zone, probe);
    }

    [Theory]
    [InlineData(0f)]   // standing inside
    [InlineData(2f)]   // rolling slowly over it
    public void ATriggerSwitchedOnAroundABodyReportsNoEntryUntilItComesInAgain(float speed)
    {
        using var host = new HeadlessHost();
        var (body, (zone, probe)) = host.Build(() => (Body(Vector3.Zero, new Vector3(0, 0, speed)), Zone(Vector3.Zero, active: false)));
        host.Steps(3);
        zone.GameObject.SetActive(true);
        host.Steps(speed == 0 ? 50 : 200);
        Assert.Empty(probe.TriggerEnters);
        Assert.Empty(probe.TriggerExits);

        // Once out, coming back in is an entry like any other.
        body.Transform.Position = new Vector3(0, 0, -8f);
        body.Velocity = new Vector3(0, 0, 5f);
        host.Steps(60);
        Assert.Single(probe.TriggerEnters);
        Assert.Same(body, probe.TriggerEnters[0].AttachedRigidbody);
    }

    [Fact]
    public void ATriggerSwitchedOnAheadOfABodyStillReportsItsEntry()
    {
        using var host = new HeadlessHost();
        var (_, (zone, probe)) = host.Build(() => (Body(new Vector3(0, 0, -10f), new Vector3(0, 0, 5f)), Zone(Vector3.Zero, active: false)));
        host.Steps(2);
        zone.GameObject.SetActive(true);
        host.Steps(200);
        Assert.Single(probe.TriggerEnters);
        Assert.Single(probe.TriggerExits);
    }

    [Fact]
    public void AMovedTriggerIsSeenWhereItIsInTheNextStepAmongManyStatics()
    {
        using var host = new HeadlessHost();
        var (body, (zone, probe)) = host.Build(() =>
        {
            // Far more statics than one step's slice of the poll.
            for (int i = 0; i < 1000; i++) PhysicsFixture.StaticBox("wall" + i, new Vector3(500 + i * 3, 0, 500), Vector3.One);
            return (Body(Vector3.Zero, Vector3.Zero), Zone(new Vector3(50, 0, 0), active: true));
        });
        host.Steps(30);
        Assert.Empty(probe.TriggerEnters);

        zone.Transform.Position = Vector3.Zero;
        host.Steps(1);
        Assert.Single(probe.TriggerEnters);

        zone.Transform.Position = new Vector3(50, 0, 0);
        host.Steps(1);
        Assert.Single(probe.TriggerExits);
        Assert.Same(body, probe.TriggerExits[0].AttachedRigidbody);
    }

    [Fact]
    public void AKinematicBodyMovedThroughAStaticTriggerAmongSolidsEntersAndLeavesIt()
    {
        using var host = new HeadlessHost();
        var (body, (_, probe), wallProbe) = host.Build(() =>
        {
            var wall = PhysicsFixture.StaticBox("wall", new Vector3(0, 0, 6), new Vector3(4, 3, 1));
            var b = Body(new Vector3(0, 0, -8f), Vector3.Zero);
            b.BodyType = BodyType.Kinematic;
            return (b, Zone(Vector3.Zero, active: true), wall.GameObject.AddComponent<ContactProbe>());
        });
        for (int i = 0; i < 120; i++)
        {
            body.MovePosition(body.Transform.Position + new Vector3(0, 0, 0.1f));
            host.Steps(1);
        }
        Assert.Single(probe.TriggerEnters);
        Assert.Single(probe.TriggerExits);
        // It passed through the solid wall untouched: a kinematic body meets statics only through triggers.
        Assert.Empty(wallProbe.CollisionEnters);
    }

    [Fact]
    public void KinematicBodiesMeetTriggersThatCameWentAndMovedSinceTheLastStep()
    {
        // Traffic cars look at the static triggers through a copy of their bounds: the copy must follow
        // every trigger added, removed or moved, or a car drives through a sensor unseen.
        using var host = new HeadlessHost();
        var (car, first) = host.Build(() =>
        {
            var b = Body(new Vector3(0, 0, -40f), Vector3.Zero);
            b.BodyType = BodyType.Kinematic;
            return (b, Zone(new Vector3(0, 0, -30f), active: true));
        });
        void Drive(float metres)
        {
            for (int i = 0; i < MathF.Abs(metres) * 5; i++)
            {
                car.MovePosition(car.Transform.Position + new Vector3(0, 0, MathF.Sign(metres) * 0.2f));
                host.Steps(1);
            }
        }
        Drive(5);
        Assert.Empty(first.Probe.TriggerEnters);
        var (_, secondProbe) = host.Build(() => Zone(new Vector3(0, 0, -20f), active: true));
        var (third, thirdProbe) = host.Build(() => Zone(new Vector3(0, 0, 100f), active: true));
        Drive(15);
        Assert.Single(first.Probe.TriggerEnters);
        Assert.Single(secondProbe.TriggerEnters);

        // The third is moved into the car's way.
        third.Transform.Position = new Vector3(0, 0, 5f);
        Drive(30);
        Assert.Single(secondProbe.TriggerExits);
        Assert.Single(thirdProbe.TriggerEnters);
        Assert.Single(thirdProbe.TriggerExits);

        // The first goes, so the third moves up in the list; the car backs through the third again.
        first.Zone.GameObject.SetActive(false);
        Drive(-10);
        Assert.Single(first.Probe.TriggerEnters);
        Assert.Equal(2, thirdProbe.TriggerEnters.Count);
        Assert.Equal(2, thirdProbe.TriggerExits.Count);
        Assert.Same(car, thirdProbe.TriggerEnters[0].AttachedRigidbody);
    }
    [Fact]
    public void AKinematicBodyMeetsEveryTriggerItReachesInTheOrderTheyWereMade()
    {
        // Made right to left, one of them long and reaching in from far to the left, one out of reach: a car
        // wide enough to come into five at once in one step is heard of by them in the order they were made.
        using var host = new HeadlessHost();
        var heard = new List<string>();
        var car = host.Build(() =>
        {
            var b = Body(new Vector3(0, 0, -10f), Vector3.Zero);
            b.BodyType = BodyType.Kinematic;
            b.GetComponent<BoxCollider>()!.Size = new Vector3(24f, 1.2f, 2f);
            int n = 0;
            foreach (var (x, width) in new[] { (9f, 4f), (4f, 1f), (-60f, 110f), (0f, 2f), (-9f, 3f), (40f, 4f) })
            {
                var (zone, _) = Zone(new Vector3(x, 0, 0), active: true);
                zone.Size = new Vector3(width, 3f, 2f);
                zone.GameObject.Name = $"zone {n++}";
                zone.GameObject.AddComponent<EntryLog>().Heard = heard;
            }
            return b;
        });
        for (int i = 0; i < 60; i++)
        {
            car.MovePosition(car.Transform.Position + new Vector3(0, 0, 0.2f));
            host.Steps(1);
        }
        Assert.Equal(["zone 0", "zone 1", "zone 2", "zone 3", "zone 4"], heard);
    }

    private sealed class EntryLog : Component
    {
        public List<string> Heard = [];

        protected internal override void OnTriggerEnter(Collider other) => Heard.Add(GameObject.Name);
    }
}
