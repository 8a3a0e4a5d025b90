namespace Zephyrdune.Platform.Ads;

/// <summary>The reward of a rewarded video, with the one-time id under which the network's server confirmed it to the game's server.</summary>
public sealed record AdReward(string Label, int Amount, string ConfirmationId);
