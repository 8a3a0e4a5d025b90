using System.Security.Cryptography;
using System.Text;
using Newtonsoft.Json.Linq;
using Zephyrdune.LocalCloud.Database;
using Zephyrdune.LocalCloud.Storage;

namespace Zephyrdune.LocalCloud.Identity;

/// <summary>The identity service's accounts in the database, one per address, under an internal path clients never reach.</summary>
public sealed class IdentityAccounts(DataTree tree)
{
    public static readonly DbPath Root = DbPath.Parse(".iam-accounts");

    /// <summary>The account of a normalised address, made at its first login.</summary>
    public async Task<IdentityAccount> GetOrCreateAsync(string address, CancellationToken cancellationToken)
    {
        // Keyed by a digest: an address may hold characters a path segment may not.
        var path = Root.Child(Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(address))));
        await using var transaction = await tree.BeginAsync(cancellationToken).ConfigureAwait(false);
        if (transaction.Get(path) is JObject stored && (string?)stored["accountId"] is { Length: > 0 } id)
        {
            return new IdentityAccount(id, address, (string?)stored["loginWallet"] ?? "");
        }
        var account = new IdentityAccount(Guid.NewGuid().ToString("D"), address, "");
        transaction.Set(path, new JObject { ["accountId"] = account.AccountId, ["email"] = address, ["loginWallet"] = "" });
        await transaction.CommitAsync().ConfigureAwait(false);
        return account;
    }
}
