using System.Numerics;
using Roadwise.Desktop.Rendering;
using Roadwise.Engine.Core;
using Roadwise.Engine.Hosting;
using Roadwise.Engine.Rendering;

namespace Roadwise.Desktop.Tests;

public sealed class RenderWorldTests
{
    [Fact]
    public void RegistryFollowsEnableDisableAndDestroy()
    {
        using var host = new HeadlessHost();
        var (a, b, c) = host.Build(() =>
        {
            MeshRenderer Make(string n) => MeshRenderer.Attach(new GameObject(n), MeshBuilder.Box(Vector3.One), new Material(n));
            return (Make("a"), Make("b"), Make("c"));
        });
        var world = RenderWorld.Current!;
        Assert.Equal(3, world.Renderers.Count);
        a.GameObject.SetActive(false);
        EngineObject.Destroy(b.GameObject);
        host.Step();
        Assert.Equal([c], world.Renderers);
        a.GameObject.SetActive(true);
        Assert.Equal(2, world.Renderers.Count);
        Assert.Contains(a, world.Renderers);
    }

    [Fact]
    public void MainCameraIsTheDeepestEnabledOne()
    {
        using var host = new HeadlessHost();
        var (low, high) = host.Build(() =>
        {
            var l = new GameObject("low").AddComponent<Camera>();
            var h = new GameObject("high").AddComponent<Camera>();
            h.Depth = 1;
            return (l, h);
        });
        Assert.Same(high, Camera.Main);
        high.Enabled = false;
        Assert.Same(low, Camera.Main);
        low.GameObject.SetActive(false);
        Assert.Null(Camera.Main);
    }

    [Theory]
    [InlineData(150f, 200f, true)]                        // near a limited renderer: drawn
    [InlineData(260f, 200f, false)]                       // past its draw distance
    [InlineData(260f, float.PositiveInfinity, true)]      // the default has no limit
    [InlineData(-150f, float.PositiveInfinity, false)]    // behind the camera, limit or not
    public void DrawDistanceLeavesOutWhatLiesBeyondItsNearestPoint(float z, float drawDistance, bool drawn)
    {
        var f = Frustum.ForCamera(Vector3.Zero, Quaternion.Identity, 60, 16f / 9, 0.3f, 1000);
        // A region 48 m deep: its centre may lie past the limit while its near edge does not.
        var region = new Bounds(new Vector3(0, 0, z), new Vector3(24f, 2f, 24f));
        Assert.Equal(drawn, SceneRenderer.IsDrawn(f, region, Vector3.Zero, drawDistance));
        if (drawn && !float.IsInfinity(drawDistance))
            Assert.True(SceneRenderer.IsDrawn(f, region, Vector3.Zero, z - 24f + 0.01f), "the nearest point decides, not the centre");
    }

    [Theory]
    [InlineData(0f)]          // the camera inside the region
    [InlineData(60f)]
    [InlineData(99.999f)]
    [InlineData(100f)]        // exactly at the switch
    [InlineData(100.001f)]
    [InlineData(180f)]
    public void ANearAndAFarVersionOnOneBoxTakeTurnsWithoutAGap(float nearEdge)
    {
        var f = Frustum.ForCamera(Vector3.Zero, Quaternion.Identity, 60, 16f / 9, 0.3f, 1000);
        var region = new Bounds(new Vector3(0, 0, nearEdge + 24f), new Vector3(24f, 2f, 24f));
        bool near = SceneRenderer.IsDrawn(f, region, Vector3.Zero, 100f);
        bool far = SceneRenderer.IsDrawn(f, region, Vector3.Zero, 200f, minDrawDistance: 100f);
        Assert.True(near ^ far, $"near {near}, far {far} at {nearEdge} m");
        Assert.Equal(nearEdge <= 100f, near);
    }

    [Fact]
    public void FrustumKeepsWhatTheCameraSeesAndMirrorsNothing()
    {
        var rot = Quaternion.Identity;   // looking along +z
        var f = Frustum.ForCamera(Vector3.Zero, rot, 60, 16f / 9, 0.3f, 100);
        Bounds At(float x, float y, float z) => new(new Vector3(x, y, z), new Vector3(0.5f));
        Assert.True(f.Intersects(At(0, 0, 10)));
        Assert.False(f.Intersects(At(0, 0, -10)));     // behind
        Assert.False(f.Intersects(At(0, 0, 150)));     // past the far plane
        Assert.False(f.Intersects(At(40, 0, 10)));     // far off to the side
        Assert.True(f.Intersects(new Bounds(new Vector3(40, 0, 10), new Vector3(40, 1, 1))));   // reaching into view

        // +x must land on the right of the screen and +y at the top: a mirror would flip one of them.
        var vp = Frustum.ViewProjection(Vector3.Zero, rot, 60, 16f / 9, 0.3f, 100);
        var right = Vector4.Transform(new Vector4(1, 0, 10, 1), vp);
        var up = Vector4.Transform(new Vector4(0, 1, 10, 1), vp);
        Assert.True(right.X / right.W > 0);
        Assert.True(up.Y / up.W > 0);

        // Turned by a positive yaw of 90 degrees the camera looks along +x.
        var turned = Frustum.ForCamera(Vector3.Zero, EulerMath.FromEuler(0, 90, 0), 60, 16f / 9, 0.3f, 100);
        Assert.True(turned.Intersects(At(10, 0, 0)));
        Assert.False(turned.Intersects(At(0, 0, 10)));
    }
}
