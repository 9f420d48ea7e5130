/*
 * Calls back synchronously, before the request returns, whatever forceShow says; a null callback
 * is skipped.
 */
namespace Velkor.Client.Ios.Idfa;

/// <summary>Answers at once with <see cref="TrackingAuthorizationStatus.NotDetermined"/>.</summary>
public class AppTrackingTransparencyDummy : IAppTrackingTransparency
{
    public void RequestTrackingAuthorization(TrackingAuthorizationDelegate callback, bool forceShow) =>
        callback?.Invoke(TrackingAuthorizationStatus.NotDetermined);
}
