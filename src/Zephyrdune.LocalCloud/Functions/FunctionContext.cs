using Newtonsoft.Json.Linq;
using Zephyrdune.LocalCloud.Database;

namespace Zephyrdune.LocalCloud.Functions;

/// <summary>What a server function is given for one call.</summary>
public sealed class FunctionContext
{
    internal FunctionContext(string uid, JToken data, TreeTransaction database, IServiceProvider services, bool isLegacyCall, CancellationToken aborted)
    {
        Uid = uid;
        Data = data;
        Database = database;
        Services = services;
        IsLegacyCall = isLegacyCall;
        Aborted = aborted;
    }

    /// <summary>The caller, from their verified ID token; never from the data. Empty only in a function open to callers who
    /// are not signed in.</summary>
    public string Uid { get; }

    /// <summary>The call's data: the "data" member of the envelope, or the whole body of a legacy call.</summary>
    public JToken Data { get; }

    /// <summary>The call's one transaction, taken at its first use: committed when the function returns, rolled back when it throws.</summary>
    public TreeTransaction Database { get; }

    public IServiceProvider Services { get; }

    public bool IsLegacyCall { get; }

    public CancellationToken Aborted { get; }
}
