using System.Numerics;
using Raylib_cs;
using Roadwise.Desktop.Fonts;
using Roadwise.Desktop.Rendering;
using Roadwise.Engine.Core;
using Roadwise.Engine.Rendering;
using Roadwise.Engine.UI;
using EngineColor = Roadwise.Engine.Core.Color;
using EngineImage = Roadwise.Engine.UI.Image;
using EngineText = Roadwise.Engine.UI.Text;

namespace Roadwise.Desktop.UI;

/// <summary>
/// Draws every canvas over the world: images (plain, sprite, nine-sliced, rounded, and filled horizontally,
/// vertically or radially) and texts, each in its own turned and scaled frame. Each element is drawn in its
/// local units under a matrix that takes them to window pixels, so rotation and scale come for free.
/// Everything goes down as quads from one atlas where it can (shapes from its white block, glyphs, the
/// icons), so the batch breaks only where a picture has its own texture; texts keep their laid-out glyphs
/// from frame to frame.
/// </summary>
public sealed class UiRenderer(TextureCache textures, UiFont font, UiAtlas? atlas = null)
{
    private const int CornerSegments = 6;

    /// <summary>Frames a text may go undrawn before its layout is let go.</summary>
    private const int LayoutKeptFrames = 120;

    private readonly List<Canvas> canvases = [];
    private readonly List<Graphic> graphics = [];
    private readonly Dictionary<EngineText, (TextLayout Layout, int Drawn)> layouts = new(ReferenceEqualityComparer.Instance);
    private uint boundTexture;
    private int frame;
    // Texture coordinates 0..1 of the element's picture are mapped into its place in the atlas.
    private Vector2 uvOffset, uvScale = Vector2.One;

    /// <summary>Texture changes in the last frame: each one ends a batch, so this is the UI's draw calls.</summary>
    public int Batches { get; private set; }

    public int Elements { get; private set; }

    /// <summary>The game thread's processor time in <see cref="Draw"/>, in nanoseconds, over every frame drawn.</summary>
    public long DrawThreadNanoseconds { get; private set; }

    /// <summary>Texts laid out again in the last frame (a new, changed or resized text).</summary>
    public int TextLayouts { get; private set; }

    /// <summary>The layout kept for a text, if it was drawn lately.</summary>
    public TextLayout? LayoutOf(EngineText text) => layouts.TryGetValue(text, out var e) ? e.Layout : null;

    public void Draw(int width, int height)
    {
        long started = ThreadClock.Nanoseconds();
        DrawCanvases(height);
        DrawThreadNanoseconds += ThreadClock.Nanoseconds() - started;
    }

