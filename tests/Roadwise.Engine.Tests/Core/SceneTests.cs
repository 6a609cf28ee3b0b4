/*
 * Checks how scenes replace one another: at once through the host's Load, at the end of a frame
 * through LoadScene, and over several frames through LoadSceneAsync. Builders are registered under
 * an index, frames are driven with Step, and a recorder's journal shows when the old scene's
 * objects go and the new ones wake. Survivor marks its object to outlive a load.
 */
using Roadwise.Engine.Core;
using Roadwise.Engine.Hosting;

namespace Roadwise.Engine.Tests.Core;

public class SceneTests
{
    private sealed class Survivor : Component
    {
        protected internal override void Awake() => DontDestroyOnLoad(this);
    }

    /// <summary>
    /// Building pauses at each yield, whose value is the progress reported so far; the third object
    /// is made after the last yield, when the sequence is resumed.
    /// </summary>
    private static IEnumerable<float> BuildInThreeSteps(Scene scene)
    {
        new GameObject("first");
        yield return 0.33f;
        new GameObject("second");
        yield return 0.66f;
        new GameObject("third");
    }

    [Fact]
    public void LoadSceneAsyncReportsProgressAcrossFramesThenReplacesTheOldScene()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        host.Register(0, "menu", _ =>
        {
            new GameObject("menu-object").AddRecorder(journal, "menu");
            new GameObject("store").AddComponent<Survivor>();
        });
        host.Register(1, new SceneDefinition("play", BuildInThreeSteps));
        host.Load(0);
        host.Step();

        var op = SceneManager.LoadSceneAsync(1);
        var seen = new List<float>();
        while (!op.IsDone)
        {
            seen.Add(op.Progress);
            Assert.Equal(0, SceneManager.ActiveBuildIndex);
            Assert.NotNull(host.Find("menu-object")); // the old scene runs on while the new one builds
            Assert.Null(host.Find("second"));        // objects being built are not findable yet
            host.Step();
        }
        Assert.True(seen.Count >= 3, string.Join(",", seen));
        Assert.Equal(seen.OrderBy(p => p), seen);
        Assert.Equal(1f, op.Progress);
        Assert.Equal(1, SceneManager.ActiveBuildIndex);
        Assert.Null(host.Find("menu-object"));
        Assert.NotNull(host.Find("third"));
        Assert.NotNull(host.Find("store"));
        Assert.Contains("menu.OnDisable", journal);
        Assert.Contains("menu.OnDestroy", journal);
    }

    /// <summary>
    /// LoadScene just places a request, so the index is still 0 right after it. Scene a gets its
    /// full frame, then is torn down before b wakes in that same frame; b.Start waits for the next
    /// one.
    /// </summary>
    [Fact]
    public void LoadSceneReplacesAtEndOfFrameAndStartsRunBeforeTheFirstPhysicsStep()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        host.Register(0, "a", _ => new GameObject("a").AddRecorder(journal, "a"));
        host.Register(1, "b", _ => new GameObject("b").AddRecorder(journal, "b"));
        host.Load(0);
        host.Step(1, 0.02f);
        journal.Clear();
        SceneManager.LoadScene(1);
        Assert.Equal(0, SceneManager.ActiveBuildIndex);
        host.Step(1, 0.02f);
        Assert.Equal(1, SceneManager.ActiveBuildIndex);
        Assert.Equal(["a.FixedUpdate", "a.Update", "a.LateUpdate", "a.OnDisable", "a.OnDestroy", "b.Awake", "b.OnEnable"], journal);
        journal.Clear();
        host.Step(1, 0.02f);
        Assert.Equal(["b.Start", "b.FixedUpdate"], journal.Take(2));
    }

    [Fact]
    public void SurvivorIsKeptAcrossLoadsAndClosingTearsEverythingDown()
    {
        var journal = new List<string>();
        var host = new HeadlessHost();
        host.Register(0, "a", _ =>
        {
            var keeper = new GameObject("keeper");
            keeper.AddComponent<Survivor>();
            keeper.AddRecorder(journal, "keeper");
        });
        host.Load(0);
        host.Load(0);
        // The first keeper outlives the second load, which builds another, hence two.
        Assert.Equal(2, host.FindObjectsOfType<Survivor>().Count);
        host.Step();
        journal.Clear();
        host.Dispose();
        // Closing disables both objects before it destroys either, so no OnDestroy runs while the
        // other keeper is still enabled.
        Assert.Equal(["keeper.OnDisable", "keeper.OnDisable", "keeper.OnDestroy", "keeper.OnDestroy"], journal);
    }

    [Fact]
    public void UnknownBuildIndexIsRefused()
    {
        using var host = new HeadlessHost();
        // Index 9 was never registered, and the call itself throws instead of waiting for the end
        // of the frame.
        Assert.Throws<ArgumentOutOfRangeException>(() => SceneManager.LoadScene(9));
    }
}
