/*
 * Drives the whole game against a local cloud along the paths a player's account can take: guest
 * sign-in, linking, merging, signing out and deleting. Tests go through the visible buttons and
 * wait with Until before each next step, since views open and requests finish over several frames.
 * The helpers at the top bring the game to the home, settings or link screen. Stored credentials
 * decide the provider path: UseIdentity makes a provider button sign in directly, and without it
 * the account chooser appears. The user id tells whether an account was kept or replaced.
 */
using Microsoft.Extensions.DependencyInjection;
using Zephyrdune.Engine;
using Zephyrdune.Engine.UI.Text;
using Zephyrdune.Game.Account;
using Zephyrdune.Game.App;
using Zephyrdune.Game.Screens.Menu;
using Zephyrdune.Game.Sdk;
using Zephyrdune.Game.Tests.App;
using Zephyrdune.Game.Tests.Support;
using Zephyrdune.Game.UI;
using Zephyrdune.Game.UI.Views;
using Zephyrdune.LocalCloud.Hosting;
using Zephyrdune.LocalCloud.Providers;
using Zephyrdune.Platform.Providers;
using SignInState = Zephyrdune.Game.Account.AccountManager.SignInState;

namespace Zephyrdune.Game.Tests.EndToEnd;

/// <summary>A guest's account as they meet it in the settings: linking a provider (refused, or already another account's),
/// the merge choice, and what a deletion leaves behind.</summary>
public sealed class AccountRoadTests : GameTest
{
    // One for the class: its tests run one after another, each on a cloud of its own, and read it from their own start.
    private static readonly RefusedStreams Refused = new();

    /// <summary>
    /// Gives the cloud one provider identity, mia, which the tests either store through UseIdentity
    /// or type into the chooser. The same services get the recorder of refused streams, so it sees
    /// this test's cloud.
    /// </summary>
    public AccountRoadTests() : base(services: s =>
    {
        s.Configure<ProviderOptions>(o => o.TestIdentities.Add(new TestIdentityOptions { Id = "mia", Name = "Mia Sol", Password = "mia-secret" }));
        Refused.AddTo(s);
    })
    {
    }

    public override void Dispose()
    {
        // The templates are static and would otherwise carry over into the next test's game.
        Engine.Templates.Clear();
        base.Dispose();
    }

    /// <summary>
    /// Stores the id and the password under the provider's keys in one write, and fails the test if
    /// the write reports false. Call it before tapping a provider button; afterwards the button no
    /// longer needs the chooser.
    /// </summary>
    private static void UseIdentity(string provider) =>
        Assert.True(LocalSettings.SetMany([new(ProviderLogin.IdentityKey(provider), "mia"), new(ProviderLogin.PasswordKey(provider), "mia-secret")]));

    private void GuestAtHome()
    {
        BootToLogin();
        Touch.Tap("GuestButton");
        WaitForHome();
    }

    /// <summary>
    /// Expects the home screen. It waits until nothing covers the button, taps until the settings
    /// view exists, and then waits for the view change to end, since a tap made during a transition
    /// could be lost.
    /// </summary>
    private void OpenSettings()
    {
        Assert.True(Until(() => TouchDriver.IsTappable("SettingsButton") && Views.IsReady()), "Something lies over the settings button: " + Describe());
        Assert.True(Touch.TapUntilTaken("SettingsButton", () => Views.GetActiveView<SettingView>(UILayer.FOREGROUND) is not null), "The settings took no tap.");
        Assert.True(Until(() => Views.GetActiveView<SettingView>(UILayer.FOREGROUND) is not null && Views.IsReady()), "The settings did not open: " + Describe());
    }

    private void OpenLinkView()
    {
        OpenSettings();
        Touch.Tap("LinkButton");
        // The view can be active before its buttons show, so the wait includes the Google button
        // that callers tap next.
        Assert.True(Until(() => Views.GetActiveView<LinkView>(UILayer.FOREGROUND) is not null && Views.IsReady() && TouchDriver.IsShown("GoogleLinkButton")),
            "The link view did not open.");
    }

