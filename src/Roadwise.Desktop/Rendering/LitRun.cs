using System.Numerics;
using Raylib_cs;

namespace Roadwise.Desktop.Rendering;

/// <summary>
/// Issues runs of lit draws with the program and texture bound once and only the uniforms that change sent.
/// raylib's DrawMesh binds the shader, the textures and the vertex array, sets every matrix and the colour, then
/// unbinds it all again; on the software renderer each of those rebinds makes the driver check its whole state
/// again at the next draw, which was most of what a world draw cost the game thread. The matrices are worked
/// out as DrawMesh does, so the picture does not change.
/// </summary>
internal sealed unsafe class LitRun
{
    private LitProgram? program;
    private uint texture;
    private Vector4 colour;
    private Matrix4x4 view, projection;
    // A vertex array is bound: nothing may bind an element buffer (an index upload) until it is released.
    private bool arrayBound;

    /// <summary>Draws issued through the run since the frame began.</summary>
    public int Draws { get; private set; }

    /// <summary>Takes the view and projection raylib holds for the 3D pass; call after BeginMode3D.</summary>
    public void BeginFrame()
    {
        End();
        view = Rlgl.GetMatrixModelview();
        projection = Rlgl.GetMatrixProjection();
        Draws = 0;
    }

    /// <summary>Binds <paramref name="next"/> with <paramref name="textureId"/> unless they are bound already.</summary>
    public void Use(LitProgram next, uint textureId)
    {
        if (!ReferenceEquals(next, program))
        {
            Rlgl.EnableShader(next.Shader.Id);
            program = next;
            colour = new Vector4(float.NaN);
            if (next.LocTexture >= 0)
            {
                int slot = 0;
                Rlgl.SetUniform(next.LocTexture, &slot, (int)ShaderUniformDataType.Int, 1);
            }
        }
        // The plain program samples nothing: its draws leave the texture bound as it is.
        if (next.LocTexture >= 0 && textureId != texture)
        {
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(textureId);
            texture = textureId;
        }
    }

    /// <summary>A texture went up or was updated: the slot no longer holds what the run bound.</summary>
    public void ForgetTexture() => texture = uint.MaxValue;

    /// <summary>The bound program, for its per-draw uniforms; null outside a run.</summary>
    public LitProgram? Program => program;

    /// <summary>Draws <paramref name="mesh"/> with the bound program; <paramref name="rlModel"/> is raylib's model matrix, as DrawMesh takes it.</summary>
    public void Draw(in Raylib_cs.Mesh mesh, in Matrix4x4 rlModel, Raylib_cs.Color tint, uint elementOrder = 0)
    {
        var p = program ?? throw new InvalidOperationException("no program bound for the draw");
        var c = new Vector4(tint.R / 255f, tint.G / 255f, tint.B / 255f, tint.A / 255f);
        if (c != colour && p.LocColour >= 0)
        {
            Rlgl.SetUniform(p.LocColour, &c, (int)ShaderUniformDataType.Vec4, 1);
            colour = c;
        }
        if (p.LocModel >= 0) Rlgl.SetUniformMatrix(p.LocModel, rlModel);
        if (p.LocNormal >= 0) Rlgl.SetUniformMatrix(p.LocNormal, Raymath.MatrixTranspose(Raymath.MatrixInvert(rlModel)));
        var mvp = Raymath.MatrixMultiply(Raymath.MatrixMultiply(rlModel, view), projection);
        Rlgl.SetUniformMatrix(p.LocMvp, mvp);
        Rlgl.EnableVertexArray(mesh.VaoId);
        arrayBound = true;
        if (elementOrder != 0) Rlgl.EnableVertexBufferElement(elementOrder);
        if (mesh.Indices != null) Rlgl.DrawVertexArrayElements(0, mesh.TriangleCount * 3, null);
        else Rlgl.DrawVertexArray(0, mesh.VertexCount);
        Draws++;
    }

    /// <summary>Unbinds the last draw's vertex array, so buffers can be written; the program and texture stay.</summary>
    public void ReleaseArray()
    {
        if (!arrayBound) return;
        Rlgl.DisableVertexArray();
        arrayBound = false;
    }

    /// <summary>Ends the run: everything unbound as DrawMesh leaves it, for raylib's own drawing after it.</summary>
    public void End()
    {
        ReleaseArray();
        if (texture != 0 && texture != uint.MaxValue)
        {
            Rlgl.ActiveTextureSlot(0);
            Rlgl.DisableTexture();
            texture = 0;
        }
        if (program is not null)
        {
            Rlgl.DisableShader();
            program = null;
        }
    }
}
