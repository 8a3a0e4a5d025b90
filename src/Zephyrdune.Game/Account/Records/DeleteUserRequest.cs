namespace Zephyrdune.Game.Account.Records;

/// <summary>Request of "deleteUser"; the caller is the user deleted.</summary>
public sealed class DeleteUserRequest
{
}
