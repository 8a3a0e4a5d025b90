/*
 * Pins the text protocol between the client and the cloud functions, without any server. ReadReply
 * turns a transport result, status and body into a typed record or a ServerRequestException, and
 * BuildEnvelope turns a request record into the body to send. Both are called directly as static
 * methods, so the cases need no shared state.
 */
using Newtonsoft.Json.Linq;
using Zephyrdune.Engine;
using Zephyrdune.Game.Account;
using Zephyrdune.Game.Account.Records;

namespace Zephyrdune.Game.Tests.Account;

public sealed class CallProtocolTests
{
    private sealed class OneField
    {
        /// <summary>
        /// Starts at -1 so that a result without the field can be told from one that carries 0.
        /// </summary>
        public int errorCode = -1;
    }

    /// <summary>
    /// Many rows hold several faults at once, and the expected message shows which check comes
    /// first. A 404 with an HTML body, for instance, reports the unreadable format and not the HTTP
    /// status.
    /// </summary>
    [Theory]
    // order 2: no HTTP response at all
    [InlineData(WebRequestResult.ConnectionError, 0, "Cannot connect", "", "Network Error: Cannot connect")]
    // order 3: unreadable, not an object, or empty, whatever the status
    [InlineData(WebRequestResult.ProtocolError, 404, "HTTP/1.1 404 Not Found", "<html>gone</html>", "Invalid returned data format")]
    [InlineData(WebRequestResult.Success, 200, null, "[]", "Invalid returned data format")]
    [InlineData(WebRequestResult.Success, 200, null, "", "Invalid returned data format")]
    [InlineData(WebRequestResult.Success, 200, null, "{} trailing", "Invalid returned data format")]
    // order 4: the server's message wins over the HTTP status
    [InlineData(WebRequestResult.ProtocolError, 500, "HTTP/1.1 500", """{"error":{"message":"Not enough gems"}}""", "Not enough gems")]
    // order 5: an error member without a usable message, even beside a result
    [InlineData(WebRequestResult.ProtocolError, 500, "HTTP/1.1 500", """{"error":"boom"}""", "Unknown error")]
    [InlineData(WebRequestResult.Success, 200, null, """{"error":{"message":""},"result":{"errorCode":0}}""", "Unknown error")]
    [InlineData(WebRequestResult.Success, 200, null, """{"error":{"message":null}}""", "Unknown error")]
    // order 6: an HTTP error without an error member
    [InlineData(WebRequestResult.ProtocolError, 403, "HTTP/1.1 403 Forbidden", "{}", "HTTP Error: HTTP/1.1 403 Forbidden")]
    // orders 7 and 8: no usable result
    [InlineData(WebRequestResult.Success, 200, null, "{}", "Invalid result format")]
    [InlineData(WebRequestResult.Success, 200, null, """{"result":null}""", "Invalid result format")]
    [InlineData(WebRequestResult.Success, 200, null, """{"result":{"errorCode":"many"}}""", "Invalid result format")]
    public void Replies_are_checked_in_a_fixed_order(WebRequestResult result, long status, string? error, string body, string message)
    {
        var failure = Assert.Throws<ServerRequestException>(() => AccountManagerImpl.ReadReply<OneField>(result, status, error, body, null));
        Assert.Equal(message, failure.Message);
    }

    /// <summary>
    /// The rows show that "ErrorCode" matches errorCode whatever the case, that the unknown array
    /// is skipped, and that an empty result object is valid and leaves the default -1.
    /// </summary>
    [Theory]
    [InlineData("""{"result":{"errorCode":0,"unknown":[1,2]}}""", 0)]
    [InlineData("""{"result":{"ErrorCode":4}}""", 4)]
    [InlineData("""{"result":{}}""", -1)]
    public void A_result_fills_the_reply_record_by_name_ignoring_extra_members(string body, int errorCode) =>
        Assert.Equal(errorCode, AccountManagerImpl.ReadReply<OneField>(WebRequestResult.Success, 200, null, body, null).errorCode);

    [Fact]
    public void The_envelope_holds_every_field_in_order_then_the_version_fields()
    {
        var request = new UnlockSongRequest { gameMode = "KESTREL", ids = [7, 9], context = "default" };
        var body = AccountManagerImpl.BuildEnvelope(request);

        Assert.StartsWith("{\"data\":{", body);
        var data = (JObject)JObject.Parse(body)["data"]!;
        // Property order is part of the check: the request's own fields come first, an unset
        // videoConfirmationId is still sent as null, and the two version fields close the object.
        Assert.Equal(["gameMode", "ids", "context", "videoConfirmationId", "version", "dataVersion"], data.Properties().Select(p => p.Name));
        Assert.Equal("""{"gameMode":"KESTREL","ids":[7,9],"context":"default","videoConfirmationId":null,"version":1,"dataVersion":7}""",
            data.ToString(Newtonsoft.Json.Formatting.None));
        // A second build gives the same text, so building leaves nothing behind in the request
        // that would alter the next body.
        Assert.Equal(body, AccountManagerImpl.BuildEnvelope(request));
        // This matches raw text, including the space after the colon, although the envelope's
        // opening has none. A change of JSON formatting would break it even if the data stayed
        // equal.
        Assert.Contains("\"context\": null", AccountManagerImpl.BuildEnvelope(new UnlockCharacterRequest { id = 12 }));
    }
}
