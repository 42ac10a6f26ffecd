using BenchmarkDotNet.Running;

namespace Kingsmarch.Bench;

public static class Program
{
    // dotnet run -c Release --project bench/Kingsmarch.Bench -- --filter '*'
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
