namespace Zephyrdune.Engine.Animation;

/// <summary>Which part of a node's local transform a clip channel drives.</summary>
public enum ChannelProperty { Translation, Rotation, Scale }
