/*
 * Moves the player through the menu by switching panels on and off: main screen, garage, mode,
 * weather, level list, then a timed load of the driving scene. Presses arrive as strings or
 * numbers, and each step saves its choice to the settings store, where later steps and the next
 * visit read it. OnCreate seeds missing settings and shows the cash; OnStart can skip straight to
 * a level list when a saved flag asks for it. Buying takes two steps: Truckpriceinfo records the
 * vehicle and its price, and TruckbuyFunction then charges it.
 */
using System.Collections;
using System.Globalization;
using Fareway.Engine;
using Fareway.Engine.Storage;
using Fareway.Game.Ads;
using Fareway.Game.Play;
using Fareway.Game.Ui;
using Fareway.Services.Analytics;

namespace Fareway.Game.Frontend;

/// <summary>
/// Runs the menu scene: the main screen, the garage (paging, buying, choosing a car), the mode, weather
/// and level screens and the loading screens. Buttons of a screen share one dispatcher that takes the
/// button's name. Everything that has to outlive the scene goes through the saved settings; the chosen
/// level also goes through <see cref="levelnum"/> and <see cref="level_num"/>.
/// </summary>
public sealed class Menu : Behaviour
{
    public SceneObject? Menu_Panel;
    public SceneObject? Vehicle_Selection;
    public SceneObject? Mode_selection;
    /// <summary>
    /// The level lists for taxi, parking and stunt, in that order.
    /// </summary>
    public SceneObject? Mode1, Mode2, Mode3;
    public SceneObject? Exit;
    /// <summary>
    /// While this or LoadingAdPanel is on screen, MenuBackKey.GoBack refuses to step back.
    /// </summary>
    public SceneObject? Loading;
    public SceneObject? WeatherSelectionPanel;
    public SceneObject? LoadingAdPanel;
    public SceneObject? Garage;
    public SceneObject? On, Off;
    public SceneObject? VehicleBuyPanel, nocash;
    public SceneObject? GarageCam;
    /// <summary>
    /// Parallel lists with VehicleSelButton: one index picks a car's model, details, colours and
    /// button. ShowSet checks the index against each list, so a shorter list just shows nothing for
    /// that car.
    /// </summary>
    public List<SceneObject> VehicleSel = new(), Features = new(), Colors_Mat = new();
    public SceneObject? button2, button3, button4;
    public List<Button> VehicleSelButton = new();
    /// <summary>
    /// 0-based place of the shown car in VehicleSel. The saved Vehicle_No counts from 1, so vehicle
    /// 3 is index 2.
    /// </summary>
    public int VehicleIndex;
    /// <summary>
    /// Set by Truckpriceinfo: the number of the vehicle offered for sale, and its place in the
    /// price list, which is two lower.
    /// </summary>
    public int orignalVehicleindex, localindex;
    /// <summary>
    /// Starts at vehicle 2, because vehicle 1 is given to the player on the first run: price[0] is
    /// for vehicle 2, price[1] for vehicle 3.
    /// </summary>
    public List<int> price = new();
    public TextLabel? ctext, ctext1;
    public SceneObject? PlayerPos;
    public Animator? Garage_Cam;
    public string Car_Camera = "", Car_Camera_Off = "";
    public SceneObject? btn_on, btn_off;
    public Button? RMode2, RMode3;

    /// <summary>Web pages the main screen opens; build settings filled in by the scene.</summary>
    public string privacyAddress = "", storeAddress = "", developerAddress = "";

    /// <summary>
    /// Holds two things in turn: the player's balance when the menu opens and after a purchase, but
    /// the asked price once Truckpriceinfo has accepted an offer. Read the balance from the store,
    /// not from here, while a purchase is open.
    /// </summary>
    public static int cashavail;
    /// <summary>
    /// The last level pressed, set by Level_Function and Level_Function1 in turn, before either
    /// checks the lock. Being static, they keep their value across a scene load.
    /// </summary>
    public static int levelnum, level_num;
    public static Menu? instance;

    SettingsStore Store => World.Store;

    // ---- creation and start ----

