using BenchmarkDotNet.Running;

namespace Zentrova.Benchmarks;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "load")
        {
            // The server load generator is added here by another engineer.
            Console.Error.WriteLine("load generator not built yet");
            return 1;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
