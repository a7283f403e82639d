using System.Collections;
using Fareway.Engine;

namespace Fareway.Game.Ads;

/// <summary>
/// The tracking-authorisation request. A desktop has no prompt, so nothing is asked and
/// <see cref="AuthorizationDenied"/> stays false; the timeout and completion pieces are here for a
/// build that has one.
/// </summary>
public sealed class AttPermissionRequest : Behaviour
{
    public const float TIMEOUT_LIMIT = 3.0f;
    public const string ATT_DENIED_PREF_KEY = "ATT_AuthorizationDenied";

    public static bool AuthorizationDenied;
    public static event Action? OnAttUpdated;
    public static event Action? OnAttFailed;

    public event Action? onAttUpdated;
    public bool _hasCompleted;

    public IEnumerator WaitForATTTimeout()
    {
        float elapsed = 0f;
        while (!_hasCompleted && elapsed < TIMEOUT_LIMIT)
        {
            yield return Wait.NextFrame;
            elapsed += Time.UnscaledDeltaTime;
        }
        if (!_hasCompleted) CompleteATT();
    }

    public void CompleteATT()
    {
        if (_hasCompleted) return;
        _hasCompleted = true;
        OnAttUpdated?.Invoke();
        onAttUpdated?.Invoke();
    }

    /// <summary>For a build with the prompt: reports that asking failed.</summary>
    public static void ReportFailed() => OnAttFailed?.Invoke();

    /// <summary>A run starts with no answer and no listeners.</summary>
    public static void ResetRun()
    {
        AuthorizationDenied = false;
        OnAttUpdated = null;
        OnAttFailed = null;
    }
}