    protected override void OnCreate()
    {
        World.Time.TimeScale = 1f;
        World.Audio.GlobalPause = false;
        // A live instance keeps its place; one left from a menu that is no longer live is
        // replaced.
        if (instance is null || !instance.IsLive) instance = this;
        // Sound turned off stays off for the run, through the levels and back here, until turned on.
        if (World.Audio.Muted)
        {
            Off?.SetActive(true);
            On?.SetActive(false);
        }

        cashavail = Store.GetInt(SavedKeys.Cash);
        ShowCash();

        // Fills in missing keys only, so progress already saved is kept.
        foreach (var key in new[] { SavedKeys.LevelsUnlocked, SavedKeys.LevelsUnlocked1, SavedKeys.LevelsUnlocked2, SavedKeys.First_Time, SavedKeys.First_Time_Mat })
            if (!Store.HasKey(key)) Store.SetInt(key, 0);
        if (!Store.HasKey(SavedKeys.VehicleUnlocked)) Store.SetInt(SavedKeys.VehicleUnlocked, 1);

        // First run: vehicle 1 becomes both the chosen car and an owned one, so there is something
        // to drive before any purchase.
        if (!Store.HasKey(SavedKeys.Vehicle_No))
        {
            Store.SetInt(SavedKeys.Vehicle_No, 1);
            Store.SetInt(SavedKeys.VehiclePurchased(1), 1);
        }

        HideOwnedBuyButtons();

        int cash = Store.GetInt(SavedKeys.Cash);
        // The order matters, since the second test overrides the first: 3999 leaves the saved
        // value alone, 4000 to 7999 stores 2, and 8000 or more stores 4.
        if (cash >= 4000) Store.SetInt(SavedKeys.VehicleUnlocked, 2);
        if (cash > 7999) Store.SetInt(SavedKeys.VehicleUnlocked, 4);
    }

    protected override void OnStart()
    {
        Ads?.ShowDrivingBanners();

        // A one-time request to reopen a level list. The saved level number decides which list:
        // taxi, parking, or the mode screen when it is neither. The flag is cleared afterwards, or
        // the next visit would skip the main screen again.
        if (Store.GetInt(SavedKeys.IsNext) == 1)
        {
            int level = Store.GetInt(SavedKeys.Level_No);
            if (LevelNumbers.IsTaxiLevel(level))
            {
                Mode1?.SetActive(true);
                StartRoutine(LeveMode1());
            }
            else if (LevelNumbers.IsParkingLevel(level))
            {
                Mode2?.SetActive(true);
                StartRoutine(LeveMode2());
            }
            else Mode_selection?.SetActive(true);
            Menu_Panel?.SetActive(false);
            ShowGarageBackdrop();
            Store.SetInt(SavedKeys.IsNext, 0);
        }

        // The same kind of one-time request for the stunt list. It has its own flag and does not
        // look at the level number.
        if (Store.GetInt(SavedKeys.IsNext2) == 1)
        {
            Mode3?.SetActive(true);
            StartRoutine(LeveMode3());
            Menu_Panel?.SetActive(false);
            ShowGarageBackdrop();
            Store.SetInt(SavedKeys.IsNext2, 0);
        }
    }

    /// <summary>
    /// Back from a level straight onto a level list: the screens after it (weather, modes) stand in front
    /// of the garage as they do on the way in through "Play", with the car the player drives on its spot.
    /// </summary>
    void ShowGarageBackdrop()
    {
        Garage?.SetActive(true);
        GarageCam?.SetActive(true);
        int chosen = Store.GetInt(SavedKeys.Vehicle_No) - 1;
        // Nothing to swap when the chosen car is already shown. The unsigned comparison also
        // rejects negatives: a saved 0 gives -1, which becomes a huge number, and the current car
        // stays.
        if (chosen == VehicleIndex || (uint)chosen >= (uint)VehicleSel.Count) return;
        // The old set has to be hidden before VehicleIndex changes, because afterwards its index
        // is lost and two cars would stand on the spot.
        ShowSet(VehicleIndex, false);
        VehicleIndex = chosen;
        ShowSet(VehicleIndex, true);
        if (PlayerPos is not null && At(VehicleSel, VehicleIndex) is { } model)
        {
            model.Transform.Position = PlayerPos.Transform.Position;
            model.Transform.Rotation = PlayerPos.Transform.Rotation;
        }
    }

    static AdsController? Ads => AdsController.Exists ? AdsController.Instance : null;

    /// <summary>
    /// Without a registered recorder the event is dropped and the press carries on as usual.
    /// </summary>
    void Event(string name) => World.GetService<AnalyticsRecorder>()?.LogEvent(name);

    // ---- main, exit, mode, weather and level screens ----

