namespace GameData;

/// <summary>What is played in a tournament slot: entry cost, stamina per play, songs and prize blocks.</summary>
[TableName("Tournament")]
public sealed class TournamentData
{
    private bool hasSetupPrizeData;
    private List<ItemEntry>? prizeList;
    private int maxPrizeRank;

    /// <summary>Primary key.</summary>
    public int TournamentId { get; set; }

    /// <summary>Internal name; not read by the game.</summary>
    public string? Name { get; set; }

    /// <summary>Tournament name shown to the player.</summary>
    public string? DisplayName { get; set; }

    /// <summary>Price of joining one slot that runs this tournament.</summary>
    public ItemCost? EntryCost { get; set; }

    /// <summary>Stamina spent on each play; 0 or less: plays are free.</summary>
    public int PlayStamina { get; set; }

    /// <summary>The songs in their fixed order; a position is a song index.</summary>
    public SongEntry[]? Songs { get; set; }

    /// <summary>The prize blocks from rank 1 downwards.</summary>
    public RankPrize[]? Prizes { get; set; }

    /// <summary>Resource path of the icon.</summary>
    public string? IconPath { get; set; }

    /// <summary>The summed prizes of all blocks (each block once), built on first use; the same list on every call.</summary>
    public List<ItemEntry> GetPrizeList()
    {
        SetupPrizeData();
        return prizeList!;
    }

    /// <summary>The last rank that receives a prize; 0 without prizes.</summary>
    public int GetMaxPrizeRank()
    {
        SetupPrizeData();
        return maxPrizeRank;
    }

    /// <summary>The items of the block that holds the 1-based rank, or null.</summary>
    public ItemEntry[]? GetPrize(int rank)
    {
        SetupPrizeData();
        if (rank < 1 || rank > maxPrizeRank || Prizes is null)
        {
            return null;
        }

        foreach (var block in Prizes)
        {
            if (rank <= block.UserCount)
            {
                return block.Items;
            }

            rank -= block.UserCount;
        }

        return null;
    }

    /// <summary>Numbers the songs by their position.</summary>
    public void SetupSongIndices()
    {
        if (Songs is null)
        {
            return;
        }

        for (var k = 0; k < Songs.Length; k++)
        {
            Songs[k].SetIndex(k);
        }
    }

    private void SetupPrizeData()
    {
        if (hasSetupPrizeData)
        {
            return;
        }

        hasSetupPrizeData = true;
        prizeList = [];
        maxPrizeRank = 0;
        if (Prizes is null)
        {
            return;
        }

        foreach (var block in Prizes)
        {
            ItemEntry.UpdateSumList(prizeList, block.Items, false, 1);
            maxPrizeRank += block.UserCount;
        }
    }
}
