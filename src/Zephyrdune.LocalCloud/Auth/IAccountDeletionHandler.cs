using Zephyrdune.LocalCloud.Database;

namespace Zephyrdune.LocalCloud.Auth;

/// <summary>Removes what else belongs to an account inside the transaction that deletes it, whichever route deletes it; register implementations as services.</summary>
public interface IAccountDeletionHandler
{
    void OnAccountDeleted(TreeTransaction transaction, string uid);
}
