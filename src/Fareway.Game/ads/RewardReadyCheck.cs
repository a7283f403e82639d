using System.Collections;
using Fareway.Engine;

namespace Fareway.Game.Ads;

/// <summary>
/// Keeps a button that starts a rewarded ad disabled, its decorations hidden, until a rewarded ad is
/// ready to show.
/// </summary>
public sealed class RewardReadyCheck : Behaviour
{
    public Button? RewardedBtn;
    public float RecheckTime = 2f;
    public Transform[] heirarchy = [];
    Routine? _checking;

    protected override void OnCreate() => RewardedBtn ??= GetComponent<Button>();

    /// <summary>The guarded button takes clicks (a rewarded ad was ready when last checked).</summary>
    public bool Ready => RewardedBtn is { Interactable: true };

    protected override void OnEnable()
    {
        if (RewardedBtn is null) return;
        RewardedBtn.Interactable = false;
        if (RewardedBtn.Object.Transform.ChildCount > 0)
        {
            heirarchy = Collect(RewardedBtn.Object.Transform).ToArray();
            for (int i = 1; i < heirarchy.Length; i++) heirarchy[i].Object.SetActive(false);
        }
        _checking = StartRoutine(CheckIfRewardReady());
    }

    protected override void OnDisable() => StopRoutine(_checking);

    static IEnumerable<Transform> Collect(Transform t)
    {
        yield return t;
        foreach (var c in t.Children)
            foreach (var d in Collect(c)) yield return d;
    }

    IEnumerator CheckIfRewardReady()
    {
        while (true)
        {
            if (AdsController.Exists && AdsController.Instance!._admobManager is { } m
                && m._rewardedAd.Length > 0 && m._rewardedAd[0] is { } ad && ad.CanShowAd())
            {
                RewardedBtn!.Interactable = true;
                if (heirarchy.Length > 1)
                    for (int i = 1; i < heirarchy.Length; i++) heirarchy[i].Object.SetActive(true);
                yield break;
            }
            yield return Wait.RealSeconds(RecheckTime);
        }
    }
}
