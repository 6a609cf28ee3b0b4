/*
 * Checks that saved progress survives when the writing process is killed, shares its folder with a
 * second copy, or ends while a write is pending. The children run this test assembly through
 * SaveLoop and report on standard output. Saver wraps the endless save loop: its constructor waits
 * for the load report, WaitForSaves collects reported balances, and Kill ends the child and drains
 * what it had still reported. The last two tests start one-shot children, check the line they
 * print, then read the same folder with a store in this process.
 */
using System.Diagnostics;

namespace Roadwise.Game.Tests.Player;

/// <summary>Copies of the game in other processes, saving in a loop, killed at random moments.</summary>
public class KilledSaverTests
{
    private sealed class Saver : IDisposable
    {
        private readonly Process process;
        private readonly List<int> saved = [];

        /// <summary>
        /// Blocks until the child has loaded and printed its first line. "loaded 12 errors 0"
        /// splits into four words, so the balance is word 1 and the error count word 3.
        /// </summary>
        public Saver(string folder)
        {
            var info = new ProcessStartInfo(DotnetHost(), [typeof(SaveLoop).Assembly.Location, "save-loop", folder])
            {
                RedirectStandardOutput = true,
                UseShellExecute = false,
            };
            process = Process.Start(info)!;
            var first = process.StandardOutput.ReadLine() ?? throw new InvalidOperationException("the saver ended before loading");
            var words = first.Split(' ');
            Loaded = int.Parse(words[1], System.Globalization.CultureInfo.InvariantCulture);
            LoadErrors = int.Parse(words[3], System.Globalization.CultureInfo.InvariantCulture);
        }

        public int Loaded { get; }
        public int LoadErrors { get; }
        /// <summary>
        /// With no save reported yet, the balance on record is the one the child loaded.
        /// </summary>
        public int LastSaved => saved.Count > 0 ? saved[^1] : Loaded;

        /// <summary>
        /// The count is the total since the child started, not a number of further saves. The wait
        /// also ends when the child's output does.
        /// </summary>
        public void WaitForSaves(int count)
        {
            while (saved.Count < count && process.StandardOutput.ReadLine() is { } line) saved.Add(Saved(line));
        }

        public void Kill()
        {
            process.Kill(entireProcessTree: true);
            // Every save it reported before dying is still in the pipe.
            while (process.StandardOutput.ReadLine() is { } line) saved.Add(Saved(line));
            process.WaitForExit();
        }

        private static int Saved(string line) => int.Parse(line["saved ".Length..], System.Globalization.CultureInfo.InvariantCulture);

        public void Dispose()
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            process.Dispose();
        }

        /// <summary>
        /// Prefers the dotnet executable that runs the tests; under a host with another name it
        /// falls back to the dotnet found on the PATH.
        /// </summary>
        internal static string DotnetHost()
        {
            var self = Environment.ProcessPath;
            return self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
        }
    }

    [Fact]
    public void ASaverKilledAtRandomMomentsAlwaysLeavesItsPreviousOrItsNewSave()
    {
        using var f = new GameFixture();
        var random = new Random(20261224);
        int lastSaved = 0;
        for (int kill = 0; kill < 25; kill++)
        {
            // The loop adds one coin per save, so a save that was written but not reported leaves
            // the balance just one above lastSaved.
            using var saver = new Saver(f.DataDir);
            // The kill may land after a save's files are written but before it was reported.
            Assert.InRange(saver.Loaded, lastSaved, lastSaved + 1);
            Assert.Equal(0, saver.LoadErrors);
            saver.WaitForSaves(1 + random.Next(3));
            Thread.Sleep(random.Next(60));
            saver.Kill();
            lastSaved = saver.LastSaved;
        }
        // WaitForSaves asks for at least one save in each of the 25 rounds, and each save is worth
        // one coin.
        Assert.True(lastSaved >= 25);
        Assert.Empty(Directory.GetFileSystemEntries(f.DataDir, "*.damaged-*", SearchOption.AllDirectories));
    }

    [Fact]
    public void TwoCopiesSavingIntoOneFolderLeaveACompleteSave()
    {
        using var f = new GameFixture();
        var random = new Random(7);
        int before = 0;
        for (int round = 0; round < 4; round++)
        {
            using var a = new Saver(f.DataDir);
            using var b = new Saver(f.DataDir);
            Assert.Equal((0, 0), (a.LoadErrors, b.LoadErrors));
            // Copy a is already saving while b starts, so the loads are held to a lower bound, not
            // to an exact balance.
            Assert.True(a.Loaded >= before && b.Loaded >= before);
            a.WaitForSaves(3);
            b.WaitForSaves(3);
            Thread.Sleep(random.Next(80));
            a.Kill();
            b.Kill();
            // The last complete save wins; either copy's, never an empty or a new player's.
            before = Math.Min(a.LastSaved, b.LastSaved);
        }
        using var next = new Saver(f.DataDir);
        Assert.Equal(0, next.LoadErrors);
        Assert.True(next.Loaded >= before);
        Assert.Empty(Directory.GetFileSystemEntries(f.DataDir, "*.damaged-*", SearchOption.AllDirectories));
    }

    [Fact]
    public void ASaveStillOnItsWayWhenTheGameEndsIsOnDiskAfterwards()
    {
        using var f = new GameFixture();
        var info = new ProcessStartInfo(Saver.DotnetHost(), [typeof(SaveLoop).Assembly.Location, "save-and-quit", f.DataDir, "4242"])
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        using var process = Process.Start(info)!;
        // Reading to the end before waiting for the exit keeps the child from blocking on a full
        // pipe.
        string said = process.StandardOutput.ReadToEnd();
        Assert.True(process.WaitForExit(30_000));
        Assert.Equal(0, process.ExitCode);
        // The game had gone on before the slow write finished: it was not written in its frame.
        Assert.Equal("queued, 0 written", said.Trim());

        // The child left Main with this write still pending, so finding the money shows that its
        // exit waited for the disk.
        Assert.Equal(4242, f.CreateStore().playerMoney);
    }

    [Fact]
    public void ASaveMadeMidRunLeavesTheRunPlayingWhileTheDiskIsSlow()
    {
        using var f = new GameFixture();
        var info = new ProcessStartInfo(Saver.DotnetHost(), [typeof(SaveLoop).Assembly.Location, "save-in-run", f.DataDir, "777"])
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        using var process = Process.Start(info)!;
        string said = process.StandardOutput.ReadToEnd();
        Assert.True(process.WaitForExit(60_000));
        Assert.Equal(0, process.ExitCode);
        // Two seconds of the run played while the disk held the write, which was never made in a frame of the run.
        Assert.Equal("played 2.00 s with the save on its way, 0 written, in the frame False, outcome None", said.Trim());

        Assert.Equal(777, f.CreateStore().playerMoney);
    }
}
