namespace Zephyrdune.Game.Account;

/// <summary>The indexes of the joined tournaments of each tournament season, read on demand.</summary>
public class UserTournamentJoinedDatabase : UserBitBucketDatabase
{
}
