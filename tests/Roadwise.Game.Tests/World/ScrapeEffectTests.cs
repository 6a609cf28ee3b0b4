using System.Numerics;
using Roadwise.Driving.Vehicles;
using Roadwise.Engine.Core;
using Roadwise.Engine.Physics;
using Roadwise.Engine.Rendering;
using Roadwise.Game.Controls;
using Roadwise.Game.World;

namespace Roadwise.Game.Tests.World;

/// <summary>The real car on the physics world, scraping along a wall or driving clear of it.</summary>
public class ScrapeEffectTests
{
    /// <summary>
    /// A long wall along z; the car starts beside it, turned <paramref name="yaw"/> degrees towards it, and
    /// drives at town speed. Returns the effect and the largest number of particles alive at once.
    /// </summary>
    private static (ScrapeEffect Effect, int MostAlive, float Nearest, float IntoWall) Drive(float yaw, float gap)
    {
        using var fx = new GameFixture();
        GameObject car = null!;
        fx.Host.Build(() =>
        {
            new GameObject("floor").AddComponent<PlaneCollider>();
            var wall = new GameObject("Wall");
            wall.Transform.Position = new Vector3(3f, 1f, 40f);
            wall.AddComponent<BoxCollider>().Size = new Vector3(1f, 2f, 120f);
            car = PlayerCars.Build(4, new Vector3(2.5f - 0.92f - gap, 0f, 0f), EulerMath.FromEuler(0f, yaw, 0f));
            return car;
        });
        var input = car.GetComponent<CarInput>()!;
        var vehicle = car.GetComponent<Vehicle>()!;
        var effect = car.GetComponent<ScrapeEffect>()!;
        int most = 0;
        float nearest = float.MaxValue, into = float.MinValue;
        var mesh = GameObject.Find("ScrapeParticles")!.GetComponent<MeshRenderer>()!;
        for (int i = 0; i < 150; i++)
        {
            input.gas = vehicle.ForwardSpeed < 40f / 3.6f ? 1f : 0f;
            fx.Host.Step(1, 1f / 60f);
            most = Math.Max(most, effect.Alive);
            if (effect.Alive > 0)
            {
                Assert.True(mesh.Enabled);
                foreach (var v in mesh.Mesh!.Vertices)
                {
                    nearest = MathF.Min(nearest, MathF.Abs(v.X - 2.5f));
                    into = MathF.Max(into, v.X - 2.5f);
                }
            }
        }
        return (effect, most, nearest, into);
    }

    [Fact]
    public void ACarSlidingAlongAWallThrowsSparksAtTheWallAndClearOfItThrowsNone()
    {
        var (scrape, most, nearest, into) = Drive(yaw: 6f, gap: 0.05f);
        Assert.True(scrape.Thrown > 20, $"only {scrape.Thrown} sparks along the wall");
        Assert.InRange(most, 1, ScrapeEffect.MaxParticles);
        // They fly from where the body meets the wall's face, not from the car's middle, and off it, not into it.
        Assert.True(nearest < 0.3f, $"the nearest spark came {nearest} m from the wall's face");
        Assert.True(into < 0.1f, $"a spark {into} m inside the wall");

        var (clear, _, _, _) = Drive(yaw: 0f, gap: 1.5f);
        Assert.Equal(0, clear.Thrown);
    }

    [Fact]
    public void AnEffectThatOutlivesItsWallShowsNothingOnceItsParticlesDie()
    {
        using var fx = new GameFixture();
        GameObject car = null!, wall = null!;
        fx.Host.Build(() =>
        {
            new GameObject("floor").AddComponent<PlaneCollider>();
            wall = new GameObject("Wall");
            wall.Transform.Position = new Vector3(3f, 1f, 40f);
            wall.AddComponent<BoxCollider>().Size = new Vector3(1f, 2f, 120f);
            car = PlayerCars.Build(4, new Vector3(1.53f, 0f, 0f), EulerMath.FromEuler(0f, 6f, 0f));
            return car;
        });
        var input = car.GetComponent<CarInput>()!;
        var effect = car.GetComponent<ScrapeEffect>()!;
        for (int i = 0; i < 150 && effect.Alive == 0; i++)
        {
            input.gas = 1f;
            fx.Host.Step(1, 1f / 60f);
        }
        Assert.True(effect.Alive > 0);
        // The wall goes (a level torn down under a scraping car): the contact it left must not keep throwing.
        EngineObject.Destroy(wall);
        input.gas = 0f;
        fx.Host.Step(90, 1f / 60f);
        int thrown = effect.Thrown;
        fx.Host.Step(30, 1f / 60f);
        Assert.Equal(thrown, effect.Thrown);
        Assert.Equal(0, effect.Alive);
        Assert.False(GameObject.Find("ScrapeParticles")!.GetComponent<MeshRenderer>()!.Enabled);
    }

