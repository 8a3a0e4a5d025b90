namespace Zephyrdune.Engine;

/// <summary>A sent web request that a routine can yield; it completes on the main thread.</summary>
public sealed class WebRequestOperation : AsyncOperation
{
    internal WebRequestOperation(WebRequest request) => Request = request;

    /// <summary>The request this operation sends.</summary>
    public WebRequest Request { get; }

    /// <summary>Download progress from 0 to 1 (0 while the length is unknown).</summary>
    public override float Progress => IsDone ? 1f : Request.DownloadProgress;

    internal void Finish() => Complete();
}
