using Newtonsoft.Json;

namespace GameData.Beatmaps;

/// <summary>One Skyvault tile as written: its time and lateral position, both still text.</summary>
public readonly record struct SkyvaultNodeData(string timer, string position)
{
    /// <summary>The node as a JSON object, for logs.</summary>
    public override string ToString() => JsonConvert.SerializeObject(new { timer, position });
}
