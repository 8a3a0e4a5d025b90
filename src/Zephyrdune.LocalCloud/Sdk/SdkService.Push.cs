using Newtonsoft.Json.Linq;
using Zephyrdune.LocalCloud.Database;
using Zephyrdune.LocalCloud.Hosting;
using Zephyrdune.LocalCloud.Storage;

namespace Zephyrdune.LocalCloud.Sdk;

public sealed partial class SdkService
{
    /// <summary>Where the push registrations are kept: one record per device uid.</summary>
    public static readonly DbPath PushRegistrations = DbPath.Parse(".sdk-push");

    private const int MaxPushTokenLength = 4096;

    /// <summary>Stores or replaces the push token of a device; the token is kept for sending, never logged.</summary>
    private static async Task<IResult> RegisterPushAsync(HttpContext context)
    {
        var (body, vtUid, refusal) = await ReadDeviceRequestAsync(context).ConfigureAwait(false);
        if (body is null)
        {
            return refusal!;
        }
        if (Text(body, "token") is not { Length: > 0 and <= MaxPushTokenLength })
        {
            return BadRequest("token must be the device's push token.");
        }
        var record = Texts(body, "token", "platform", "bundleId", "country");
        record["updatedAt"] = Now(context);
        var tree = context.RequestServices.GetRequiredService<DataTree>();
        await using (var transaction = await tree.BeginAsync(context.RequestAborted).ConfigureAwait(false))
        {
            transaction.Set(PushRegistrations.Child(vtUid!), record);
            await transaction.CommitAsync().ConfigureAwait(false);
        }
        return JsonReply.Ok(new JObject());
    }
}
