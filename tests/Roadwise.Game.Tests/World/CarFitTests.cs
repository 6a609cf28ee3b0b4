/*
 * Measures the built cars with rays and vertex positions, so that a change to a body, wheel, rim
 * or camera mount that spoils the fit is caught. Each theory runs once per car index. Two tests
 * have Triangles turn meshes into world-space triangles and FirstHit find the nearest one along a
 * ray; the other two move vertices into the wheel's or the camera's own frame and measure there.
 * Triangles records positions at the moment of the call, so the car must already be placed.
 */
using System.Numerics;
using Roadwise.Driving.Cameras;
using Roadwise.Driving.Vehicles;
using Roadwise.Engine.Core;
using Roadwise.Engine.Physics;
using Roadwise.Engine.Rendering;
using Roadwise.Game.Cameras;
using Roadwise.Game.World;

namespace Roadwise.Game.Tests.World;

/// <summary>How the ten cars' shapes, rims and camera views fit together, checked on the built meshes.</summary>
public class CarFitTests
{
    /// <summary>
    /// The indices follow PlayerCars.Count, so a car added there is tested without a change here.
    /// </summary>
    public static TheoryData<int> Cars => [.. Enumerable.Range(0, PlayerCars.Count)];

    [Theory]
    [MemberData(nameof(Cars))]
    public void EveryTyreIsOpenToTheSideAndCoveredFromAboveEvenAtFullBump(int index)
    {
        using var fx = new GameFixture();
        var s = PlayerCars.Specs[index];
        var car = fx.Host.Build(() => PlayerCars.Build(index, Vector3.Zero, Quaternion.Identity));
        var triangles = Triangles(car.Transform.Find("Model")!.GameObject.GetComponent<MeshRenderer>()!);
        // With its bottom on the ground the hub is at height r; full compression raises it
        // relative to the body by half the suspension travel.
        float r = s.WheelRadius, bump = r + s.Travel * 0.5f;
        for (int wheel = 0; wheel < 4; wheel++)
        {
            var centre = PlayerCars.WheelMount(s, wheel) with { Y = r };
            float side = MathF.Sign(centre.X);
            // The samples are -0.45, -0.15, 0.15 and 0.45 of the width, and -0.9 to 0.9 of the
            // radius lengthways. The limits lie slightly past the last sample so that float error
            // in the sums does not drop it.
            for (float across = -0.45f; across <= 0.46f; across += 0.3f)
            {
                for (float along = -0.9f; along <= 0.91f; along += 0.3f)
                {
                    // The tyre's top with the suspension fully compressed, and the first body surface above it.
                    var at = centre + new Vector3(across * s.WheelWidth, 0f, along * r);
                    // The tyre's round outline: the full radius above the hub at its middle, but
                    // only about 0.44 of it at along = 0.9.
                    float tyreTop = bump + r * MathF.Sqrt(1f - along * along);
                    // The ray starts at height 5 and points down, so a hit at distance h is a
                    // surface at height 5 - h. No hit means nothing covers the tyre there, and the
                    // check fails.
                    float? hit = FirstHit(triangles, at with { Y = 5f }, -Vector3.UnitY);
                    Assert.True(hit is { } h && 5f - h >= tyreTop - 1e-3f,
                        $"car {index} wheel {wheel}: the tyre top at {at} ({tyreTop:F3} m) shows through the body (surface at {5f - hit})");
                }
            }
            // From the side at the hub the tyre's wall is the first thing seen, not a body panel over it.
            float? sideHit = FirstHit(triangles, centre with { X = side * 5f }, new Vector3(-side, 0f, 0f));
            // Distance from the car's centre plane to the tyre's outer wall: a hub 0.8 out with a
            // 0.2 wide tyre gives 0.9. A body surface beyond that hides the wall; no hit at all
            // passes.
            float wall = MathF.Abs(centre.X) + s.WheelWidth * 0.5f;
            Assert.True(sideHit is not { } d || 5f - d < wall, $"car {index} wheel {wheel}: the body covers the tyre's side (surface at {5f - sideHit})");
        }
    }

