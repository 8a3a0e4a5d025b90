/*
 * Tests the account side of the cloud server: seeding a new player, summarising two accounts
 * before a merge, deleting a user, linking a custom-token account and failing at startup on a bad
 * game database. Apart from the startup test, each one starts a server through GamePlayer,
 * prepares data with WriteAsync or by signing in more accounts, makes the calls and then reads the
 * database or signs in again to see what they left. TestProvider stands at the end as the identity
 * provider of the merge test, while the deletion test registers its providers through
 * ProviderCloud.
 */
using Microsoft.Extensions.DependencyInjection;
using Newtonsoft.Json.Linq;
using Zephyrdune.LocalCloud.Auth;
using Zephyrdune.Platform.Cloud;

namespace Zephyrdune.LocalCloud.Tests.Game;

public sealed class AccountFunctionTests
{
    [Fact]
    public async Task A_new_player_is_seeded_once_from_the_game_parameters()
    {
        // With signedUpBefore at 0 the clock reads SeasonDay1 both at sign-up and afterwards, so
        // the stamina's update-time can be compared exactly.
        await using var player = await GamePlayer.StartAsync(uid: "returning", signedUpBefore: 0);

        Assert.Equal("""{"coin":0,"gem":0}""", player.Read("tokens")!.ToString(Newtonsoft.Json.Formatting.None));
        Assert.Equal($$"""{"update-time":{{GamePlayer.SeasonDay1}},"value":20}""", player.Read("stamina")!.ToString(Newtonsoft.Json.Formatting.None));
        Assert.Equal(0, (int)player.Read("song-stars/s")!);

        // A balance of 40 differs from the seeded 0, so a second seeding at the next sign-in would
        // show.
        await player.WriteAsync(("tokens/coin", 40));
        // A new client with a token for the same uid returns to the existing account instead of
        // making another.
        await player.Cloud.NewClient().Auth.SignInWithCustomTokenAsync(player.Cloud.Server.CreateCustomToken("returning"));
        Assert.Equal(40, player.Token("coin"));
    }

    [Fact]
    public async Task Merge_data_summarises_the_caller_and_the_owner_of_the_credential()
    {
        // The provider has to be registered before the server starts, or the alice credential
        // could not be verified at sign-in.
        await using var player = await GamePlayer.StartAsync(services: s => s.AddSingleton<IIdentityProvider>(new TestProvider()));
        // Nothing here is paid by a video, and watching one would write while the writer is held below.
        player.WatchesVideos = false;
        var owner = await player.Cloud.NewClient().Auth.SignInWithCredentialAsync(TestProvider.Credential("alice"));
        // Plain paths land under the caller and paths with a leading slash start at the database
        // root, which lets one transaction fill both accounts. Owned ids are stored as bits: 7 is
        // three songs, and 3 with 1 is two songs in the first element and one in the second, again
        // three.
        await player.WriteAsync(("songs/SKYVAULT", new JArray(7L)), ("characters", new JArray(1L)),
            ("/users-data/" + owner.Uid + "/songs/KESTREL", new JArray(3L, 1L)), ("/users-data/" + owner.Uid + "/dances", new JArray(1L)));

        JToken merge;
        // The open transaction is left uncommitted and ends with the block. A call that needed the
        // writer would wait for it, and the 30-second limit turns that wait into a failed test
        // instead of a hang.
        await using (await player.Cloud.Server.Database.BeginAsync())
        {
            // It only reads: answered from a snapshot while another holds the writer.
            merge = await player.CallAsync("getMergeData", new { postBody = TestProvider.Credential("alice").PostBody }).WaitAsync(TimeSpan.FromSeconds(30));
        }
        // Only a credential of another account is something to merge with.
        var nobody = await Assert.ThrowsAsync<CloudFunctionException>(() => player.CallAsync("getMergeData", new { postBody = TestProvider.Credential("bob").PostBody }));
        // No provider is registered under this id, so the call fails before any identity is looked
        // at; bob above is vouched for but has never signed in.
        var refused = await Assert.ThrowsAsync<CloudFunctionException>(() => player.CallAsync("getMergeData", new { postBody = "providerId=elsewhere" }));

        Assert.Equal("""{"skyvaultSongCount":3,"kestrelSongCount":0,"characterCount":1,"weaponCount":0,"danceCount":0}""",
            merge["local"]!.ToString(Newtonsoft.Json.Formatting.None));
        Assert.Equal("""{"skyvaultSongCount":0,"kestrelSongCount":3,"characterCount":0,"weaponCount":0,"danceCount":1}""",
            merge["remote"]!.ToString(Newtonsoft.Json.Formatting.None));
        Assert.Equal("The credential belongs to no other account.", nobody.Message);
        Assert.Equal("INVALID_PROVIDER_ID", refused.Message);
    }

