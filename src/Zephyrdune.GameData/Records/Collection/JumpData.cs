namespace GameData;

/// <summary>A jump animation clip with the jump kinds it serves in each mode.</summary>
[TableName("Jump")]
public sealed class JumpData
{
    /// <summary>Primary key.</summary>
    public int JumpId { get; set; }

    /// <summary>Availability flag.</summary>
    public bool Available { get; set; }

    /// <summary>Unique name.</summary>
    public string? Name { get; set; }

    /// <summary>Mask of Skyvault jump kinds.</summary>
    public SkyvaultJumpType SkyvaultMask { get; set; }

    /// <summary>Kestrel jump kind.</summary>
    public KestrelJumpType KestrelMask { get; set; }

    /// <summary>Resource path of the clip.</summary>
    public string? ClipPath { get; set; }
}
