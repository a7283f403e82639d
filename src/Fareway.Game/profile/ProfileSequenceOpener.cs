using Fareway.Engine;
using Fareway.Game.Ads;
using Fareway.Game.Play;

namespace Fareway.Game.Profile;

/// <summary>
/// Runs the profile sequence as an overlay of the menu: the main screen's Profile button opens it (its
/// first showing is its start; every later opening starts again from the privacy notice), and it opens
/// by itself when the menu starts with no player name saved yet. When the player leaves it, the banner
/// the sequence put up is taken down and the name given in the sequence becomes the saved player name
/// (an empty one when none was given), so the sequence opens by itself only on the first start; the photo
/// and the country picked there become the saved ones the badge shows.
/// </summary>
public sealed class ProfileSequenceOpener : Behaviour
{
    public PlayerProfileSystem? profile;
    public ProfileListner? listener;
    /// <summary>The main screen: what the sequence shows when it is left.</summary>
    public SceneObject? mainPanel;
    /// <summary>The screen of the saved pickers, and its way back to the main screen.</summary>
    public SceneObject? profileScreen;

    bool _open;

    public bool IsOpen => _open;

    SceneObject? Overlay => profile?.Object;

    protected override void OnStart()
    {
        if (!World.Store.HasKey(SavedKeys.PlayerName) && mainPanel is { ActiveInHierarchy: true }) Open();
    }

    /// <summary>The main screen's Profile button.</summary>
    public void Open()
    {
        if (profile is null || Overlay is null) return;
        _open = true;
        if (!Overlay.ActiveSelf || !profile.IsActiveAndEnabled) Overlay.SetActive(true);
        else profile.RestartSequence();
    }

    public void OpenProfileScreen()
    {
        mainPanel?.SetActive(false);
        profileScreen?.SetActive(true);
    }

    public void CloseProfileScreen()
    {
        profileScreen?.SetActive(false);
        mainPanel?.SetActive(true);
    }

    protected override void OnUpdate()
    {
        if (Escape()) return;
        if (!_open || profile is null || !Left(profile)) return;
        _open = false;
        if (AdsController.Exists) AdsController.Instance!.HideBannerAd_Admob(2);
        if (listener is null) return;
        bool named = profile.playerName.Length > 0;
        if (named && listener.inputField is { } input) input.Text = profile.playerName;
        if (named || !World.Store.HasKey(SavedKeys.PlayerName)) listener.SaveName();
        // The photo and the country picked for the card are the badge's too, as the pickers there would keep them.
        if (profile.selectedAvatarIndex >= 0) listener.playerAvtarButton(profile.selectedAvatarIndex);
        if (profile.selectedCountryIndex >= 0) listener.FlagAvtarButton(profile.selectedCountryIndex);
    }

    /// <summary>Esc leaves the overlay (from the card as its button does) and the picker screen; nothing while loading or under an ad.</summary>
    bool Escape()
    {
        if (!World.Input.WentDown(Key.Escape) || World.Ui.IsTyping || AdsController.FullScreenAdUp) return false;
        if (profileScreen is { ActiveInHierarchy: true })
        {
            CloseProfileScreen();
            return true;
        }
        if (!_open || profile is null || Shown(profile.AdvertiseLoad)) return false;
        if (Shown(profile.DrivingLicencePanel)) profile.MainMenuShow();
        else if (!Left(profile)) profile.SkipAll();
        return true;
    }

    static bool Shown(SceneObject? o) => o is { ActiveInHierarchy: true };

    /// <summary>The main screen is back and nothing of the sequence is left on it.</summary>
    static bool Left(PlayerProfileSystem p) =>
        Shown(p.MainMenuPanel) && !Shown(p.AdvertiseLoad) && !Shown(p.DrivingLicencePanel) && !Shown(p.PrivacyPanel) &&
        !Shown(p.YourDataPanel) && !Shown(p.EnterYourNamePanel) && !Shown(p.SelectAvatarSelectionPanel) &&
        !Shown(p.EnterCompanyNamePanel) && !Shown(p.SelectCompanyLogoPanel) && !Shown(p.SelectCountrySelectionPanel);
}