    /// <summary>
    /// Tells why a wait failed: the active view of each layer, whether the views are settled, what
    /// a tap on the settings button would hit, and whether loading is going on. It is built even
    /// when the assertion passes, because arguments are evaluated first, so the button's centre is
    /// asked for only while the button is shown.
    /// </summary>
    private string Describe() => string.Join(", ", Enum.GetValues<UILayer>().Where(l => l != UILayer.COUNT).Select(l => l + "=" + Views.GetActiveView(l)?.GetType().Name))
        + " ready " + Views.IsReady() + ", under the finger: " + (TouchDriver.IsShown("SettingsButton") ? Zephyrdune.Engine.UI.UIEventSystem.Raycast(TouchDriver.CentreOf("SettingsButton")).SceneObject?.Name : "(not shown)")
        + ", busy " + LoadingScreen.IsBusy();

    private static string Shown(string name) => TouchDriver.Find(name)!.GetComponent<Label>()!.Text;

    [Fact]
    public void A_link_the_server_fails_is_told_in_the_players_language_and_the_player_stays_a_guest()
    {
        GuestAtHome();
        var uid = AccountManager.Instance!.GetUserId(true);
        UseIdentity(ProviderLogin.GoogleName);
        OpenLinkView();
        // Added only once the link view is open, so the link request is the one that meets it.
        // Count 1 makes a single request fail with status 500 and lets later ones through.
        Server!.Faults.Add("/auth/v1/accounts:update", new Fault(StatusCode: 500, Count: 1));

        Touch.Tap("GoogleLinkButton");
        Assert.True(Until(() => Overlay<InfoView>() is { } error && Views.IsReady() && TouchDriver.IsShown("OkButton")), "No error was shown for the failed link.");
        var error = Overlay<InfoView>()!;
        Assert.Equal(GameTexts.Get("UI_ERROR"), error.titleText!.Text);
        Assert.Equal(GameTexts.Get("LINK_FAILED"), error.contentText!.Text);
        Touch.Tap("OkButton");
        Assert.True(Until(() => Overlay<InfoView>() is null && Views.IsReady()));
        // A failed link must leave the guest as before: same state, same id, and no loading screen
        // left up.
        Assert.Equal(SignInState.ANONYMOUS, AccountManager.Instance!.GetSignInState());
        Assert.Equal(uid, AccountManager.Instance.GetUserId(true));
        Assert.False(LoadingScreen.IsBusy());
    }

