/*
 * Maps the first command-line word to a measurement and runs it to its end. Program asks here
 * first and hands the arguments to BenchmarkDotNet when no verb matches. A new measurement
 * therefore needs its own case here, with a verb that matches exactly, including case.
 */
namespace Roadwise.Bench;

/// <summary>Whole-scene measurements that are not micro benchmarks; each is a verb on the command line.</summary>
public static class SceneBenchmarks
{
    /// <summary>
    /// Needs at least one argument, which Program checks. True means the verb was known, whatever
    /// the exit code says.
    /// </summary>
    public static bool TryRun(string[] args, out int exitCode)
    {
        exitCode = 0;
        switch (args[0])
        {
            case "frame-alloc":
                exitCode = FrameAllocation.Run();
                return true;
            case "traffic":
                // The verb is cut off, so "traffic --x 5" passes on "--x" and "5", and a bare verb
                // passes an empty array.
                exitCode = TrafficBenchmark.Run(args[1..]);
                return true;
            case "career":
                exitCode = CareerBenchmark.Run(args[1..]);
                return true;
            case "window":
                exitCode = WindowFrameBenchmark.Run(args[1..]);
                return true;
            case "menu-start":
                exitCode = MenuStartBenchmark.Run();
                return true;
            case "handling":
                // Gets the whole array, so its own arguments start at index 1.
                exitCode = HandlingBenchmark.Run(args);
                return true;
            case "physics-step":
                // Runs the class's own timing loop, not BenchmarkDotNet, which can still run the
                // same class through a filter.
                exitCode = PhysicsStepBenchmark.Measure();
                return true;
            case "scene-loads":
                exitCode = SceneLoadBenchmark.Run(args[1..]);
                return true;
            case "save-frames":
                exitCode = SaveFramesBenchmark.Run(args[1..]);
                return true;
            case "table":
                exitCode = TableBenchmark.Run(args[1..]);
                return true;
            case "steady-play":
                exitCode = SteadyPlayBenchmark.Run(args[1..]);
                return true;
            case "autopilot":
                exitCode = AutopilotBenchmark.Run(args[1..]);
                return true;
            case "autopilot-trace":
                exitCode = AutopilotTrace.Run(args[1..]);
                return true;
            case "career-trace":
                exitCode = AutopilotBenchmark.Trace(args[1..]);
                return true;
            case "autopilot-all":
                exitCode = AutopilotBenchmark.RunAll(args[1..]);
                return true;
            default:
                return false;
        }
    }
}
