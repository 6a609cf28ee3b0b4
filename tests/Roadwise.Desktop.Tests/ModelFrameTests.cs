/*
 * Compares ModelFrame.For with depth and sunlight computed the long way, over random points and
 * normals in several placements. Placement supplies matrices that scale evenly, for which a frame
 * must come back. The last two tests pass stretched, collapsed and sheared matrices, for which the
 * result must be null.
 */
using System.Numerics;
using Roadwise.Desktop.Rendering;

namespace Roadwise.Desktop.Tests;

/// <summary>
/// The lit shader's even-placement variant takes depth and the sun's angle from per-draw values in the mesh's
/// frame; here they are set against what the full variant works out from the model and normal matrices.
/// </summary>
public sealed class ModelFrameTests
{
    public static TheoryData<string> EvenPlacements => ["identity", "turned and moved", "scaled evenly", "mirrored into GL space", "small and turned"];

    private static Matrix4x4 Placement(string name) => name switch
    {
        "identity" => Matrix4x4.Identity,
        "turned and moved" => Matrix4x4.CreateFromYawPitchRoll(0.7f, -0.3f, 0.2f) * Matrix4x4.CreateTranslation(120, 3, -45),
        "scaled evenly" => Matrix4x4.CreateScale(2.5f) * Matrix4x4.CreateFromYawPitchRoll(-1.9f, 0, 0) * Matrix4x4.CreateTranslation(-8, 0, 30),
        "mirrored into GL space" => Matrix4x4.CreateFromYawPitchRoll(2.2f, 0.1f, 0) * Matrix4x4.CreateTranslation(5, 1, 7) * GlSpace.Mirror,
        "small and turned" => Matrix4x4.CreateScale(0.05f) * Matrix4x4.CreateFromYawPitchRoll(0.3f, 1.1f, -0.4f),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(EvenPlacements))]
    public void DepthAndSunMatchTheFullMatrices(string placement)
    {
        var model = Placement(placement);
        var view = new Vector3(14, 6, -20);
        var forward = Vector3.Normalize(new Vector3(0.3f, -0.2f, 1f));
        var sun = Vector3.Normalize(new Vector3(0.4f, -1f, 0.3f));
        var frame = ModelFrame.For(model, view, forward, sun);
        Assert.NotNull(frame);
        Assert.True(Matrix4x4.Invert(model, out var inverse));
        // Normals go through the inverse transpose. The transpose moves the inverse's translation
        // into the fourth column, which TransformNormal ignores.
        var normalMatrix = Matrix4x4.Transpose(inverse);
        // A fixed seed gives the same 50 samples on each run, so a failure can be repeated.
        var rng = new Random(3);
        for (int i = 0; i < 50; i++)
        {
            var p = new Vector3(rng.NextSingle() * 40 - 20, rng.NextSingle() * 10, rng.NextSingle() * 40 - 20);
            var n = Vector3.Normalize(new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f));
            float depth = Vector3.Dot(Vector3.Transform(p, model) - view, forward);
            // The plane folds model, view and forward together: its xyz weighs the mesh-space
            // point and W holds the constant part.
            Assert.Equal(depth, Vector3.Dot(p, frame.Value.DepthPlane.AsVector3()) + frame.Value.DepthPlane.W, 0.01f);
            float lambert = Vector3.Dot(Vector3.Normalize(Vector3.TransformNormal(n, normalMatrix)), -sun);
            // The mesh normal is used as it is, with no normalising, so TowardsSun must already
            // have the scale taken out. At scale 2.5 a leftover factor would show here.
            Assert.Equal(lambert, Vector3.Dot(n, frame.Value.TowardsSun), 1e-4f);
        }
    }

    [Theory]
    [InlineData(2f, 1f, 1f)]
    [InlineData(1f, 1f, 0.5f)]
    [InlineData(0f, 0f, 0f)]
    public void AStretchedPlacementNeedsTheFullNormalMatrix(float x, float y, float z)
    {
        // The scale comes before the turn, so it stretches along the mesh's own axes. The all-zero
        // case has no inverse at all.
        var model = Matrix4x4.CreateScale(x, y, z) * Matrix4x4.CreateFromYawPitchRoll(0.5f, 0, 0);
        Assert.Null(ModelFrame.For(model, Vector3.Zero, Vector3.UnitZ, -Vector3.UnitY));
    }

    [Fact]
    public void AShearIsNotAnEvenScale()
    {
        var shear = Matrix4x4.Identity;
        // The y axis becomes (0.3, 1, 0), no longer at right angles to x, so angles between
        // normals are not kept.
        shear.M21 = 0.3f;
        Assert.Null(ModelFrame.For(shear, Vector3.Zero, Vector3.UnitZ, -Vector3.UnitY));
    }
}
