using System.Buffers;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.Options;
using Newtonsoft.Json.Linq;
using Zephyrdune.Platform.Cloud.Shared;

namespace Zephyrdune.LocalCloud.Hosting;

/// <summary>Reads a request body as standard JSON, within the body size limit.</summary>
public static class RequestJson
{
    /// <summary>The body's JSON value; null when it is empty or not standard JSON.</summary>
    /// <exception cref="RequestTooLargeException">The body is larger than the limit; the rest of it is not read.</exception>
    public static async Task<JToken?> ReadAsync(HttpRequest request, CancellationToken cancellationToken)
    {
        var limit = request.HttpContext.RequestServices.GetRequiredService<IOptions<LocalCloudOptions>>().Value.MaxRequestBodyBytes;
        if (request.ContentLength > limit)
        {
            throw new RequestTooLargeException(limit);
        }
        var buffer = new ArrayBufferWriter<byte>(4096);
        while (true)
        {
            var read = await request.Body.ReadAsync(buffer.GetMemory(4096), cancellationToken).ConfigureAwait(false);
            if (read == 0)
            {
                break;
            }
            buffer.Advance(read);
            if (buffer.WrittenCount > limit)
            {
                throw new RequestTooLargeException(limit);
            }
        }
        return TryParseStrict(buffer.WrittenSpan, out var token) ? token : null;
    }

    /// <summary>The body as a JSON object; null when it is anything else.</summary>
    public static async Task<JObject?> ReadObjectAsync(HttpRequest request, CancellationToken cancellationToken) =>
        await ReadAsync(request, cancellationToken).ConfigureAwait(false) as JObject;

    /// <summary>Parses UTF-8 JSON as the standard has it: no NaN or infinities, no number beyond a double, no comments,
    /// no single quotes, no trailing commas, no key twice in one object, one value only.</summary>
    public static bool TryParseStrict(ReadOnlySpan<byte> utf8, out JToken token)
    {
        token = JValue.CreateNull();
        if (!IsStandard(utf8))
        {
            return false;
        }
        string text;
        try
        {
            text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(utf8);
        }
        catch (DecoderFallbackException)
        {
            return false;
        }
        return CloudJson.TryParse(text, out token);
    }

    private static bool IsStandard(ReadOnlySpan<byte> utf8)
    {
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions
        {
            CommentHandling = JsonCommentHandling.Disallow,
            AllowTrailingCommas = false,
            MaxDepth = 64,
        });
        var keys = new Stack<HashSet<string>>();
        try
        {
            var any = false;
            while (reader.Read())
            {
                any = true;
                switch (reader.TokenType)
                {
                    case JsonTokenType.StartObject:
                        keys.Push(new HashSet<string>(StringComparer.Ordinal));
                        break;
                    case JsonTokenType.EndObject:
                        keys.Pop();
                        break;
                    case JsonTokenType.PropertyName:
                        if (!keys.Peek().Add(reader.GetString()!))
                        {
                            return false;
                        }
                        break;
                    case JsonTokenType.Number:
                        // 1e400 is valid grammar, but no double holds it.
                        if (!reader.TryGetDouble(out var number) || !double.IsFinite(number))
                        {
                            return false;
                        }
                        break;
                }
            }
            return any;
        }
        catch (JsonException)
        {
            return false;
        }
    }
}

/// <summary>A request body over the size limit; answered with 413.</summary>
public sealed class RequestTooLargeException(long limit) : Exception($"The request body is larger than {limit} bytes.")
{
}