    [Fact]
    public void A_guest_linking_a_provider_that_has_progress_sees_both_summaries_against_the_totals_and_takes_the_other_account()
    {
        // The provider's account is made first, on this device, then left.
        BootToLogin();
        UseIdentity(ProviderLogin.GoogleName);
        Touch.Tap("GoogleButton");
        WaitForHome();
        // Kept for the end of the test, where taking the remote account must bring back exactly
        // this id.
        var providerUid = AccountManager.Instance!.GetUserId(true);
        OpenSettings();
        // Cleared just before the sign-out, so the list holds only streams refused because of it.
        Refused.Paths.Clear();
        Touch.Tap("LogoutButton");
        Assert.True(Until(() => TouchDriver.IsShown("GuestButton")), "The login screen did not come back after the sign-out.");
        // Only the last part of each path is compared, which keeps a failure message down to the
        // record names.
        Assert.Equal([], Refused.Paths.Select(p => p.Split("/")[^1]));

        Touch.Tap("GuestButton");
        WaitForHome();
        var guestUid = AccountManager.Instance!.GetUserId(true);
        // Two different accounts are needed, or the link below would find nothing to merge.
        Assert.NotEqual(providerUid, guestUid);
        OpenLinkView();
        // The identity stored earlier is still on the device, so this goes through without a
        // chooser and meets the provider account made above.
        Touch.Tap("GoogleLinkButton");
        Assert.True(Until(() => Overlay<MergeView>() is not null && Views.IsReady() && TouchDriver.IsShown("TakeRemoteButton")), "The merge choice did not open.");

        var account = AccountManager.Instance!;
        var local = account.localSummaryData!;
        var remote = account.remoteSummaryData!;
        // Builds the expected line from the game's own text, so the loop below checks the numbers
        // and their places whatever the wording.
        string Line(string key, int cur, int total) => GameTexts.Format(key, ("cur", cur), ("total", total));
        foreach (var (card, data) in new[] { ("LocalCard", local), ("RemoteCard", remote) })
        {
            // Looks inside one card, because both cards use the same child names; it hides the
            // class's Shown, which searches by name alone.
            string Shown(string line) => TouchDriver.Find(card)!.Transform.Find(line)!.SceneObject.GetComponent<Label>()!.Text;
            Assert.Equal(Line("SKYVAULT_SONG_SUMMARY", data.skyvaultSongCount, Hub.GetNumSkyvaultSongs()), Shown("SkyvaultSongs"));
            Assert.Equal(Line("KESTREL_SONG_SUMMARY", data.kestrelSongCount, Hub.GetNumKestrelSongs()), Shown("KestrelSongs"));
            Assert.Equal(Line("CHARACTER_SUMMARY", data.characterCount, Hub.GetNumAvailableCharacters()), Shown("Characters"));
            Assert.Equal(Line("WEAPON_SUMMARY", data.weaponCount, Hub.GetNumAvailableWeapons()), Shown("Weapons"));
            Assert.Equal(Line("DANCE_SUMMARY", data.danceCount, Hub.GetNumAvailableDances()), Shown("Dances"));
        }
        // One line is also spelled out in full, because a wrong or missing text would look the
        // same on the screen and in Line's expected value.
        Assert.Equal("Skyvault songs: " + local.skyvaultSongCount + "/" + Hub.GetNumSkyvaultSongs(),
            TouchDriver.Find("LocalCard")!.Transform.Find("SkyvaultSongs")!.SceneObject.GetComponent<Label>()!.Text);
        Assert.Equal("This device", TouchDriver.Find("LocalCard")!.Transform.Find("Heading")!.SceneObject.GetComponent<Label>()!.Text);
        Assert.Equal("Google account", TouchDriver.Find("RemoteCard")!.Transform.Find("Heading")!.SceneObject.GetComponent<Label>()!.Text);

        // Cleared again, so what is checked at the end belongs to the switch from the guest to the
        // other account.
        Refused.Paths.Clear();
        Touch.Tap("TakeRemoteButton");
        // The id changes before the rest has loaded, so the wait also asks for the home view, the
        // user's data and settled views.
        Assert.True(Until(() => AccountManager.Instance!.GetUserId(true) == providerUid && Views.GetActiveView<SongsView>(UILayer.FOREGROUND) is not null
            && Hub.IsUserReady() && Views.IsReady()), "The other account was not signed in.");
        Assert.Equal(SignInState.GOOGLE, AccountManager.Instance!.GetSignInState());
        // Nothing went on listening to the guest's records once the account changed.
        Assert.Equal([], Refused.Paths.Select(p => p.Split("/")[^1]));
        Assert.DoesNotContain(Errors, e => e.Contains("Permission denied", StringComparison.Ordinal));
    }

    /// <summary>
    /// Fails with an exception if the object is missing or has no RectTransform, so it is only for
    /// elements known to be on the screen.
    /// </summary>
    private static Engine.Rect ScreenRect(string name) => ((Engine.UI.RectTransform)TouchDriver.Find(name)!.Transform).GetScreenRect();

    /// <summary>The login screen as a player sees it: no ad banner, the sign-in buttons at their place, the subtitle clear of the tagline.</summary>
    private void AssertCleanLoginScreen(string after, Engine.Rect guestButton)
    {
        Assert.True(Until(() => TouchDriver.IsShown("GuestButton") && Views.IsReady()), "The login screen did not come back after " + after + ".");
        Assert.False(TouchDriver.IsShown("AdBanner"), "The ad banner shows on the login screen after " + after + ".");
        // Compared exactly with the place taken before any banner was shown, so even a small
        // leftover shift fails.
        Assert.Equal(guestButton, ScreenRect("GuestButton"));
        var subtitle = ScreenRect("Subtitle");
        var tagline = ScreenRect("Tagline");
        // Compares vertical extents only, and touching edges are allowed. For a tagline from 100
        // to 120, a subtitle of height 10 passes at 120 or at 90 and fails at 110.
        Assert.True(subtitle.Y >= tagline.Y + tagline.Height || subtitle.Y + subtitle.Height <= tagline.Y,
            $"The subtitle {subtitle} overlaps the tagline {tagline} after {after}.");
    }

