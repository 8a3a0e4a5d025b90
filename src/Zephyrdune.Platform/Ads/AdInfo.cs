namespace Zephyrdune.Platform.Ads;

/// <summary>What the network tells of one served ad: its unit, the revenue of its impression in US dollars, and the serving network and placement.</summary>
public sealed record AdInfo(string AdUnitId, double Revenue, string NetworkName, string NetworkPlacement);
