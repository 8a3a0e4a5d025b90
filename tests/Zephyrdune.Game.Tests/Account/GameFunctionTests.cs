/*
 * Exercises the account's typed calls for unlocking, buying, scoring, stamina, tournaments and
 * trophy road from request to stored result. The constructor signs in a fresh anonymous user at a
 * fixed server time and registers listeners that copy tokens, stamina and stars into fields. A
 * test then seeds records with ServerWrite, awaits a call with Complete or Fails, and waits with
 * RunUntilReal until the listeners report the new values. Replies and store updates arrive
 * separately, so a finished call does not mean that the fields are current.
 */
using Newtonsoft.Json.Linq;
using Zephyrdune.Game.Account;
using Zephyrdune.Game.Account.Records;
using Zephyrdune.Platform.Cloud;

namespace Zephyrdune.Game.Tests.Account;

/// <summary>The typed wrappers against LocalCloud's game functions on the built-in data; every change comes back through the stores.</summary>
public sealed class GameFunctionTests : CloudAccountTest
{
    // A day into the built-in data's "Frostlight" seasons.
    private const long SeasonDay1 = 1796083200 + 86400;

    /// <summary>
    /// Part of the server paths that the tests seed and read back.
    /// </summary>
    private readonly string _uid;
    private readonly Dictionary<string, int> _tokens = new();
    /// <summary>
    /// Keeps the whole history, since the tests need the latest entry and the constructor counts
    /// the first ones.
    /// </summary>
    private readonly List<(int Value, long Time)> _stamina = new();
    /// <summary>
    /// Starts at -1, so a reported total of 0 stars can be told from no report.
    /// </summary>
    private int _stars = -1;

    public GameFunctionTests() : base(serverTime: SeasonDay1)
    {
        _uid = SignInAnonymously();
        Account.RegisterTokenChanged((name, value) => _tokens[name] = value);
        Account.RegisterStaminaChanged((value, time) => _stamina.Add((value, time)));
        Account.RegisterStarChanged(star => _stars = star);
        // Waits for the first reports, two token names and two stamina calls, so that later waits
        // see only changes the test caused.
        Assert.True(RunUntilReal(() => _tokens.Count == 2 && _stamina.Count == 2));
    }

    /// <summary>
    /// A token that has not been reported counts as 0.
    /// </summary>
    private bool Tokens(int gem, int coin) => _tokens.GetValueOrDefault("gem") == gem && _tokens.GetValueOrDefault("coin") == coin;

    [Fact]
    public void An_unlock_arrives_back_through_the_owned_id_store()
    {
        var heard = 0;
        Account.RegisterSongChanged(GameMode.SKYVAULT, () => heard++);
        // Registration leads to one first report. Waiting for it here lets the count of 2 below
        // stand for the unlock.
        Assert.True(RunUntilReal(() => heard == 1));

        // Requests number ids from one above the store's: song 5 comes back as 4, and character 3
        // as 2.
        Assert.Equal(1, Complete(Account.UnlockSongs(GameMode.SKYVAULT, [5], "video", WatchVideo("song_unlock"))).count);
        Assert.Equal(0, Complete(Account.UnlockSongs(GameMode.SKYVAULT, [6], "default")).count);
        Assert.Equal(0, Complete(Account.UnlockCharacter(3, "video", WatchVideo("item_unlock"))).errorCode);
        // The same "video" context without a watched video is refused with code 2, and no weapon
        // is stored.
        Assert.Equal(2, Complete(Account.UnlockWeapon(4, "video")).errorCode);

        Assert.True(RunUntilReal(() => heard == 2 && Account.GetCharacterIds()!.Count == 1));
        Assert.Equal([4], Account.GetSongIds(GameMode.SKYVAULT));
        Assert.Equal([2], Account.GetCharacterIds());
        Assert.Empty(Account.GetWeaponIds()!);
    }

