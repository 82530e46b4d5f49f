/*
 * Routes the command line: the leading words pick a load, fuzz, cluster or allocation run, and
 * anything else goes to BenchmarkDotNet's switcher with its arguments untouched.
 */
using BenchmarkDotNet.Running;
using Zentrova.Benchmarks.Load;

namespace Zentrova.Benchmarks;

public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        // The two-word load commands are tested before the plain "load" below, which would
        // otherwise take them: "load remote x" hands on only x, while "load x" reaches
        // LoadGenerator as x.
        if (args is ["load", "remote", ..])
        {
            return await RemoteLoad.RunAsync(args[2..]);
        }
        if (args is ["load", "part", ..])
        {
            return await ClientPart.RunAsync(args[2..]);
        }
        if (args is ["load", "echo-server", ..])
        {
            return await EchoServer.RunAsync(args[2..]);
        }
        if (args.Length > 0 && args[0] == "load")
        {
            return await LoadGenerator.RunAsync(args[1..]);
        }
        if (args.Length > 0 && args[0] == "fuzz")
        {
            return await Fuzz.FuzzRun.RunAsync(args[1..]);
        }
        if (args.Length > 0 && args[0] == "cluster-check")
        {
            return await Cluster.ClusterCheck.RunAsync(args[1..]);
        }
        if (args.Length > 0 && args[0] == "steady-alloc")
        {
            Console.WriteLine($"steady lobby frame: {Frame.SteadyFrameBenchmark.BytesPerFrame(600):0.#} B allocated per frame on the main thread");
            return 0;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
