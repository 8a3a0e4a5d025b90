namespace Zephyrdune.Platform.Social;

/// <summary>One app event logged with the social-network SDK: its name, an optional value to sum and its parameters (none when null).</summary>
public sealed record SocialAppEvent(string Name, float? ValueToSum, IReadOnlyDictionary<string, object>? Parameters);
