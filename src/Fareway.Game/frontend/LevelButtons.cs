using System.Globalization;
using Fareway.Engine;
using Fareway.Game.Ads;
using Fareway.Game.Play;

namespace Fareway.Game.Frontend;

/// <summary>
/// Shared set-up of a level button: the object's name is the level's number within its mode, its image
/// shows whether the level is open, and its first child is a lock overlay with a button of its own.
/// </summary>
public abstract class LevelButtonBase : Behaviour
{
    /// <summary>Sprite names: the picture of a locked level and of an open one (null: the plain button face).</summary>
    public string? Locked = "lock", unlocked;
    public string nam = "";
    public int levelnum;

    /// <summary>The saved key holding the highest open level of this button's mode.</summary>
    protected abstract string UnlockKey { get; }

    /// <summary>The taxi list hides the lock of an open level; the other lists leave it as the scene shows it.</summary>
    protected virtual bool HidesLockWhenOpen => false;

    protected abstract Action LockHandler { get; }

    protected SceneObject? LockOverlay => Transform.ChildCount > 0 ? Transform.GetChild(0).Object : null;

    protected override void OnStart()
    {
        if (LockOverlay?.GetComponent<Button>() is { } lockButton)
        {
            lockButton.RemoveAllListeners();
            lockButton.AddListener(LockHandler);
            // While no ad is there to open it the lock's button is greyed and takes no click; the
            // player is still told how the level opens.
            if (LockOverlay.GetComponent<PointerTrigger>() is { } pointer)
                pointer.PointerClick += _ => { if (!lockButton.Interactable && !IsOpen) SayLocked(); };
        }
        nam = Name;
        if (!int.TryParse(nam, NumberStyles.None, CultureInfo.InvariantCulture, out levelnum)) return;
        // A press on a locked level says so, whichever of the button or its lock takes the pointer.
        GetComponent<Button>()?.AddListener(() => { if (!IsOpen) SayLocked(); });
        if (IsOpen)
        {
            if (HidesLockWhenOpen) LockOverlay?.SetActive(false);
        }
        else SetPicture(Locked);
    }

    public bool IsOpen => SavedValues.Unlocked(World.Store, UnlockKey) >= levelnum;

    /// <summary>Tells the player the level is locked and how it opens.</summary>
    protected void SayLocked() => Object.GetComponentInParent<LockedNote>()?.Show(levelnum);

    /// <summary>Opens this button's level and every one before it in the mode.</summary>
    protected void Unlock()
    {
        World.Store.SetInt(UnlockKey, levelnum);
        LockOverlay?.SetActive(false);
        SetPicture(unlocked);
    }

    void SetPicture(string? sprite)
    {
        if (GetComponent<Image>() is { } image) image.Sprite = sprite;
    }
}

/// <summary>A taxi level button.</summary>
public sealed class LevelUnlock : LevelButtonBase
{
    protected override string UnlockKey => SavedKeys.LevelsUnlocked;
    protected override bool HidesLockWhenOpen => true;
    protected override Action LockHandler => RewardShowONLevels;

    /// <summary>A press on the lock says how the level opens and offers a rewarded ad; watched to the end, it opens this level.</summary>
    public void RewardShowONLevels()
    {
        SayLocked();
        AdsController.Instance?.ShowRewardedAd_Admob(0, RewardGivenLevels);
    }

    public void RewardGivenLevels() => Unlock();
}

/// <summary>A parking level button (named by its position in the list, 0 for level 10).</summary>
public sealed class LevelUnlock1 : LevelButtonBase
{
    protected override string UnlockKey => SavedKeys.LevelsUnlocked1;
    protected override Action LockHandler => RewardShowONLevels;

    public void RewardShowONLevels()
    {
        SayLocked();
        AdsController.Instance?.ShowRewardedAd_Admob(0, RewardGivenLevels);
    }

    public void RewardGivenLevels() => Unlock();
}

/// <summary>A stunt level button.</summary>
public sealed class LevelUnlock2 : LevelButtonBase
{
    protected override string UnlockKey => SavedKeys.LevelsUnlocked2;
    protected override Action LockHandler => RewardShowONLevels1;

    public void RewardShowONLevels1()
    {
        SayLocked();
        AdsController.Instance?.ShowRewardedAd_Admob(0, RewardGivenLevels1);
    }

    public void RewardGivenLevels1() => Unlock();
}

/// <summary>
/// A simpler level button that shows its lock while the key "LevelUnlocked" + its name is 0. Nothing
/// in the game writes those keys, so a button carrying it always shows the lock.
/// </summary>
public sealed class LevelUnlocked : Behaviour
{
    public string? Lock = "lock";
    public int LevelNumber;

    protected override void OnStart()
    {
        int.TryParse(Name, NumberStyles.None, CultureInfo.InvariantCulture, out LevelNumber);
        if (World.Store.GetInt(SavedKeys.LevelButtonUnlocked(Name)) == 0 && GetComponent<Image>() is { } image) image.Sprite = Lock;
    }
}
