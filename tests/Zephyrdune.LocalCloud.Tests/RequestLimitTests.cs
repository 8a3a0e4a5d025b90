/*
 * Sends the server input it must refuse and load it must withstand, then checks that refused
 * requests left nothing behind. The HTTP tests start an in-process TestCloud, sign up an account,
 * send raw requests and read the database directly; TestCloud also lets them lower the limits and
 * shift the clock. The file-mode test starts a LocalCloudServer itself, because it needs a data
 * folder that exists beforehand.
 */
using System.Net;
using System.Text;
using Newtonsoft.Json.Linq;
using Zephyrdune.LocalCloud.Storage;
using Zephyrdune.LocalCloud.Tests.Support;

namespace Zephyrdune.LocalCloud.Tests;

/// <summary>What no client can send: non-standard JSON, bodies and texts over their limits, tokens before their time; and what no writer can stall.</summary>
public sealed class RequestLimitTests
{
    /// <summary>
    /// Json.NET reads several of these by default, such as NaN, single quotes, comments and
    /// trailing commas, so strictness has to be enforced on top of it. 1e400 and the repeated name
    /// are correct by grammar, but the first exceeds the range of a double (about 1.8e308) and the
    /// second would silently lose a value.
    /// </summary>
    [Theory]
    [InlineData("""{"s":NaN}""")]
    [InlineData("""{"s":Infinity}""")]
    [InlineData("""{"s":1e400}""")]
    [InlineData("""{'s':1}""")]
    [InlineData("""{"s":1 /* two */}""")]
    [InlineData("""{"s":1} // one""")]
    [InlineData("""{"s":1,"s":2}""")]
    [InlineData("""{"s":1,}""")]
    [InlineData("""{"s":1} {"s":2}""")]
    [InlineData("""{"s":01}""")]
    public async Task Non_standard_json_is_refused_with_400_by_the_database_and_the_functions(string body)
    {
        await using var cloud = await TestCloud.StartAsync();
        var user = await cloud.SignUpAsync();

        var write = await cloud.SendAsync(HttpMethod.Put, $"db/user-friends/{user.Uid}/f.json", body, user.IdToken);
        // The same text is nested under "data" here, so the check must reach below the top level.
        // In the row with the "//" comment, the comment also swallows the closing brace.
        var call = await cloud.SendAsync(HttpMethod.Post, "functions/ping", """{"data":""" + body + "}", user.IdToken);

        Assert.Equal(HttpStatusCode.BadRequest, write.Status);
        Assert.Equal(HttpStatusCode.BadRequest, call.Status);
        Assert.Null(cloud.Server.Database.Get(DbPath.Parse("user-friends/" + user.Uid)));
    }

    [Fact]
    public async Task Bodies_over_the_limit_are_refused_with_413_before_anything_is_written()
    {
        await using var cloud = await TestCloud.StartAsync();
        var user = await cloud.SignUpAsync();
        // 700,000 friend records: the shape is right, the size is not.
        var huge = new StringBuilder("{");
        // A record such as "f123456":{"s":1} takes 18 bytes with its comma, so the body comes to
        // roughly 12 MB against a limit of 1,048,576 bytes.
        for (var i = 0; i < 700_000; i++)
        {
            huge.Append(i == 0 ? "" : ",").Append("\"f").Append(i).Append("\":{\"s\":1}");
        }
        huge.Append('}');

        var write = await cloud.SendAsync(HttpMethod.Put, $"db/user-friends/{user.Uid}.json", huge.ToString(), user.IdToken);
        var patch = await cloud.SendAsync(HttpMethod.Patch, $"db/user-friends/{user.Uid}.json", huge.ToString(), user.IdToken);
        var call = await cloud.SendAsync(HttpMethod.Post, "functions/ping", """{"data":""" + huge + "}", user.IdToken);
        // Sign-up needs no token, so the limit must hold for callers without an account too.
        var signUp = await cloud.SendAsync(HttpMethod.Post, "auth/v1/accounts:signUp", huge.ToString());

        Assert.All(new[] { write, patch, call, signUp }, reply => Assert.Equal(HttpStatusCode.RequestEntityTooLarge, reply.Status));
        Assert.Contains("larger than 1048576 bytes", (string?)write.Json!["error"]);
        Assert.Null(cloud.Server.Database.Get(DbPath.Parse("user-friends/" + user.Uid)));
        // The server still takes writes of the right size.
        Assert.Equal(HttpStatusCode.OK, (await cloud.SendAsync(HttpMethod.Put, $"db/user-friends/{user.Uid}/f.json", """{"s":1}""", user.IdToken)).Status);
    }

