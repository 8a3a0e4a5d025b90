namespace Zephyrdune.Game.Account.Profiles;

/// <summary>A user-data record with nothing beyond the base.</summary>
public class UserData : FirebaseUserData
{
}
