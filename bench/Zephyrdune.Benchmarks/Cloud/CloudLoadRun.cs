/*
 * Measures LocalCloud in one process over loopback, with many client apps that share a single HTTP
 * handler. RunAsync starts the server and runs the stages one after another: the fan-out, the
 * plain calls, then the mixed load without and with the friend-list flood. The p99 of the plain
 * calls is handed to both mixed runs as their baseline, and the two mixed results are compared at
 * the end. Stages use separate client folders but the same database, so what one writes is still
 * there for the next. Goals are only printed and do not affect the exit code.
 */
using System.Diagnostics;
using Newtonsoft.Json.Linq;
using Zephyrdune.LocalCloud;
using Zephyrdune.LocalCloud.Storage;
using Zephyrdune.Platform.Cloud;

namespace Zephyrdune.Benchmarks.Cloud;

/// <summary>
/// Load figures of LocalCloud on loopback that need percentiles of single events, measured directly:
/// fan-out of one write to 1,000 listeners of one path, 200 clients calling a trivial function 50 times each, then the same
/// 200 beside 200 clients buying a shop item and 200 submitting song results (the writers), to show what writing costs the rest.
/// Run with: dotnet run -c Release --project bench/Zephyrdune.Benchmarks -- cloud
/// </summary>
public static class CloudLoadRun
{
    private const int Listeners = 1_000;
    private const int FanOutRounds = 200;
    /// <summary>
    /// Clients per group: the plain stage has one group, the mixed stage three, which makes 600
    /// clients there.
    /// </summary>
    private const int Callers = 200;
    /// <summary>
    /// With 200 clients this gives 10,000 samples per group, so 100 samples still lie above the
    /// p99.
    /// </summary>
    private const int CallsPerCaller = 50;

