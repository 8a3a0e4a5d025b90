using Newtonsoft.Json.Linq;

namespace Zephyrdune.LocalCloud.Functions;

/// <summary>A server function: gets its caller, data and transaction, returns its JSON result or throws <see cref="FunctionException"/>.</summary>
public delegate Task<JToken?> CloudFunction(FunctionContext context);
