using BenchmarkDotNet.Running;

namespace Solvenna.Benchmarks;

public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        if (args.Length >= 4 && args[0] == "serve")
        {
            return await ServiceHost.Run(args);
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
