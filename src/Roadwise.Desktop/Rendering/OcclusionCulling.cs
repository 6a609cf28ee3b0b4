using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Roadwise.Engine.Rendering;

namespace Roadwise.Desktop.Rendering;

/// <summary>
/// Leaves out big static meshes that nearer ones hide. In a street half the city's merged regions stand behind
/// the first row of buildings: the software renderer still shades their vertices on the game thread and tests
/// every pixel they cover. Each big static draw counts the pixels it passed. One that passed none is drawn once
/// more with its bounds tested too, grown by a margin wider than any edge of the view sweeps across in a frame
/// and drawn invisibly after the static world; only when those show nothing is it left out, and it is drawn
/// again from the frame after its bounds show a pixel. So what it covers can come into sight only once it is
/// drawn. Only static meshes count as cover (they are drawn before anything that moves), and a jump of the
/// camera, or a mesh coming back into the view, draws it again at once.
/// </summary>
public sealed unsafe partial class OcclusionCulling : IDisposable
{
    /// <summary>Meshes with fewer triangles are always drawn: their bounds would cost as much to test as they do to draw (the ground).</summary>
    public const int MinTriangles = 64;

    /// <summary>The least the tested bounds reach past the mesh's, metres.</summary>
    public const float Margin = 2f;

    /// <summary>The nearest a wall that hides something stands to the camera, metres: sets how fast an edge can sweep.</summary>
    private const float NearestCover = 4f;

    /// <summary>A camera that moved further than this (metres) or turned more (cosine) between frames has jumped.</summary>
    private const float JumpDistance = 4f, JumpCosine = 0.985f;

    private enum Seen { Visible, Doubt, Hidden }

    private sealed class State
    {
        public uint MeshQuery, BoundsQuery;
        public bool MeshPending, BoundsPending;
        public Seen Seen;
        public int LastConsidered;
        // A mesh whose bounds showed (about to come into sight, or a far side behind a ramp that never quite
        // does) is not doubted again before this frame: each doubt costs a bounds test, and flip-flopping would
        // cost one every other frame.
        public int DoubtFrom;
        // Which frames of every few a mesh in sight counts its pixels on (spread, so the counts are too).
        public int Phase;
    }

    /// <summary>
    /// A mesh in sight counts its pixels one frame in this many: each count costs the software renderer a command
    /// in every tile of the screen, and one in sight rarely goes out of it from one frame to the next. It is left
    /// out only once its bounds show nothing, so counting later only draws it a few frames longer.
    /// </summary>
    private const int CountEvery = 4;

    private readonly Dictionary<MeshRenderer, State> states = new(ReferenceEqualityComparer.Instance);
    private readonly List<(State State, Bounds Bounds)> boundsTests = [];
    private readonly List<MeshRenderer> gone = [];
    private readonly Stack<uint> freeQueries = new();
    private Vector3 lastCamera, lastForward;
    private Vector3 lastView;
    private float moved;
    private int frame;
    private State? current;

    public bool Enabled = true;

    /// <summary>Big static draws left out this frame as hidden, and bounds tested.</summary>
    public int Hidden { get; private set; }
    public int BoundsTests { get; private set; }

    /// <summary>
    /// Reads the last frame's counts and notes the view (the camera, the way it looks, its vertical field of view
    /// in degrees and the aspect of the window); everything is drawn again after a jump, or a new field of view
    /// or window shape, which bring in what the last frame did not see.
    /// </summary>
    public void BeginFrame(Vector3 camera, Vector3 forward, float fieldOfView, float aspect)
    {
        frame++;
        Hidden = 0;
        BoundsTests = 0;
        boundsTests.Clear();
        moved = Vector3.Distance(camera, lastCamera);
        var view = new Vector3(fieldOfView, aspect, 0);
        bool jumped = moved > JumpDistance || Vector3.Dot(forward, lastForward) < JumpCosine || view != lastView;
        lastView = view;
        lastCamera = camera;
        lastForward = forward;
        foreach (var (r, s) in states)
        {
            Read(s);
            if (jumped) s.Seen = Seen.Visible;
            if (r.IsDestroyed || !r.IsStatic) gone.Add(r);
        }
        foreach (var r in gone)
        {
            var s = states[r];
            freeQueries.Push(s.MeshQuery);
            freeQueries.Push(s.BoundsQuery);
            states.Remove(r);
        }
        gone.Clear();
    }

    /// <summary>Frames a mesh is left drawn after its bounds showed.</summary>
    private const int DoubtPause = 30;

    private void Read(State s)
    {
        // The last frame has been swapped, so its counts are in; one that is not yet counts as seen.
        if (s.MeshPending)
        {
            s.MeshPending = false;
            bool none = Passed(s.MeshQuery) == 0;
            s.Seen = !none ? Seen.Visible : s.Seen == Seen.Visible && frame >= s.DoubtFrom ? Seen.Doubt : s.Seen;
        }
        if (s.BoundsPending)
        {
            s.BoundsPending = false;
            bool none = Passed(s.BoundsQuery) == 0;
            if (!none)
            {
                s.DoubtFrom = frame + DoubtPause;
                s.Seen = Seen.Visible;
            }
            else if (s.Seen == Seen.Doubt)
            {
                s.Seen = Seen.Hidden;
            }
        }
    }

