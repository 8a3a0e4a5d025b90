namespace Zephyrdune.LocalCloud.Providers;

/// <summary>One test identity of the provider stand-ins. The password is a secret: it is compared, never logged.</summary>
public sealed class TestIdentityOptions
{
    /// <summary>Letters, digits, "-" and "_", at most 64; what a device names in its settings.</summary>
    public string Id { get; set; } = "";

    /// <summary>The name the providers report; empty for none.</summary>
    public string Name { get; set; } = "";

    /// <summary>The picture the providers report; empty for none.</summary>
    public string PhotoUrl { get; set; } = "";

    public string Password { get; set; } = "";
}