    public void Menu_Function(string btn)
    {
        // Names must match exactly, and an unknown one does nothing. MenuBackKey sends the back
        // names too, so renaming a case means changing it there as well.
        switch (btn)
        {
            case "Play":
                StartRoutine(MainLoadingAds());
                Menu_Panel?.SetActive(false);
                GarageCam?.SetActive(true);
                Garage?.SetActive(true);
                Vehicle_Selection?.SetActive(true);
                Event("user_clicked_paly_button");
                break;
            case "Exit":
                StartRoutine(MainLoadingAds());
                Menu_Panel?.SetActive(false);
                Exit?.SetActive(true);
                Event("user_clicked_exit_button");
                break;
            case "Yes":
                World.Devices.Quit();
                Event("user_clicked_exit_yes_button");
                break;
            case "No":
                StartRoutine(MainLoadingAds());
                Exit?.SetActive(false);
                Menu_Panel?.SetActive(true);
                Event("user_clicked_exit_no_button");
                break;
            case "SelectionBack":
                Vehicle_Selection?.SetActive(false);
                GarageCam?.SetActive(false);
                Menu_Panel?.SetActive(true);
                Event("user_clicked_back_carselection_button");
                break;
            case "Mode_one":
                StartRoutine(MainLoadingAds());
                WeatherSelectionPanel?.SetActive(true);
                Mode_selection?.SetActive(false);
                // The three mode keys together hold one choice: the chosen mode stores its own
                // number and the other two store 0. OpenChosenModeLevels takes the first match, so
                // a key left set from an earlier choice could win over the new one.
                Store.SetInt(SavedKeys.Mode1, 1);
                Store.SetInt(SavedKeys.Mode2, 0);
                Store.SetInt(SavedKeys.Mode3, 0);
                Event("user_clicked_select_mode1_button");
                break;
            case "Mode_two":
                WeatherSelectionPanel?.SetActive(true);
                Mode_selection?.SetActive(false);
                Store.SetInt(SavedKeys.Mode2, 2);
                Store.SetInt(SavedKeys.Mode3, 0);
                Store.SetInt(SavedKeys.Mode1, 0);
                Event("user_clicked_select_mode2_button");
                break;
            case "Mode_three":
                WeatherSelectionPanel?.SetActive(true);
                Mode_selection?.SetActive(false);
                Store.SetInt(SavedKeys.Mode3, 3);
                Store.SetInt(SavedKeys.Mode1, 0);
                Store.SetInt(SavedKeys.Mode2, 0);
                Event("user_clicked_select_mode3_button");
                break;
            case "ModeBack":
                StartRoutine(MainLoadingAds());
                Mode_selection?.SetActive(false);
                Vehicle_Selection?.SetActive(true);
                Menu_Panel?.SetActive(false);
                Garage?.SetActive(true);
                GarageCam?.SetActive(true);
                Event("user_clicked_back_vehicleselection_button");
                break;
            // Day needs no ad, so the weather is saved and the level list opened at once.
            case "Day":
                StartRoutine(JustLoading());
                Store.SetInt(SavedKeys.Weather, 0);
                OpenChosenModeLevels();
                break;
            case "Night":
                // Without the ad service there is no way to earn the weather: the button does nothing.
                AdsController.Instance?.ShowRewardedAd_Admob(0, NightADReward);
                break;
            // Nothing is saved or opened here; that happens in RainADReward, so the weather screen
            // stays until the reward is given.
            case "Rain":
                AdsController.Instance?.ShowRewardedAd_Admob(0, RainADReward);
                break;
            case "WBack":
                WeatherSelectionPanel?.SetActive(false);
                Mode_selection?.SetActive(true);
                break;
            case "LevelBack":
                Mode1?.SetActive(false);
                WeatherSelectionPanel?.SetActive(true);
                Event("user_clicked_back_Weather_button");
                break;
            case "LevelBack_Parking":
                Mode2?.SetActive(false);
                WeatherSelectionPanel?.SetActive(true);
                Event("user_clicked_back_parking_button");
                break;
            case "LevelBack_Stunt":
                Mode3?.SetActive(false);
                WeatherSelectionPanel?.SetActive(true);
                Event("user_clicked_back_stunt_button");
                break;
            case "Off":
                Off?.SetActive(true);
                On?.SetActive(false);
                World.Audio.GlobalPause = true;
                // Muted is what the menu reads to show the right sound button when it is created
                // again; GlobalPause is reset to false there and could not carry the choice.
                World.Audio.Muted = true;
                break;
            case "On":
                On?.SetActive(true);
                Off?.SetActive(false);
                World.Audio.GlobalPause = false;
                World.Audio.Muted = false;
                break;
            case "Privacy": OpenPage(privacyAddress); break;
            case "RateUs": OpenPage(storeAddress); break;
            case "MoreByUs": OpenPage(developerAddress); break;
            case "Rim":
                SwitchOnGarageCamAnimation();
                Garage_Cam?.Play(Car_Camera);
                World.Audio.GlobalPause = true;
                SetFace(btn_on, true);
                SetFace(btn_off, false);
                break;
            case "Rim_B":
                SwitchOnGarageCamAnimation();
                Garage_Cam?.Play(Car_Camera_Off);
                SetFace(btn_on, false);
                SetFace(btn_off, true);
                break;
        }
    }

