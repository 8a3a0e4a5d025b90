/*
 * Runs the video-paid game calls against a local cloud and checks when a confirmation id pays. A
 * player watches a video for a placement, gets an id from the ad network, and passes it along in
 * the call's data. The tests cover spent, missing, foreign and misplaced ids, then the network's
 * own start and complete requests with their credentials. In these replies code 13 answers an
 * unacceptable confirmation, 14 a spent one and 9 a reached daily cap. Each test starts its own
 * player, so grants do not carry over.
 */
using System.Net;
using Newtonsoft.Json.Linq;
using Zephyrdune.LocalCloud.Tests.Game;

namespace Zephyrdune.LocalCloud.Tests.AdNetwork;

/// <summary>Every video-paid grant needs the ad network's one-time confirmation of a video this player watched to its end.</summary>
public sealed class VideoConfirmationTests
{
    // Video-paid calls of the built-in data: shop item 3 (50 coins), character 3, song 5, the revive; and what each grants.
    public static TheoryData<string, string> VideoCalls => new()
    {
        { "buyShopItem", """{"id":3,"context":"shop_video"}""" },
        { "unlockCharacter", """{"id":3,"context":"video"}""" },
        { "unlockSongs", """{"ids":[5],"gameMode":"SKYVAULT","context":"video"}""" },
        { "reviveRun", "{}" },
    };

    /// <summary>
    /// unlockSongs is judged by how many songs it unlocked, the other calls by error code 0.
    /// </summary>
    private static bool Granted(string function, JToken reply) => function == "unlockSongs" ? (int)reply["count"]! > 0 : (int)reply["errorCode"]! == 0;

    private static int Code(string function, JToken reply) => (int)reply["errorCode"]!;

    /// <summary>
    /// Holds only for a player who has been granted nothing so far: it expects zero coins and no
    /// stored characters or songs at all, not an unchanged balance.
    /// </summary>
    private static void AssertNothingGranted(GamePlayer player)
    {
        Assert.Equal(0, player.Token("coin"));
        Assert.Null(player.Read("characters"));
        Assert.Null(player.Read("songs/SKYVAULT"));
    }

    [Theory]
    [MemberData(nameof(VideoCalls))]
    public async Task A_confirmed_video_pays_once_and_a_spent_one_is_refused(string function, string data)
    {
        await using var player = await GamePlayer.StartAsync();
        player.WatchesVideos = false;
        var id = await player.WatchVideoAsync(GamePlayer.PlacementFor(function));

        // Both calls carry the same id, so the second shows what happens to one that has already
        // paid.
        var first = await player.CallAsync(function, With(data, id));
        var again = await player.CallAsync(function, With(data, id));

        Assert.True(Granted(function, first), first.ToString());
        // An owned song or character needs no video; the shop item and the revive do, and the id is spent.
        if (function is "buyShopItem" or "reviveRun")
        {
            Assert.Equal(14, Code(function, again));
        }
    }

    /// <summary>
    /// Crosses the four video-paid calls with four kinds of bad id, giving sixteen cases.
    /// </summary>
    public static TheoryData<string, string, string> Refusals()
    {
        var cases = new TheoryData<string, string, string>();
        foreach (var call in VideoCalls)
        {
            foreach (var kind in new[] { "absent", "forged", "malformed", "other user's" })
            {
                cases.Add((string)call[0], (string)call[1], kind);
            }
        }
        return cases;
    }

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_call_without_this_players_confirmation_is_refused_and_changes_nothing(string function, string data, string kind)
    {
        await using var player = await GamePlayer.StartAsync();
        player.WatchesVideos = false;
        // The other player signs in to the same cloud, so the id they earn is real there and fails
        // only because of who presents it.
        var other = await GamePlayer.SignInAsync(player.Cloud);
        // The forged id is a 32-digit hex string that no video produced; the malformed one
        // contains path characters, which must not reach a stored path.
        var id = kind switch
        {
            "absent" => null,
            "forged" => "0123456789abcdef0123456789abcdef",
            "malformed" => "../users-data",
            _ => await other.WatchVideoAsync(GamePlayer.PlacementFor(function)),
        };

        var reply = await player.CallAsync(function, With(data, id));

        Assert.False(Granted(function, reply), reply.ToString());
        Assert.Equal(13, Code(function, reply));
        AssertNothingGranted(player);
        if (kind == "other user's")
        {
            // Still the other player's to spend.
            Assert.True(Granted(function, await other.CallAsync(function, With(data, id))));
        }
    }

    [Fact]
    public async Task A_refused_grant_leaves_its_confirmation_unspent()
    {
        // With a cap of one, the first purchase uses up the day, so the second must fail on the
        // cap and not on its confirmation.
        await using var player = await GamePlayer.StartAsync(options: options => options.VideoRewardsPerDay = 1);
        player.WatchesVideos = false;
        Assert.Equal(0, await player.CodeAsync("buyShopItem", new { id = 3, context = "shop_video", videoConfirmationId = await player.WatchVideoAsync() }));
        var id = await player.WatchVideoAsync();

        var capped = await player.CodeAsync("buyShopItem", new { id = 3, context = "shop_video", videoConfirmationId = id });
        // The daily cap counts every video grant, so the unspent id pays only on the next server day.
        player.SetTime(GamePlayer.SeasonDay1 + 86_400);
        var nextDay = await player.CodeAsync("buyShopItem", new { id = 3, context = "shop_video", videoConfirmationId = id });

        Assert.Equal((9, 0), (capped, nextDay));
        Assert.Equal(100, player.Token("coin"));
    }

