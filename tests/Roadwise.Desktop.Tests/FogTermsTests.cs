using System.Numerics;
using Roadwise.Desktop.Rendering;
using Roadwise.Engine.Core;

namespace Roadwise.Desktop.Tests;

public sealed class FogTermsTests
{
    /// <summary>
    /// The shader's fog from depth and pixel slope is the fog of the true distance to the eye, at the centre, the
    /// edges and the corners of a wide view (where depth alone would be a fifth short).
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 30f)]
    [InlineData(14f, 3f, 40f)]
    [InlineData(-20f, -9f, 35f)]
    [InlineData(25f, 12f, 45f)]
    [InlineData(2f, -1f, 150f)]
    public void FogFollowsTheDistanceToTheEye(float x, float y, float z)
    {
        const int width = 1920, height = 1080;
        float fovY = 60f, aspect = (float)width / height;
        var eye = new Vector3(3, 2, -5);
        var rotation = Quaternion.CreateFromYawPitchRoll(0.6f, 0.15f, 0);
        // A point given in the camera's own frame, placed in the world.
        var point = eye + Vector3.Transform(new Vector3(x, y, z), rotation);
        var clip = Vector4.Transform(new Vector4(point, 1), Frustum.ViewProjection(eye, rotation, fovY, aspect, 0.3f, 1000f));
        var ndc = new Vector2(clip.X, clip.Y) / clip.W;
        Assert.InRange(MathF.Abs(ndc.X), 0f, 1f);
        Assert.InRange(MathF.Abs(ndc.Y), 0f, 1f);
        var pixel = (ndc + Vector2.One) * 0.5f * new Vector2(width, height);
        float depth = Vector3.Dot(point - eye, Vector3.Transform(Vector3.UnitZ, rotation));
        float tanY = MathF.Tan(fovY * 0.5f * EulerMath.Deg2Rad);
        var slope = FogTerms.PixelSlope(new Vector2(tanY * aspect, tanY), width, height);
        var fogRange = new Vector2(20f, 60f);

        float distance = Vector3.Distance(point, eye);
        float expected = Math.Clamp((distance - fogRange.X) / (fogRange.Y - fogRange.X), 0f, 1f);
        Assert.Equal(expected, FogTerms.Fog(FogTerms.Linear(fogRange), slope, pixel, depth), 3);
    }

    [Theory]
    [InlineData(50f, 50f)]
    [InlineData(80f, 10f)]
    public void FogIsOffWhenItsStartIsNotBeforeItsEnd(float start, float end)
    {
        var linear = FogTerms.Linear(new Vector2(start, end));
        Assert.Equal(0f, FogTerms.Fog(linear, FogTerms.PixelSlope(Vector2.One, 100, 100), new Vector2(10, 90), 500f));
    }
}