    public const string NoPageTitle = "No web page opened";

    void OpenPage(string address)
    {
        // Success ends here. Otherwise the failure is logged, and the alert, if one is live,
        // spells out the address so the player can open it by hand.
        if (World.Devices.OpenWebPage(address)) return;
        Log($"menu: no web page opened for \"{address}\"");
        // Said on screen too, or the button looks as if it did nothing at all.
        if (AlertMessage.Instance is { IsLive: true } alert)
            alert.ShowAlert_Ok(NoPageTitle, $"No web browser could be opened on this computer. The page is at {address}");
    }

    void SwitchOnGarageCamAnimation()
    {
        // Playing a clip needs a running animator, so it is switched on first; a camera without
        // one is left alone.
        if (GarageCam?.GetComponent<Animator>() is { } anim) anim.Enabled = true;
    }

    /// <summary>One face of the garage-camera toggle: its picture shown and taking the pointer, or neither.</summary>
    static void SetFace(SceneObject? face, bool shown)
    {
        if (face is null) return;
        if (face.GetComponent<Image>() is { } img)
        {
            img.Enabled = shown;
            img.RaycastTarget = shown;
        }
        // A hidden face must not take scripted presses either, or a script could press what a player cannot.
        if (face.GetComponent<Button>() is { } button) button.Interactable = shown;
        // Labels on hidden children are switched as well, so none shows up in the wrong state when
        // its object is activated later.
        foreach (var label in face.GetComponentsInChildren<TextLabel>(includeHidden: true)) label.Enabled = shown;
    }

    /// <summary>
    /// Opens the list for the saved mode, starts the timer that ends its entry animation and then
    /// closes the weather screen. With no mode saved it returns early and the weather screen stays,
    /// so the player is not left without a panel.
    /// </summary>
    void OpenChosenModeLevels()
    {
        if (Store.GetInt(SavedKeys.Mode1) == 1)
        {
            Mode1?.SetActive(true);
            StartRoutine(LeveMode1());
        }
        else if (Store.GetInt(SavedKeys.Mode2) == 2)
        {
            Mode2?.SetActive(true);
            StartRoutine(LeveMode2());
        }
        else if (Store.GetInt(SavedKeys.Mode3) == 3)
        {
            Mode3?.SetActive(true);
            StartRoutine(LeveMode3());
        }
        else return;
        WeatherSelectionPanel?.SetActive(false);
    }

    /// <summary>
    /// Called back by the rewarded ad. Saved weather is 0 for day, 1 for night and 2 for rain.
    /// </summary>
    public void NightADReward()
    {
        Store.SetInt(SavedKeys.Weather, 1);
        OpenChosenModeLevels();
    }

    public void RainADReward()
    {
        Store.SetInt(SavedKeys.Weather, 2);
        OpenChosenModeLevels();
    }

    public void RewardShowsMode2() => AdsController.Instance?.ShowRewardedAd_Admob(0, RewardGivenMode2);

    public void RewardShowsMode3() => AdsController.Instance?.ShowRewardedAd_Admob(0, RewardGivenMode3);

    public void RewardGivenMode2() => Unlock(RMode2);

    public void RewardGivenMode3() => Unlock(RMode3);

    /// <summary>
    /// Makes the mode's button pressable and hides its first child, if it has one. Nothing is
    /// saved, so the change lasts only as long as these scene objects.
    /// </summary>
    static void Unlock(Button? mode)
    {
        if (mode is null) return;
        mode.Interactable = true;
        if (mode.Transform.ChildCount > 0) mode.Transform.GetChild(0).Object.SetActive(false);
    }

    // ---- routines ----

    public IEnumerator MainLoadingAds() => LoadingPanels.WithBanner2(LoadingAdPanel);

