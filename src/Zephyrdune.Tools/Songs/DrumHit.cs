namespace Zephyrdune.Tools.Songs;

/// <summary>One drum stroke: its beat, its sound and its loudness from 0 to 1.</summary>
public readonly record struct DrumHit(double Beat, Drum Drum, double Velocity);
