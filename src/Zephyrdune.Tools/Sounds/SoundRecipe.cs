namespace Zephyrdune.Tools.Sounds;

/// <summary>One clip to synthesise: its file name, its length in seconds, and how it is drawn.</summary>
public sealed record SoundRecipe(string FileName, double Seconds, SoundCharacter Character, Action<SoundCanvas> Draw);
