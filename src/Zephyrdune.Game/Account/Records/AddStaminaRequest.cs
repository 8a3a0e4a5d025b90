namespace Zephyrdune.Game.Account.Records;

/// <summary>Request of "addStamina": a signed change and its reason.</summary>
public sealed class AddStaminaRequest
{
    public int value;

    public string? context;
}
