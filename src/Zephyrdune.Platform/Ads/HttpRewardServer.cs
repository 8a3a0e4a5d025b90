/*
 * Asks a server over HTTP to start a rewarded video and later to confirm its reward. StartAsync
 * returns the video id that CompleteAsync needs, so a start comes first. Both send through
 * PostAsync, which adds the headers and hands back status and parsed body for each caller to
 * judge.
 */
using System.Globalization;
using Newtonsoft.Json.Linq;
using Zephyrdune.Engine;

namespace Zephyrdune.Platform.Ads;

/// <summary>The network's server half on LocalCloud ("adnet/v1"): requests carry the network key and the player's ID token,
/// so the server knows whose video it times and confirms. Neither ever reaches a log.</summary>
public sealed class HttpRewardServer(Uri baseAddress, string networkKey, Func<Task<string?>> idToken) : IRewardServer
{
    public const string KeyHeader = "Adnet-Key";

    private const int TimeoutSeconds = 10;

    public async Task<(string VideoId, float Seconds)> StartAsync(string placement)
    {
        var (status, reply) = await PostAsync("adnet/v1/rewarded/start", new JObject { ["placement"] = placement }).ConfigureAwait(true);
        if (status != 200 || reply?["videoId"] is not JValue { Type: JTokenType.String } id || reply["seconds"] is not JValue seconds)
            throw new IOException("The ad network's server refused the video (" + status.ToString(CultureInfo.InvariantCulture) + ").");
        return ((string)id!, (float)seconds);
    }

    public async Task<AdReward?> CompleteAsync(string videoId)
    {
        var (status, reply) = await PostAsync("adnet/v1/rewarded/complete", new JObject { ["videoId"] = videoId }).ConfigureAwait(true);
        // Status 409 is the "not yet" answer and becomes null, not an exception, so it must be
        // tested before the general check below.
        if (status == 409)
            return null;
        if (status != 200 || reply?["confirmationId"] is not JValue { Type: JTokenType.String } id)
            throw new IOException("The ad network's server refused the reward (" + status.ToString(CultureInfo.InvariantCulture) + ").");
        // Only the confirmation id is required; a missing label becomes "" and a missing amount 0.
        return new AdReward((string?)reply["label"] ?? "", (int?)reply["amount"] ?? 0, (string)id!);
    }

    private async Task<(long Status, JObject? Reply)> PostAsync(string path, JObject body)
    {
        var token = await idToken().ConfigureAwait(true);
        // The path has no leading slash, so it resolves after the base's last slash: a base path
        // of /a/ keeps "a", /a loses it.
        using var request = WebRequest.Post(new Uri(baseAddress, path).AbsoluteUri, body.ToString(Newtonsoft.Json.Formatting.None));
        request.TimeoutSeconds = TimeoutSeconds;
        request.SetRequestHeader(KeyHeader, networkKey);
        if (!string.IsNullOrEmpty(token))
            request.SetRequestHeader("Authorization", "Bearer " + token);
        await request.SendAsync().ConfigureAwait(true);
        if (request.Result == WebRequestResult.ConnectionError)
            throw new IOException("The ad network's server cannot be reached.");
        JObject? reply = null;
        // A body that is not a JSON object leaves the reply null while the status still reaches
        // the caller: with 409 CompleteAsync returns null, with 200 both callers throw
        // IOException.
        try
        {
            reply = request.Text.Length > 0 ? JObject.Parse(request.Text) : null;
        }
        catch (Newtonsoft.Json.JsonException)
        {
        }
        return (request.ResponseCode, reply);
    }
}