    [Theory]
    [MemberData(nameof(VideoCalls))]
    public async Task A_video_watched_for_another_placement_pays_for_nothing_here(string function, string data)
    {
        await using var player = await GamePlayer.StartAsync();
        player.WatchesVideos = false;
        var own = GamePlayer.PlacementFor(function);
        // Leaves out the call's own placement, and also top_up for calls that belong to the shop,
        // so this test makes no claim about that pair.
        foreach (var placement in new[] { "revive", "song_unlock", "item_unlock", "shop", "top_up", "tournament", "", "test" }
            .Where(placement => GamePlayer.PlacementFor(function) != placement && !(own == "shop" && placement == "top_up")))
        {
            var id = await player.WatchVideoAsync(placement);

            var reply = await player.CallAsync(function, With(data, id));

            Assert.False(Granted(function, reply), placement + ": " + reply);
            Assert.Equal(13, Code(function, reply));
        }
        AssertNothingGranted(player);
        // The placement's own video still pays.
        Assert.True(Granted(function, await player.CallAsync(function, With(data, await player.WatchVideoAsync(own)))));
    }

    /// <summary>
    /// SetTime moves the server clock, so the test needs no real waiting. One second short of the
    /// 15 is a conflict; at exactly 15 the video completes.
    /// </summary>
    [Fact]
    public async Task The_network_confirms_a_video_only_once_it_has_run_its_length_on_the_servers_clock()
    {
        await using var player = await GamePlayer.StartAsync(options: options => options.RewardedVideoSeconds = 15);
        var token = await player.Client.Auth.GetIdTokenAsync();
        var started = await player.AdNetworkAsync("adnet/v1/rewarded/start", new JObject { ["placement"] = "revive" }, token);
        var complete = new JObject { ["videoId"] = started["videoId"] };

        player.SetTime(GamePlayer.SeasonDay1 + 14);
        var early = await player.AdNetworkRawAsync("adnet/v1/rewarded/complete", complete, token);
        player.SetTime(GamePlayer.SeasonDay1 + 15);
        var done = await player.AdNetworkAsync("adnet/v1/rewarded/complete", complete, token);
        var repeated = await player.AdNetworkAsync("adnet/v1/rewarded/complete", complete, token);

        Assert.Equal(15, (int)started["seconds"]!);
        Assert.Equal(HttpStatusCode.Conflict, early.Status);
        Assert.Equal(("reward", 1), ((string)done["label"]!, (int)done["amount"]!));
        // Completing again returns the same confirmation id, so a repeated request cannot earn a
        // second reward.
        Assert.Equal((string)done["confirmationId"]!, (string)repeated["confirmationId"]!);
    }

    /// <summary>
    /// Each row spoils one credential and keeps the other, which shows that the key and the
    /// player's token are both required.
    /// </summary>
    public static TheoryData<string, string?, bool> BadCredentials => new()
    {
        // what is wrong, key sent, whether the ID token is sent
        { "no key", null, true },
        { "wrong key", "not-the-key", true },
        { "no ID token", GamePlayer.AdNetworkKey, false },
    };

    [Theory]
    [MemberData(nameof(BadCredentials))]
    public async Task The_network_refuses_a_request_without_its_key_or_a_players_token(string what, string? key, bool withToken)
    {
        await using var player = await GamePlayer.StartAsync();
        var token = withToken ? await player.Client.Auth.GetIdTokenAsync() : null;

        var (status, _) = await player.AdNetworkRawAsync("adnet/v1/rewarded/start", new JObject(), token, key);

        // The row's description serves as the failure message, so a failing case can be told
        // apart.
        Assert.True(status == HttpStatusCode.Unauthorized, what);
    }

    [Fact]
    public async Task Another_players_video_cannot_be_completed()
    {
        await using var player = await GamePlayer.StartAsync();
        var other = await GamePlayer.SignInAsync(player.Cloud);
        var started = await player.AdNetworkAsync("adnet/v1/rewarded/start", new JObject(), await player.Client.Auth.GetIdTokenAsync());

        // The video id is real and the other player's credentials are valid, yet the answer is
        // 404: a video exists only for the player who started it.
        var (status, _) = await other.AdNetworkRawAsync("adnet/v1/rewarded/complete", new JObject { ["videoId"] = started["videoId"] },
            await other.Client.Auth.GetIdTokenAsync());

        Assert.Equal(HttpStatusCode.NotFound, status);
    }

    /// <summary>
    /// An unconfigured network stays closed: even a request with the player's valid token gets 401.
    /// </summary>
    [Fact]
    public async Task Without_a_key_setting_the_network_refuses_everything()
    {
        await using var player = await GamePlayer.StartAsync(options: options => options.AdNetworkKey = "");

        var (status, _) = await player.AdNetworkRawAsync("adnet/v1/rewarded/start", new JObject(), await player.Client.Auth.GetIdTokenAsync(), "");

        Assert.Equal(HttpStatusCode.Unauthorized, status);
    }

    /// <summary>
    /// Parses the text anew on each call, so an id added for one request does not carry over to the
    /// next. A null id leaves the property out entirely, which is the absent case.
    /// </summary>
    private static JObject With(string data, string? id)
    {
        var request = JObject.Parse(data);
        if (id is not null)
        {
            request["videoConfirmationId"] = id;
        }
        return request;
    }
}
