/*
 * Starts the desktop program under good and bad conditions and checks its exit code, its messages
 * and what it leaves on disk. Refusals run Program.Main inside the test process with the console
 * captured; cases that depend on environment variables or a signal start the built game as a child
 * process. Two tests go below Main, to the folder lock and to the embedded cloud's choice of port.
 * The static addresses and the cached settings are shared by the whole process, so Dispose
 * restores them before it deletes the temporary root.
 */
using System.Net;
using System.Net.Sockets;
using Zephyrdune.Engine;
using Zephyrdune.Game.App;
using Zephyrdune.Game.Sdk;

namespace Zephyrdune.Desktop.Tests;

/// <summary>The executable refuses to run on a data folder it cannot keep progress in, and says why.</summary>
public sealed class ProgramStartTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "zephyrdune-start-tests-" + Guid.NewGuid().ToString("N"));
    private readonly (string Sdk, string Identity, string GameServer) _saved = (Boot.BASE_API_URL, Request.BaseURL, Request.GameServerURL);

    public ProgramStartTests() => Directory.CreateDirectory(_root);

    [Fact]
    public void A_second_copy_on_one_data_folder_is_refused_until_the_first_lets_go()
    {
        var folder = Path.Combine(_root, "data");
        // The first handle lives exactly as long as this block, so the attempt inside meets a held
        // folder and the one after it a free folder.
        using (var first = DataFolder.TryOpen(folder, out var none))
        {
            Assert.NotNull(first);
            Assert.Null(none);
            // A null result comes with a failure and a handle comes with none, so callers can test
            // either one.
            Assert.Null(DataFolder.TryOpen(folder, out var failure));
            Assert.Equal(ExitCodes.AlreadyRunning, failure!.ExitCode);
            Assert.Contains("already running", failure.Message);
            Assert.Contains(folder, failure.Message);
        }
        using var again = DataFolder.TryOpen(folder, out var after);
        Assert.NotNull(again);
        Assert.Null(after);
    }

    /// <summary>
    /// Each row gives a setup name for the switch below, the expected exit code and a piece of the
    /// expected error text. A name without a case would run on an untouched folder.
    /// </summary>
    public static TheoryData<string, int, string> Refusals => new()
    {
        { "locked", ExitCodes.AlreadyRunning, "already running with the data folder" },
        { "unwritable", ExitCodes.DataFolderNotWritable, "cannot write its data folder" },
        { "cloud", ExitCodes.CloudDidNotStart, "LocalCloud) could not start" },
        { "damaged", ExitCodes.CloudDidNotStart, "localcloud.db does not begin as a SQLite database does" },
        { "settings", ExitCodes.SettingsUnreadable, "local-settings.json cannot be read" },
        { "emptied settings", ExitCodes.SettingsUnreadable, "hold no secrets (they are empty or gone), but this data folder has used them: " },
        { "deleted settings", ExitCodes.SettingsUnreadable, "hold no secrets (they are empty or gone), but this data folder has used them: " },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void The_game_stops_with_a_reason_and_an_exit_code_instead_of_running_on(string setup, int code, string said)
    {
        var folder = Path.Combine(_root, setup);
        // Stays open while Main runs in the "locked" case, standing for the copy that is already
        // running.
        DataFolder? held = null;
        switch (setup)
        {
            case "locked":
                held = DataFolder.TryOpen(folder, out _);
                break;
            case "unwritable":
                // A folder under a plain file can never be made, whoever runs the test (root ignores modes).
                File.WriteAllText(Path.Combine(_root, "file"), "");
                // The program is pointed below the plain file, so creating its data folder must
                // fail.
                folder = Path.Combine(_root, "file", "data");
                break;
            case "cloud":
                Directory.CreateDirectory(folder);
                // A plain file takes the name of the cloud's folder, so the lock and the settings
                // succeed and the failure comes from the cloud.
                File.WriteAllText(Path.Combine(folder, EmbeddedCloud.DataFolder), "not a folder");
                break;
            case "settings":
                // Cut short, and no backup beside it: the saved files' password is in there.
                Directory.CreateDirectory(folder);
                File.WriteAllText(Path.Combine(folder, LocalSettings.FileName), "{\"defaultFilePassword\": \"ab");
                break;
            case "emptied settings":
                // A signed-in player's folder whose settings and backup were emptied: the stored sign-in needs the old password.
                Directory.CreateDirectory(folder);
                // This file is the trace of earlier use: with it present, empty settings must stop
                // the start instead of being filled with new secrets.
                File.WriteAllText(Path.Combine(folder, "auth.bin"), "sealed");
                File.WriteAllText(Path.Combine(folder, LocalSettings.FileName), "{}");
                File.WriteAllText(LocalSettings.BackupPath(Path.Combine(folder, LocalSettings.FileName)), "{}");
                break;
            case "deleted settings":
                // Neither settings nor backup exists here; the cloud user and the signing key are
                // what tell this folder from a fresh one.
                Directory.CreateDirectory(Path.Combine(folder, EmbeddedCloud.DataFolder));
                File.WriteAllText(Path.Combine(folder, "cloud-user.json"), "{}");
                File.WriteAllText(Path.Combine(folder, EmbeddedCloud.DataFolder, "signing-key.pem"), "key");
                break;
            case "damaged":
                Directory.CreateDirectory(Path.Combine(folder, EmbeddedCloud.DataFolder));
                // The settings a used folder has, so the start gets as far as the server.
                File.WriteAllText(Path.Combine(folder, LocalSettings.FileName), "{\"defaultFilePassword\": \"abcdefghijkl\"}");
                // 8192 bytes of "x" are long enough for a database but lack the header that SQLite
                // files begin with.
                File.WriteAllText(Path.Combine(folder, EmbeddedCloud.DataFolder, "localcloud.db"), new string('x', 8192));
                break;
        }
        var sdkBefore = Boot.BASE_API_URL;
        // The frame limit ends the run by itself if a start is wrongly accepted, so the test fails
        // on the exit code instead of hanging.
        var (exit, error) = RunMain("--headless", "--frames", "5", "--data-dir", folder);
        // Released after Main has returned, since letting go earlier would allow the start that
        // must be refused.
        held?.Dispose();

        Assert.Equal(code, exit);
        Assert.Contains(said, error);
        if (setup == "emptied settings")
        {
            Assert.Contains(Path.Combine(folder, "auth.bin"), error);
            // The emptied file must be left as it was; writing new secrets into it would hide the
            // loss.
            Assert.Equal("{}", File.ReadAllText(Path.Combine(folder, LocalSettings.FileName)));
        }
        if (setup == "deleted settings")
        {
            Assert.Contains(Path.Combine(folder, "cloud-user.json"), error);
            Assert.False(File.Exists(Path.Combine(folder, LocalSettings.FileName)), "new secrets were drawn");
        }
        // A refused start must not have pointed the game at a cloud.
        Assert.Equal(sdkBefore, Boot.BASE_API_URL);
        // The holder took the lock alone and wrote no log, so a logs folder could have come from
        // nothing but the refused copy.
        if (setup == "locked")
            Assert.False(Directory.Exists(Path.Combine(folder, "logs")), "the refused copy wrote the log of the running one");
    }

    [Fact]
    public async Task Without_a_display_the_message_names_the_headless_option()
    {
        // A process of its own: the native window libraries read the display from the process environment.
        using var game = StartGame(new Dictionary<string, string?> { ["DISPLAY"] = "127.0.0.1:9876", ["WAYLAND_DISPLAY"] = null }, "--frames", "1", "--data-dir", Path.Combine(_root, "nodisplay"));
        // Standard output is drained while the error stream is read; a child blocks once a pipe
        // nobody reads is full.
        var output = game.StandardOutput.ReadToEndAsync();
        var error = await game.StandardError.ReadToEndAsync().WaitAsync(TimeSpan.FromMinutes(1));
        await game.WaitForExitAsync().WaitAsync(TimeSpan.FromMinutes(1));
        await output;
        Assert.Equal(ExitCodes.Failed, game.ExitCode);
        Assert.Contains("Could not open a window", error);
        Assert.Contains("--headless", error);
    }

    [Fact]
    public async Task A_terminate_signal_quits_the_game_through_its_pause_and_quit_like_closing_the_window()
    {
        using var game = StartGame("--headless", "--data-dir", Path.Combine(_root, "signal"));
        string rest;
        try
        {
            string? line;
            // The cloud's line shows that the start has come far enough for a signal to be
            // meaningful. A null line means the output ended first, which the assert after the
            // loop reports.
            while ((line = await game.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromMinutes(1))) is not null && !line.StartsWith("LocalCloud at", StringComparison.Ordinal))
            {
            }

            Assert.NotNull(line);
            // Uses the Unix kill command, because Process.Kill would end the game at once and give
            // it no chance to quit in order.
            using (var kill = System.Diagnostics.Process.Start("kill", ["-TERM", game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
                await kill.WaitForExitAsync();
            // Holds what was written after the cloud's line, and so the quitting message.
            rest = await game.StandardOutput.ReadToEndAsync().WaitAsync(TimeSpan.FromMinutes(1));
            await game.WaitForExitAsync().WaitAsync(TimeSpan.FromMinutes(1));
        }
        finally
        {
            // A time-out or failed assert above must not leave the game running after the test.
            if (!game.HasExited)
                game.Kill(entireProcessTree: true);
        }

        Assert.Equal(ExitCodes.Ok, game.ExitCode);
        Assert.Contains("Quitting after", rest);
        Assert.DoesNotContain("[error]", await game.StandardError.ReadToEndAsync());
    }

    [Fact]
    public void The_embedded_cloud_keeps_its_port_across_starts_and_moves_only_when_it_is_taken()
    {
        using var host = new HeadlessHost(new EngineOptions { DataPath = Path.Combine(_root, "port") });
        LocalSettings.Reload();
        int first;
        // The cloud is disposed before the next one opens, which frees the port for it to take
        // again.
        using (var cloud = EmbeddedCloud.Open(null))
            first = cloud.BaseAddress.Port;
        Assert.Equal(first.ToString(System.Globalization.CultureInfo.InvariantCulture), LocalSettings.Get(EmbeddedCloud.PortKey));
        using (var cloud = EmbeddedCloud.Open(null))
            Assert.Equal(first, cloud.BaseAddress.Port);

        // Occupies the remembered port, so that the next open has to pick another and store that
        // one for later starts.
        var squatter = new TcpListener(IPAddress.Loopback, first);
        squatter.Start();
        try
        {
            using var cloud = EmbeddedCloud.Open(null);
            Assert.NotEqual(first, cloud.BaseAddress.Port);
            Assert.Equal(cloud.BaseAddress.Port.ToString(System.Globalization.CultureInfo.InvariantCulture), LocalSettings.Get(EmbeddedCloud.PortKey));
        }
        finally
        {
            squatter.Stop();
        }
    }

    private static System.Diagnostics.Process StartGame(params string[] args) => StartGame([], args);

    // The built game in a process of its own, as a player starts it.
    private static System.Diagnostics.Process StartGame(Dictionary<string, string?> environment, params string[] args)
    {
        // The dotnet command line sets DOTNET_HOST_PATH for the processes it starts; without it,
        // dotnet is looked up on the path.
        var start = new System.Diagnostics.ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Zephyrdune.Desktop.dll"));
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        // The child inherits this process's environment; these entries override single variables,
        // and a null value removes one.
        foreach (var (name, value) in environment)
        {
            if (value is null)
                start.Environment.Remove(name);
            else
                start.Environment[name] = value;
        }
        return System.Diagnostics.Process.Start(start)!;
    }

    /// <summary>
    /// Runs Main in this process and returns its exit code with what it wrote to standard error.
    /// The console writers are shared by the whole process, so they are put back even when Main
    /// throws.
    /// </summary>
    private static (int Exit, string Error) RunMain(params string[] args)
    {
        var error = new StringWriter();
        var (stdout, stderr) = (Console.Out, Console.Error);
        Console.SetError(error);
        Console.SetOut(TextWriter.Null);
        try
        {
            // Tuple items are evaluated from left to right, so the text is taken after Main has
            // finished writing it.
            return (Program.Main(args), error.ToString());
        }
        finally
        {
            Console.SetError(stderr);
            Console.SetOut(stdout);
        }
    }

    public void Dispose()
    {
        (Boot.BASE_API_URL, Request.BaseURL, Request.GameServerURL) = _saved;
        LocalSettings.Reload();
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
