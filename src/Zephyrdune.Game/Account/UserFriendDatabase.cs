namespace Zephyrdune.Game.Account;

/// <summary>The player's friend records under "user-friends"; read and written on demand.</summary>
public partial class UserFriendDatabase : PathDatabase
{
}
