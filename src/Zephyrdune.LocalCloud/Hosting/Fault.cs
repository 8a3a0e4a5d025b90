namespace Zephyrdune.LocalCloud.Hosting;

/// <summary>A failure injected into requests in test mode: a delay, then optionally a status code and body instead of the real reply.</summary>
/// <param name="StatusCode">Status to answer with; null with no body lets the request through after the delay.</param>
/// <param name="Delay">Wait before answering or passing on.</param>
/// <param name="Body">Body to answer with (malformed on purpose, if wanted); answered with 200 when no status is given.</param>
/// <param name="Count">How many requests it hits before it lapses; null for all.</param>
/// <param name="CutAfterBytes">With no status and no body: the real reply is sent, but its connection is broken after this many body bytes.</param>
public sealed record Fault(int? StatusCode = null, TimeSpan? Delay = null, string? Body = null, int? Count = null, long? CutAfterBytes = null);
