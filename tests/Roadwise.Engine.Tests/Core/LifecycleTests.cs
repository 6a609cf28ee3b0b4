/*
 * Checks the life cycle of game objects and components: hook order, fixed-step timing, activation,
 * destruction, prefabs and exceptions. A test builds its objects through HeadlessHost, advances
 * frames with Step(frames, seconds) and compares what the components recorded. Recorders append
 * hook names to a journal list that tests clear between stages, so a comparison covers just the
 * hooks that ran since. Frame lengths matter: a fixed step is due for each 0.02 s of scaled time,
 * so 0.02f brings one and 0.001f is meant to bring none.
 */
using Roadwise.Engine.Core;
using Roadwise.Engine.Hosting;

namespace Roadwise.Engine.Tests.Core;

public class LifecycleTests
{
    /// <summary>
    /// Awake and OnEnable run as a pair per object, before Load returns, while Start waits for the
    /// first frame. That frame lasts exactly one fixed step, so FixedUpdate appears once, between
    /// Start and Update.
    /// </summary>
    [Fact]
    public void SceneWakesEverythingBeforeAnyStartAndStartsBeforeFirstUpdate()
    {
        var journal = new List<string>();
        using var host = new HeadlessHost();
        host.Register(0, "s", _ =>
        {
            new GameObject("a").AddRecorder(journal, "a");
            new GameObject("b").AddRecorder(journal, "b");
        });
        host.Load(0);
        Assert.Equal(["a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable"], journal);

        journal.Clear();
        host.Step(1, 0.02f);
        Assert.Equal(
            ["a.Start", "b.Start", "a.FixedUpdate", "b.FixedUpdate", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate"],
            journal);
    }

    /// <summary>
    /// The object named late is created first, yet the order of -100 puts the other one ahead in
    /// all four phases. Phases still do not mix: late.Start comes before early.FixedUpdate.
    /// </summary>
    [Fact]
    public void DeclaredOrderRunsFirstInEveryPhaseWhateverTheOrderOfCreation()
    {
        var journal = new List<string>();
        using var host = new HeadlessHost();
        host.Register(0, "s", _ =>
        {
            new GameObject("late").AddRecorder(journal, "late");
            var early = new GameObject("early").AddComponent<EarlyRecorder>();
            early.Journal = journal;
            early.Id = "early";
        });
        host.Load(0);
        journal.Clear();
        host.Step(1, 0.02f);
        Assert.Equal(
            ["early.Start", "late.Start", "early.FixedUpdate", "late.FixedUpdate", "early.Update", "late.Update", "early.LateUpdate", "late.LateUpdate"],
            journal);
    }

    /// <summary>
    /// In the first pass the spawner creates a component whose order, -100, sorts ahead of those
    /// already running. Put into the running list at once, it would shift positions, and the object
    /// named after could be updated twice or left out. So the newcomer waits until the second
    /// frame.
    /// </summary>
    [Fact]
    public void AnEarlyComponentWokenMidPassNeitherRepeatsNorSkipsTheOthers()
    {
        var journal = new List<string>();
        using var host = new HeadlessHost();
        var spawner = host.Build(() => new GameObject("spawner").AddComponent<EarlySpawner>());
        spawner.Journal = journal;
        host.Build(() => new GameObject("after").AddRecorder(journal, "after"));
        host.Step(1, 0.001f);
        // The dot matters: FixedUpdate and LateUpdate entries also end in Update, but not in
        // .Update.
        journal.RemoveAll(e => !e.EndsWith(".Update"));
        Assert.Equal(["after.Update"], journal);
        journal.Clear();
        host.Step(1, 0.001f);
        journal.RemoveAll(e => !e.EndsWith(".Update"));
        Assert.Equal(["early.Update", "after.Update"], journal);
    }

    private sealed class EarlyRecorder : Recorder
    {
        protected internal override int ExecutionOrder => -100;
    }

    private sealed class EarlySpawner : Component
    {
        public List<string> Journal = null!;
        private bool done;

        protected internal override void Update()
        {
            if (done) return;
            done = true;
            new Prefab("early", root =>
            {
                var early = root.AddComponent<EarlyRecorder>();
                early.Journal = Journal;
                early.Id = "early";
            }).Instantiate();
        }
    }

    [Fact]
    public void BuilderSetsFieldsBeforeAwakeSeesThem()
    {
        using var host = new HeadlessHost();
        // OnAwake is assigned after AddComponent, so an Awake that ran too early would find it
        // null and leave -1 here.
        var seen = -1;
        host.Register(0, "s", _ =>
        {
            var probe = new GameObject("p").AddComponent<AwakeProbe>();
            probe.Value = 7;
            probe.OnAwake = v => seen = v;
        });
        host.Load(0);
        Assert.Equal(7, seen);
    }

    private sealed class AwakeProbe : Component
    {
        public int Value;
        public Action<int>? OnAwake;
        protected internal override void Awake() => OnAwake?.Invoke(Value);
    }

    /// <summary>
    /// Instantiate wakes the new object within the spawner's Update, but the object sits out the
    /// rest of that frame, LateUpdate included.
    /// </summary>
    [Fact]
    public void ComponentAddedDuringUpdateStartsNextFrameBeforeItsFirstUpdate()
    {
        var journal = new List<string>();
        using var host = new HeadlessHost();
        var spawner = host.Build(() => new GameObject("spawner").AddComponent<Spawner>());
        spawner.Journal = journal;
        host.Step();
        Assert.Equal(["late.Awake", "late.OnEnable"], journal);
        journal.Clear();
        host.Step(1, 0.001f);
        Assert.Equal(["late.Start", "late.Update", "late.LateUpdate"], journal);
    }

    private sealed class Spawner : Component
    {
        public List<string> Journal = null!;
        private bool done;

        protected internal override void Update()
        {
            if (done) return;
            done = true;
            new Prefab("late", root => root.AddRecorder(Journal, "late")).Instantiate();
        }
    }

    /// <summary>
    /// Within a frame the fixed steps run before Update, so Update sees a flag raised in the same
    /// frame.
    /// </summary>
    [Fact]
    public void FlagSetInFixedUpdateIsSeenByTheNextUpdate()
    {
        using var host = new HeadlessHost();
        var probe = host.Build(() => new GameObject("p").AddComponent<FixedFlagProbe>());
        host.Step(1, 0.01f); // no fixed step is due yet
        Assert.False(probe.SeenInUpdate);
        host.Step(1, 0.01f); // 0.02 s accumulated: one fixed step, then Update
        Assert.True(probe.SeenInUpdate);
    }

    private sealed class FixedFlagProbe : Component
    {
        public bool Flag, SeenInUpdate;
        protected internal override void FixedUpdate() => Flag = true;
        protected internal override void Update() => SeenInUpdate = Flag;
    }

    /// <summary>
    /// Expected counts are the whole 0.02 s steps in the scaled time. At scale 2, 0.02 s becomes
    /// 0.04 s and gives 2; the cap of 0.333 s holds 16 steps, or 0.32 s.
    /// </summary>
    [Theory]
    [InlineData(0.02f, 1f, 1)]
    [InlineData(0.05f, 1f, 2)]   // 0.05 gives 2 steps with 0.01 carried over
    [InlineData(1.0f, 1f, 16)]   // a long frame catches up at most 0.333 s
    [InlineData(0.02f, 0f, 0)]   // paused: no fixed steps at all
    [InlineData(0.02f, 2f, 2)]
    public void FixedStepsFollowScaledTime(float dt, float scale, int expected)
    {
        using var host = new HeadlessHost();
        var counter = host.Build(() => new GameObject("c").AddComponent<FixedCounter>());
        // A frame of zero length adds no time, so the count below comes from the next frame alone.
        host.Step(1, 0f); // run Start
        Time.TimeScale = scale;
        host.Step(1, dt);
        Assert.Equal(expected, counter.Count);
    }

    private sealed class FixedCounter : Component
    {
        public int Count;
        protected internal override void FixedUpdate() => Count++;
    }

    /// <summary>
    /// The child's own flag stays true while its parent is off; ActiveInHierarchy is what turns
    /// false. The frame stepped in between adds no entry, and switching back on brings OnEnable
    /// without a second Awake.
    /// </summary>
    [Fact]
    public void SetActiveRunsEnableAndDisableBelowAndSkipsUpdatesWhileInactive()
    {
        var journal = new List<string>();
        using var host = new HeadlessHost();
        var (parent, child) = host.Build(() =>
        {
            var p = new GameObject("p");
            var c = new GameObject("c", p.Transform);
            c.AddRecorder(journal, "c");
            return (p, c);
        });
        host.Step();
        journal.Clear();
        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        host.Step();
        parent.SetActive(true);
        Assert.Equal(["c.OnDisable", "c.OnEnable"], journal);
    }

    [Fact]
    public void ActiveInHierarchyFollowsEveryFlagAndParentChangeUpTheWholeChain()
    {
        // Objects switched on and off and moved between parents at random: after each change every object's
        // answer is what its own flag and all of its parents' flags say.
        using var host = new HeadlessHost();
        var objects = host.Build(() => Enumerable.Range(0, 12).Select(i => new GameObject($"o{i}")).ToArray());
        // Recomputes the answer from ActiveSelf alone, from the object itself up to the root, so
        // it does not rely on the value under test.
        bool Walked(GameObject o)
        {
            for (var t = o.Transform; t is not null; t = t.Parent)
                if (!t.GameObject.ActiveSelf) return false;
            return true;
        }
        var random = new Random(5);
        for (int step = 0; step < 400; step++)
        {
            var o = objects[random.Next(objects.Length)];
            if (random.Next(3) == 0)
            {
                var parent = random.Next(4) == 0 ? null : objects[random.Next(objects.Length)];
                bool cycle = false;
                // Climbs from the candidate parent, itself included, so o or one of its
                // descendants counts as a cycle. SetParent throws when an object is hung under its
                // own descendant, which would end the run.
                for (var p = parent?.Transform; p is not null; p = p.Parent) cycle |= p == o.Transform;
                if (!cycle) o.Transform.SetParent(parent?.Transform, worldPositionStays: random.Next(2) == 0);
            }
            else
            {
                o.SetActive(random.Next(2) == 0);
            }
            foreach (var each in objects) Assert.True(Walked(each) == each.ActiveInHierarchy, $"step {step}: {each.Name}");
        }
        // Makes sure the run ended with an object that is on by its own flag but off through a
        // parent, the case where the two answers differ.
        Assert.Contains(objects, x => x.Transform.Parent is not null && !x.ActiveInHierarchy && x.ActiveSelf);
    }

    /// <summary>
    /// The object is switched off before the recorder is added, which puts off waking: a whole
    /// frame passes without a hook.
    /// </summary>
    [Fact]
    public void ComponentOnInactiveObjectWakesOnFirstActivation()
    {
        var journal = new List<string>();
        using var host = new HeadlessHost();
        var go = new GameObject("x");
        go.SetActive(false);
        go.AddRecorder(journal, "x");
        host.Step();
        Assert.Empty(journal);
        go.SetActive(true);
        host.Step(1, 0.001f);
        Assert.Equal(["x.Awake", "x.OnEnable", "x.Start", "x.Update", "x.LateUpdate"], journal);
    }

    /// <summary>
    /// Destroy works in two stages: object, child and component count as dead from the call on,
    /// while OnDisable and OnDestroy wait for the end of the frame. The child gets no Update in
    /// that last frame, so the journal holds just the two teardown hooks.
    /// </summary>
    [Fact]
    public void DestroyedObjectCountsAsAbsentAtOnceAndIsRemovedAtEndOfFrame()
    {
        var journal = new List<string>();
        using var host = new HeadlessHost();
        var (go, child, rec) = host.Build(() =>
        {
            var g = new GameObject("doomed");
            var c = new GameObject("child", g.Transform);
            return (g, c, c.AddRecorder(journal, "child"));
        });
        host.Step();
        journal.Clear();

        EngineObject.Destroy(go);
        Assert.False(go.IsAlive());
        Assert.False(child.IsAlive());
        Assert.False(rec.IsAlive());
        Assert.Null(host.Find("doomed"));
        Assert.Empty(journal); // teardown itself waits for the end of the frame

        host.Step(1, 0.001f);
        Assert.Equal(["child.OnDisable", "child.OnDestroy"], journal);
        Assert.DoesNotContain(go, host.Loop.ActiveScene.RootObjects);
        EngineObject.Destroy(go); // a second destroy is harmless
        host.Step();
    }

    [Fact]
    public void ObjectsOfAShutDownWorldAreNotAlive()
    {
        GameObject go;
        using (var host = new HeadlessHost())
            go = new GameObject("old");
        Assert.False(go.IsAlive());
        using var next = new HeadlessHost();
        Assert.False(go.IsAlive());
        EngineObject? nothing = null;
        // IsAlive is an extension method, so it can be called through a null reference and answers
        // false.
        Assert.False(nothing.IsAlive());
    }

    [Fact]
    public void PrefabBuildsAWholeTreeThenWakesIt()
    {
        using var host = new HeadlessHost();
        int childrenSeenInAwake = -1;
        var prefab = new Prefab("car", root =>
        {
            // Added before the wheels exist: an Awake run inside AddComponent would report 0, so
            // the 2 shows that waking waits for the builder to finish.
            root.AddComponent<ChildCounter>().Report = n => childrenSeenInAwake = n;
            new GameObject("wheel", root.Transform);
            new GameObject("wheel", root.Transform);
        });
        var pos = new System.Numerics.Vector3(1, 2, 3);
        var a = EngineObject.Instantiate(prefab, pos, EulerMath.FromEuler(0, 90, 0));
        // This instance reports too and overwrites childrenSeenInAwake, so the count checked below
        // is the one from b.
        var b = prefab.Instantiate();
        Assert.Equal(2, childrenSeenInAwake);
        Assert.Equal(pos, a.Transform.Position);
        Assert.NotSame(a.Transform.GetChild(0), b.Transform.GetChild(0));
        Assert.Equal("car", b.Name);
    }

    private sealed class ChildCounter : Component
    {
        public Action<int>? Report;
        protected internal override void Awake() => Report?.Invoke(Transform.ChildCount);
    }

    /// <summary>
    /// Fixed steps run before Update, so the first count of good precedes the first throw. A second
    /// count needs a later frame, which is why at least 2 shows that the loop went on.
    /// </summary>
    [Fact]
    public void ExceptionsAreLoggedAndTheLoopGoesOnWhenNotRethrowing()
    {
        using var log = Log.Capture();
        using var host = new HeadlessHost(rethrowExceptions: false);
        var (bad, good) = host.Build(() => (new GameObject("bad").AddComponent<Thrower>(), new GameObject("good").AddComponent<FixedCounter>()));
        host.Step(3, 0.02f);
        Assert.True(good.Count >= 2);
        Assert.Contains(log.Errors, e => e.Contains("boom"));
        Assert.True(bad.IsAlive());
    }

    private sealed class Thrower : Component
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }
}