    [Fact]
    public void After_a_sign_out_and_after_a_deletion_the_login_screen_shows_no_banner_and_keeps_its_layout()
    {
        BootToLogin();
        // Measured on the first login screen, before the home has shown a banner.
        var guestButton = ScreenRect("GuestButton");
        UseIdentity(ProviderLogin.GoogleName);
        Touch.Tap("GoogleButton");
        WaitForHome();
        // The banner must have been there once, or its absence on the login screen would prove
        // nothing.
        Assert.True(Until(() => TouchDriver.IsShown("AdBanner")), "The home screen shows no banner to begin with.");

        OpenSettings();
        Touch.Tap("LogoutButton");
        AssertCleanLoginScreen("a sign-out", guestButton);

        // The sign-out ended the Google session, so the deletion below is tried on a new guest.
        Touch.Tap("GuestButton");
        WaitForHome();
        OpenSettings();
        Touch.Tap("DeleteButton");
        Assert.True(Until(() => TouchDriver.IsShown("OkButton") && Views.IsReady()));
        Touch.Tap("OkButton");
        AssertCleanLoginScreen("a deletion", guestButton);
    }

    [Fact]
    public void A_deleted_account_leaves_no_record_on_the_device_and_its_state_is_on_disk_at_once()
    {
        Launch();
        var road = new NewcomerRoad(Host, Touch, c => Until(c, 60));
        road.SignInAsGuest();
        var uid = AccountManager.Instance!.GetUserId(true);
        // A first song, played to its end.
        var game = road.TapSong();
        // Finishing a song is what gives the account a score and a play count, so the deletion has
        // records to remove.
        road.Steer(game);
        road.WaitForResult();
        road.GoHome();
        Prefs.Save();
        var before = File.ReadAllText(Prefs.FilePath);
        // Checks that each kind of record is really on disk first; without this, finding none
        // after the deletion could just mean none was written.
        foreach (var key in (string[])["cached_score/" + uid + "/", "play_count/" + uid + "/", "active_character/" + uid, "active_weapon/" + uid])
            Assert.Contains(key, before, StringComparison.Ordinal);

        OpenSettings();
        Touch.Tap("DeleteButton");
        Assert.True(Until(() => TouchDriver.IsShown("OkButton") && Views.IsReady()));
        Touch.Tap("OkButton");
        Assert.True(Until(() => TouchDriver.IsShown("GuestButton") && Views.IsReady()), "The login screen did not come back after the deletion.");

        // Read as the next start would after a crash: the file, with no pause or quit in between.
        var stored = Newtonsoft.Json.Linq.JObject.Parse(File.ReadAllText(Prefs.FilePath)).Descendants().OfType<Newtonsoft.Json.Linq.JProperty>().ToList();
        // Single also fails when the sign-in state is missing or stored twice, so the reset value
        // has to be written and not merely removed.
        Assert.Equal((int)SignInState.UNKNOWN, (int)stored.Single(p => p.Name == AccountManager.SignInStateSaveString).Value);
        // Searches the property names at every depth for the user id, so a leftover of any kind is
        // caught and named in the failure.
        Assert.Equal([], stored.Select(p => p.Name).Where(k => k.Contains(uid, StringComparison.Ordinal)));
    }

    /// <summary>
    /// The tap gives the field focus and must come before the text is queued; the two frames let
    /// the text arrive before the next tap.
    /// </summary>
    private void TypeInto(string field, string text)
    {
        Touch.Tap(field);
        Input.QueueText(text);
        Host.RunFrame();
        Host.RunFrame();
    }

    /// <summary>
    /// Returns the card only when it has a request, the views are settled and its cancel button can
    /// be tapped, so a non-null result means it is ready for input. Tests use it both to wait for
    /// the card and to check that it is still open.
    /// </summary>
    private ProviderAccountCard? Chooser() => EngineLoop.FindObjectOfType<ProviderAccountCard>() is { request: not null } card && Views.IsReady()
        && TouchDriver.IsTappable("CancelButton") ? card : null;

