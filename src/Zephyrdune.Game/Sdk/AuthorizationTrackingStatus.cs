/*
 * Fixes each consent outcome to an explicit number; an unset value reads as NOT_DETERMINED.
 */
namespace Zephyrdune.Game.Sdk;

/// <summary>The tracking-consent status.</summary>
public enum AuthorizationTrackingStatus
{
    NOT_DETERMINED = 0,
    RESTRICTED = 1,
    DENIED = 2,
    AUTHORIZED = 3,
}
