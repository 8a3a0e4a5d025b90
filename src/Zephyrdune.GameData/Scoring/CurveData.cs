using System.Numerics;

namespace GameData.Scoring;

/// <summary>One cubic segment of the star curve: position a·x³ + b·x² + c·x + d, used for x between the knots t1 and t2.</summary>
public readonly record struct CurveData(Vector2 a, Vector2 b, Vector2 c, Vector2 d, float[] t)
{
    /// <summary>The curve's point at parameter x.</summary>
    public Vector2 GetPosition(float x) => ((a * x + b) * x + c) * x + d;
}
