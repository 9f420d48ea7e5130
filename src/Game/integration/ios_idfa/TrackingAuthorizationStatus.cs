/*
 * Member names must match, case included, the text AppTrackingTransparencyBehaviour parses.
 */
namespace Velkor.Client.Ios.Idfa;

public enum TrackingAuthorizationStatus
{
    NotDetermined = 0,
    Restricted = 1,
    Denied = 2,
    Authorized = 3,
}

public delegate void TrackingAuthorizationDelegate(TrackingAuthorizationStatus status);
