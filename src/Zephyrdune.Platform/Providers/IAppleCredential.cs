namespace Zephyrdune.Platform.Providers;

/// <summary>A credential an Apple login delivers; only an <see cref="AppleIdCredential"/> signs in to the game.</summary>
public interface IAppleCredential
{
    string User { get; }
}
