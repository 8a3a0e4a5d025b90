namespace Zephyrdune.Platform.Providers;

/// <summary>What an interactive Apple login asks the player to share.</summary>
[Flags]
public enum AppleLoginOptions
{
    None = 0,
    IncludeFullName = 1,
    IncludeEmail = 2,
}
