/*
 * Hands "serve" and "window", when enough arguments follow, to their own runners; any other
 * command line goes to BenchmarkDotNet's switcher.
 */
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
        if (args.Length >= 3 && args[0] == "window")
        {
            return await ChangeWindow.Run(args);
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
