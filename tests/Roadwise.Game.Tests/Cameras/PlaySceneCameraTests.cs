/*
 * Loads each play scene by its index and checks that the chase camera already stands in its
 * settled place after a single frame. The expected place is worked out from the chase mode's own
 * target, distance and height, so it follows changes to those settings.
 */
using System.Numerics;
using Roadwise.Driving.Cameras;
using Roadwise.Game.Cameras;
using Roadwise.Game.Scenes;

namespace Roadwise.Game.Tests.Cameras;

public class PlaySceneCameraTests
{
    [Theory]
    [InlineData(FreeDriveScenes.City)]
    [InlineData(FreeDriveScenes.Drift)]
    [InlineData(FreeDriveScenes.Stunt)]
    [InlineData(TestDriveScene.BuildIndex)]
    public void ThePlaySceneCameraStartsSettledBehindTheCar(int scene)
    {
        using var fx = new GameFixture();
        GameScenes.Register(fx.Host.Loop);
        fx.Host.Load(scene);
        // One short frame only: a camera that eased in from elsewhere would still be on its way.
        fx.Host.Step(1, 1f / 60f);
        var controller = fx.Host.FindObjectOfType<CameraController>()!;
        var chase = Assert.IsType<CameraSmoothFollow2>(controller.ActiveMode);
        var point = chase.target2!;
        var camera = controller.Transform.Position;
        // Already where the chase settles: its distance behind the car's heading and its height above the point.
        var behind = point.Position - Vector3.Normalize(point.Forward with { Y = 0f }) * chase.distance;
        Assert.True(Vector3.Distance(behind with { Y = 0f }, camera with { Y = 0f }) < 0.05f, $"camera at {camera}, settled at {behind}");
        // Height is checked apart from the flat distance, and more loosely, to one decimal.
        Assert.Equal(point.Position.Y + chase.height, camera.Y, 1);
    }
}
