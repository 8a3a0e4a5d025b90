namespace Zephyrdune.LocalCloud.Identity;

/// <summary>Settings of the identity service and the game-server sessions, bound from "LocalCloud:Identity".</summary>
public sealed class IdentityOptions
{
    public const string SectionName = "LocalCloud:Identity";

    /// <summary>The app's client id; empty accepts any lower-case GUID text.</summary>
    public string ClientId { get; set; } = "";

    /// <summary>Digits in a mailed code.</summary>
    public int CodeLength { get; set; } = 6;

    public TimeSpan CodeLifetime { get; set; } = TimeSpan.FromMinutes(10);

    /// <summary>Wrong entries one code survives; the code is spent at this count.</summary>
    public int AttemptsPerCode { get; set; } = 5;

    /// <summary>Wrong entries one address may make within <see cref="AddressWindow"/>, over all its codes.</summary>
    public int AttemptsPerAddress { get; set; } = 10;

    /// <summary>Codes one address may be sent within <see cref="AddressWindow"/>.</summary>
    public int CodesPerAddress { get; set; } = 5;

    public TimeSpan AddressWindow { get; set; } = TimeSpan.FromMinutes(15);

    public TimeSpan IdentityTokenLifetime { get; set; } = TimeSpan.FromHours(1);

    public TimeSpan SessionLifetime { get; set; } = TimeSpan.FromHours(1);

    public TimeSpan RefreshLifetime { get; set; } = TimeSpan.FromDays(30);

    /// <summary>Whether "/iam/mailbox" shows the mail sent to an address (the local stand-in for a person's inbox); it needs no
    /// credential, so unset it is on only for a game's own embedded server and in Development (<see cref="Hosting.LocalCloudHost.PlayerMailbox"/>).</summary>
    public bool? Mailbox { get; set; }
}
