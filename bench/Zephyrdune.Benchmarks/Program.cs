using BenchmarkDotNet.Running;

namespace Zephyrdune.Benchmarks;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args is ["cloud"])
        {
            return Cloud.CloudLoadRun.RunAsync().GetAwaiter().GetResult();
        }
        if (args is ["boot"])
        {
            return Boot.BootTimingRun.Run();
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
