namespace Zephyrdune.Platform.Providers;

/// <summary>The outcome of a graph query: an error text (empty on success) and the reply's raw JSON text.</summary>
public sealed record SocialGraphResult(string Error, string RawResult);
