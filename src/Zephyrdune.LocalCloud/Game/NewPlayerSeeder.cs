/*
 * Writes a new account's currency, stamina and star records within the given transaction, each
 * only where nothing is stored yet, so values already present survive.
 */
using Newtonsoft.Json.Linq;
using Zephyrdune.LocalCloud.Auth;
using Zephyrdune.LocalCloud.Database;

namespace Zephyrdune.LocalCloud.Game;

/// <summary>Gives a new account its starting records: empty currencies, full stamina and no stars.</summary>
internal sealed class NewPlayerSeeder(GameRules rules) : INewAccountHandler
{
    public void OnAccountCreated(TreeTransaction transaction, string uid)
    {
        var player = new PlayerRecords(transaction, uid);
        if (transaction.Get(player.PathOf(PlayerRecords.Tokens)) is null)
        {
            transaction.Set(player.PathOf(PlayerRecords.Tokens), new JObject { [PlayerRecords.Gem] = 0, [PlayerRecords.Coin] = 0 });
        }
        if (transaction.Get(player.PathOf(PlayerRecords.Stamina)) is null)
        {
            // The update time is set too, since GetStamina reports 0 there as no record yet.
            player.SetStamina(rules.Parameters.StaminaMax, rules.Now);
        }
        // Checks the parent node, so anything stored under it prevents the zero total.
        if (transaction.Get(player.PathOf(PlayerRecords.SongStars)) is null)
        {
            transaction.Set(player.PathOf(PlayerRecords.SongStars, "s"), 0);
        }
    }
}
