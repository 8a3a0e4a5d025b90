/*
 * Checks that signing in or linking with the social network stores the mapping from social id to
 * account, and which client writes to it are refused. Accounts come from
 * ProviderCloud.FacebookAsync or an anonymous sign-up, and results are read straight from the
 * server's database, so access rules cannot hide what was stored.
 */
using System.Net;
using Zephyrdune.LocalCloud.Storage;

namespace Zephyrdune.LocalCloud.Tests.Providers;

/// <summary>"facebook-users/{social id}" names the account linked to that social id, written by the server; no other account can take it.</summary>
public sealed class SocialIdTests
{
    [Fact]
    public async Task Signing_in_or_linking_with_the_social_network_writes_the_mapping_for_that_account()
    {
        await using var cloud = await ProviderCloud.StartAsync();
        var (alice, _, aliceId) = await ProviderCloud.FacebookAsync(cloud, "alice");
        var anonymous = await cloud.SignUpAsync();
        // Handing over the anonymous account's ID token makes FacebookAsync link through
        // accounts:update and not sign in, so bob's identity joins that account and the uid stays
        // the same.
        var (linked, _, bobId) = await ProviderCloud.FacebookAsync(cloud, "bob", anonymous.IdToken);

        Assert.Equal(alice, (string?)cloud.Server.Database.Get(DbPath.Parse("facebook-users/" + aliceId)));
        Assert.Equal(anonymous.Uid, linked);
        Assert.Equal(anonymous.Uid, (string?)cloud.Server.Database.Get(DbPath.Parse("facebook-users/" + bobId)));
    }

    [Fact]
    public async Task No_account_claims_a_social_id_and_a_squatted_one_goes_back_to_its_owner_at_sign_in()
    {
        await using var cloud = await ProviderCloud.StartAsync();
        var impostor = await cloud.SignUpAsync();
        var (alice, aliceToken, aliceId) = await ProviderCloud.FacebookAsync(cloud, "alice");
        // The friend list the social network hands out names carol, who has not played yet.
        var carolId = Identity("carol");

        var takeOver = await cloud.SendAsync(HttpMethod.Put, $"db/facebook-users/{aliceId}.json", $"\"{impostor.Uid}\"", impostor.IdToken);
        var claim = await cloud.SendAsync(HttpMethod.Put, $"db/facebook-users/{carolId}.json", $"\"{impostor.Uid}\"", impostor.IdToken);
        var clear = await cloud.SendAsync(HttpMethod.Delete, $"db/facebook-users/{aliceId}.json", token: aliceToken);
        // The owner may write the value that is already there, though deleting it is refused.
        var again = await cloud.SendAsync(HttpMethod.Put, $"db/facebook-users/{aliceId}.json", $"\"{alice}\"", aliceToken);

        Assert.Equal((HttpStatusCode.Forbidden, HttpStatusCode.Forbidden, HttpStatusCode.Forbidden), (takeOver.Status, claim.Status, clear.Status));
        Assert.Equal(HttpStatusCode.OK, again.Status);
        Assert.Null(cloud.Server.Database.Get(DbPath.Parse("facebook-users/" + carolId)));

        // A mapping squatted before claims were refused is the owner's again once they sign in.
        await using (var transaction = await cloud.Server.Database.BeginAsync())
        {
            // Goes through the store directly, because the same value was just refused over HTTP.
            transaction.Set(DbPath.Parse("facebook-users/" + carolId), impostor.Uid);
            await transaction.CommitAsync();
        }
        var (carol, _, _) = await ProviderCloud.FacebookAsync(cloud, "carol");
        Assert.Equal(carol, (string?)cloud.Server.Database.Get(DbPath.Parse("facebook-users/" + carolId)));
    }

    /// <summary>
    /// Computes the id without a login, so carol still has no account. The password is left blank,
    /// yet the result must equal the id of her real sign-in, or the last check above would fail.
    /// </summary>
    private static string Identity(string id) => new LocalCloud.Providers.TestIdentity(id, "", "").ProviderUserId("facebook.com");
}
