using Zephyrdune.Engine;

namespace Zephyrdune.Game.Sdk;

/// <summary>Makes a sent web request awaitable.</summary>
public static class ExtensionMethods
{
    public static WebRequestAwaiter GetAwaiter(this WebRequestOperation asyncOp) => new(asyncOp);
}
