using Fareway.Engine;
using Fareway.Game.Play;

namespace Fareway.Game.Profile;

/// <summary>
/// The saved side of the profile: avatar and flag buttons whose choice is remembered across runs and
/// shown in three displays each, and the name and age inputs mirrored into labels every frame and
/// saved on request.
/// </summary>
public sealed class ProfileListner : Behaviour
{
    /// <summary>The avatar buttons; the second child of each is its selection mark.</summary>
    public List<SceneObject> playerButtons = new();
    /// <summary>The flag buttons; the second child of each is its selection mark.</summary>
    public List<SceneObject> flagButtons = new();
    public List<SceneObject> profileAvtar = new(), profileAvtar1 = new(), SelectAvtar = new();
    public List<SceneObject> FlagAvatar = new(), FlagAvatar1 = new(), SelectedFlagAvatar = new();
    public TextInput? inputField, ageInputField;
    public TextLabel? savedNameText, SaveNametext1, ageText, ageText1;
    public string playerNameKey = SavedKeys.PlayerName;
    public string ageKey = SavedKeys.Age;

    Engine.Storage.SettingsStore Store => World.Store;

    protected override void OnStart()
    {
        int avatar = Store.GetInt(SavedKeys.avtarPref);
        Mark(playerButtons, avatar, true);
        if (Store.GetInt(SavedKeys.firstTimeAvtarSel) == 1)
        {
            At(profileAvtar, avatar)?.SetActive(true);
            At(SelectAvtar, avatar)?.SetActive(true);
        }
        int flag = Store.GetInt(SavedKeys.flagPref);
        Mark(flagButtons, flag, true);
        if (Store.GetInt(SavedKeys.firstTimeflagSel) == 1) At(SelectedFlagAvatar, flag)?.SetActive(true);
        // The labels mirror the inputs from the first frame on: a saved text must be in its input too,
        // or it would show for no more than a frame before the empty input replaced it.
        if (Store.HasKey(playerNameKey)) inputField?.SetTextWithoutNotify(Store.GetText(playerNameKey));
        if (Store.HasKey(ageKey)) ageInputField?.SetTextWithoutNotify(Store.GetText(ageKey));
        LoadSavedName();
    }

    protected override void OnUpdate()
    {
        var name = inputField?.Text ?? "";
        var age = ageInputField?.Text ?? "";
        SetLabel(savedNameText, name);
        SetLabel(SaveNametext1, name);
        SetLabel(ageText, age);
        SetLabel(ageText1, age);
    }

    public void playerAvtarButton(int index)
    {
        foreach (var b in playerButtons) Mark(b, false);
        Mark(playerButtons, index, true);
        foreach (var display in new[] { profileAvtar, profileAvtar1, SelectAvtar }) ShowOnly(display, index);
        Store.SetInt(SavedKeys.avtarPref, index);
        Store.SetInt(SavedKeys.firstTimeAvtarSel, 1);
    }

    public void FlagAvtarButton(int index)
    {
        foreach (var b in flagButtons) Mark(b, false);
        Mark(flagButtons, index, true);
        foreach (var display in new[] { FlagAvatar, FlagAvatar1, SelectedFlagAvatar }) ShowOnly(display, index);
        Store.SetInt(SavedKeys.flagPref, index);
        Store.SetInt(SavedKeys.firstTimeflagSel, 1);
    }

    public void SaveName()
    {
        Store.SetText(playerNameKey, inputField?.Text ?? "");
        Store.SetText(ageKey, ageInputField?.Text ?? "");
        Store.Flush();
        LoadSavedName();
    }

    public void LoadSavedName()
    {
        if (Store.HasKey(playerNameKey))
        {
            var name = Store.GetText(playerNameKey);
            SetLabel(savedNameText, name);
            SetLabel(SaveNametext1, name);
        }
        if (Store.HasKey(ageKey))
        {
            var age = Store.GetText(ageKey);
            SetLabel(ageText, age);
            SetLabel(ageText1, age);
        }
    }

    static void SetLabel(TextLabel? label, string text)
    {
        // Assigned only when it differs, so mirroring the inputs each frame makes no garbage.
        if (label is not null && !string.Equals(label.Text, text, StringComparison.Ordinal)) label.Text = text;
    }

    static SceneObject? At(List<SceneObject> list, int index) => (uint)index < (uint)list.Count ? list[index] : null;

    static void Mark(List<SceneObject> buttons, int index, bool shown)
    {
        if (At(buttons, index) is { } b) Mark(b, shown);
    }

    static void Mark(SceneObject button, bool shown)
    {
        if (button.Transform.ChildCount > 1) button.Transform.GetChild(1).Object.SetActive(shown);
    }

    static void ShowOnly(List<SceneObject> display, int index)
    {
        foreach (var o in display) o.SetActive(false);
        At(display, index)?.SetActive(true);
    }
}
