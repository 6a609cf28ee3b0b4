using System.Runtime.InteropServices;
using Raylib_cs;

namespace Roadwise.Desktop.Rendering;

/// <summary>
/// raylib's immediate-mode batch with many vertex buffers instead of one. Every flush of the batch (each
/// texture change in the UI) rewrites a buffer; the software renderer must finish all queued drawing that
/// reads a buffer before it may be rewritten, so with a single buffer each flush stalled the frame until the
/// world was rasterised. Cycling through buffers, a frame's flushes only queue work.
/// </summary>
public sealed unsafe class FrameBatch : IDisposable
{
    public const int Buffers = 32;
    public const int QuadsPerBuffer = 4096;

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