    public IEnumerator JustLoading() => LoadingPanels.WithBanner2(LoadingAdPanel, thenInterstitial: false);

    public IEnumerator LeveMode1() => EndEntryAnimation(Mode1);
    public IEnumerator LeveMode2() => EndEntryAnimation(Mode2);
    public IEnumerator LeveMode3() => EndEntryAnimation(Mode3);

    /// <summary>
    /// Waits seven seconds, then disables the panel's animator while the panel itself stays as it
    /// is. As an iterator it does nothing until StartRoutine runs it.
    /// </summary>
    static IEnumerator EndEntryAnimation(SceneObject? panel)
    {
        yield return Wait.Seconds(7f);
        if (panel?.GetComponent<Animator>() is { } anim) anim.Enabled = false;
    }

    // ---- garage: paging, choosing, buying ----

    public void VehicleSelFun(string btn)
    {
        // The count check matters for "Left": with an empty list the wrap would set the index to
        // -1.
        if (btn is not ("Right" or "Left") || VehicleSel.Count == 0) return;
        ShowSet(VehicleIndex, false);
        if (btn == "Right")
        {
            VehicleIndex++;
            // Paging wraps round: with four cars, "Right" from index 3 goes to 0 and "Left" from 0
            // goes to 3.
            if (VehicleIndex > VehicleSel.Count - 1) VehicleIndex = 0;
        }
        else
        {
            VehicleIndex--;
            if (VehicleIndex < 0) VehicleIndex = VehicleSel.Count - 1;
        }
        ShowSet(VehicleIndex, true);
        // The shown model is put on the shared display spot, wherever the scene had placed it.
        if (PlayerPos is not null && At(VehicleSel, VehicleIndex) is { } model)
        {
            model.Transform.Position = PlayerPos.Transform.Position;
            model.Transform.Rotation = PlayerPos.Transform.Rotation;
        }
    }

    void ShowSet(int index, bool shown)
    {
        At(VehicleSel, index)?.SetActive(shown);
        if ((uint)index < (uint)VehicleSelButton.Count) VehicleSelButton[index]?.Object.SetActive(shown);
        At(Colors_Mat, index)?.SetActive(shown);
        At(Features, index)?.SetActive(shown);
    }

    /// <summary>
    /// The casts turn a negative index into a very large number, so one comparison covers both ends
    /// of the list. Callers get null and skip the step.
    /// </summary>
    static SceneObject? At(List<SceneObject> list, int index) => (uint)index < (uint)list.Count ? list[index] : null;

    public void VehicleSelect()
    {
        // The list length is raised to at least 1, so the lookup is never given an empty range.
        // This reads the saved VehicleIndex, a different key from Vehicle_No.
        VehicleIndex = SavedValues.Index(Store, SavedKeys.VehicleIndex, Math.Max(1, VehicleSel.Count));
        At(VehicleSel, VehicleIndex)?.SetActive(true);
    }

    public void Vehicle_Function(SceneObject obj)
    {
        StartRoutine(JustLoading());
        // The button object's name is the vehicle number. Only plain digits pass: "3" is accepted,
        // while "-3" or "3 (1)" leaves the garage open, though the loading panel has already been
        // started.
        if (obj is null || !int.TryParse(obj.Name, NumberStyles.None, CultureInfo.InvariantCulture, out var n)) return;
        Store.SetInt(SavedKeys.Vehicle_No, n);
        Vehicle_Selection?.SetActive(false);
        Mode_selection?.SetActive(true);
    }

    public void Truckpriceinfo(int index)
    {
        // Vehicle 2 maps to price[0]. Vehicle 1 gives -1, which the unsigned check below turns
        // away along with numbers past the end of the list.
        localindex = index - 2;
        orignalVehicleindex = index;
        if ((uint)localindex >= (uint)price.Count)
        {
            Log($"garage: no price for vehicle {index}");
            return;
        }
        // Cash equal to the price is enough.
        if (Store.GetInt(SavedKeys.Cash) < price[localindex])
        {
            nocash?.SetActive(true);
            return;
        }
        // From here cashavail is the price, which TruckbuyFunction compares with the balance and
        // takes off it.
        cashavail = price[localindex];
        VehicleBuyPanel?.SetActive(true);
    }

