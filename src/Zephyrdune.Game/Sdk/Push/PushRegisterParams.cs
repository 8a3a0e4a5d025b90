namespace Zephyrdune.Game.Sdk.Push;

/// <summary>The body of a push registration; its members, in this order, are the JSON keys.</summary>
public sealed class PushRegisterParams
{
    public string? token;
    public string platform = "FCM";
    public string? vtUid;
    public string? bundleId;
    public string? country;
}
