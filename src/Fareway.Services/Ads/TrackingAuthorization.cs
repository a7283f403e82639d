namespace Fareway.Services.Ads;

/// <summary>The operating system's answer on tracking, in its order (0 to 3).</summary>
public enum TrackingStatus { NotDetermined, Restricted, Denied, Authorized }

/// <summary>
/// Tracking authorisation as a desktop has it: there is no prompt, so the status stays "not determined"
/// unless a test sets another.
/// </summary>
public sealed class TrackingAuthorization
{
    public TrackingStatus Status { get; set; } = TrackingStatus.NotDetermined;

    public static string Name(TrackingStatus s) => s switch
    {
        TrackingStatus.NotDetermined => "not determined",
        TrackingStatus.Restricted => "restricted",
        TrackingStatus.Denied => "denied",
        _ => "authorized",
    };
}
