using System.Numerics;
using Roadwise.Desktop.Rendering;
using Roadwise.Engine.Core;
using Roadwise.Engine.Rendering;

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

    /// <summary>
    /// A mesh drawn without fog must lie wholly nearer than the fog's start: its far corner decides, not its
    /// centre or nearest point, and every point inside a box left unfogged has no fog to show.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 40f, 10f, false)]     // ahead, far side at 50 of 90
    [InlineData(0f, 0f, 80f, 15f, true)]      // centre at 80, far corner past 90
    [InlineData(62f, 0f, 62f, 3f, true)]      // off to the side: centre at 87.7, far corner at 92
    [InlineData(0f, 0f, 0f, 50f, false)]      // round the camera, corners at 86.6
    [InlineData(0f, 0f, 0f, 52f, true)]       // corners at 90.07
    [InlineData(-120f, 5f, 0f, 1f, true)]     // beyond the start altogether
    public void OnlyBoxesWhollyNearerThanTheFogStartGoUnfogged(float x, float y, float z, float half, bool reaches)
    {
        const float start = 90f;
        var camera = new Vector3(2, 1.5f, -3);
        var box = new Bounds(camera + new Vector3(x, y, z), new Vector3(half));
        Assert.Equal(reaches, FogTerms.Reaches(box, camera, start));
        Assert.False(FogTerms.Reaches(box, camera, float.PositiveInfinity));
        if (reaches) return;
        var linear = FogTerms.Linear(new Vector2(start, 330f));
        var slope = FogTerms.PixelSlope(Vector2.One, 100, 100);
        for (int i = 0; i < 27; i++)
        {
            var corner = box.Center + box.Extents * new Vector3(i % 3 - 1, i / 3 % 3 - 1, i / 9 - 1);
            // The fog of that point's true distance, seen straight ahead.
            Assert.Equal(0f, FogTerms.Fog(linear, slope, new Vector2(50, 50), Vector3.Distance(corner, camera)));
        }
    }
}
