/*
 * Checks over HTTP when the mailbox route hands out sign-in mail. The theory starts the server as
 * a separate process with different command-line arguments, requests a sign-in code for an address
 * and then reads that address's mailbox. The fact runs the same two requests against the
 * in-process test cloud, where no extra setting is given.
 */
using System.Net;
using System.Text;
using Newtonsoft.Json.Linq;
using Zephyrdune.LocalCloud.Tests.Support;

namespace Zephyrdune.LocalCloud.Tests.Identity;

/// <summary>The mailbox needs no credential, so a standalone server in production serves it only when its operator says so.</summary>
public sealed class MailboxExposureTests
{
    private const string Address = "player@example.com";

    /// <summary>
    /// The row without arguments stands for production: the server must answer 404 there, and
    /// either the environment or the setting alone is enough to turn that into 200.
    /// </summary>
    public static TheoryData<string[], HttpStatusCode> Servers => new()
    {
        { [], HttpStatusCode.NotFound },
        { ["--environment", "Development"], HttpStatusCode.OK },
        { ["--LocalCloud:Identity:Mailbox=true"], HttpStatusCode.OK },
    };

    [Theory]
    [MemberData(nameof(Servers))]
    public async Task A_standalone_server_shows_the_mail_only_in_development_or_when_set(string[] arguments, HttpStatusCode expected)
    {
        var dir = Path.Combine(Path.GetTempPath(), "localcloud-tests", Guid.NewGuid().ToString("N"));
        using var http = new HttpClient();
        using var process = StandaloneCloud.Start(dir, out var root, arguments);
        try
        {
            var sent = await http.PostAsync(new Uri(root, "iam/api/auth/potp"), new StringContent(
                new JObject { ["clientId"] = Guid.NewGuid().ToString("D"), ["email"] = Address }.ToString(), Encoding.UTF8, "application/json"));
            Assert.Equal(HttpStatusCode.OK, sent.StatusCode);

            var mailbox = await http.GetAsync(new Uri(root, "iam/mailbox?email=" + Uri.EscapeDataString(Address)));

            Assert.Equal(expected, mailbox.StatusCode);
            var text = await mailbox.Content.ReadAsStringAsync();
            // Checked in both directions, so a 404 whose body still carried the mail would fail
            // too.
            Assert.Equal(expected == HttpStatusCode.OK, text.Contains("sign-in code", StringComparison.Ordinal));
        }
        finally
        {
            // The process has to be gone before the folder is deleted, since a running server may
            // still use files in it; Kill does not wait for the exit.
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public async Task The_games_own_embedded_server_shows_its_players_mail()
    {
        await using var cloud = await TestCloud.StartAsync();
        await cloud.SendAsync(HttpMethod.Post, "iam/api/auth/potp", new JObject { ["clientId"] = Guid.NewGuid().ToString("D"), ["email"] = Address }.ToString());

        var mailbox = await cloud.SendAsync(HttpMethod.Get, "iam/mailbox?email=" + Uri.EscapeDataString(Address));

        Assert.Equal(HttpStatusCode.OK, mailbox.Status);
        Assert.Single((JArray)mailbox.Json!["messages"]!);
    }
}
