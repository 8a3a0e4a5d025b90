using Zephyrdune.LocalCloud.Database;

namespace Zephyrdune.LocalCloud.Auth;

/// <summary>Sets up the records of a new account inside the transaction that creates it; register implementations as services.</summary>
public interface INewAccountHandler
{
    void OnAccountCreated(TreeTransaction transaction, string uid);
}
