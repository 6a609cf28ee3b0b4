using System.Numerics;

namespace Roadwise.Desktop;

/// <summary>
/// Canvas units to window pixels as the UI lays them out: the 1280x720 reference fitted into the window
/// keeping its aspect (the smaller ratio), y up from the window's bottom left.
/// </summary>
public readonly record struct CanvasMapping(float Scale, float WindowHeight)
{
    public const float ReferenceWidth = 1280f;
    public const float ReferenceHeight = 720f;

    public static CanvasMapping For(int width, int height)
        => new(width <= 0 || height <= 0 ? 1f : MathF.Min(width / ReferenceWidth, height / ReferenceHeight), height);

    public Vector2 ToScreen(Vector2 canvas) => new(canvas.X * Scale, WindowHeight - canvas.Y * Scale);
    public Vector2 ToCanvas(Vector2 screen) => new(screen.X / Scale, (WindowHeight - screen.Y) / Scale);
}
