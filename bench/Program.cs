using BenchmarkDotNet.Running;

namespace AcuAtlas.Bench;

/// <summary>Benchmarks, run on purpose: dotnet run -c Release --project bench -- --filter '*'</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "video") return VideoBench.Run(args[1..]);
        if (args.Length > 0 && args[0] == "update") return UpdateBench.Run(args[1..]);
        if (args.Length > 0 && args[0] == "clips") return ClipBench.Run(args[1..]);
        if (args.Length > 0 && args[0] == "reliability") return ReliabilityRun.Run(args[1..]);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
