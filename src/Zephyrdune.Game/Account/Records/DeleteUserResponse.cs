namespace Zephyrdune.Game.Account.Records;

/// <summary>Reply of "deleteUser"; a non-zero value is a refusal.</summary>
public sealed class DeleteUserResponse
{
    public int error;
}
