using System.Collections;
using Zephyrdune.Engine;
using Zephyrdune.Game.App;
using Zephyrdune.Game.UI.Events;
using Zephyrdune.Platform.Push;

namespace Zephyrdune.Game.Sdk.Push;

/// <summary>What both push components do alike: the registration request and handing a message body to a string event.</summary>
internal static class PushRegistration
{
    public const string PUSH_REGISTER_API = "player/push/registration";

    /// <summary>Posts the token, device uid, app identifier and country with the app token header, once, and reports
    /// whether the maker API took it. A failure is final: nothing is retried.</summary>
    public static IEnumerator Send(string token, string vtuid, string? appToken, Action<bool>? done = null)
    {
        var body = new PushRegisterParams
        {
            token = token,
            vtUid = vtuid,
            bundleId = Application.Identifier,
            country = DeviceInfo.Instance.Country,
        };
        using var request = Utils.GetRequest(Boot.BASE_API_URL + PUSH_REGISTER_API, "POST", appToken ?? "", Utils.GetBodyRawFromSerializeClass(body), 5);
        yield return request.SendWebRequest();
        done?.Invoke(!Utils.IsFailed(request) && request.ResponseCode == 200);
    }

    /// <summary>Raises the event with the body of the message's notification part; a message that has none is logged and dropped.</summary>
    public static void RaiseBody(StringEvent? target, PushMessage message)
    {
        if (target is null)
            return;
        try
        {
            var notification = message.Notification ?? throw new InvalidOperationException("The message has no notification part.");
            target.Raise(notification.Body ?? "");
        }
        catch (Exception ex)
        {
            Logger.Error(ex.Message, "[OnMessageReceived]");
        }
    }
}
