using BenchmarkDotNet.Running;

namespace Sideslip.Bench;

/// <summary>Micro-benchmarks of engine and game hot paths; whole-scene figures come from `sideslip bench`.</summary>
public static class Program
{
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
