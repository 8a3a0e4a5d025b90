namespace Zephyrdune.Game.UI.Localization;

/// <summary>The text auto-loader for labels on a canvas; it behaves as <see cref="AutoLoadLocalization"/>.</summary>
public sealed class AutoLoadLocalizationCanvas : AutoLoadLocalization
{
}
