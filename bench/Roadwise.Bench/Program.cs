using BenchmarkDotNet.Running;

namespace Roadwise.Bench;

public static class Program
{
    // `dotnet run -c Release --project bench/Roadwise.Bench -- --filter '*FrameLoop*'` runs one benchmark class;
    // the whole-scene measurements take their own verbs (see README).
    public static int Main(string[] args)
    {
        if (args.Length > 0 && SceneBenchmarks.TryRun(args, out int code)) return code;
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
