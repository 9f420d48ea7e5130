/*
 * Contract for asking tracking permission, with the answer delivered through a callback.
 */
namespace Velkor.Client.Ios.Idfa;

public interface IAppTrackingTransparency
{
    void RequestTrackingAuthorization(TrackingAuthorizationDelegate callback, bool forceShow);
}