    [Theory]
    [MemberData(nameof(Cars))]
    public void EveryRimFillsItsCarsTyreWithItsFaceJustOutsideTheWall(int index)
    {
        var s = PlayerCars.Specs[index];
        for (int rimIndex = 0; rimIndex < RimCatalog.Designs.Length; rimIndex++)
        {
            // The rim is read from the store when the car is built, so each rim gets a new fixture
            // and store, filled in before Build.
            using var fx = new GameFixture();
            var store = fx.CreateStore();
            store.ownedCarIndex = index;
            store.carDatas.carDataSlots[index].rimIndex = (byte)rimIndex;
            var car = fx.Host.Build(() => PlayerCars.Build(index, new Vector3(4f, 0f, -3f), EulerMath.FromEuler(0f, 70f, 0f)));
            fx.Step();
            foreach (var w in car.GetComponent<Vehicle>()!.Wheels)
            {
                var wheel = w.Visual!;
                // The rim is taken to be the wheel's last child; the name check below fails if
                // that order changes or another design was fitted.
                var rim = wheel.GetChild(wheel.ChildCount - 1);
                Assert.Equal("Rim" + rimIndex, rim.GameObject.Name);
                var face = rim.GameObject.GetComponent<MeshRenderer>()!.Mesh!;
                float reach = 0f, proud = float.MinValue;
                foreach (var v in face.Vertices)
                {
                    // The car stands off the origin and turned by 70 degrees, so sizes only make
                    // sense in the wheel's own frame. There x runs along the axle: y and z give
                    // the distance from it, and x how far the face stands out.
                    var local = wheel.InverseTransformPoint(rim.TransformPoint(v));
                    reach = MathF.Max(reach, MathF.Sqrt(local.Y * local.Y + local.Z * local.Z));
                    proud = MathF.Max(proud, MathF.Abs(local.X));
                }
                string what = $"car {index} rim {rimIndex} on {wheel.GameObject.Name}";
                // The upper limit keeps the rim inside the tyre's outline; the lower one rejects a
                // rim too small for its wheel.
                Assert.InRange(reach, 0.6f * s.WheelRadius, s.WheelRadius);
                // The hub stands a few centimetres proud of the wall; the spokes just clear it.
                Assert.InRange(proud, s.WheelWidth * 0.5f + 0.003f, s.WheelWidth * 0.5f + 0.05f);
            }
        }
    }

    [Theory]
    [MemberData(nameof(Cars))]
    public void TheChaseCameraShowsTheWholeCarWithRoadBelowIt(int index)
    {
        using var fx = new GameFixture();
        var (car, lens) = fx.Host.Build(() =>
        {
            new GameObject("floor").AddComponent<PlaneCollider>();
            var c = PlayerCars.Build(index, Vector3.Zero, Quaternion.Identity);
            var camera = new GameObject("camera");
            var l = camera.AddComponent<Camera>();
            var controller = camera.AddComponent<CameraController>();
            CameraSmoothFollow2.Fit(controller);
            controller.Mode = CameraController.ChaseMode;
            return (c, l);
        });
        // 1.2 s lets the car settle on the floor and the following camera reach its place before
        // anything is measured.
        fx.Host.Step(60, 0.02f);
        float halfHeight = lens.FieldOfView * 0.5f * EulerMath.Deg2Rad;
        // The field of view is vertical, so the horizontal half angle is worked out for a 16:9
        // picture through the tangents: 30 degrees up gives about 45.7 to the side.
        float halfWidth = MathF.Atan(MathF.Tan(halfHeight) * 16f / 9f);
        float lowest = float.MaxValue;
        foreach (var r in car.GetComponentsInChildren<MeshRenderer>())
        {
            foreach (var v in r.Mesh!.Vertices)
            {
                var view = lens.Transform.InverseTransformPoint(r.Transform.TransformPoint(v));
                // Checked before the angles, which only describe a place in the picture for points
                // in front of the camera.
                Assert.True(view.Z > 0f, $"car {index}: part {r.GameObject.Name} is behind the camera");
                Assert.True(MathF.Abs(MathF.Atan2(view.X, view.Z)) < halfWidth, $"car {index}: {r.GameObject.Name} is off the side of the picture");
                lowest = MathF.Min(lowest, MathF.Atan2(view.Y, view.Z));
                Assert.True(MathF.Atan2(view.Y, view.Z) < halfHeight, $"car {index}: {r.GameObject.Name} is off the top of the picture");
            }
        }
        // At least a tenth of the picture's height of road below the car's lowest point.
        Assert.True(lowest > -halfHeight * 0.8f, $"car {index}: the car reaches {lowest * EulerMath.Rad2Deg:F1} degrees down of {halfHeight * EulerMath.Rad2Deg:F1}");
    }

