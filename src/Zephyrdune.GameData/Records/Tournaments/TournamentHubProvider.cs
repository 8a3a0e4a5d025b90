namespace GameData;

/// <summary>The host that the hub-less tournament operations use; the application hub sets it at start.</summary>
public static class TournamentHubProvider
{
    /// <summary>The current host, or null before one is set.</summary>
    public static ITournamentHub? Current { get; set; }

    internal static ITournamentHub Require() =>
        Current ?? throw new InvalidOperationException("No tournament hub is set; assign TournamentHubProvider.Current first.");
}
