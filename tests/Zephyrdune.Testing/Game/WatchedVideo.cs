using System.Net.Http.Headers;
using System.Text;
using Newtonsoft.Json.Linq;
using Zephyrdune.Game.Tests.Sdk;

namespace Zephyrdune.Game.Tests.Support;

/// <summary>Watches a rewarded video on a LocalCloud's ad network as the network's client does (served, run its length,
/// confirmed) and gives back the confirmation id a video-paid call needs. For tests that call the functions directly.</summary>
public static class WatchedVideo
{
    private static readonly HttpClient Http = new();

    public static string Confirm(Uri cloud, string idToken, string placement) => Task.Run(async () =>
    {
        var started = await PostAsync(cloud, "adnet/v1/rewarded/start", new JObject { ["placement"] = placement }, idToken);
        var done = await PostAsync(cloud, "adnet/v1/rewarded/complete", new JObject { ["videoId"] = started["videoId"] }, idToken);
        return (string)done["confirmationId"]!;
    }).GetAwaiter().GetResult();

    private static async Task<JObject> PostAsync(Uri cloud, string path, JObject body, string idToken)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(cloud, path))
        {
            Content = new StringContent(body.ToString(), Encoding.UTF8, "application/json"),
        };
        request.Headers.Add("Adnet-Key", SdkCloud.AdNetworkKey);
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", idToken);
        using var response = await Http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        Assert.True(response.IsSuccessStatusCode, path + " answered " + response.StatusCode + ": " + text);
        return JObject.Parse(text);
    }
}