    [Fact]
    public async Task Texts_over_the_leaf_limit_are_refused_with_413_and_both_limits_are_settings()
    {
        await using var cloud = await TestCloud.StartAsync(options: options =>
        {
            options.MaxStringLeafBytes = 100;
            options.MaxRequestBodyBytes = 2_000;
        });
        var user = await cloud.SignUpAsync();
        // "é" is two bytes in UTF-8, so Text(100) is 50 characters and exactly at the limit, while
        // Text(102) is 51 characters and over it. The limit therefore counts bytes, not
        // characters, and includes its own value.
        string Text(int bytes) => "\"" + new string('é', bytes / 2) + "\"";

        var fits = await cloud.SendAsync(HttpMethod.Put, $"db/test-data/{user.Uid}/a.json", """{"t":TEXT}""".Replace("TEXT", Text(100)), user.IdToken);
        var tooLong = await cloud.SendAsync(HttpMethod.Put, $"db/test-data/{user.Uid}/b.json", """{"t":TEXT}""".Replace("TEXT", Text(102)), user.IdToken);
        // 1,001 ones, 1,000 commas and two brackets make 2,003 bytes, just over the body limit of
        // 2,000, with no text in it that could trip the other limit.
        var tooBig = await cloud.SendAsync(HttpMethod.Put, $"db/test-data/{user.Uid}/c.json", "[" + string.Join(',', Enumerable.Repeat("1", 1_001)) + "]", user.IdToken);

        Assert.Equal(HttpStatusCode.OK, fits.Status);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, tooLong.Status);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, tooBig.Status);
        Assert.Equal("""{"a":{"t":"éééééééééééééééééééééééééééééééééééééééééééééééééé"}}""",
            cloud.Server.Database.Get(DbPath.Parse("test-data/" + user.Uid))!.ToString(Newtonsoft.Json.Formatting.None));
    }

    [Fact]
    public async Task A_token_whose_not_before_time_lies_ahead_is_refused()
    {
        await using var cloud = await TestCloud.StartAsync();
        var user = await cloud.SignUpAsync();
        // The same token and path succeed first, so the 401 below can come only from the clock.
        Assert.Equal(HttpStatusCode.OK, (await cloud.SendAsync(HttpMethod.Get, $"db/users-data/{user.Uid}.json", token: user.IdToken)).Status);

        // Seen from an hour earlier, the token is not good yet.
        cloud.Clock.Offset = -TimeSpan.FromHours(1);

        Assert.Equal(HttpStatusCode.Unauthorized, (await cloud.SendAsync(HttpMethod.Get, $"db/users-data/{user.Uid}.json", token: user.IdToken)).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await cloud.SendAsync(HttpMethod.Post, "functions/ping", """{"data":1}""", user.IdToken)).Status);
    }

    [Fact]
    public async Task Calls_that_do_not_write_are_answered_while_many_writers_wait_for_the_store()
    {
        await using var cloud = await TestCloud.StartAsync();
        var user = await cloud.SignUpAsync();
        var writers = new List<Task<TestCloud.RawReply>>();
        // The open transaction keeps other writers waiting until the block ends; it is disposed
        // without a commit, which lets them go on.
        await using (var held = await cloud.Server.Database.BeginAsync())
        {
            // More waiting writers than the machine has threads: none of them may hold one while it waits.
            for (var i = 0; i < 4 * Environment.ProcessorCount + 16; i++)
            {
                // Each round adds one function call and one PUT to a key of its own: with 8
                // processors that is 48 rounds and 96 writers.
                writers.Add(cloud.SendAsync(HttpMethod.Post, "functions/buyGemPack", """{"data":{"id":999}}""", user.IdToken));
                writers.Add(cloud.SendAsync(HttpMethod.Put, $"db/user-friends/{user.Uid}/f{i}.json", """{"s":1}""", user.IdToken));
            }

            var ping = await cloud.SendAsync(HttpMethod.Post, "functions/ping", """{"data":7}""", user.IdToken);
            var read = await cloud.SendAsync(HttpMethod.Get, $"db/users-data/{user.Uid}.json", token: user.IdToken);

            Assert.Equal(HttpStatusCode.OK, ping.Status);
            Assert.Equal(HttpStatusCode.OK, read.Status);
            // Looks for a PUT that was already answered with its record; finding one would mean
            // that a write got past the held transaction.
            Assert.DoesNotContain(writers, writer => writer.IsCompletedSuccessfully && writer.Result.Status == HttpStatusCode.OK
                && writer.Result.Text.Contains("\"s\"", StringComparison.Ordinal));
        }

        Assert.All(await Task.WhenAll(writers), reply => Assert.Equal(HttpStatusCode.OK, reply.Status));
        // Half of the writers are PUTs with distinct keys, so 96 writers must leave 48 records;
        // fewer would mean a lost write.
        Assert.Equal(writers.Count / 2, ((JObject)cloud.Server.Database.Get(DbPath.Parse("user-friends/" + user.Uid))!).Count);
    }

    [Fact]
    public async Task Every_file_of_the_database_is_owner_only_even_in_a_data_folder_that_already_exists()
    {
        if (OperatingSystem.IsWindows())
        {
            return; // file modes are a Unix matter
        }
        var root = Path.Combine(Path.GetTempPath(), "localcloud-tests", Guid.NewGuid().ToString("N"));
        // The folder is readable by everyone (mode 0755), so privacy must come from the mode of
        // each file and not from the folder.
        Directory.CreateDirectory(root, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute | UnixFileMode.GroupRead
            | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
        try
        {
            await using (var server = await LocalCloudServer.StartAsync(new LocalCloudServerSettings { DataDir = root, ConfigureLogging = _ => { } }))
            {
                using var http = new HttpClient();
                var signUp = await http.PostAsync(new Uri(server.BaseAddress, "auth/v1/accounts:signUp"), new StringContent("{}"));
                Assert.Equal(HttpStatusCode.OK, signUp.StatusCode);
                var files = Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories).ToList();
                // SQLite normally removes the "-wal" file when the last connection closes, so the
                // modes are checked while the server runs, after a sign-up has caused a write.
                Assert.Contains(files, f => f.EndsWith(SqliteCloudStore.FileName + "-wal", StringComparison.Ordinal));
                foreach (var file in files)
                {
                    // The path is part of both pairs, so a failure names the file with the wrong
                    // mode.
                    Assert.Equal((file, UnixFileMode.UserRead | UnixFileMode.UserWrite), (file, File.GetUnixFileMode(file)));
                }
            }
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
