namespace Zephyrdune.Tools.Songs;

/// <summary>A pitched note: where it starts and how long it is held, in beats, its MIDI pitch and its loudness from 0 to 1.</summary>
public readonly record struct SongNote(double Beat, double Beats, int Midi, double Velocity);
