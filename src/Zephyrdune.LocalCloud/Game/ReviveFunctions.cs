namespace Zephyrdune.LocalCloud.Game;

/// <summary>"reviveRun": the revive offer's video pays for one more life in a run; the run itself stays on the client.</summary>
internal static class ReviveFunctions
{
    public const string ItemKey = "revive";

    public static void Register(GameFunctionRegistry registry) =>
        registry.Add("reviveRun", call => FunctionArgs.Code(call.Rules.PayVideo(call.Player, ItemKey, VideoGrant.Revive, call.VideoConfirmationId)));
}
