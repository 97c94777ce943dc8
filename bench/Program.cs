using BenchmarkDotNet.Running;

namespace Columna.Bench;

public static class Program
{
    public static void Main(string[] args)
    {
        // `build N`: one timed build of N + N floors, for quick before/after runs.
        if (args.Length == 2 && args[0] == "build" && int.TryParse(args[1], out int n))
        {
            BuildBench.Once(n);
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
