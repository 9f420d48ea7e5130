/*
 * Satisfies IAnalyticsSdk with empty bodies that hold no state, so callers can report without a
 * null check and in any order.
 */
namespace Platform.Sdk;

/// <summary>An analytics SDK that does nothing, for platforms without a binding.</summary>
public sealed class InertAnalyticsSdk : IAnalyticsSdk
{
    public void ActivateWithConfiguration(AnalyticsSdkConfig config)
    {
    }

    public void ResumeSession()
    {
    }

    public void PauseSession()
    {
    }

    /// <summary>
    /// Neither argument is read, so null parameters are accepted and nothing accumulates for
    /// SendEventsBuffer.
    /// </summary>
    public void ReportEvent(string name, IDictionary<string, object?>? parameters)
    {
    }

    public void SendEventsBuffer()
    {
    }

    public void SetUserProfileID(string id)
    {
    }

    public void ReportErrorCustom(string groupIdentifier, string condition, string stackTrace)
    {
    }
}
