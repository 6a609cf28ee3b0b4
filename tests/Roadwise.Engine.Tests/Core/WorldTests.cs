/*
 * Checks that each HeadlessHost or GameLoop forms a world with its own statics, log lines,
 * settings and data folder, current on the thread that made it. Two tests run a second world on
 * another thread through InOwnWorld and use a Barrier to make both worlds overlap. The others open
 * and close worlds one after another, or write from a thread that has none. Callers of InOwnWorld
 * must match its meetings with SignalAndWait calls of their own, or one side waits on.
 */
using Roadwise.Engine.Core;
using Roadwise.Engine.Hosting;
using Roadwise.Engine.Input;
using Roadwise.Engine.Storage;

namespace Roadwise.Engine.Tests.Core;

// The write hook some storage tests set is process-wide: tests that save must not run beside them.
[Collection("storage write hook")]
public class WorldTests
{
    private static readonly WorldStatic<int> counter = new(static () => 7);
    /// <summary>
    /// Unlike counter, whose worlds begin at the initial 7, this one hands the current process
    /// value to a new world.
    /// </summary>
    private static readonly WorldStatic<int> hostSetting = new(static () => 60, worldsStartFromProcessValue: true);

    /// <summary>
    /// Runs <paramref name="work"/> in a world of its own on a thread of its own, in step with the caller: both
    /// meet once their worlds exist and again when the work is done. The returned join rethrows its failure.
    /// </summary>
    private static Action InOwnWorld(Barrier together, Action work)
    {
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try
            {
                using var host = new HeadlessHost();
                together.SignalAndWait();
                work();
                together.SignalAndWait();
            }
            catch (Exception e)
            {
                failure = e;
                // Leaves the barrier so that the caller, perhaps already waiting, is not held up
                // by a thread that has ended; the join then reports the failure.
                together.RemoveParticipant();
            }
        })
        {
            // Should this test fail half-way, a thread left waiting must not keep the test run alive.
            IsBackground = true,
        };
        thread.Start();
        return () =>
        {
            // Join comes first: after it the thread has finished and failure holds its final
            // value.
            thread.Join();
            if (failure is not null) throw new InvalidOperationException("the other world failed", failure);
        };
    }

    /// <summary>
    /// Both sides meet three times: when the worlds exist, when both have written, and when the
    /// work is done. The other world reads its values after the second meeting, when this one has
    /// already written 1 and 1920, so shared storage would show up.
    /// </summary>
    [Fact]
    public void WorldsOnTwoThreadsEachSeeTheirOwnStaticsAndLogLines()
    {
        var together = new Barrier(2);
        var other = (Value: 0, Lines: Array.Empty<string>(), Width: 0);
        var join = InOwnWorld(together, () =>
        {
            using var log = Log.Capture();
            counter.Value = 2;
            Screen.Width = 800;
            Log.Info("from the other world");
            together.SignalAndWait();
            other = (counter.Value, log.Infos.ToArray(), Screen.Width);
        });

        using var host = new HeadlessHost();
        using var mine = Log.Capture();
        together.SignalAndWait();
        counter.Value = 1;
        Screen.Width = 1920;
        Log.Info("from this world");
        together.SignalAndWait();
        together.SignalAndWait();
        join();

        Assert.Equal((2, 800), (other.Value, other.Width));
        Assert.Equal(["from the other world"], other.Lines);
        Assert.Equal((1, 1920), (counter.Value, Screen.Width));
        Assert.Equal(["from this world"], mine.Infos.ToArray());
    }

    [Fact]
    public void ANewWorldStartsFromTheInitialValuesAndOutsideAnyWorldTheProcessValueHolds()
    {
        // Changes state in a world that is then closed; none of it may show in the second world.
        using (new HeadlessHost())
        {
            counter.Value = 3;
            Application.Quit();
            SaveGame.Encode = true;
        }
        Assert.Null(GameLoop.Current);
        // This thread has no world, so its writes go to the process values: counter's 9 is not
        // taken over by a new world, hostSetting's 30 is.
        var outside = new Thread(() =>
        {
            counter.Value = 9;
            hostSetting.Value = 30;
        });
        outside.Start();
        outside.Join();
        using var second = new HeadlessHost();

        Assert.Equal(7, counter.Value);
        Assert.Equal(9, counter.ProcessValue);
        Assert.Equal(30, hostSetting.Value);   // given before the world existed, as a host does
        Assert.False(Application.QuitRequested);
        Assert.False(SaveGame.Encode);
    }

    [Fact]
    public void AWorldIsCurrentOnTheThreadThatMadeItAndShuttingAnotherDownKeepsIt()
    {
        using var mine = new HeadlessHost();
        GameLoop? made = null, currentThere = null;
        var thread = new Thread(() =>
        {
            made = new GameLoop();
            currentThere = GameLoop.Current;
        });
        thread.Start();
        thread.Join();

        Assert.Same(made, currentThere);
        Assert.Same(mine.Loop, GameLoop.Current);
        // Called from a thread where another world is current, so it must close its own loop and
        // leave this thread's Current alone.
        made!.Shutdown();
        Assert.True(made.IsShutDown);
        Assert.Same(mine.Loop, GameLoop.Current);

        using var next = new HeadlessHost();
        Assert.True(mine.Loop.IsShutDown);   // a new world on the same thread closes the one before
    }

    [Fact]
    public void EachWorldWritesToItsOwnDataFolder()
    {
        var folders = new[] { Directory.CreateTempSubdirectory("roadwise-world-a-").FullName, Directory.CreateTempSubdirectory("roadwise-world-b-").FullName };
        try
        {
            var together = new Barrier(2);
            var join = InOwnWorld(together, () =>
            {
                DataFolder.Use(folders[1]);
                // Both worlds have chosen their folders before either writes, so a shared folder
                // setting would send both values to one place.
                together.SignalAndWait();
                Prefs.SetInt("world", 2);
            });
            using var host = new HeadlessHost();
            DataFolder.Use(folders[0]);
            together.SignalAndWait();
            Prefs.SetInt("world", 1);
            together.SignalAndWait();
            together.SignalAndWait();
            join();

            Assert.Equal(1, Prefs.GetInt("world"));
            Assert.Contains("\"int\": 2", File.ReadAllText(Path.Combine(folders[1], "prefs.json")));
            // Read while this host is still open and with no explicit save, so SetInt must already
            // have reached the disk.
            Assert.Contains("\"int\": 1", File.ReadAllText(Path.Combine(folders[0], "prefs.json")));
        }
        finally
        {
            // The host declared inside the try block is disposed before this runs, so its world is
            // closed when the folders go.
            foreach (var f in folders) Directory.Delete(f, recursive: true);
        }
    }
}
