namespace GameData.Scoring;

/// <summary>A score bonus (a fraction) that applies to hits from a combo count on.</summary>
public readonly record struct MinComboHitScoreBonus(float bonus, int minCombo);
