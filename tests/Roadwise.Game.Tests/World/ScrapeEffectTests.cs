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
}
