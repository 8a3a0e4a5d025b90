using System.Net;

namespace Zephyrdune.LocalCloud.Hosting;

/// <summary>How this LocalCloud process is hosted; set by code only, never by configuration.</summary>
public sealed class LocalCloudHost
{
    /// <summary>Loopback addresses to listen on.</summary>
    public required IReadOnlyList<IPEndPoint> Endpoints { get; init; }

    /// <summary>Test mode enables fault injection and the test functions.</summary>
    public bool TestMode { get; init; }

    /// <summary>The development routes (leaderboard filler, generated photos): in test mode or a Development environment, never in production.</summary>
    public bool DevelopmentTools { get; init; }

    /// <summary>Whether "/iam/mailbox" is served unless the settings say otherwise: for the LocalCloud a game starts in its own
    /// process for its own player, and in a Development environment; never by default for a standalone server in production,
    /// where anyone who can reach it could read any address's sign-in codes.</summary>
    public bool PlayerMailbox { get; init; }

    public TimeProvider Clock { get; init; } = TimeProvider.System;

    /// <summary>How often an idle database stream sends "keep-alive".</summary>
    public TimeSpan KeepAliveInterval { get; init; } = TimeSpan.FromSeconds(30);
}
