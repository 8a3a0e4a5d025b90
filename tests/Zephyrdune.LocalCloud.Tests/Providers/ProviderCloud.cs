using Microsoft.Extensions.DependencyInjection;
using Zephyrdune.LocalCloud.Providers;
using Zephyrdune.LocalCloud.Tests.Support;
using Zephyrdune.Platform.Providers;

namespace Zephyrdune.LocalCloud.Tests.Providers;

/// <summary>A test cloud with the test identities alice, bob and carol, and provider stand-ins for devices set up as one of them.</summary>
public static class ProviderCloud
{
    public static readonly (string Id, string Name, string Password)[] Identities =
    [
        ("alice", "Alice Liddell", "alice-secret"),
        ("bob", "Bob", "bob-secret"),
        ("carol", "", "carol-secret"),
    ];

    public static Task<TestCloud> StartAsync() => TestCloud.StartAsync(services: AddIdentities);

    public static void AddIdentities(IServiceCollection services) => services.Configure<ProviderOptions>(options =>
    {
        foreach (var (id, name, password) in Identities)
        {
            options.TestIdentities.Add(new TestIdentityOptions { Id = id, Name = name, Password = password });
        }
        // Left out: no password, and an id that is no plain key.
        options.TestIdentities.Add(new TestIdentityOptions { Id = "dave", Name = "Dave" });
        options.TestIdentities.Add(new TestIdentityOptions { Id = "e/ve", Password = "x" });
    });

    /// <summary>Signs in with the social network as a test identity over plain HTTP, or links it to the account of idToken.</summary>
    /// <returns>The account, its ID token and the identity's social-network user id.</returns>
    public static async Task<(string Uid, string IdToken, string FacebookId)> FacebookAsync(TestCloud cloud, string identity, string? idToken = null)
    {
        var password = Identities.First(i => i.Id == identity).Password;
        var token = await cloud.SendAsync(HttpMethod.Post, "providers/v1/facebook.com/token",
            new Newtonsoft.Json.Linq.JObject { ["identity"] = identity, ["password"] = password }.ToString());
        Assert.Equal(System.Net.HttpStatusCode.OK, token.Status);
        var request = new Newtonsoft.Json.Linq.JObject
        {
            ["postBody"] = "providerId=facebook.com&access_token=" + Uri.EscapeDataString((string)token.Json!["token"]!),
            ["requestUri"] = "http://localhost",
        };
        if (idToken is not null)
        {
            request["idToken"] = idToken;
        }
        var reply = await cloud.SendAsync(HttpMethod.Post, idToken is null ? "auth/v1/accounts:signInWithIdp" : "auth/v1/accounts:update", request.ToString());
        Assert.Equal(System.Net.HttpStatusCode.OK, reply.Status);
        return ((string)reply.Json!["localId"]!, (string)reply.Json["idToken"]!, (string)token.Json["userId"]!);
    }

    /// <summary>Stand-in options of a device whose every provider signs in as identity (with its password, or the one given).</summary>
    public static ProviderClientOptions Device(TestCloud cloud, string? identity, string? password = null)
    {
        var settings = new Dictionary<string, string>();
        if (identity is not null)
        {
            password ??= Identities.FirstOrDefault(i => i.Id == identity).Password ?? "x";
            foreach (var provider in new[] { ProviderLogin.FacebookName, ProviderLogin.GoogleName, ProviderLogin.AppleName })
            {
                settings[ProviderLogin.IdentityKey(provider)] = identity;
                settings[ProviderLogin.PasswordKey(provider)] = password;
            }
        }
        return new ProviderClientOptions
        {
            BaseAddress = cloud.Server.BaseAddress,
            ReadSetting = key => settings.GetValueOrDefault(key),
            PostToMainThread = action => action(),
        };
    }
}