    [Fact]
    public void Without_a_test_identity_google_sign_in_offers_the_device_chooser_which_a_newcomer_cancels_mistypes_and_then_fills()
    {
        BootToLogin();
        Touch.Tap("GoogleButton");
        Assert.True(Until(() => Chooser() is not null), "No account chooser came up for Google.");
        Assert.Equal(GameTexts.Get("PROVIDER_CHOOSE_TITLE"), Shown("Title"));
        Assert.Equal(GameTexts.Format("PROVIDER_CHOOSE_TEXT", ("provider", "Google")), Shown("Subtitle"));
        // The device knows no account yet, so not even the first entry of the list may show.
        Assert.False(TouchDriver.IsShown("Account0"));
        Assert.False(TouchDriver.IsShown("ErrorText"));

        // Closed without a choice: the sign-in ends as cancelled and the login screen stays.
        Touch.Tap("CancelButton");
        // The card going away is not enough: the login screen must also have dropped its pending
        // sign-in and its loading state, or its buttons would stay blocked.
        Assert.True(Until(() => EngineLoop.FindObjectOfType<ProviderAccountCard>() is null && EngineLoop.FindObjectOfType<BestScreen>() is { currentSignInState: SignInState.UNKNOWN }
            && !LoadingScreen.IsBusy() && Views.IsReady()), "The cancelled chooser left the login screen busy.");
        Assert.True(TouchDriver.IsTappable("GuestButton"));
        Assert.Equal(SignInState.UNKNOWN, AccountManager.Instance!.GetSignInState());

        Touch.Tap("GoogleButton");
        Assert.True(Until(() => Chooser() is not null), "The chooser did not come back.");
        // Continue with nothing typed does nothing; a wrong password is refused and asked again.
        Touch.Tap("ContinueButton");
        Host.RunFrame();
        Assert.NotNull(Chooser());
        TypeInto("IdentityField", "mia");
        TypeInto("PasswordField", "not-the-password");
        Touch.Tap("ContinueButton");
        // The card alone could still be the first one; the error text appears only after the
        // refusal.
        Assert.True(Until(() => Chooser() is { } again && TouchDriver.IsShown("ErrorText")), "The refused account was not asked again.");
        Assert.Equal(GameTexts.Get("PROVIDER_ACCOUNT_REFUSED"), Shown("ErrorText"));
        TypeInto("IdentityField", "mia");
        TypeInto("PasswordField", "mia-secret");
        Touch.Tap("ContinueButton");
        WaitForHome();
        Assert.Equal(SignInState.GOOGLE, AccountManager.Instance!.GetSignInState());
        // The name comes from the identity set up in the constructor, not from the id typed in.
        Assert.Equal("Mia Sol", AccountManager.Instance.GetUserDisplayName());
        // The password typed in was kept nowhere on disk.
        Prefs.Save();
        // The preferences are saved just before, so a password held only in memory would reach the
        // file and be found here.
        Assert.DoesNotContain("mia-secret", File.ReadAllText(Prefs.FilePath), StringComparison.Ordinal);
        Assert.DoesNotContain("mia-secret", File.ReadAllText(Path.Combine(DataPath, LocalSettings.FileName)), StringComparison.Ordinal);
    }

    [Fact]
    public void A_guest_links_facebook_through_the_chooser_with_an_account_the_device_knows()
    {
        GuestAtHome();
        var uid = AccountManager.Instance!.GetUserId(true);
        // The device knows the account from another provider's settings.
        UseIdentity(ProviderLogin.AppleName);
        OpenSettings();
        Touch.Tap("LinkButton");
        Assert.True(Until(() => TouchDriver.IsTappable("FacebookLinkButton") && Views.IsReady()));
        Touch.Tap("FacebookLinkButton");
        Assert.True(Until(() => Chooser() is not null), "No account chooser came up for Facebook.");
        Assert.Equal(GameTexts.Format("PROVIDER_CHOOSE_TEXT", ("provider", "Facebook")), Shown("Subtitle"));
        // The account stored under Apple's keys is offered for Facebook too, as the only entry.
        Assert.Equal("mia", TouchDriver.Find("Account0")!.GetComponentInChildren<Label>()!.Text);
        Assert.False(TouchDriver.IsShown("Account1"));

        Touch.Tap("Account0");
        // Waits for the link view to close as well as for the new state, so the whole flow has
        // ended and not just the request.
        Assert.True(Until(() => AccountManager.Instance!.GetSignInState() == SignInState.FACEBOOK && Views.GetActiveView<LinkView>(UILayer.FOREGROUND) is null
            && !LoadingScreen.IsBusy() && Views.IsReady()), "The link with the chosen account did not finish.");
        // Linking adds the provider to the guest's own account, so the id stays, unlike in the
        // merge where the other account is taken.
        Assert.Equal(uid, AccountManager.Instance!.GetUserId(true));
    }
}
