namespace Zephyrdune.Game.UI.Localization;

/// <summary>The font auto-loader for labels on a canvas; it behaves as <see cref="AutoLoadFont"/>.</summary>
public sealed class AutoLoadFontCanvas : AutoLoadFont
{
}