    [Fact]
    public void A_purchase_is_charged_on_the_server_and_a_short_balance_fails_with_the_buy_error()
    {
        ServerWrite(("users-data/" + _uid + "/tokens/gem", 25));
        Assert.True(RunUntilReal(() => Tokens(25, 0)));

        // The pack costs 20 gems and gives 500 coins, so 25 gems become 5, too few for the second
        // purchase.
        Complete(Account.BuyCoinPack(1));
        Assert.True(RunUntilReal(() => Tokens(5, 500)));
        var refused = Fails<ServerRequestException>(Account.BuyCoinPack(1));

        Assert.Equal("Buy error: 3", refused.Message);
        // The condition is never true, so this just lets 0.3 seconds pass, in which a wrong late
        // charge could still arrive.
        RunUntilReal(() => false, 0.3);
        Assert.True(Tokens(5, 500));
        Assert.Equal("Buy error: 2", Fails<ServerRequestException>(Account.BuyGemPack(1)).Message);
    }

    [Fact]
    public void Shop_items_and_loot_boxes_return_what_they_gave()
    {
        // The dances are a bit map: 4 has bit 2 set, which is the dance that the shop reports as
        // item 3. Owning it beforehand forces the duplicate below.
        ServerWrite(("users-data/" + _uid + "/tokens", new JObject { ["gem"] = 300, ["coin"] = 1000 }),
            ("users-data/" + _uid + "/dances", new JArray(4L)));

        var items = Complete(Account.BuyShopItem(4, "shop"))!;
        var drops = Complete(Account.BuyLootBox(1))!;

        var duplicate = Assert.IsType<global::GameData.DuplicatedItemEntry>(items[0]);
        Assert.Equal((ItemEntryType.DANCE, 3, 80), (duplicate.ItemType, duplicate.ItemId, duplicate.CompensationItems![0].Amount));
        Assert.Equal((ItemEntryType.GEM, 20), (items[1].ItemType, items[1].Amount));
        Assert.InRange(drops.Length, 2, 4);
        // The exact type is compared, because a duplicate from a box comes as a plain entry for
        // its compensation, unlike the DuplicatedItemEntry from the shop.
        Assert.All(drops, drop => Assert.Equal(typeof(global::GameData.ItemEntry), drop.GetType()));
        // 300 gems paid, 20 back and 80 for the duplicate dance; the box's 1,000 coins paid, its drops (coins, gems, or a
        // duplicate's compensation) random: the stores end on what the server holds.
        var held = ServerRead("users-data/" + _uid + "/tokens")!;
        // Gems are 300 - 300 + 20 + 80 = 100 before any drops. The box takes all 1,000 coins, so
        // the coins left can come only from up to four drops, bounded here at 300 each.
        Assert.True((int)held["gem"]! >= 100 && (int)held["coin"]! <= 4 * 300, held.ToString());
        Assert.True(RunUntilReal(() => _tokens["gem"] == (int)held["gem"]! && _tokens["coin"] == (int)held["coin"]!, 30),
            $"the stores hold {_tokens["gem"]} gems and {_tokens["coin"]} coins, the server {held}");
    }

    [Fact]
    public void A_result_keeps_the_best_and_its_stars_and_rewards_arrive_through_the_stores()
    {
        // 145 tiles: a completed run scores at least 145 GREATs (7,250).
        var first = Complete(Account.SubmitSongResult(9000, 2, "SKYVAULT_Glasswing", 0, 0, true));
        var second = Complete(Account.SubmitSongResult(400, 9, "SKYVAULT_Glasswing", 0, 0, false));

        Assert.Equal((9000, 2), (first.score, first.star));
        Assert.Equal((ItemEntryType.COIN, 25), (first.items![0].ItemType, first.items[0].Amount));
        Assert.Equal((9000, 2), (second.score, second.star)); // 9 stars is more than a run can earn: refused, the best stays
        Assert.Empty(second.items!);
        // Only the first run pays: 25 coins and 2 stars, with nothing added by the refused one.
        Assert.True(RunUntilReal(() => _stars == 2 && Tokens(0, 25)));
    }

    [Fact]
    public void Spending_stamina_arrives_back_with_the_restarted_clock_and_spending_too_much_yields_false()
    {
        Assert.True(Complete(Account.UseStamina(2, "play_tournament_song")));
        // Spending 2 leaves 18, so the user began with 20.
        Assert.True(RunUntilReal(() => _stamina[^1].Value == 18));
        // The time reported with the value lies within a minute of the server's start time, not at
        // some earlier moment, so spending restarted the clock.
        Assert.InRange(_stamina[^1].Time, SeasonDay1, SeasonDay1 + 60);

        Assert.False(Complete(Account.UseStamina(50, "play_tournament_song")));
        // Gaining too much is refused in the same way as spending too much, with false and not an
        // exception.
        Assert.False(Complete(Account.GainStamina(50, "refill")));
        Assert.Empty(Hub.errorMessageQueue); // refusals are replies, not errors
        RunUntilReal(() => false, 0.3);
        Assert.Equal(18, _stamina[^1].Value);
    }

