namespace Zephyrdune.Engine.Models;

/// <summary>A model file that cannot be read: not glTF 2.0 binary, or using what the engine does not support.</summary>
public sealed class ModelFormatException(string message, Exception? inner = null) : Exception(message, inner);