    private void DrawCanvases(int height)
    {
        Batches = 0;
        Elements = 0;
        TextLayouts = 0;
        boundTexture = uint.MaxValue;
        frame++;
        if (frame % LayoutKeptFrames == 0) ForgetOldLayouts();
        canvases.Clear();
        Canvas.CollectCanvases(canvases);
        if (canvases.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();   // turned or mirrored elements wind either way
        Rlgl.SetBlendMode(BlendMode.Alpha);
        foreach (var canvas in canvases)
        {
            var screen = new Matrix3x2(canvas.ScaleFactor, 0, 0, -canvas.ScaleFactor, 0, height);
            graphics.Clear();
            canvas.CollectGraphics(graphics);
            foreach (var g in graphics)
            {
                var color = g.DrawColor;
                if (g is EngineImage img && color.A <= 0.002f) continue;
                var local = g.Rect.LocalRect;
                if (local.Width <= 0 || local.Height <= 0) continue;
                var toWindow = g.Rect.LocalToCanvas * screen;
                var m = ToMatrix(toWindow);
                Rlgl.PushMatrix();
                Rlgl.MultMatrixf(m);
                if (g is EngineImage image) DrawImage(image, local, color, MathF.Abs(toWindow.GetDeterminant()) * local.Width * local.Height);
                else if (g is EngineText text) DrawText(text, local);
                Rlgl.PopMatrix();
                Elements++;
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetTexture(0);
    }

    private void ForgetOldLayouts()
    {
        // Removing while enumerating is allowed for a Dictionary, and allocates nothing.
        foreach (var (text, entry) in layouts)
            if (frame - entry.Drawn > LayoutKeptFrames || !text.IsAlive()) layouts.Remove(text);
    }

    /// <summary>A 2D affine map as raylib's 4x4 matrix.</summary>
    private static Matrix4x4 ToMatrix(Matrix3x2 a)
        => Matrix4x4.Transpose(new Matrix4x4(a.M11, a.M12, 0, 0, a.M21, a.M22, 0, 0, 0, 0, 1, 0, a.M31, a.M32, 0, 1));

    // ---- images ----

    /// <summary>
    /// Window pixels from which a plain shape is drawn from raylib's 1x1 white texture rather than the atlas:
    /// the rasteriser samples that one texel for next to nothing, while a filtered sample of the atlas per
    /// pixel of a veil or a large panel costs more than the batch break it saves.
    /// </summary>
    public const float LargeShapePixels = 100_000f;

    private void DrawImage(EngineImage image, Rect r, EngineColor color, float windowPixels)
    {
        var c = GlSpace.ToRaylib(color);
        var sprite = image.Sprite;
        if (sprite is not null && image.PreserveAspect) r = FitAspect(r, (float)sprite.Texture.Width / sprite.Texture.Height);
        if (atlas is not null && sprite is null && windowPixels < LargeShapePixels)
        {
            Bind(atlas.TextureId);
            (uvOffset, uvScale) = (atlas.WhiteUv, Vector2.Zero);
        }
        else if (atlas is not null && sprite is not null && atlas.TryGet(sprite.Texture, out var uv))
        {
            Bind(atlas.TextureId);
            (uvOffset, uvScale) = (new Vector2(uv.X, uv.Y), new Vector2(uv.Z - uv.X, uv.W - uv.Y));
        }
        else
        {
            Bind((sprite is null ? TextureCache.White : textures.Get(sprite.Texture)).Id);
            (uvOffset, uvScale) = (Vector2.Zero, Vector2.One);
        }
        switch (image.Type)
        {
            case ImageType.Filled when image.FillAmount <= 0f:
                return;
            case ImageType.Filled when image.FillMethod == FillMethod.Radial360:
                RadialFill(r, image.FillAmount, image.FillOrigin, image.FillClockwise, c);
                return;
            case ImageType.Filled:
                LinearFill(r, image, c);
                return;
            case ImageType.Sliced when sprite is not null && sprite.Border != Vector4.Zero:
                Sliced(r, sprite, c);
                return;
        }
        if (image.CornerRadius > 0) Rounded(r, image.CornerRadius, c);
        else Quad(r, 0, 0, 1, 1, c);
    }

    private void Bind(uint id)
    {
        if (id == boundTexture) return;
        boundTexture = id;
        Batches++;
    }

    private void TexCoord(float u, float v) => Rlgl.TexCoord2f(uvOffset.X + u * uvScale.X, uvOffset.Y + v * uvScale.Y);

    private static Rect FitAspect(Rect r, float aspect)
    {
        if (r.Width / r.Height > aspect)
        {
            float w = r.Height * aspect;
            return new Rect(r.X + (r.Width - w) * 0.5f, r.Y, w, r.Height);
        }
        float h = r.Width / aspect;
        return new Rect(r.X, r.Y + (r.Height - h) * 0.5f, r.Width, h);
    }

    /// <summary>A rectangle in local units (y up) with texture v running down the image.</summary>
    private void Quad(Rect r, float u0, float v0, float u1, float v1, Raylib_cs.Color c)
    {
        Rlgl.SetTexture(boundTexture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        TexCoord(u0, v0); Rlgl.Vertex2f(r.XMin, r.YMax);
        TexCoord(u0, v1); Rlgl.Vertex2f(r.XMin, r.YMin);
        TexCoord(u1, v1); Rlgl.Vertex2f(r.XMax, r.YMin);
        TexCoord(u1, v0); Rlgl.Vertex2f(r.XMax, r.YMax);
        Rlgl.End();
    }

    private void LinearFill(Rect r, EngineImage image, Raylib_cs.Color c)
    {
        float f = image.FillAmount;
        bool fromEnd = image.FillOrigin == 1;
        if (image.FillMethod == FillMethod.Horizontal)
        {
            float w = r.Width * f;
            float x = fromEnd ? r.XMax - w : r.X;
            float u0 = (x - r.X) / r.Width, u1 = u0 + f;
            Quad(new Rect(x, r.Y, w, r.Height), u0, 0, u1, 1, c);
        }
        else
        {
            float h = r.Height * f;
            float y = fromEnd ? r.YMax - h : r.Y;
            // v runs down the image while y runs up.
            float v1 = 1f - (y - r.Y) / r.Height, v0 = v1 - f;
            Quad(new Rect(r.X, y, r.Width, h), 0, v0, 1, v1, c);
        }
    }

    /// <summary>A pie of the rectangle: from the origin side, sweeping <paramref name="amount"/> of a turn.</summary>
    private void RadialFill(Rect r, float amount, int origin, bool clockwise, Raylib_cs.Color c)
    {
        var centre = r.Center;
        // Angles in radians, counter-clockwise from +x with y up; origin 0 bottom, 1 right, 2 top, 3 left.
        float start = origin switch { 0 => -MathF.PI / 2, 1 => 0f, 2 => MathF.PI / 2, _ => MathF.PI };
        float sweep = amount * MathF.Tau * (clockwise ? -1 : 1);
        Span<float> cuts = stackalloc float[6];
        int n = 0;
        cuts[n++] = 0f;
        // The rectangle's corners, as fractions of the sweep, so each slice stays on one edge.
        Span<Vector2> corners = [new(r.XMax, r.YMax), new(r.XMin, r.YMax), new(r.XMin, r.YMin), new(r.XMax, r.YMin)];
        Span<float> cornerCuts = stackalloc float[4];
        for (int i = 0; i < 4; i++)
        {
            float a = MathF.Atan2(corners[i].Y - centre.Y, corners[i].X - centre.X);
            float d = clockwise ? start - a : a - start;
            d = ((d % MathF.Tau) + MathF.Tau) % MathF.Tau;
            cornerCuts[i] = d / MathF.Abs(sweep);
        }
        cornerCuts.Sort();
        foreach (var t in cornerCuts) if (t > 0f && t < 1f) cuts[n++] = t;
        cuts[n++] = 1f;
        Span<Vector2> rim = stackalloc Vector2[6];
        for (int i = 0; i < n; i++) rim[i] = EdgePoint(r, centre, start + sweep * cuts[i]);
        Fan(r, centre, rim[..n], c);
    }

    private static Vector2 EdgePoint(Rect r, Vector2 centre, float angle)
    {
        var d = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        float tx = MathF.Abs(d.X) > 1e-6f ? r.Width * 0.5f / MathF.Abs(d.X) : float.MaxValue;
        float ty = MathF.Abs(d.Y) > 1e-6f ? r.Height * 0.5f / MathF.Abs(d.Y) : float.MaxValue;
        return centre + d * MathF.Min(tx, ty);
    }

    private void Vertex(Rect r, Vector2 p)
    {
        TexCoord((p.X - r.X) / r.Width, 1f - (p.Y - r.Y) / r.Height);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    /// <summary>
    /// The triangles (centre, rim[i], rim[i + 1]) as quads of two, so shapes stay in the glyphs' batch (a
    /// change between triangles and quads ends a draw). An odd one out closes its quad on a repeated corner.
    /// </summary>
    private void Fan(Rect r, Vector2 centre, ReadOnlySpan<Vector2> rim, Raylib_cs.Color c)
    {
        if (rim.Length < 2) return;
        Rlgl.SetTexture(boundTexture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        for (int i = 0; i + 1 < rim.Length; i += 2)
        {
            var last = i + 2 < rim.Length ? rim[i + 2] : rim[i + 1];
            Vertex(r, centre); Vertex(r, rim[i]); Vertex(r, rim[i + 1]); Vertex(r, last);
        }
        Rlgl.End();
    }

    /// <summary>
    /// A rounded rectangle as a fan around its centre, in local units so it turns and scales with the element.
    /// (A fan at each corner with quads between them draws the same pixels but measured no cheaper: more
    /// vertices for the game thread against fewer long slivers for the rasteriser.)
    /// </summary>
    private void Rounded(Rect r, float radius, Raylib_cs.Color c)
    {
        radius = MathF.Min(radius, MathF.Min(r.Width, r.Height) * 0.5f);
        Span<Vector2> arcCentres = [new(r.XMax - radius, r.YMax - radius), new(r.XMin + radius, r.YMax - radius), new(r.XMin + radius, r.YMin + radius), new(r.XMax - radius, r.YMin + radius)];
        // Four arcs and the first point again to close the fan.
        Span<Vector2> rim = stackalloc Vector2[4 * (CornerSegments + 1) + 1];
        int n = 0;
        for (int corner = 0; corner < 4; corner++)
        {
            for (int s = 0; s <= CornerSegments; s++)
            {
                float a = (corner + (float)s / CornerSegments) * MathF.PI / 2;
                rim[n++] = arcCentres[corner] + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
            }
        }
        rim[n++] = rim[0];
        Fan(r, r.Center, rim[..n], c);
    }

    /// <summary>Nine-slice: the border (left, bottom, right, top in texture pixels, drawn one canvas unit each) stays unstretched.</summary>
    private void Sliced(Rect r, Sprite sprite, Raylib_cs.Color c)
    {
        var b = sprite.Border;
        float tw = sprite.Texture.Width, th = sprite.Texture.Height;
        float l = MathF.Min(b.X, r.Width * 0.5f), rr = MathF.Min(b.Z, r.Width * 0.5f);
        float bo = MathF.Min(b.Y, r.Height * 0.5f), t = MathF.Min(b.W, r.Height * 0.5f);
        Span<float> xs = [r.XMin, r.XMin + l, r.XMax - rr, r.XMax];
        Span<float> ys = [r.YMin, r.YMin + bo, r.YMax - t, r.YMax];
        Span<float> us = [0, b.X / tw, 1 - b.Z / tw, 1];
        Span<float> vs = [1, 1 - b.Y / th, b.W / th, 0];
        for (int i = 0; i < 3; i++)
        {
            for (int j = 0; j < 3; j++)
            {
                if (xs[i + 1] <= xs[i] || ys[j + 1] <= ys[j]) continue;
                Quad(new Rect(xs[i], ys[j], xs[i + 1] - xs[i], ys[j + 1] - ys[j]), us[i], vs[j + 1], us[i + 1], vs[j], c);
            }
        }
    }

    // ---- text ----

    private void DrawText(EngineText text, Rect r)
    {
        var runs = text.Runs;
        if (runs.Count == 0 || text.FontSize <= 0) return;
        if (!layouts.TryGetValue(text, out var entry)) entry = (new TextLayout(), frame);
        var layout = entry.Layout;
        if (layout.Update(runs, text.FontSize, text.Alignment, r, font.Glyphs))
        {
            TextLayouts++;
            font.MissingGlyphs += layout.Missing;
        }
        layouts[text] = (layout, frame);
        if (layout.Count == 0) return;

        Bind(font.Font.Texture.Id);
        // Glyphs are laid out y down: flip the element's frame for them.
        Rlgl.PushMatrix();
        Rlgl.Scalef(1, -1, 1);
        Rlgl.SetTexture(boundTexture);
        Rlgl.Begin(DrawMode.Quads);
        int run = -1;
        bool shown = false;
        foreach (ref readonly var q in layout.Quads)
        {
            if (q.Run != run)
            {
                run = q.Run;
                var c = GlSpace.ToRaylib(text.ResolveColor(runs[run]));
                shown = c.A > 0;
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            }
            if (!shown) continue;
            Rlgl.TexCoord2f(q.U0, q.V0); Rlgl.Vertex2f(q.X0, q.Y0);
            Rlgl.TexCoord2f(q.U0, q.V1); Rlgl.Vertex2f(q.X0, q.Y1);
            Rlgl.TexCoord2f(q.U1, q.V1); Rlgl.Vertex2f(q.X1, q.Y1);
            Rlgl.TexCoord2f(q.U1, q.V0); Rlgl.Vertex2f(q.X1, q.Y0);
        }
        Rlgl.End();
        Rlgl.PopMatrix();
    }
}
