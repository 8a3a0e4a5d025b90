/*
 * Proves that a write answered with 200 survives a sudden end of the process. The server runs as a
 * separate process while eight tasks write distinct friend entries and note which ones were
 * acknowledged. The process is killed in the middle of this, then a second server opens the same
 * data directory inside the test and each noted entry is looked up. The entries' values equal
 * their numbers, so a lost or mixed-up write shows.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Newtonsoft.Json.Linq;
using Zephyrdune.LocalCloud.Storage;
using Zephyrdune.LocalCloud.Tests.Support;

namespace Zephyrdune.LocalCloud.Tests;

public sealed class DurabilityTests
{
    [Fact]
    public async Task A_killed_LocalCloud_keeps_every_acknowledged_write()
    {
        var dir = Path.Combine(Path.GetTempPath(), "localcloud-tests", Guid.NewGuid().ToString("N"));
        using var http = new HttpClient();
        var acknowledged = new ConcurrentBag<int>();
        string uid;
        using (var process = StandaloneCloud.Start(dir, out var baseAddress))
        {
            try
            {
                var signUp = await http.PostAsync(new Uri(baseAddress, "auth/v1/accounts:signUp"), new StringContent("{}"));
                var body = JObject.Parse(await signUp.Content.ReadAsStringAsync());
                uid = (string)body["localId"]!;
                var token = (string)body["idToken"]!;
                var started = new TaskCompletionSource();
                // Writer w takes w, w + 8, w + 16 and so on, so no two tasks touch the same key.
                var writers = Enumerable.Range(0, 8).Select(writer => Task.Run(async () =>
                {
                    for (var i = writer; i < 100_000; i += 8)
                    {
                        // 200 is a multiple of 8, so writer 0 reaches it, after its 25 earlier
                        // requests for 0 to 192.
                        if (i == 200)
                        {
                            started.TrySetResult();
                        }
                        using var request = new HttpRequestMessage(HttpMethod.Put, new Uri(baseAddress, $"db/user-friends/{uid}/f{i}.json"))
                        {
                            Content = new StringContent($$"""{"s":{{i}}}""", Encoding.UTF8, "application/json"),
                        };
                        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
                        try
                        {
                            using var response = await http.SendAsync(request);
                            if (response.StatusCode == HttpStatusCode.OK)
                            {
                                // Noted only after the 200 has arrived. A write cut off by the
                                // kill may or may not be stored, and the test makes no claim about
                                // it.
                                acknowledged.Add(i);
                            }
                        }
                        catch (HttpRequestException)
                        {
                            // The killed server drops its connections, and that is how a writer
                            // normally ends.
                            return;
                        }
                    }
                })).ToArray();
                await started.Task.WaitAsync(TimeSpan.FromSeconds(20));
                await Task.Delay(100);
                // Gives the server no chance to flush or shut down in order.
                process.Kill(entireProcessTree: true);
                await Task.WhenAll(writers).WaitAsync(TimeSpan.FromSeconds(20));
            }
            finally
            {
                // Reached with a live process only if a step above threw; without this the server
                // would outlive the test.
                if (!process.HasExited)
                {
                    process.Kill(entireProcessTree: true);
                }
            }
        }
        // The kill came while writes were in flight.
        Assert.InRange(acknowledged.Count, 200, 99_999);

        await using (var server = await LocalCloudServer.StartAsync(new LocalCloudServerSettings { DataDir = dir, ConfigureLogging = _ => { } }))
        {
            var friends = (JObject?)server.Database.Get(DbPath.Parse("user-friends/" + uid)) ?? [];
            // Entry f16 must hold s = 16; an absent entry reads as null, which also differs from
            // the number and counts as missing.
            var missing = acknowledged.Where(i => (int?)friends["f" + i]?["s"] != i).ToList();
            Assert.Empty(missing);
        }
        // Placed after the block so that the server has been disposed before its directory is
        // removed.
        Directory.Delete(dir, recursive: true);
    }
}
