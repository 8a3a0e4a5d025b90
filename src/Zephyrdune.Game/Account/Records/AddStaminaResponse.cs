namespace Zephyrdune.Game.Account.Records;

/// <summary>Reply of "addStamina"; a non-zero code is a refusal.</summary>
public sealed class AddStaminaResponse
{
    public int errorCode;
}
