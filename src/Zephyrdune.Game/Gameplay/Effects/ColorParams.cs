using Zephyrdune.Engine;

namespace Zephyrdune.Game.Gameplay.Effects;

/// <summary>One colour of a package: which property it sets and the colour.</summary>
public readonly record struct ColorParam(COLOR_PARAM type, Color color);

/// <summary>The colours of one variation of a package.</summary>
public readonly record struct ColorParams(ColorParam[] colors);
