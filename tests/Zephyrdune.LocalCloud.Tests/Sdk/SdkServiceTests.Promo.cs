/*
 * Tests the promotion feeds, their media routes and the store-build request, using the token,
 * bundle and SendAsync of the rest of SdkServiceTests. The feed tests post a device body, then
 * follow the links in the reply to see that the media can really be fetched.
 */
using System.Net;
using Newtonsoft.Json.Linq;

namespace Zephyrdune.LocalCloud.Tests.Sdk;

public sealed partial class SdkServiceTests
{
    /// <summary>
    /// With two dollar signs only doubled braces interpolate, so the single ones stay JSON.
    /// </summary>
    private const string DeviceBody = $$"""{"vtUid":"u-1","platform":"Android","bundleId":"{{Bundle}}"}""";

    [Fact]
    public async Task The_image_feed_is_a_bare_array_whose_links_reach_their_sheets_on_this_server()
    {
        Assert.Equal(HttpStatusCode.Unauthorized, (await SendAsync("POST", "sdk/player/promo/fetch/v2", DeviceBody)).Status);
        var reply = await SendAsync("POST", "sdk/player/promo/fetch/v2", DeviceBody, token: Token);
        var feed = Assert.IsType<JArray>(reply.Json);
        Assert.Equal(3, feed.Count);
        foreach (var campaign in feed.Cast<JObject>())
        {
            Assert.All(new[] { "campaignId", "bundleId", "name", "resolution" }, key => Assert.NotEqual("", (string?)campaign[key]));
            // The link is used exactly as the feed gives it, so a campaign that names a picture
            // the server lacks fails here.
            var sheet = await _cloud.Http.GetAsync((string)campaign["imageLink"]!);
            Assert.Equal(HttpStatusCode.OK, sheet.StatusCode);
            Assert.Equal("image/png", sheet.Content.Headers.ContentType?.MediaType);
            Assert.Equal(HttpStatusCode.OK, (await _cloud.Http.GetAsync((string)campaign["clickedLink"]!)).StatusCode);
        }
    }

    [Fact]
    public async Task The_video_feed_holds_its_campaigns_under_data_with_playable_creatives()
    {
        var reply = await SendAsync("POST", "sdk/player/promo/flash/v0", DeviceBody, token: Token);
        var feed = Assert.IsType<JArray>(reply.Json!["data"]);
        Assert.NotEmpty(feed);
        var link = (string)feed[0]["creatives"]![0]!["link"]!;
        var video = await _cloud.Http.GetAsync(link);
        Assert.Equal(HttpStatusCode.OK, video.StatusCode);
        Assert.Equal("video/mp4", video.Content.Headers.ContentType?.MediaType);
    }

    /// <summary>
    /// The rows try an encoded path out of the folder, a file that is not a picture, a picture
    /// under the wrong or an unknown kind, a missing name and an unknown tracking event. No token
    /// is sent, so the answer must be 404 and not 401.
    /// </summary>
    [Theory]
    [InlineData("sdk/promo/media/image/..%2F..%2Fappsettings.json")]
    [InlineData("sdk/promo/media/image/feed.json")]
    [InlineData("sdk/promo/media/video/cp-orbit.png")]
    [InlineData("sdk/promo/media/other/cp-orbit.png")]
    [InlineData("sdk/promo/media/image/missing.png")]
    [InlineData("sdk/promo/track/open/cp-orbit")]
    public async Task Promotion_routes_serve_only_their_own_media(string path) =>
        Assert.Equal(HttpStatusCode.NotFound, (await SendAsync("GET", path)).Status);

    [Fact]
    public async Task The_store_build_is_answered_as_the_message_of_a_checked_request()
    {
        const string body = $$"""{"bundleId":"{{Bundle}}","platform":"android"}""";
        Assert.Equal(HttpStatusCode.Unauthorized, (await SendAsync("POST", "sdk/rc/build", body)).Status);
        // This request has a valid token but no bundleId, so the 400 shows that the body is
        // checked as well as the token.
        Assert.Equal(HttpStatusCode.BadRequest, (await SendAsync("POST", "sdk/rc/build", """{"platform":"android"}""", token: Token)).Status);
        var reply = await SendAsync("POST", "sdk/rc/build", body, token: Token);
        Assert.Equal(HttpStatusCode.OK, reply.Status);
        // The build number comes back as text inside "message", not as a number.
        Assert.Equal("1", (string)reply.Json!["message"]!);
    }
}
