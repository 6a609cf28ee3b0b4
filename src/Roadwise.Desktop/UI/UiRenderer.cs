using System.Numerics;
using Raylib_cs;
using Roadwise.Desktop.Fonts;
using Roadwise.Desktop.Rendering;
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
/// </summary>
public sealed class UiRenderer(TextureCache textures, UiFont font)
{
    private const int CornerSegments = 6;

    private readonly List<Canvas> canvases = [];
    private readonly List<Graphic> graphics = [];
    private uint boundTexture;

    /// <summary>Texture changes in the last frame: each one ends a batch, so this is the UI's draw calls.</summary>
    public int Batches { get; private set; }

    public int Elements { get; private set; }

    public void Draw(int width, int height)
    {
        Batches = 0;
        Elements = 0;
        boundTexture = uint.MaxValue;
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
                var m = ToMatrix(g.Rect.LocalToCanvas * screen);
                Rlgl.PushMatrix();
                Rlgl.MultMatrixf(m);
                if (g is EngineImage image) DrawImage(image, local, color);
                else if (g is EngineText text) DrawText(text, local);
                Rlgl.PopMatrix();
                Elements++;
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetTexture(0);
    }

    /// <summary>A 2D affine map as raylib's 4x4 matrix.</summary>
    private static Matrix4x4 ToMatrix(Matrix3x2 a)
        => Matrix4x4.Transpose(new Matrix4x4(a.M11, a.M12, 0, 0, a.M21, a.M22, 0, 0, 0, 0, 1, 0, a.M31, a.M32, 0, 1));

    // ---- images ----

    private void DrawImage(EngineImage image, Rect r, EngineColor color)
    {
        var c = GlSpace.ToRaylib(color);
        var sprite = image.Sprite;
        var tex = sprite is null ? TextureCache.White : textures.Get(sprite.Texture);
        if (sprite is not null && image.PreserveAspect) r = FitAspect(r, (float)sprite.Texture.Width / sprite.Texture.Height);
        Bind(tex.Id);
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
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(r.XMin, r.YMax);
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(r.XMin, r.YMin);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(r.XMax, r.YMin);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(r.XMax, r.YMax);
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
        Rlgl.SetTexture(boundTexture);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        var prev = EdgePoint(r, centre, start);
        for (int i = 1; i < n; i++)
        {
            var next = EdgePoint(r, centre, start + sweep * cuts[i]);
            Vertex(r, centre); Vertex(r, prev); Vertex(r, next);
            prev = next;
        }
        Rlgl.End();
    }

    private static Vector2 EdgePoint(Rect r, Vector2 centre, float angle)
    {
        var d = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        float tx = MathF.Abs(d.X) > 1e-6f ? r.Width * 0.5f / MathF.Abs(d.X) : float.MaxValue;
        float ty = MathF.Abs(d.Y) > 1e-6f ? r.Height * 0.5f / MathF.Abs(d.Y) : float.MaxValue;
        return centre + d * MathF.Min(tx, ty);
    }

    private static void Vertex(Rect r, Vector2 p)
    {
        Rlgl.TexCoord2f((p.X - r.X) / r.Width, 1f - (p.Y - r.Y) / r.Height);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    /// <summary>A rounded rectangle as a fan around its centre, in local units so it turns and scales with the element.</summary>
    private void Rounded(Rect r, float radius, Raylib_cs.Color c)
    {
        radius = MathF.Min(radius, MathF.Min(r.Width, r.Height) * 0.5f);
        var centre = r.Center;
        Rlgl.SetTexture(boundTexture);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Span<Vector2> arcCentres = [new(r.XMax - radius, r.YMax - radius), new(r.XMin + radius, r.YMax - radius), new(r.XMin + radius, r.YMin + radius), new(r.XMax - radius, r.YMin + radius)];
        Vector2 first = default, prev = default;
        bool started = false;
        for (int corner = 0; corner < 4; corner++)
        {
            for (int s = 0; s <= CornerSegments; s++)
            {
                float a = (corner + (float)s / CornerSegments) * MathF.PI / 2;
                var p = arcCentres[corner] + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
                if (!started) { first = p; started = true; }
                else { Vertex(r, centre); Vertex(r, prev); Vertex(r, p); }
                prev = p;
            }
        }

        Vertex(r, centre); Vertex(r, prev); Vertex(r, first);
        Rlgl.End();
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
        float size = text.FontSize;
        float lineHeight = font.LineHeight(size);
        int lines = 1;
        // Indexed: a foreach over the list interface boxes an enumerator for every text drawn.
        for (int i = 0; i < runs.Count; i++) lines += runs[i].Text.AsSpan().Count('\n');
        float blockHeight = lines * lineHeight;
        var align = text.Alignment;
        int col = (int)align % 3, row = (int)align / 3;
        // Glyphs draw y down, so flip the element's frame for them: top of the rect at -YMax.
        Rlgl.PushMatrix();
        Rlgl.Scalef(1, -1, 1);
        float top = -r.YMax;
        float y = row switch { 0 => top, 1 => top + (r.Height - blockHeight) * 0.5f, _ => top + r.Height - blockHeight };
        // Centre the glyphs' ink in their line.
        y += (lineHeight - size) * 0.5f - size * 0.06f;
        Bind(font.Font.Texture.Id);

        int runIndex = 0, charIndex = 0;
        while (runIndex < runs.Count)
        {
            float width = MeasureLine(runs, runIndex, charIndex, size);
            float x = col switch { 0 => r.XMin, 1 => r.XMin + (r.Width - width) * 0.5f, _ => r.XMax - width };
            // Draw runs up to the end of this line.
            while (runIndex < runs.Count)
            {
                var run = runs[runIndex];
                var s = run.Text.AsSpan(charIndex);
                int nl = s.IndexOf('\n');
                var piece = nl >= 0 ? s[..nl] : s;
                var c = GlSpace.ToRaylib(text.ResolveColor(run));
                if (c.A > 0 && piece.Length > 0) font.Draw(piece, new Vector2(x, y), size, c);
                x += font.Measure(piece, size);
                if (nl >= 0)
                {
                    charIndex += nl + 1;
                    if (charIndex >= run.Text.Length) { runIndex++; charIndex = 0; }
                    goto nextLine;
                }
                runIndex++;
                charIndex = 0;
            }
            break;
        nextLine:
            y += lineHeight;
        }
        Rlgl.PopMatrix();
    }

    private float MeasureLine(IReadOnlyList<TextRun> runs, int runIndex, int charIndex, float size)
    {
        float w = 0;
        for (int i = runIndex; i < runs.Count; i++)
        {
            var s = runs[i].Text.AsSpan(i == runIndex ? charIndex : 0);
            int nl = s.IndexOf('\n');
            w += font.Measure(nl >= 0 ? s[..nl] : s, size);
            if (nl >= 0) break;
        }
        return w;
    }
}