    [Fact]
    public void DustOnARampIsASoftRoundPuffFacingTheCameraClearOfTheSlopeThatFadesAway()
    {
        // A car on its roof sliding down a 12 degree ramp drags its cabin on it: dust, no sparks. The camera
        // looks on from behind and above, as the chase camera does.
        using var fx = new GameFixture();
        GameObject car = null!;
        var slope = EulerMath.FromEuler(-12f, 0f, 0f);
        var up = Vector3.Transform(Vector3.UnitY, slope);
        var down = Vector3.Transform(Vector3.UnitZ, slope);
        var eye = new Vector3(0f, 6f, -14f);
        fx.Host.Build(() =>
        {
            new GameObject("floor").AddComponent<PlaneCollider>();
            var ramp = new GameObject("Ramp");
            ramp.Transform.SetPositionAndRotation(new Vector3(0f, 2f, 10f), slope);
            ramp.AddComponent<BoxCollider>().Size = new Vector3(12f, 1f, 40f);
            var camera = new GameObject("Camera").AddComponent<Camera>();
            camera.Transform.Position = eye;
            car = PlayerCars.Build(0, new Vector3(0f, 2.5f, 2f) + up * 1.6f, slope * EulerMath.FromEuler(0f, 0f, 180f));
            return car;
        });
        var body = car.GetComponent<Rigidbody>()!;
        fx.Host.Step(10, 1f / 60f);
        body.Velocity = down * 9f;
        var effect = car.GetComponent<ScrapeEffect>()!;
        var mesh = GameObject.Find("ScrapeParticles")!.GetComponent<MeshRenderer>()!;
        var disc = mesh.Material!.MainTexture!;
        // The texture is a disc: clear at its corners, solid in its middle.
        Assert.Equal(0, disc.GetPixel(0, 0).A);
        Assert.True(disc.GetPixel(disc.Width / 2, disc.Height / 2).A > 200);
        int puffs = 0;
        var fading = new List<int>();
        for (int frame = 0; frame < 300 && (frame < 60 || effect.Alive > 0); frame++)
        {
            fx.Host.Step(1, 1f / 60f);
            var m = mesh.Mesh!;
            int brightest = -1;
            for (int q = 0; mesh.Enabled && q < ScrapeEffect.MaxParticles; q++)
            {
                int v = q * 4;
                var c = m.Colors[v];
                var (p0, p1, p2, p3) = (m.Vertices[v], m.Vertices[v + 1], m.Vertices[v + 2], m.Vertices[v + 3]);
                // Folded away, or a spark (a streak on the disc's middle): not a puff.
                if (p0 == p2 || m.Uvs[v] == m.Uvs[v + 2]) continue;
                puffs++;
                brightest = Math.Max(brightest, c.A);
                Assert.True(c.A < 200, $"a puff drawn at alpha {c.A}");
                Assert.Equal((new Vector2(0, 0), new Vector2(1, 1)), (m.Uvs[v], m.Uvs[v + 2]));
                // Square to the camera and facing it, whatever the slope under it.
                var centre = (p0 + p1 + p2 + p3) / 4f;
                var normal = Vector3.Normalize(Vector3.Cross(p1 - p0, p2 - p0));
                Assert.True(Vector3.Dot(normal, Vector3.Normalize(eye - centre)) > 0.99f, $"a puff at {centre} turned {normal}");
                // The whole disc in sight (its rim touches the quad's sides; the corners are clear): the ramp it
                // hangs over hides none of it.
                foreach (var rim in new[] { (p0 + p1) / 2f, (p1 + p2) / 2f, (p2 + p3) / 2f, (p3 + p0) / 2f })
                {
                    var toRim = rim - eye;
                    bool hidden = Physics.Raycast(eye, Vector3.Normalize(toRim), out var hit, toRim.Length() - 0.01f, ignore: body) && hit.Collider.GameObject.Name == "Ramp";
                    Assert.False(hidden, $"the rim of the puff at {centre} is under the ramp's surface");
                }
            }
            if (frame >= 60) fading.Add(brightest);
            // Stopped dead after a second, so the puffs thrown so far are left to fade.
            if (frame == 60) body.Velocity = body.AngularVelocity = Vector3.Zero;
        }
        Assert.True(puffs > 20, $"only {puffs} puffs drawn");
        Assert.Equal(0, effect.Alive);
        // Fading out as they age: the last of them are nearly clear before they go.
        var last = fading.Where(a => a >= 0).ToList();
        Assert.NotEmpty(last);
        Assert.True(last[^1] < 30, $"the last puff went at alpha {last[^1]}");
    }

    /// <summary>The car dropped from <paramref name="height"/> m (its wheels' bottom) onto open ground, rolling at 20 m/s.</summary>
    private static (int Thrown, float Highest) Drop(float height)
    {
        using var fx = new GameFixture();
        GameObject car = null!;
        fx.Host.Build(() =>
        {
            new GameObject("floor").AddComponent<PlaneCollider>();
            car = PlayerCars.Build(9, new Vector3(0f, height, 0f), Quaternion.Identity);
            return car;
        });
        var body = car.GetComponent<Rigidbody>()!;
        body.Velocity = new Vector3(0f, 0f, 20f);
        car.GetComponent<Vehicle>()!.MatchWheelsToSpeed();
        var effect = car.GetComponent<ScrapeEffect>()!;
        var mesh = GameObject.Find("ScrapeParticles")!.GetComponent<MeshRenderer>()!;
        float highest = 0f;
        for (int i = 0; i < 60; i++)
        {
            fx.Host.Step(1, 1f / 60f);
            if (effect.Alive == 0) continue;
            foreach (var v in mesh.Mesh!.Vertices) highest = MathF.Max(highest, v.Y);
        }
        return (effect.Thrown, highest);
    }

    [Fact]
    public void ATyreComingDownHardThrowsDustWhereItLandsAndOneSetDownGentlyNone()
    {
        // Off a jump: about 3.4 m/s down onto the ground.
        var (thrown, highest) = Drop(0.6f);
        Assert.True(thrown >= 4 * 8, $"only {thrown} puffs from four wheels landing");
        // Clouds rising off the ground where the wheels came down, not thrown up from the body.
        Assert.InRange(highest, 0.1f, 2.5f);
        Assert.Equal(0, Drop(0.05f).Thrown);
    }
}
