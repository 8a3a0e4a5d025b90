using Zephyrdune.Game.Sdk;

namespace Zephyrdune.Game.Account;

// The account analytics events: sent for signed-in states only.
public sealed partial class AccountManager
{
    /// <summary>The payload of the account events: the service's user id, the provider-side login id and the state's tracking name.</summary>
    public class TrackAccountData : TrackBaseData
    {
        public string firebase_id = "";
        public string id = "";
        public string type = "";
    }

    internal static string GetSignInStateTrackingName(SignInState signInState) => signInState.ToString().ToLowerInvariant();

    internal TrackAccountData CreateTrackAccountData(SignInState signInState, string? loginId) => new()
    {
        firebase_id = GetUserId(true),
        id = string.IsNullOrEmpty(loginId) ? "" : loginId,
        type = GetSignInStateTrackingName(signInState),
    };

    internal void TrackAccountLogin(SignInState signInState, string? loginId) => Track("vtsdk_account_login", signInState, loginId);

    internal void TrackAccountLink(SignInState signInState, string? loginId) => Track("vtsdk_account_link", signInState, loginId);

    internal void TrackAccountLogout(SignInState signInState, string? loginId) => Track("vtsdk_account_logout", signInState, loginId);

    private void Track(string eventName, SignInState signInState, string? loginId) =>
        TrackingManager.Instance?.SendEvent(eventName, CreateTrackAccountData(signInState, loginId));
}
