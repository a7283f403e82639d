/*
 * Walks the player through a fixed chain of panels, from the privacy notice to the main menu, and
 * copies what is typed or picked onto the licence card. Confirm methods check the input, store it,
 * switch panels and start a routine that takes the loading overlay down after OverlaySeconds. Some
 * steps open the next panel at once beneath the overlay, while others leave that to their routine,
 * so a panel change belongs in one of the two places. The three pickers share Choose, which also
 * unlocks the matching confirm button. Ads are optional: without a controller the same steps run
 * and the ad calls do nothing.
 */
using System.Collections;
using Fareway.Engine;
using Fareway.Game.Ads;

namespace Fareway.Game.Profile;

/// <summary>
/// The profile sequence: privacy notice, data-use notice, name, avatar, company name, company logo,
/// country, and the driving-licence card that shows them. A short "loading" overlay (and, at some
/// steps, an interstitial) sits between screens. What the player enters lives on the card for as long
/// as the scene does; nothing here is saved.
/// </summary>
public sealed class PlayerProfileSystem : Behaviour
{
    public const string NoName = "Please enter your name.";
    public const string NoAvatar = "Please select an avatar first.";
    public const string NoCompanyName = "Please enter your company name.";
    public const string NoLogo = "Please select a company logo first.";
    public const string NoCountry = "Please select a country first.";

    /// <summary>How long the loading overlay stays between two screens, in scaled seconds.</summary>
    public const float OverlaySeconds = 2f;

    /// <summary>
    /// Taken by the first one to start, and taken over by a later one only when the holder is no
    /// longer live.
    /// </summary>
    public static PlayerProfileSystem? instance;

    public SceneObject? EnterYourNamePanel, EnterCompanyNamePanel, SelectCompanyLogoPanel, SelectAvatarSelectionPanel,
        SelectCountrySelectionPanel, PrivacyPanel, YourDataPanel, MainMenuPanel, AdvertiseLoad, DrivingLicencePanel;
    public TextInput? NameInputField, CompanyNameInputField;
    /// <summary>
    /// The index handed to a Select method is a position in the matching list here, so the buttons'
    /// order must agree with the indices they send.
    /// </summary>
    public List<Button> CompanyLogoButtons = new(), AvatarButtons = new(), CountryFlagButtons = new();
    /// <summary>
    /// Markers that are moved onto the chosen button; they stay hidden until the first choice of
    /// their kind.
    /// </summary>
    public Image? selectedLogoImage, selectedAvatarImage, selectedCountryImage;
    /// <summary>
    /// Filled on confirm, not while typing, and without the leading space the card's labels get.
    /// </summary>
    public string playerName = "", companyName = "";
    /// <summary>
    /// -1 means nothing chosen yet, which is what the Save methods test for.
    /// </summary>
    public int selectedLogoIndex = -1, selectedAvatarIndex = -1, selectedCountryIndex = -1;
    public Button? savePlayerNameButton, savePlayerCompanyNameButton, saveLogoButton, saveAvatarButton, saveCountryButton;
    /// <summary>
    /// characterAgeText carries the company name, not an age.
    /// </summary>
    public TextLabel? characterNameText, characterAgeText;
    /// <summary>
    /// Country_Logo_Image receives the company logo and characterCountryImage the flag; Choose
    /// fills both.
    /// </summary>
    public Image? characterCountryImage, Country_Logo_Image, Character_Img;

    /// <summary>
    /// Asks Exists before touching Instance, so callers get null when there is no controller and
    /// can skip the ad step.
    /// </summary>
    static AdsController? Ads => AdsController.Exists ? AdsController.Instance : null;

    protected override void OnStart()
    {
        if (instance is null || !instance.IsLive) instance = this;
        // Nothing can be confirmed before there is input: the two name buttons follow their text
        // fields, the other three are unlocked by Choose.
        foreach (var b in new[] { savePlayerNameButton, savePlayerCompanyNameButton, saveLogoButton, saveAvatarButton, saveCountryButton })
            if (b is not null) b.Interactable = false;
        foreach (var marker in new[] { selectedLogoImage, selectedAvatarImage, selectedCountryImage }) marker?.Object.SetActive(false);
        if (NameInputField is not null) NameInputField.OnValueChanged += text => SetInteractable(savePlayerNameButton, text.Length > 0);
        if (CompanyNameInputField is not null) CompanyNameInputField.OnValueChanged += text => SetInteractable(savePlayerCompanyNameButton, text.Length > 0);
        RestartSequence();
    }

