using BenchmarkDotNet.Running;

namespace AcuAtlas.Bench;

/// <summary>Benchmarks, run on purpose: dotnet run -c Release --project bench -- --filter '*'</summary>
public static class Program
{
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