    public void TruckbuyFunction(string btn)
    {
        switch (btn)
        {
            case "Yes":
                // The balance comes from the store because cashavail holds the price at this
                // point. With 9000 saved and a price of 4000, 5000 is written back.
                int cash = Store.GetInt(SavedKeys.Cash);
                if (cash < cashavail) return;
                VehicleBuyPanel?.SetActive(false);
                Store.SetInt(SavedKeys.Cash, cash - cashavail);
                Store.SetInt(SavedKeys.VehiclePurchased(orignalVehicleindex), 1);
                // Back to meaning the balance. This must follow the subtraction, which needs the
                // price, and come before ShowCash, which prints this field.
                cashavail = Store.GetInt(SavedKeys.Cash);
                ShowCash();
                HideOwnedBuyButtons();
                break;
            case "No":
                VehicleBuyPanel?.SetActive(false);
                break;
            case "Ok":
                CloseNoCash();
                break;
        }
    }

    public void nocashfunction(string btn)
    {
        if (btn == "NoCashBack") CloseNoCash();
    }

    void CloseNoCash()
    {
        Vehicle_Selection?.SetActive(true);
        Garage?.SetActive(true);
        nocash?.SetActive(false);
    }

    /// <summary>
    /// Hides the button for each of vehicles 2 to 4 that is owned. It never shows one again, and
    /// vehicle 1 has none here because it is given at the start.
    /// </summary>
    void HideOwnedBuyButtons()
    {
        if (Store.GetInt(SavedKeys.VehiclePurchased(2)) == 1) button2?.SetActive(false);
        if (Store.GetInt(SavedKeys.VehiclePurchased(3)) == 1) button3?.SetActive(false);
        if (Store.GetInt(SavedKeys.VehiclePurchased(4)) == 1) button4?.SetActive(false);
    }

    void ShowCash()
    {
        var text = cashavail.ToString(CultureInfo.InvariantCulture) + "$";
        // The built size is remembered once, before any fitting. Reading it again later could pick
        // up an already reduced size, and the text would not grow back for a shorter amount. With
        // neither label set it stays null, and neither line below uses it.
        _cashSize ??= ctext?.FontSize ?? ctext1?.FontSize;
        if (ctext is not null) TextFit.OneLine(ctext, text, _cashSize!.Value);
        if (ctext1 is not null) TextFit.OneLine(ctext1, text, _cashSize!.Value);
    }

    // The size the scene built the cash labels with; a long amount is shown smaller than that, never larger.
    float? _cashSize;

    // ---- levels ----

    public void Level_Function(int obj)
    {
        // Starts before the lock is checked, so pressing a locked level brings up the loading
        // panel too.
        StartRoutine(MainLoadingAds());
        levelnum = obj;
        bool playable;
        // Taxi levels compare their number directly with the unlocked value. Parking levels count
        // from the first one: that needs 0, the third needs 2. A number in neither range is
        // ignored.
        if (LevelNumbers.IsTaxiLevel(obj)) playable = SavedValues.Unlocked(Store, SavedKeys.LevelsUnlocked) >= obj;
        else if (LevelNumbers.IsParkingLevel(obj)) playable = SavedValues.Unlocked(Store, SavedKeys.LevelsUnlocked1) >= obj - LevelNumbers.FirstParking;
        else return;
        if (!playable) return;
        // Saved only for a playable level; OnStart uses it to choose the list when the player
        // comes back.
        Store.SetInt(SavedKeys.Level_No, obj);
        Mode1?.SetActive(false);
        Mode2?.SetActive(false);
        Loading?.SetActive(true);
        // The loading screen stays up for four seconds before the scene change begins.
        CallLater(Loading_Panel, 4f);
    }

    /// <summary>
    /// The stunt counterpart of Level_Function: its own unlock key, the course number compared
    /// directly, no loading ad, and its own delayed load.
    /// </summary>
    public void Level_Function1(int obj)
    {
        level_num = obj;
        if (SavedValues.Unlocked(Store, SavedKeys.LevelsUnlocked2) < obj) return;
        Store.SetInt(SavedKeys.Level_No, obj);
        Mode1?.SetActive(false);
        Mode2?.SetActive(false);
        Loading?.SetActive(true);
        CallLater(Loading_Panel1, 4f);
    }

    public void Loading_Panel()
    {
        // Drops calls still waiting, such as those from a second press during the four seconds, so
        // the scene is not loaded again.
        CancelCalls(nameof(Loading_Panel));
        World.Scenes.Load("GamePlay");
    }

    public void Loading_Panel1()
    {
        CancelCalls(nameof(Loading_Panel1));
        // Loaded by index rather than by name, so this depends on the scene keeping position 3.
        World.Scenes.Load(3);
    }
}
