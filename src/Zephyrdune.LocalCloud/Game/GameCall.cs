using Newtonsoft.Json.Linq;
using Zephyrdune.LocalCloud.Functions;

namespace Zephyrdune.LocalCloud.Game;

/// <summary>What a game function is given: the call, the rules and the caller's records in the call's transaction.</summary>
public sealed class GameCall(FunctionContext context, GameRules rules)
{
    public FunctionContext Context { get; } = context;

    public GameRules Rules { get; } = rules;

    public JToken Data => Context.Data;

    /// <summary>The caller's records; the uid comes from the verified ID token, never from the data.</summary>
    public PlayerRecords Player { get; } = new(context.Database, context.Uid);

    /// <summary>The server's own bookkeeping of the caller.</summary>
    public PlayerLedger Ledger { get; } = new(context.Database, context.Uid);

    /// <summary>The ad network's confirmation of a watched video that the call brings, for a video-paid grant.</summary>
    public string? VideoConfirmationId => FunctionArgs.Text(Data, VideoConfirmations.RequestKey);

    public RewardGranter Rewards() => new(Rules, Player, Random.Shared);
}