    /// <summary>
    /// Returns 0 when the stages finish and 130 when a signal ended the wait. Any other failure,
    /// such as a timeout in a stage, leaves as its exception after the server and folder are
    /// disposed.
    /// </summary>
    public static async Task<int> RunAsync()
    {
        // SIGINT or SIGTERM ends the run between awaits: the server is stopped and its folder removed before the exit.
        using var stop = new CancellationTokenSource();
        void Stop(System.Runtime.InteropServices.PosixSignalContext context)
        {
            // Without this the signal's default action would end the process before the using
            // declarations could clean up.
            context.Cancel = true;
            stop.Cancel();
        }
        using var interrupt = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGINT, Stop);
        using var terminate = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, Stop);
        // Declared before the server because disposal runs in reverse: at a normal end the server
        // stops first and its folder is deleted after it.
        using var root = new BenchFolder("localcloud-bench-");
        await using var server = await LocalCloudServer.StartAsync(new LocalCloudServerSettings
        {
            DataDir = Path.Combine(root, "server"),
            TestMode = true,
            ConfigureLogging = _ => { },
        });
        // Shared by all clients and without a connection limit, so that calls do not queue on the
        // client side and add that wait to the measured latency.
        using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = int.MaxValue };
        Console.WriteLine($"LocalCloud at {server.BaseAddress}");
        // Runs as a task of its own so that the wait below can be given up on a signal. The stages
        // take no token: cancelling stops the waiting, not the work already under way.
        var work = Task.Run(async () =>
        {
            await FanOutAsync(server, handler, root);
            var alone = await FunctionCallsAsync(server, handler, root);
            var mixed = await MixedCallsAsync(server, handler, root, alone, flood: false);
            var flooded = await MixedCallsAsync(server, handler, root, alone, flood: true);
            Console.WriteLine($"other accounts' writing p99 beside the friend-list flood: {flooded.WritingP99:0.00} ms vs {mixed.WritingP99:0.00} ms without it = {flooded.WritingP99 / mixed.WritingP99:0.00} x (goal: at most 2 x)");
            foreach (var (what, run) in (ReadOnlySpan<(string, MixedRun)>)[("mixed load", mixed), ("beside the flood", flooded)])
            {
                Console.WriteLine($"summary {what}: {run.WritesPerSecond:0} writing calls/s; writing call p50 {run.WritingP50:0.00}  p99 {run.WritingP99:0.00}  max {run.WritingMax:0.00} ms;"
                    + $" slowest call of any kind {run.AnyMax:0.00} ms (goal: none over 1000 ms)");
            }
        });
        try
        {
            await work.WaitAsync(stop.Token);
            return 0;
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
            // The filter on the token lets a cancellation from any other source pass through as a
            // failure instead of being reported as a signal.
            Console.Error.WriteLine("cloud: stopped by a signal");
            return 130;
        }
    }

    /// <summary>
    /// Times each write from the start of its transaction until the last listener has seen it. The
    /// round number is the written value, which lets a handler tell the current round from the
    /// initial state.
    /// </summary>
    private static async Task FanOutAsync(LocalCloudServer server, HttpMessageHandler handler, string root)
    {
        const string path = "tournaments-data/bench/round";
        var apps = Enumerable.Range(0, Listeners).Select(i => NewApp(server, handler, Path.Combine(root, "listener" + i))).ToList();
        // No round is numbered -1, so no value counts before the first timed write.
        var expected = -1L;
        var remaining = 0;
        var done = new TaskCompletionSource();
        var arrived = 0;
        foreach (var app in apps)
        {
            app.Database.GetReference(path).ValueChanged += (_, e) =>
            {
                // Handlers can run on several threads at once, hence the interlocked access. The
                // count is of events, not of listeners, so it relies on each listener reporting a
                // round once; the one that brings it to zero completes the round.
                if (e.Snapshot?.Value is long round && round == Interlocked.Read(ref expected) && Interlocked.Decrement(ref remaining) == 0)
                {
                    done.TrySetResult();
                }
                // The path is still empty when the listeners attach, so a first event without a
                // value shows that the listener is registered.
                if (e.Snapshot?.Exists == false)
                {
                    Interlocked.Increment(ref arrived);
                }
            };
        }
        // A write made before all are attached could leave some listeners without that round's
        // event, and the round would then never complete.
        await WaitUntilAsync(() => Volatile.Read(ref arrived) == Listeners, TimeSpan.FromSeconds(60));

        var times = new List<double>();
        const int warmUp = 50;
        // Rounds 0 to 49 warm up and rounds 50 to 249 are timed, which leaves 200 samples.
        for (var round = 0; round < FanOutRounds + warmUp; round++)
        {
            // Asynchronous continuations keep the last listener's handler from running the next
            // round inside its own callback.
            done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            Volatile.Write(ref remaining, Listeners);
            // Published last: a handler that sees the new round must already find the new
            // completion source and the full count.
            Interlocked.Exchange(ref expected, round);
            var clock = Stopwatch.StartNew();
            await using (var transaction = await server.Database.BeginAsync())
            {
                transaction.Set(DbPath.Parse(path), round);
                await transaction.CommitAsync();
            }
            await done.Task.WaitAsync(TimeSpan.FromSeconds(30));
            if (round >= warmUp)
            {
                times.Add(clock.Elapsed.TotalMilliseconds);
            }
        }
        foreach (var app in apps)
        {
            app.Dispose();
        }
        Report($"fan-out of one write to {Listeners} listeners ({FanOutRounds} writes), ms until all have it", times);
    }

    /// <summary>
    /// Each client sends its next call only after the previous answer, so at most 200 calls are in
    /// flight. Returns the p99 in milliseconds.
    /// </summary>
    private static async Task<double> FunctionCallsAsync(LocalCloudServer server, HttpMessageHandler handler, string root)
    {
        var apps = Enumerable.Range(0, Callers).Select(i => NewApp(server, handler, Path.Combine(root, "caller" + i))).ToList();
        await Task.WhenAll(apps.Select(app => app.Auth.SignInAnonymouslyAsync()));
        // Warm-up: connections, JIT tiers and token checks.
        await Task.WhenAll(apps.Select(async app =>
        {
            for (var i = 0; i < CallsPerCaller; i++)
            {
                await app.Functions.CallAsync("ping", i);
            }
        }));
        // Leaves background work set off by the warm-up, such as tiered JIT compilation, some time
        // outside the measured part.
        await Task.Delay(500);

        var latencies = new double[Callers * CallsPerCaller];
        var total = Stopwatch.StartNew();
        await Task.WhenAll(apps.Select((app, index) => Task.Run(async () =>
        {
            for (var call = 0; call < CallsPerCaller; call++)
            {
                var clock = Stopwatch.StartNew();
                await app.Functions.CallAsync("ping", new JObject { ["n"] = call });
                // Each call has its own slot, so no lock is needed: client 3's call 7 goes to 3 *
                // 50 + 7 = 157.
                latencies[index * CallsPerCaller + call] = clock.Elapsed.TotalMilliseconds;
            }
        })));
        total.Stop();
        foreach (var app in apps)
        {
            app.Dispose();
        }
        Console.WriteLine($"function calls: {Callers} clients x {CallsPerCaller} calls in {total.Elapsed.TotalSeconds:0.000} s = {latencies.Length / total.Elapsed.TotalSeconds:0} calls/s");
        return Report("function call latency, ms", latencies.ToList());
    }

    /// <summary>200 "ping" callers beside 200 "buyShopItem" and 200 "submitSongResult" callers, all at once; with
    /// <paramref name="flood"/>, one more account sends friend lists of the most keys allowed from two threads meanwhile.</summary>
    private sealed record MixedRun(double WritesPerSecond, double WritingP50, double WritingP99, double WritingMax, double AnyMax);

    /// <summary>
    /// Signs in three groups, gives the writers what they need, warms up and then times all groups
    /// together. The baseline p99 serves only for the printed difference.
    /// </summary>
    private static async Task<MixedRun> MixedCallsAsync(LocalCloudServer server, HttpMessageHandler handler, string root, double pingAloneP99, bool flood)
    {
        var run = flood ? "flood-" : "";
        // The two runs get separate folders, "mixed" and "flood-mixed", so their clients do not
        // share local data.
        root = Path.Combine(root, run + "mixed");
        const int BuyItem = 5; // 10 gems for 10 stamina: repeatable, and paid in a currency
        var pingers = Enumerable.Range(0, Callers).Select(i => NewApp(server, handler, Path.Combine(root, "mixed-ping" + i))).ToList();
        var buyers = Enumerable.Range(0, Callers).Select(i => NewApp(server, handler, Path.Combine(root, "buyer" + i))).ToList();
        var submitters = Enumerable.Range(0, Callers).Select(i => NewApp(server, handler, Path.Combine(root, "submitter" + i))).ToList();
        var all = pingers.Concat(buyers).Concat(submitters).ToList();
        var users = await Task.WhenAll(all.Select(app => app.Auth.SignInAnonymouslyAsync()));
        await using (var transaction = await server.Database.BeginAsync())
        {
            // WhenAll keeps the order of its tasks, so skipping the first 200 users leaves out the
            // pingers and keeps the buyers and submitters. A buyer makes 5 + 50 purchases of 10
            // gems, 550 in all, far below the balance set here.
            foreach (var user in users.Skip(Callers))
            {
                transaction.Set(DbPath.Parse("users-data/" + user.Uid + "/tokens/gem"), 1_000_000);
                // The submitters own the song they play.
                transaction.Set(DbPath.Parse("users-data/" + user.Uid + "/songs/SKYVAULT"), new JArray(1L));
            }
            await transaction.CommitAsync();
        }
        // Each call answers whether the server kept it (a refused game call answers with a non-zero error code and writes nothing).
        Func<CloudApp, int, Task<bool>> Ping = async (app, call) =>
        {
            await app.Functions.CallAsync("ping", new JObject { ["n"] = call });
            return true;
        };
        Func<CloudApp, int, Task<bool>> Buy = async (app, _) =>
            Kept(await app.Functions.CallAsync("buyShopItem", new JObject { ["id"] = BuyItem, ["context"] = "shop" }));
        // Unfinished runs sent back to back with small scores (the most is 50), growing by one a call so that each call writes a
        // new best as well as the time of the result. Should the server bound such a score more tightly, its refusals show in
        // the count of refused calls and are not taken for writes.
        Func<CloudApp, int, Task<bool>> Submit = async (app, call) => Kept(await app.Functions.CallAsync("submitSongResult", new JObject
        {
            ["name"] = "", ["photoUrl"] = "", ["score"] = 1 + call, ["star"] = 0, ["songName"] = "SKYVAULT_Glasswing",
            ["id"] = 0, ["seasonIndex"] = 0, ["completed"] = false, ["uploadTime"] = 0L,
        }));
        // The order matters: the results below are read by index, 0 for pings, 1 for purchases and
        // 2 for song results.
        var groups = new (List<CloudApp> Apps, Func<CloudApp, int, Task<bool>> Call)[] { (pingers, Ping), (buyers, Buy), (submitters, Submit) };
        // Warm-up of every path.
        await Task.WhenAll(groups.SelectMany(g => g.Apps.Select(async app =>
        {
            for (var i = 0; i < 5; i++)
            {
                await g.Call(app, i);
            }
        })));
        await Task.Delay(500);

        using var flooder = NewApp(server, handler, Path.Combine(root, "flooder"));
        using var stopFlood = new CancellationTokenSource();
        // Not awaited here, so it runs beside the timed calls. Without the flood a finished task
        // with zero counts takes its place.
        var floodTask = flood ? FloodFriendListsAsync(server, handler, flooder, stopFlood.Token) : Task.FromResult((0, 0));
        var latencies = groups.Select(_ => new double[Callers * CallsPerCaller]).ToArray();
        var refusedCalls = new int[groups.Length];
        var total = Stopwatch.StartNew();
        await Task.WhenAll(groups.SelectMany((g, group) => g.Apps.Select((app, index) => Task.Run(async () =>
        {
            for (var call = 0; call < CallsPerCaller; call++)
            {
                var clock = Stopwatch.StartNew();
                if (!await g.Call(app, call))
                {
                    Interlocked.Increment(ref refusedCalls[group]);
                }
                latencies[group][index * CallsPerCaller + call] = clock.Elapsed.TotalMilliseconds;
            }
        }))));
        total.Stop();
        // Cancelled only after the clock has stopped, so waiting for the flood's last requests
        // does not count towards the throughput.
        await stopFlood.CancelAsync();
        var (lists, refused) = await floodTask;
        if (flood)
        {
            Console.WriteLine($"friend-list flood beside it: {lists} lists of {MaxFriendKeys} keys written by one account from two threads ({refused} refused)");
        }
        foreach (var app in all)
        {
            app.Dispose();
        }
        // Refused calls wrote nothing, so they are not counted as writes.
        var writes = 2 * Callers * CallsPerCaller - refusedCalls[1] - refusedCalls[2];
        Console.WriteLine($"mixed load: {Callers} pinging, {Callers} buying and {Callers} submitting clients x {CallsPerCaller} calls in {total.Elapsed.TotalSeconds:0.000} s = {writes / total.Elapsed.TotalSeconds:0} writing calls/s"
            + $" ({refusedCalls[1]} buyShopItem and {refusedCalls[2]} submitSongResult calls refused, not counted)");
        var pingP99 = Report("  ping latency beside the writers, ms", latencies[0].ToList());
        Report("  buyShopItem latency, ms", latencies[1].ToList());
        Report("  submitSongResult latency, ms", latencies[2].ToList());
        var writing = latencies[1].Concat(latencies[2]).ToList();
        var writingP99 = Report("  writing call latency, ms", writing);
        Console.WriteLine($"  ping p99 beside the writers minus alone: {pingP99 - pingAloneP99:0.00} ms");
        // Percentile and the last element need ascending order, which holds because Report has
        // just sorted this same list in place.
        return new MixedRun(writes / total.Elapsed.TotalSeconds, Percentile(writing, 50), writingP99, writing[^1], latencies.Max(group => group.Max()));
    }

    // The server's default cap of a friend list.
    private const int MaxFriendKeys = 1_000;
    // Bounds the flood should the mixed run never end.
    private const int MaxFloodLists = 100_000;

    /// <summary>Two threads of one account PUT whole friend lists of the most keys allowed (each one new) until stopped.</summary>
    /// <returns>How many lists were written and how many refused.</returns>
    private static async Task<(int Written, int Refused)> FloodFriendListsAsync(LocalCloudServer server, HttpMessageHandler handler, CloudApp app, CancellationToken stop)
    {
        var user = await app.Auth.SignInAnonymouslyAsync();
        var token = await app.Auth.GetIdTokenAsync();
        // The handler belongs to RunAsync and serves the other clients too, so disposing this
        // client must leave it open.
        using var http = new HttpClient(handler, disposeHandler: false) { BaseAddress = server.BaseAddress };
        http.DefaultRequestHeaders.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
        var written = 0;
        var refused = 0;
        var sent = 0;
        async Task Thread(int thread)
        {
            // The counter is shared, so the cap applies to both loops together.
            while (!stop.IsCancellationRequested && Interlocked.Increment(ref sent) <= MaxFloodLists)
            {
                var list = new JObject();
                for (var i = 0; i < MaxFriendKeys; i++)
                {
                    // The loop number keeps the two writers' keys apart, the counter grows between
                    // lists of one loop, and the index separates keys within a list.
                    list[$"f{thread}-{sent}-{i:D4}-abcdefghijklmnopqrst"] = new JObject { ["s"] = 1 };
                }
                using var body = new StringContent(list.ToString(Newtonsoft.Json.Formatting.None), System.Text.Encoding.UTF8, "application/json");
                // A request already begun is finished rather than cancelled, so each reply is
                // counted as written or refused.
                using var reply = await http.PutAsync($"db/user-friends/{user.Uid}.json", body, CancellationToken.None);
                Interlocked.Increment(ref reply.IsSuccessStatusCode ? ref written : ref refused);
            }
        }
        await Task.WhenAll(Thread(0), Thread(1));
        return (written, refused);
    }

    /// <summary>
    /// A reply that is no object, or has no errorCode, counts as refused, since a missing code is
    /// null and not 0.
    /// </summary>
    private static bool Kept(JToken reply) => reply is JObject result && (int?)result["errorCode"] == 0;

    /// <summary>
    /// Callbacks run directly on the thread that posts them, as there is no main loop here;
    /// handlers must therefore be thread-safe.
    /// </summary>
    private static CloudApp NewApp(LocalCloudServer server, HttpMessageHandler handler, string folder) => new(new CloudClientOptions
    {
        BaseAddress = server.BaseAddress,
        PostToMainThread = action => action(),
        DataFolder = folder,
        HttpHandler = handler,
    });

    /// <returns>The p99.</returns>
    private static double Report(string what, List<double> samples)
    {
        samples.Sort();
        Console.WriteLine($"{what}: p50 {Percentile(samples, 50):0.00}  p90 {Percentile(samples, 90):0.00}  p99 {Percentile(samples, 99):0.00}  max {samples[^1]:0.00}");
        return Percentile(samples, 99);
    }

    /// <param name="sorted">Samples in ascending order.</param>
    private static double Percentile(List<double> sorted, double p) => sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(p / 100 * sorted.Count) - 1)];

    /// <summary>
    /// Checks every 20 ms, and tests the condition before the deadline, so a condition already met
    /// never times out.
    /// </summary>
    private static async Task WaitUntilAsync(Func<bool> condition, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException("The listeners did not all start.");
            }
            await Task.Delay(20);
        }
    }
}
