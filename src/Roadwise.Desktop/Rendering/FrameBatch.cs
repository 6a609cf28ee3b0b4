using System.Runtime.InteropServices;
using Raylib_cs;

namespace Roadwise.Desktop.Rendering;

/// <summary>
/// raylib's immediate-mode batch with many vertex buffers instead of one. Every flush of the batch (each
/// texture change in the UI) rewrites a buffer; the software renderer must finish all queued drawing that
/// reads a buffer before it may be rewritten, so with a single buffer each flush stalled the frame until the
/// world was rasterised. Cycling through buffers, a frame's flushes only queue work. A buffer holds far more
/// quads than one flush of the HUD draws (a full one just moves on to the next buffer); each quad of room
/// costs its vertices twice over, in our copy and in the software renderer's, so 4096 of them took 44 MB.
/// </summary>
public sealed unsafe class FrameBatch : IDisposable
{
    public const int Buffers = 32;
    public const int QuadsPerBuffer = 1024;

    private RenderBatch* batch;

    public FrameBatch()
    {
        batch = (RenderBatch*)NativeMemory.Alloc((nuint)sizeof(RenderBatch));
        // rlgl keeps the pointer, so the batch lives in native memory that does not move.
        *batch = Rlgl.LoadRenderBatch(Buffers, QuadsPerBuffer);
        Rlgl.SetRenderBatchActive(batch);
    }

    public void Dispose()
    {
        if (batch is null) return;
        Rlgl.SetRenderBatchActive(null);
        Rlgl.UnloadRenderBatch(*batch);
        NativeMemory.Free(batch);
        batch = null;
    }
}
