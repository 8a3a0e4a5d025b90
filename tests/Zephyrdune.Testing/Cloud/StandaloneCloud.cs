using System.Diagnostics;

namespace Zephyrdune.LocalCloud.Tests.Support;

/// <summary>LocalCloud as its own process, started as an operator starts it.</summary>
public static class StandaloneCloud
{
    /// <summary>Runs LocalCloud as its own process on a free loopback port and waits until it listens.</summary>
    public static Process Start(string dataDir, out Uri baseAddress, params string[] arguments)
    {
        var assembly = Path.Combine(AppContext.BaseDirectory, "Zephyrdune.LocalCloud.dll");
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The environment is what the arguments say, Production unless told.
        info.Environment.Remove("ASPNETCORE_ENVIRONMENT");
        info.Environment.Remove("DOTNET_ENVIRONMENT");
        foreach (var argument in (string[])[assembly, "--urls", "http://127.0.0.1:0", "--data-dir", dataDir, "--Logging:LogLevel:Default=Warning", .. arguments])
        {
            info.ArgumentList.Add(argument);
        }
        var process = Process.Start(info)!;
        var listening = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        const string prefix = "LocalCloud listening on ";
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data?.StartsWith(prefix, StringComparison.Ordinal) == true)
            {
                listening.TrySetResult(new Uri(e.Data[prefix.Length..]));
            }
        };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (listening.Task.Wait(TimeSpan.FromSeconds(30)))
        {
            baseAddress = listening.Task.Result;
            return process;
        }
        process.Kill(entireProcessTree: true);
        throw new InvalidOperationException("LocalCloud did not start.");
    }
}