    private static uint Passed(uint query)
    {
        uint available, passed = 1;
        GetQueryObject(query, QueryResultAvailable, &available);
        if (available != 0) GetQueryObject(query, QueryResult, &passed);
        return passed;
    }

    /// <summary>
    /// Whether to draw <paramref name="r"/>, a big static mesh in view with world <paramref name="bounds"/>, now; call
    /// <see cref="BeginDraw"/> and <see cref="EndDraw"/> around its draw. One in doubt or hidden has its bounds
    /// queued for <see cref="TestBounds"/>.
    /// </summary>
    public bool ShouldDraw(MeshRenderer r, in Bounds bounds, Vector3 camera)
    {
        current = null;
        if (!Enabled) return true;
        ref var slot = ref CollectionsMarshal.GetValueRefOrAddDefault(states, r, out bool known);
        if (!known) slot = new State { MeshQuery = NewQuery(), BoundsQuery = NewQuery(), Phase = states.Count % CountEvery };
        var s = slot!;
        // Out of the view last frame: nothing was counted for it against this view.
        bool fresh = s.LastConsidered != frame - 1;
        if (fresh) s.Seen = Seen.Visible;
        s.LastConsidered = frame;
        if (s.Seen != Seen.Visible)
        {
            var grown = Grown(bounds, camera);
            // From inside, the box's faces may all lie behind the near plane.
            if (Contains(grown, camera)) s.Seen = Seen.Visible;
            else boundsTests.Add((s, grown));
        }
        if (s.Seen == Seen.Hidden) { Hidden++; return false; }
        // Just back in view (or after a jump) it counts at once: whatever hides it now is found soonest.
        bool count = s.Seen != Seen.Visible || fresh || (frame + s.Phase) % CountEvery == 0;
        current = count ? s : null;
        return true;
    }

    public void BeginDraw()
    {
        if (current is null) return;
        BeginQuery(SamplesPassed, current.MeshQuery);
    }

    public void EndDraw()
    {
        if (current is null) return;
        EndQuery(SamplesPassed);
        current.MeshPending = true;
        current = null;
    }

    /// <summary>
    /// Draws the queued bounds against the static world's depth, writing nothing, each counted on its own. All the
    /// boxes go up in one buffer and are drawn from it with one program bound: drawn one by one through raylib's
    /// own batch, each cost a whole flush of it.
    /// </summary>
    public void TestBounds()
    {
        if (boundsTests.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        var boxes = Boxes;
        boxes.Reserve(boundsTests.Count);
        for (int i = 0; i < boundsTests.Count; i++) boxes.Put(i, boundsTests[i].Bounds);
        boxes.Upload(boundsTests.Count);
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.DisableDepthMask();
        boxes.Begin();
        for (int i = 0; i < boundsTests.Count; i++)
        {
            var s = boundsTests[i].State;
            BeginQuery(SamplesPassed, s.BoundsQuery);
            boxes.Draw(i);
            EndQuery(SamplesPassed);
            s.BoundsPending = true;
            BoundsTests++;
        }
        boxes.End();
        Rlgl.EnableDepthMask();
        Rlgl.ColorMask(true, true, true, true);
    }

    private BoxBuffer? boxBuffer;
    private BoxBuffer Boxes => boxBuffer ??= new BoxBuffer();

    /// <summary>
    /// The bounds grown by the margin and by how far an edge of cover can sweep across them in a frame: a wall
    /// at <see cref="NearestCover"/> sweeps the view by the camera's step over that distance, which at the
    /// bounds' far side is that angle times their distance.
    /// </summary>
    private Bounds Grown(in Bounds b, Vector3 camera)
    {
        float far = Vector3.Distance(b.Center, camera) + b.Extents.Length();
        var m = new Vector3(Margin + far * moved / NearestCover);
        return Bounds.FromMinMax(b.Min - m, b.Max + m);
    }
    private static bool Contains(in Bounds b, Vector3 p)
        => p.X >= b.Min.X && p.X <= b.Max.X && p.Y >= b.Min.Y && p.Y <= b.Max.Y && p.Z >= b.Min.Z && p.Z <= b.Max.Z;

    private uint NewQuery()
    {
        if (freeQueries.Count > 0) return freeQueries.Pop();
        uint q;
        GenQueries(1, &q);
        return q;
    }

    public void Dispose()
    {
        boxBuffer?.Dispose();
        boxBuffer = null;
        foreach (var s in states.Values)
        {
            freeQueries.Push(s.MeshQuery);
            freeQueries.Push(s.BoundsQuery);
        }
        states.Clear();
        while (freeQueries.Count > 0)
        {
            uint q = freeQueries.Pop();
            DeleteQueries(1, &q);
        }
    }

    private const uint SamplesPassed = 0x8914, QueryResult = 0x8866, QueryResultAvailable = 0x8867;
    private const string Library = "libGL.so.1";

    [LibraryImport(Library, EntryPoint = "glGenQueries")] private static partial void GenQueries(int n, uint* ids);
    [LibraryImport(Library, EntryPoint = "glDeleteQueries")] private static partial void DeleteQueries(int n, uint* ids);
    [LibraryImport(Library, EntryPoint = "glBeginQuery")] private static partial void BeginQuery(uint target, uint id);
    [LibraryImport(Library, EntryPoint = "glEndQuery")] private static partial void EndQuery(uint target);
    [LibraryImport(Library, EntryPoint = "glGetQueryObjectuiv")] private static partial void GetQueryObject(uint id, uint name, uint* value);
}