    /// <summary>The start's screens and banners: the privacy notice with banner slots 0, 1 and 2. Also what reopening the sequence does.</summary>
    public void RestartSequence()
    {
        // Only panels and banners go back to the start; names and choices already made keep their
        // values.
        ShowPrivacyPanel();
        if (Ads is { } ads)
        {
            // Clears whatever slots are up before showing these three. Slots 0 and 1 then stay,
            // since Banner switches slot 2 alone.
            ads.HideAllBanners_Admob();
            ads.ShowBannerAd_Admob(0);
            ads.ShowBannerAd_Admob(1);
            ads.ShowBannerAd_Admob(2);
        }
    }

    static void SetInteractable(Button? b, bool on)
    {
        if (b is not null) b.Interactable = on;
    }

    static void Show(SceneObject? o, bool shown) => o?.SetActive(shown);

    void Banner(bool shown)
    {
        if (Ads is not { } ads) return;
        if (shown) ads.ShowBannerAd_Admob(2);
        else ads.HideBannerAd_Admob(2);
    }

    void Interstitial() => Ads?.ShowInterstitialAd_Admob(0);

    void Overlay()
    {
        Show(AdvertiseLoad, true);
        Banner(true);
    }

    // ---- the screens' confirm buttons ----

    public void AgreeToPrivacyPolicy()
    {
        // The privacy panel stays open behind the overlay until AcceptPP swaps it for the data-use
        // notice. The interstitial is requested at the start of this wait, whereas LoadAds1
        // requests it at the end.
        Show(AdvertiseLoad, true);
        Banner(true);
        Interstitial();
        StartRoutine(AcceptPP());
    }

    public void AgreeToDataPolicy()
    {
        Show(YourDataPanel, false);
        Overlay();
        // The name panel is opened by AcceptDtat after the wait, so only the overlay stands
        // between the two screens.
        StartRoutine(AcceptDtat());
    }

    public void SavePlayerName()
    {
        var text = NameInputField?.Text ?? "";
        // The same length test that drives the button, repeated because this public method can be
        // called without it.
        if (text.Length == 0)
        {
            Log(NoName);
            return;
        }
        playerName = text;
        if (characterNameText is not null) characterNameText.Text = " " + playerName;
        Show(EnterYourNamePanel, false);
        // The avatar panel is already up beneath the overlay because LoadAds1 opens no panel
        // itself.
        Show(SelectAvatarSelectionPanel, true);
        Overlay();
        StartRoutine(LoadAds1());
    }

    public void SaveSelectedAvatar()
    {
        if (selectedAvatarIndex == -1)
        {
            Log(NoAvatar);
            SetInteractable(saveAvatarButton, false);
            return;
        }
        SetInteractable(saveAvatarButton, true);
        Show(SelectAvatarSelectionPanel, false);
        // SelectAvatar raises the overlay and later opens the company name panel, so neither is
        // done here.
        StartRoutine(SelectAvatar());
    }

    public void SavePlayerCompanyName()
    {
        var text = CompanyNameInputField?.Text ?? "";
        if (text.Length == 0)
        {
            Log(NoCompanyName);
            return;
        }
        companyName = text;
        if (characterAgeText is not null) characterAgeText.Text = " " + companyName;
        Show(EnterCompanyNamePanel, false);
        Show(SelectCompanyLogoPanel, true);
        Overlay();
        StartRoutine(LoadAds1());
    }

    public void SaveSelectedLogo()
    {
        if (selectedLogoIndex == -1)
        {
            Log(NoLogo);
            SetInteractable(saveLogoButton, false);
            return;
        }
        SetInteractable(saveLogoButton, true);
        Show(SelectCompanyLogoPanel, false);
        Show(SelectCountrySelectionPanel, true);
        Overlay();
        // Uses saveLogo rather than LoadAds1, so this step has no interstitial.
        StartRoutine(saveLogo());
    }

    public void SaveSelectedCountry()
    {
        if (selectedCountryIndex == -1)
        {
            Log(NoCountry);
            SetInteractable(saveCountryButton, false);
            return;
        }
        Overlay();
        // The licence card is shown beneath the overlay and comes into view when LoadAds1 removes
        // it.
        StartRoutine(LoadAds1());
        SetInteractable(saveCountryButton, true);
        Show(DrivingLicencePanel, true);
        Show(SelectCountrySelectionPanel, false);
    }

