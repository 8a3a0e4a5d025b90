namespace Zephyrdune.Game.Account;

/// <summary>The map from social-network user ids to game user ids under "facebook-users"; read and written on demand.</summary>
public partial class FacebookUserDatabase : PathDatabase
{
}
