using Zephyrdune.Engine;

namespace Zephyrdune.Tools.Models;

/// <summary>Shapes a figure can take.</summary>
public enum TorsoShape { Round, Boxy, Column, Broad }

/// <summary>What the figure wears on its head.</summary>
public enum Headgear { Cap, TopHat, Ears, Crown, Headphones }

/// <summary>How one character looks: size, shapes and colours. <paramref name="HeadSize"/> scales the head (a bigger head
/// reads younger); <paramref name="Blush"/> gives the face rosy cheeks; <paramref name="Mantle"/> a short cape over the back.</summary>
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
    float LimbThickness,
    float HeadSize = 1f,
    bool Blush = false,
    bool Mantle = false);
