using Fareway.Engine;
using Fareway.Game.Ads;

namespace Fareway.Game.Services;

/// <summary>
/// The holder for remotely configured values: typed records with defaults, a lookup map and the points
/// where an update or a failure would be announced. Nothing is fetched: no game setting comes from here,
/// the records keep what the scene gave them and the announcements never come.
/// </summary>
public sealed class FirebaseRemoteConfigHandler : Behaviour
{
    /// <summary>One remote parameter as the scene lists it.</summary>
    public sealed class remoteData
    {
        public enum Type
        {
            String = 0,
            Number = 1,
            Bool = 2,
        }

        public string key = "";
        public string value = "";
        public string defaultvalue = "";
        public Type valueType = Type.String;
        public Type _lastValueType = Type.String;
    }

    /// <summary>Nothing sets it: the holder is reached through the scene, not through this.</summary>
    public static FirebaseRemoteConfigHandler? Instance { get; private set; }

    internal remoteData[] RemoteData = [];
    internal Dictionary<string, object> dict = new();

    internal static event Action? OnRemoteConfigUpdated;
    internal static event Action? OnRemoteConfigFailed;

    public Action? onRemoteConfigUpdated;
    public bool initialized;

    /// <summary>How many listeners wait for an update that never comes (the ad test panel adds one each time it opens).</summary>
    internal static int UpdateListeners => OnRemoteConfigUpdated?.GetInvocationList().Length ?? 0;

    internal static int FailureListeners => OnRemoteConfigFailed?.GetInvocationList().Length ?? 0;

    internal static void SubscribeUpdated(Action a) => OnRemoteConfigUpdated += a;
    internal static void UnsubscribeUpdated(Action a) => OnRemoteConfigUpdated -= a;
    internal static void SubscribeFailed(Action a) => OnRemoteConfigFailed += a;
    internal static void UnsubscribeFailed(Action a) => OnRemoteConfigFailed -= a;

    internal void SetRecords(remoteData[] records) => RemoteData = records ?? [];

    public static void PrintStatus(string _string, bool errorLog = false)
    {
        if (AdsController.Exists && AdsController.Instance!.DebugMode) AdsController.Instance.World.Log.Write(_string);
    }

    internal static void ResetRun()
    {
        Instance = null;
        OnRemoteConfigUpdated = null;
        OnRemoteConfigFailed = null;
    }
}