    public void MainMenuShow()
    {
        Show(DrivingLicencePanel, false);
        Overlay();
        StartRoutine(MainMenuMM());
        Show(MainMenuPanel, true);
    }

    public void ShowPrivacyPanel()
    {
        Show(PrivacyPanel, true);
        foreach (var p in new[] { YourDataPanel, EnterYourNamePanel, EnterCompanyNamePanel, SelectCompanyLogoPanel,
                     SelectAvatarSelectionPanel, SelectCountrySelectionPanel, MainMenuPanel })
            Show(p, false);
    }

    /// <summary>
    /// Jumps to the menu with no overlay, routine or ad, and leaves the stored name, company and
    /// choices untouched.
    /// </summary>
    public void SkipAll()
    {
        foreach (var p in new[] { PrivacyPanel, YourDataPanel, EnterYourNamePanel, EnterCompanyNamePanel, SelectCompanyLogoPanel,
                     SelectAvatarSelectionPanel, SelectCountrySelectionPanel })
            Show(p, false);
        Show(MainMenuPanel, true);
    }

    // ---- choices ----

    public void SelectPlayerAvatar(int avatarIndex) =>
        Choose(ref selectedAvatarIndex, avatarIndex, selectedAvatarImage, Character_Img, AvatarButtons, saveAvatarButton);

    public void SelectPlayerCompanyLogo(int logoIndex) =>
        Choose(ref selectedLogoIndex, logoIndex, selectedLogoImage, Country_Logo_Image, CompanyLogoButtons, saveLogoButton);

    public void SelectPlayerCountry(int countryIndex) =>
        Choose(ref selectedCountryIndex, countryIndex, selectedCountryImage, characterCountryImage, CountryFlagButtons, saveCountryButton);

    /// <summary>
    /// The ref lets one method write whichever of the three index fields the caller passes.
    /// </summary>
    static void Choose(ref int selected, int index, Image? marker, Image? card, List<Button> buttons, Button? confirm)
    {
        selected = index;
        marker?.Object.SetActive(true);
        // The cast turns a negative index into a huge one (-1 becomes 4294967295), so one
        // comparison rejects both ends. With null here the card's picture and the marker's parent
        // stay as they were.
        var chosen = (uint)index < (uint)buttons.Count ? buttons[index] : null;
        if (card is not null && chosen?.GetComponent<Image>() is { } picture)
        {
            // Takes over picture, sprite and tint together, so the card looks like the button
            // whichever of them the button uses.
            card.Picture = picture.Picture;
            card.Sprite = picture.Sprite;
            card.Color = picture.Color;
        }
        // Keeps its local placement: the marker sits on the chosen button as it sat on the last one.
        if (marker is not null && chosen is not null) marker.Transform.SetParent(chosen.Transform, keepWorldPose: false);
        SetInteractable(confirm, true);
    }

    // ---- routines ----

    public IEnumerator AcceptPP()
    {
        yield return Wait.Seconds(OverlaySeconds);
        Show(AdvertiseLoad, false);
        Show(PrivacyPanel, false);
        Show(YourDataPanel, true);
        // Slot 2 stays on under the data-use notice; AcceptDtat turns it off.
        Banner(true);
    }

    public IEnumerator AcceptDtat()
    {
        yield return Wait.Seconds(OverlaySeconds);
        Show(AdvertiseLoad, false);
        Banner(false);
        Show(EnterYourNamePanel, true);
    }

    /// <summary>
    /// Shared ending for the name, company name and country steps, whose next panel is already
    /// open. The interstitial is requested before the overlay goes.
    /// </summary>
    public IEnumerator LoadAds1()
    {
        yield return Wait.Seconds(OverlaySeconds);
        Banner(false);
        Interstitial();
        Show(AdvertiseLoad, false);
    }

    public IEnumerator SelectAvatar()
    {
        Overlay();
        yield return Wait.Seconds(OverlaySeconds);
        Show(AdvertiseLoad, false);
        Banner(false);
        Show(EnterCompanyNamePanel, true);
    }

    public IEnumerator saveLogo()
    {
        yield return Wait.Seconds(OverlaySeconds);
        Show(AdvertiseLoad, false);
        Banner(false);
    }

    public IEnumerator MainMenuMM()
    {
        yield return Wait.Seconds(OverlaySeconds);
        Show(AdvertiseLoad, false);
        Banner(false);
    }
}
