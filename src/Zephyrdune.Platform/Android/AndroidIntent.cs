namespace Zephyrdune.Platform.Android;

/// <summary>An intent that launches a package.</summary>
public sealed record AndroidIntent(string PackageName);