    [Theory]
    [MemberData(nameof(Cars))]
    public void TheBonnetViewLooksAtTheRoadPastNothingOfItsOwnCar(int index)
    {
        using var fx = new GameFixture();
        var car = fx.Host.Build(() => PlayerCars.Build(index, new Vector3(2f, 0f, 1f), EulerMath.FromEuler(0f, 40f, 0f)));
        var mount = car.GetComponent<CameraViewSettings>()!.AttachMount!;
        // Wheels and other parts are included, not just the body, because anything of the car
        // could block the view.
        var triangles = car.GetComponentsInChildren<MeshRenderer>().SelectMany(Triangles).ToList();
        // Pitch runs from 4 degrees down to 20 up and yaw 25 to each side. Pitch is negated below
        // because a positive turn about x points the view down.
        for (float pitch = -4f; pitch <= 20f; pitch += 4f)
        {
            for (float yaw = -25f; yaw <= 25f; yaw += 5f)
            {
                // The inner transform aims the ray within the mount's frame and the outer one
                // turns it into world space, where the triangles are.
                var look = Vector3.Transform(Vector3.Transform(Vector3.UnitZ, EulerMath.FromEuler(-pitch, yaw, 0f)), mount.Rotation);
                Assert.True(FirstHit(triangles, mount.Position, look) is null,
                    $"car {index}: the view {pitch} degrees up and {yaw} to the side runs into the car itself");
            }
        }
    }

    private static List<(Vector3, Vector3, Vector3)> Triangles(MeshRenderer r)
    {
        var m = r.Mesh!;
        var list = new List<(Vector3, Vector3, Vector3)>();
        // Three indices in a row make one triangle, so the index count must be a multiple of
        // three. Corners are returned in world space, which lets meshes with different transforms
        // share one list.
        for (int i = 0; i < m.Indices.Length; i += 3)
        {
            list.Add((r.Transform.TransformPoint(m.Vertices[m.Indices[i]]), r.Transform.TransformPoint(m.Vertices[m.Indices[i + 1]]),
                r.Transform.TransformPoint(m.Vertices[m.Indices[i + 2]])));
        }

        return list;
    }

    /// <summary>Distance along the ray to the nearest triangle it crosses, either side facing.</summary>
    private static float? FirstHit(List<(Vector3 A, Vector3 B, Vector3 C)> triangles, Vector3 from, Vector3 direction)
    {
        float? best = null;
        foreach (var (a, b, c) in triangles)
        {
            var e1 = b - a;
            var e2 = c - a;
            var p = Vector3.Cross(direction, e2);
            float det = Vector3.Dot(e1, p);
            // A determinant near zero means the ray runs along the triangle's plane or the
            // triangle has no area, and the divisions below would be meaningless. Testing the
            // absolute value keeps back faces in.
            if (MathF.Abs(det) < 1e-9f) continue;
            var t0 = from - a;
            // u and v are the hit's weights along the two edges from a; the point is inside only
            // if neither is negative and their sum is at most 1.
            float u = Vector3.Dot(t0, p) / det;
            if (u < 0f || u > 1f) continue;
            var q = Vector3.Cross(t0, e1);
            float v = Vector3.Dot(direction, q) / det;
            if (v < 0f || u + v > 1f) continue;
            float t = Vector3.Dot(e2, q) / det;
            // Hits behind or practically at the starting point are ignored. t counts in lengths of
            // the direction vector, so it is a true distance only because callers pass unit
            // vectors.
            if (t > 1e-4f && (best is null || t < best)) best = t;
        }
        return best;
    }
}
