namespace Zephyrdune.Platform.Providers;

/// <summary>A person's name as an Apple login shares it.</summary>
public sealed record ApplePersonName(string? GivenName, string? FamilyName)
{
    /// <summary>The name in the default localized style (given name, then family name), not the phonetic one.</summary>
    public string ToLocalizedString() =>
        string.Join(' ', new[] { GivenName, FamilyName }.Where(part => !string.IsNullOrWhiteSpace(part)).Select(part => part!.Trim()));
}