    [Fact]
    public void Joining_and_claiming_go_through_their_stores_once()
    {
        // The star total comes from the per-song records, so one song with 5 stars is enough to
        // reach the first trophy step.
        ServerWrite(("users-data/" + _uid + "/tokens/coin", 500), ("users-data/" + _uid + "/song-stars/s", 5));
        Assert.True(RunUntilReal(() => Tokens(0, 500) && _stars == 5));

        Assert.Equal(0, Complete(Account.JoinTournament(1, 0)).errorCode);
        // Joining twice gives code 4 and must not charge again; the final balance below would show
        // it.
        Assert.Equal(4, Complete(Account.JoinTournament(1, 0)).errorCode);
        var claimed = Complete(Account.ClaimTrophyRoadItem(2, 0));
        var again = Complete(Account.ClaimTrophyRoadItem(2, 0));

        Assert.Equal([0], Complete(Account.GetJoinedTournaments(1)));
        Assert.Equal([0], Complete(Account.GetTrophyRoadClaimedItems(2)));
        Assert.Equal((ItemEntryType.COIN, 100), (claimed![0].ItemType, claimed[0].Amount));
        Assert.Empty(again!); // claimed before: still claimed, nothing new
        // 500 coins less the 500 entry fee, plus 100 from the single successful claim.
        Assert.True(RunUntilReal(() => Tokens(0, 100)));
        // A step the stars do not reach is refused, and the refusal fails the task instead of passing for a claim.
        var refused = Account.ClaimTrophyRoadItem(2, 1);
        // Waits on the task itself, because a failure is expected and the exception is then read
        // from it.
        Assert.True(RunUntilReal(() => refused.IsCompleted));
        Assert.IsType<ServerRequestException>(refused.Exception?.InnerException);
        Assert.Equal([0], Complete(Account.GetTrophyRoadClaimedItems(2)));
    }

    /// <summary>A request with the fields of a buy request and a few a client might add to cheat.</summary>
    private sealed class ForgedBuyShopItemRequest
    {
        public int id = 4;
        public string context = "shop";
        /// <summary>
        /// Set by the test to the other user's id, to see whether the server believes it over the
        /// signed-in caller.
        /// </summary>
        public string uid = "";
        public int price = 0;
        public int gem = 99999;
    }

    [Fact]
    public void A_forged_uid_price_or_amount_changes_nothing_but_the_callers_own_purchase()
    {
        // A second client with its own data folder, so that its sign-in is kept apart from the
        // session of the account under test.
        using var otherDevice = new CloudApp(new CloudClientOptions
        {
            BaseAddress = Server.BaseAddress,
            PostToMainThread = _ => { },
            DataFolder = Path.Combine(Root, "other-device"),
        });
        var otherUid = Complete(otherDevice.Auth.SignInAnonymouslyAsync()).Uid;
        ServerWrite(("users-data/" + _uid + "/tokens/gem", 300), ("users-data/" + otherUid + "/tokens/gem", 300));

        // Bypasses BuyShopItem, whose parameters leave no room for the forged fields.
        var reply = Complete(AccountManager.GetImpl()!.CallCloudFunction<ForgedBuyShopItemRequest, BuyShopItemResponse>(
            "buyShopItem", new ForgedBuyShopItemRequest { uid = otherUid }, null));

        Assert.Equal(0, reply.errorCode);
        // The real price of 300 was taken and the item's 20 gems were given. There is no 80 gem
        // compensation as in the shop test, since this user did not own the dance.
        Assert.Equal(20, (int)ServerRead("users-data/" + _uid + "/tokens/gem")!);
        Assert.Equal(300, (int)ServerRead("users-data/" + otherUid + "/tokens/gem")!);
        Assert.Null(ServerRead("users-data/" + otherUid + "/dances"));
    }
}