    [Theory]
    [InlineData("functions/deleteUser")]
    [InlineData("auth/v1/accounts:delete")]
    public async Task Deleting_a_user_by_either_route_removes_their_data_scores_mappings_and_account_and_nothing_else(string route)
    {
        // The bystander's GamePlayer owns the server and does the reading and writing, so it must
        // outlive the deletion of alice.
        await using var bystanderPlayer = await GamePlayer.StartAsync(services: Providers.ProviderCloud.AddIdentities);
        var cloud = bystanderPlayer.Cloud;
        var bystander = bystanderPlayer.Uid;
        var (uid, idToken, facebookId) = await Providers.ProviderCloud.FacebookAsync(cloud, "alice");
        var (_, _, bobFacebookId) = await Providers.ProviderCloud.FacebookAsync(cloud, "bob");
        // Gives alice data of her own, and puts entries of hers beside the bystander's in the
        // shared nodes, so that removing too much shows as well as removing too little.
        await bystanderPlayer.WriteAsync(
            ("/users-data/" + uid + "/tokens/coin", 5),
            ("/tournaments-data/1/0/scores/" + uid, new JObject { ["s"] = 5 }),
            ("/tournaments-data/1/0/scores/" + bystander, new JObject { ["s"] = 7 }),
            ("/user-friends/" + uid + "/" + bystander, new JObject { ["s"] = 4 }),
            ("/user-friends/" + bystander + "/" + uid, new JObject { ["s"] = 4 }),
            ("/user-friends/" + bystander + "/someone", new JObject { ["s"] = 4 }),
            ("/user-connected-wallets/" + uid + "/0xabc", 1));
        // The mapping must exist beforehand, or finding it gone later would prove nothing.
        Assert.Equal(uid, (string?)bystanderPlayer.ReadShared("facebook-users/" + facebookId));

        // The two routes take the ID token differently: the function gets it as a separate
        // argument beside an empty data object, the account route inside its JSON body.
        var reply = await cloud.SendAsync(HttpMethod.Post, route, route.StartsWith("functions") ? """{"data":{}}""" : new JObject { ["idToken"] = idToken }.ToString(),
            route.StartsWith("functions") ? idToken : null);

        Assert.Equal(System.Net.HttpStatusCode.OK, reply.Status);
        Assert.Null(bystanderPlayer.ReadShared("users-data/" + uid));
        Assert.Null(bystanderPlayer.ReadShared("tournaments-data/1/0/scores/" + uid));
        Assert.Null(bystanderPlayer.ReadShared("facebook-users/" + facebookId));
        Assert.Null(bystanderPlayer.ReadShared("user-friends/" + uid));
        // Friendship is stored on both sides, so alice's entry must also leave the bystander's
        // list while the unrelated friend stays.
        Assert.Equal("""{"someone":{"s":4}}""", bystanderPlayer.ReadShared("user-friends/" + bystander)!.ToString(Newtonsoft.Json.Formatting.None));
        Assert.Null(bystanderPlayer.ReadShared("user-connected-wallets/" + uid));
        Assert.Equal(7, (int)bystanderPlayer.ReadShared("tournaments-data/1/0/scores/" + bystander + "/s")!);
        Assert.NotNull(bystanderPlayer.ReadShared("facebook-users/" + bobFacebookId));
        Assert.NotNull(bystanderPlayer.Read("tokens"));
        // The clock is frozen, so the ID token has not aged; it is refused because its account no
        // longer exists.
        var refresh = await cloud.SendAsync(HttpMethod.Post, "auth/v1/accounts:lookup", new JObject { ["idToken"] = idToken }.ToString());
        Assert.Equal(System.Net.HttpStatusCode.BadRequest, refresh.Status);
    }

