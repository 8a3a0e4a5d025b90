using System.Text;
using Newtonsoft.Json.Linq;
using Zephyrdune.Platform.Cloud.Shared;

namespace Zephyrdune.LocalCloud.Hosting;

/// <summary>JSON replies written with the tree's own JSON library.</summary>
public static class JsonReply
{
    public static IResult Ok(JToken? body) => With(StatusCodes.Status200OK, body);

    public static IResult With(int status, JToken? body) =>
        Results.Text(CloudJson.Write(body), "application/json", Encoding.UTF8, status);
}
