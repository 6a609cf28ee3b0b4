/*
 * Times saving and loading a list of ten slots through SaveGame, with SaveGame.Encode off and on.
 * Setup points the data folder at a fresh temporary directory and Cleanup deletes it, so the runs
 * leave no files there.
 */
using BenchmarkDotNet.Attributes;
using Roadwise.Engine.Storage;

namespace Roadwise.Bench;

/// <summary>A save or load of the progress record happens at scene changes and payouts; it should stay under 50 ms.</summary>
[MemoryDiagnoser]
public class StorageBenchmarks
{
    public class Slot
    {
        public bool carUnlocked;
        public byte rimIndex, colorIndex;
        public List<bool> rims = [false, false, false, false, false];
        public List<bool> colors = [false, false, false, false, false, false, false];
    }

    private readonly List<Slot> slots = Enumerable.Range(0, 10).Select(_ => new Slot()).ToList();
    private string folder = "";

    [Params(false, true)]
    public bool Encode { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        folder = Directory.CreateTempSubdirectory("roadwise-bench-").FullName;
        DataFolder.Use(folder);
        SaveGame.Encode = Encode;
        SaveGame.EncodePassword = "bench-password";
        // Stores the record before timing starts, so LoadCarSlots has one to read even when
        // SaveCarSlots has not run in its process.
        SaveGame.Save("Sys/Y2Fy", slots);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(folder, recursive: true);

    [Benchmark]
    public void SaveCarSlots() => SaveGame.Save("Sys/Y2Fy", slots);

    /// <summary>
    /// Returning the count keeps the loaded list in use.
    /// </summary>
    [Benchmark]
    public int LoadCarSlots() => SaveGame.Load("Sys/Y2Fy", slots).Count;
}
