namespace Zephyrdune.LocalCloud.Providers;

/// <summary>Settings of the sign-in provider stand-ins, bound from the section "LocalCloud" like <see cref="LocalCloudOptions"/>.</summary>
public sealed class ProviderOptions
{
    /// <summary>The identities the stand-in providers sign in; each is a friend of every other on the social network.</summary>
    /// <remarks>Configured as "LocalCloud:TestIdentities:0:Id", "…:Name", "…:PhotoUrl", "…:Password".</remarks>
    public List<TestIdentityOptions> TestIdentities { get; set; } = [];
}
