using Roadwise.Engine.Core;

namespace Roadwise.Engine.Rendering;

public enum CameraClear { SolidColor, Sky }

/// <summary>A perspective view of the world from its object's placement, looking along +z.</summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.3f;
    public float FarClip { get; set; } = 1000f;
    public CameraClear Clear { get; set; } = CameraClear.Sky;
    public Color ClearColor { get; set; } = new(0.19f, 0.3f, 0.47f);

    /// <summary>Among enabled cameras the one with the highest depth draws.</summary>
    public float Depth { get; set; }

    public static Camera? Main => RenderWorld.Current?.MainCamera;

    protected internal override void OnEnable() => RenderWorld.Current?.Add(this);
    protected internal override void OnDisable() => RenderWorld.Current?.Remove(this);
}
