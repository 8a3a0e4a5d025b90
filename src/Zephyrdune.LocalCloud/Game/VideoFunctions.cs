using Newtonsoft.Json.Linq;

namespace Zephyrdune.LocalCloud.Game;

/// <summary>"getVideoGrantsLeft": how many more video-paid grants the player's cap allows today, so the game can say so
/// before a video is watched for nothing.</summary>
internal static class VideoFunctions
{
    public static void Register(GameFunctionRegistry registry) =>
        registry.Add("getVideoGrantsLeft", call => new JObject { ["errorCode"] = GameErrorCodes.None, ["count"] = call.Rules.VideoGrantsLeft(call.Player) });
}