    [Fact]
    public async Task A_custom_token_account_links_to_the_caller_unless_it_is_an_account_of_its_own()
    {
        await using var player = await GamePlayer.StartAsync();
        var cloud = player.Cloud;
        var other = await cloud.NewClient().Auth.SignInWithCustomTokenAsync(cloud.Server.CreateCustomToken("wallet-other"));

        // Builds the body as a JSON string, since CallLegacyAsync takes and returns text; the
        // placeholders spare escaping the braces.
        string Link(string customUid) => """{"uid":"UID","token":"TOKEN"}""".Replace("UID", player.Uid).Replace("TOKEN", cloud.Server.CreateCustomToken(customUid));
        Assert.Equal("""{"errorCode":0}""", await player.Client.Functions.CallLegacyAsync("linkWithCustomToken", Link("wallet-new")));
        // This uid already signed in above and so is an account, which is answered with code 1,
        // whereas a forged token throws.
        Assert.Equal("""{"errorCode":1}""", await player.Client.Functions.CallLegacyAsync("linkWithCustomToken", Link(other.Uid)));
        var bad = await Assert.ThrowsAsync<CloudFunctionException>(() =>
            player.Client.Functions.CallLegacyAsync("linkWithCustomToken", $$"""{"uid":"{{player.Uid}}","token":"forged"}"""));

        // Proves the link itself: the token's own uid was wallet-new, yet signing in with it
        // yields the player's uid.
        var signedIn = await cloud.NewClient().Auth.SignInWithCustomTokenAsync(cloud.Server.CreateCustomToken("wallet-new"));
        Assert.Equal(player.Uid, signedIn.Uid);
        Assert.Equal("INVALID_CUSTOM_TOKEN", bad.Message);
    }

    [Fact]
    public async Task A_broken_game_database_stops_the_server_with_its_reason()
    {
        var dir = Path.Combine(Path.GetTempPath(), "localcloud-tests", Guid.NewGuid().ToString("N"));
        var file = Path.Combine(dir, "data.bytes");
        Directory.CreateDirectory(dir);
        // Three bytes are no readable game database, so the start has to fail on this file.
        await File.WriteAllBytesAsync(file, [1, 2, 3]);
        try
        {
            // The start throws, so there is no server to dispose, only the directory to delete in
            // the finally block.
            var failure = await Assert.ThrowsAsync<InvalidDataException>(() => LocalCloudServer.StartAsync(new LocalCloudServerSettings
            {
                DataDir = Path.Combine(dir, "server"),
                ConfigureOptions = o => o.DatabaseFile = file,
                ConfigureLogging = _ => { },
            }));
            Assert.Contains(file, failure.Message);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>Vouches for "id_token=NAME" for the names alice and bob.</summary>
    private sealed class TestProvider : IIdentityProvider
    {
        /// <summary>
        /// Must equal the id that Credential puts into its post body, as the server finds the
        /// provider by it.
        /// </summary>
        public string ProviderId => "test.provider";

        public static CloudCredential Credential(string name) => CloudCredential.ForProvider("test.provider", ("id_token", name));

        /// <summary>
        /// The or belongs to the pattern, so both names still require the id_token to be present. A
        /// refusal is thrown directly, not returned as a failed task.
        /// </summary>
        public Task<ProviderIdentity> VerifyAsync(IReadOnlyDictionary<string, string> credential, string requestUri, CancellationToken cancellationToken) =>
            credential.TryGetValue("id_token", out var name) && name is "alice" or "bob"
                ? Task.FromResult(new ProviderIdentity(name))
                : throw new AuthException(400, "INVALID_IDP_RESPONSE");
    }
}
