using System.Runtime.CompilerServices;
using Zephyrdune.Engine;

namespace Zephyrdune.Game.Sdk;

/// <summary>Lets an asynchronous method await a sent web request; the continuation runs on the main thread when it completes.</summary>
public sealed class WebRequestAwaiter : INotifyCompletion
{
    private readonly WebRequestOperation asyncOp;
    private Action? continuation;

    public WebRequestAwaiter(WebRequestOperation asyncOp)
    {
        this.asyncOp = asyncOp;
        asyncOp.Completed += _ => continuation?.Invoke();
    }

    public bool IsCompleted => asyncOp.IsDone;

    /// <summary>Stores the continuation (a later call replaces it).</summary>
    public void OnCompleted(Action continuation) => this.continuation = continuation;

    /// <summary>Returns nothing: the awaiting code reads the request itself.</summary>
    public void GetResult()
    {
    }
}
