using Zephyrdune.Engine;

namespace Zephyrdune.Tools.Models;

/// <summary>Shapes a figure can take.</summary>
public enum TorsoShape { Round, Boxy, Column, Broad }

/// <summary>What the figure wears on its head.</summary>
public enum Headgear { Cap, TopHat, Ears, Crown }

/// <summary>How one character looks: size, shapes and colours.</summary>
public sealed record FigureStyle(
    string Name,
    float Scale,
    TorsoShape Torso,
    bool BoxHead,
    Headgear Headgear,
    Color Body,
    Color BodyTop,
    Color Limbs,
    Color Skin,
    Color Accent,
    float LimbThickness);
