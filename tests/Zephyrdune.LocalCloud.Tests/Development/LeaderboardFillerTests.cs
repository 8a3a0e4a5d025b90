/*
 * Checks how leaderboard rows come about, both from the development fill route and from a player's
 * own results. The first test fills the boards over HTTP, reads the stored rows back and follows a
 * photo link to the image. The second starts a server without test mode and expects the route to
 * be missing. The third submits a good and then a worse result for one song and expects the stored
 * row to keep the good one.
 */
using System.Net;
using Newtonsoft.Json.Linq;
using Zephyrdune.LocalCloud.Development;
using Zephyrdune.LocalCloud.Tests.Game;
using Zephyrdune.LocalCloud.Tests.Providers;
using Zephyrdune.LocalCloud.Tests.Support;

namespace Zephyrdune.LocalCloud.Tests.Development;

public sealed class LeaderboardFillerTests
{
    [Fact]
    public async Task The_fill_route_gives_every_song_and_tournament_rows_of_the_test_identities_with_photos_it_serves()
    {
        await using var player = await GamePlayer.StartAsync(services: ProviderCloud.AddIdentities);
        var cloud = player.Cloud;

        var fill = await cloud.SendAsync(HttpMethod.Post, "dev/leaderboards/fill");
        // Filling a second time must report the same number of rows as the first.
        var again = await cloud.SendAsync(HttpMethod.Post, "dev/leaderboards/fill");

        Assert.Equal(HttpStatusCode.OK, fill.Status);
        Assert.Equal((int)fill.Json!["rows"]!, (int)again.Json!["rows"]!);
        var song = (JObject)player.ReadShared("songs-leaderboard/SKYVAULT_Glasswing")!;
        // The three configured identities with a password; the ones left out at start get no row.
        Assert.Equal(["test-alice", "test-bob", "test-carol"], song.Properties().Select(p => p.Name).Order());
        var alice = song["test-alice"]!;
        Assert.Equal("Alice Liddell", (string?)alice["n"]);
        Assert.Equal("carol", (string?)song["test-carol"]!["n"]); // no name: the id
        Assert.InRange((int)alice["s"]!, LeaderboardFiller.MinScore, LeaderboardFiller.MaxScore);
        Assert.NotNull(player.ReadShared("tournaments-data/1/0/scores/test-bob"));

        var photoUrl = new Uri((string)alice["p"]!);
        // The authority is host and port together, so the link must point at this very server and
        // its chosen port.
        Assert.Equal(cloud.Server.BaseAddress.Authority, photoUrl.Authority);
        var photo = await cloud.Http.GetAsync(photoUrl);
        Assert.Equal(HttpStatusCode.OK, photo.StatusCode);
        Assert.Equal("image/png", photo.Content.Headers.ContentType?.MediaType);
        var bytes = await photo.Content.ReadAsByteArrayAsync();
        // These four bytes open the PNG signature, which proves the body is an image and not just
        // labelled as one.
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], bytes[..4]);
        Assert.Equal(HttpStatusCode.NotFound, (await cloud.Http.GetAsync(cloud.Url("dev/photos/mallory.png"))).StatusCode);
    }

    [Fact]
    public async Task A_server_outside_test_mode_maps_no_development_route()
    {
        var root = Path.Combine(Path.GetTempPath(), "localcloud-tests", Guid.NewGuid().ToString("N"));
        // Port 0 lets the system pick a free port, so the address is read from BaseAddress
        // afterwards. Test mode is not among the settings given, and that is the condition under
        // test.
        await using var server = await LocalCloudServer.StartAsync(new LocalCloudServerSettings { DataDir = root, Port = 0 });
        using var http = new HttpClient();

        var fill = await http.PostAsync(new Uri(server.BaseAddress, "dev/leaderboards/fill"), null);

        Assert.Equal(HttpStatusCode.NotFound, fill.StatusCode);
    }

    [Fact]
    public async Task A_better_song_result_writes_the_players_row_with_the_accounts_profile_and_a_worse_one_keeps_it()
    {
        await using var player = await GamePlayer.StartAsync();
        // Has to come before the first result, since the row is expected to carry the account's
        // name and photo.
        await player.Client.Auth.UpdateProfileAsync("Pip", "https://example.test/pip.png");

        await player.CallAsync("submitSongResult", new { score = 8000, star = 2, songName = "SKYVAULT_Glasswing", completed = true, id = 0, seasonIndex = 0 });
        player.SetTime(GamePlayer.SeasonDay1 + 3600);
        // 500 is below the stored 8000, so this call must leave the row's score as it was.
        await player.CallAsync("submitSongResult", new { score = 500, star = 1, songName = "SKYVAULT_Glasswing", completed = false, id = 0, seasonIndex = 0 });

        var row = player.ReadShared("songs-leaderboard/SKYVAULT_Glasswing/" + player.Uid)!;
        Assert.Equal((8000, "Pip", "https://example.test/pip.png"), ((int)row["s"]!, (string?)row["n"], (string?)row["p"]));
    }
}
