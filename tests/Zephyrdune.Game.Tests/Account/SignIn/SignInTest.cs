using Zephyrdune.Game.Account;
using Zephyrdune.Game.Sdk;
using Zephyrdune.LocalCloud.Functions;
using Zephyrdune.Platform.Providers;

namespace Zephyrdune.Game.Tests.Account.SignIn;

/// <summary>A started account service against an in-process LocalCloud whose provider stand-ins know the test identities alice, bob and carol.</summary>
public abstract class SignInTest : CloudAccountTest
{
    protected static readonly (string Id, string Name, string Password)[] Identities =
    [
        ("alice", "Alice Liddell", "alice-secret"),
        ("bob", "Bob", "bob-secret"),
        ("carol", "", "carol-secret"),
    ];

    protected SignInTest(Action<FunctionRegistry>? functions = null) : base(functions, CloudSettings())
    {
    }

    protected AccountManagerAndroidImpl BackEnd => (AccountManagerAndroidImpl)AccountManager.GetImpl()!;

    /// <summary>Sets the device's identity for the providers (all of them when none is named), as its local settings file would.</summary>
    protected static void UseIdentity(string identity, params string[] providers)
    {
        var password = Identities.First(i => i.Id == identity).Password;
        var names = providers.Length > 0 ? providers : [ProviderLogin.FacebookName, ProviderLogin.GoogleName, ProviderLogin.AppleName];
        Assert.True(LocalSettings.SetMany(names.SelectMany(name => new[]
        {
            new KeyValuePair<string, string>(ProviderLogin.IdentityKey(name), identity),
            new KeyValuePair<string, string>(ProviderLogin.PasswordKey(name), password),
        })));
    }

    /// <summary>Runs a flow to its end and returns the one callback it called ("success", "failure" or "merge").</summary>
    protected string Run(Action<Action, Action, Action> start)
    {
        var called = new List<string>();
        start(() => called.Add("success"), () => called.Add("failure"), () => called.Add("merge"));
        Assert.True(RunUntilReal(() => called.Count > 0), "The flow did not end in time.");
        Host.RunFrames(5);
        return Assert.Single(called);
    }

    protected string Login(AccountManager.SignInState state, bool silent = false) => Run((ok, fail, _) => Account.Login(state, silent, ok, fail));

    protected string Link(AccountManager.SignInState state) => Run((ok, fail, merge) => Account.Link(state, false, ok, fail, merge));

    private static Dictionary<string, string?> CloudSettings()
    {
        var settings = new Dictionary<string, string?>();
        for (int i = 0; i < Identities.Length; i++)
        {
            settings[$"LocalCloud:TestIdentities:{i}:Id"] = Identities[i].Id;
            settings[$"LocalCloud:TestIdentities:{i}:Name"] = Identities[i].Name;
            settings[$"LocalCloud:TestIdentities:{i}:Password"] = Identities[i].Password;
        }
        return settings;
    }

    /// <summary>The device's Google sign-in, counting how often the provider is asked.</summary>
    protected sealed class CountingGoogleSignIn(IGoogleSignIn inner) : IGoogleSignIn
    {
        public int Asked { get; private set; }

        public GoogleSignInConfiguration? Configuration
        {
            get => inner.Configuration;
            set => inner.Configuration = value;
        }

        public Task<GoogleSignInUser> SignInSilently()
        {
            Asked++;
            return inner.SignInSilently();
        }

        public Task<GoogleSignInUser> SignIn()
        {
            Asked++;
            return inner.SignIn();
        }

        public void SignOut() => inner.SignOut();
    }
}
