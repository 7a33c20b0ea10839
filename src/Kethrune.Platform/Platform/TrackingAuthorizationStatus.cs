/*
 * Numbers the permission's answers, with only Unavailable below zero.
 */
namespace Kethrune.Platform;

/// <summary>The advertising-tracking permission's answers.</summary>
public enum TrackingAuthorizationStatus
{
    Unavailable = -1,
    NotDetermined = 0,
    Restricted = 1,
    Denied = 2,
    Authorized = 3,
}
