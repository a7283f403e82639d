using System.Globalization;
using System.Numerics;
using Fareway.Engine;
using Fareway.Game.Frontend;
using Fareway.Game.Profile;
using Fareway.Game.Ui;
using static Fareway.Game.Scenes.Parts.ProfileLook;

namespace Fareway.Game.Scenes.Parts;

/// <summary>
/// The saved pickers: the menu's "Profile_Screen" (name and age inputs with their save button, the
/// avatar and flag buttons) and the player's badge on the main screen, with the three displays of
/// each picker spread over the two. The picker component itself sits on an object of its own that is
/// active from the menu's start, so the saved choices show on the badge at once.
/// </summary>
public static class ProfileScreen
{
    public const int NameLength = 20, AgeLength = 3;
    static readonly Vector2 FlagSize = new(72, 48);

    public static ProfileListner Build(Scene scene, SceneObject canvas, Menu menu, ProfileSequenceOpener opener)
    {
        var l = scene.Create("ProfileListner").AddComponent<ProfileListner>();
        var avatars = ProfileArt.Avatars;
        var flags = ProfileArt.Flags;

        // ---- the badge on the main screen: the avatar and flag shown from the start ----
        var main = menu.Menu_Panel!;
        var badge = UiKit.BareButton(main, "PlayerBadge", new Vector2(330, 100), Vector2.Zero, opener.OpenProfileScreen, new Color(0, 0, 0, 150));
        // Above the main screen's bottom row of buttons, which stands clear of the bottom banner.
        badge.GetComponent<UiRect>()!.Anchored(Alignment.BottomLeft, new Vector2(330, 100), new Vector2(24, 140));
        UiKit.Picture(badge.Object, "Placeholder", new Vector2(80, 80), new Vector2(-115, 0), new Color(70, 78, 92), "circle");
        Displays(badge.Object, "profileAvtar", avatars, new Vector2(80, 80), new Vector2(-115, 0), l.profileAvtar);
        Displays(badge.Object, "SelectedFlagAvatar", flags.Select(f => f.Flag).ToList(), new Vector2(42, 28), new Vector2(-80, 30), l.SelectedFlagAvatar);
        l.SaveNametext1 = Line(badge.Object, "SaveNametext1", "", new Vector2(210, 36), new Vector2(48, -22), 28);
        Line(badge.Object, "AgeCaption", "Age", new Vector2(60, 26), new Vector2(-28, 12), 20, Quiet);
        l.ageText1 = Line(badge.Object, "ageText1", "", new Vector2(150, 26), new Vector2(78, 12), 20, Soft);
        Line(badge.Object, "Hint", "Your profile  \u00bb", new Vector2(210, 22), new Vector2(48, 36), 16, Accent);

        // ---- the screen of the pickers ----
        var screen = UiKit.Panel(canvas, "Profile_Screen", Backdrop);
        // The screen fills the height between the top and bottom banners: its title stands in the top
        // row beside the Back button, left of the top banner, and both cards end above the bottom one.
        var back = UiKit.Button(screen, "ProfileBack", "Back", new Vector2(170, 64), Vector2.Zero, opener.CloseProfileScreen, Quiet);
        back.GetComponent<UiRect>()!.Anchored(Alignment.TopLeft, new Vector2(170, 64), new Vector2(24, 20));
        var title = UiKit.Label(screen, "Title", "Your profile", new Vector2(250, 64), Vector2.Zero, 36);
        title.GetComponent<UiRect>()!.Anchored(Alignment.TopLeft, new Vector2(250, 64), new Vector2(214, 20));
        title.Alignment = Alignment.Left;
        title.Color = Accent;

        var card = CardBox(screen, "Preview", new Vector2(360, 568), new Vector2(-430, 20));
        UiKit.Picture(card, "Placeholder", new Vector2(170, 170), new Vector2(0, -180), new Color(70, 78, 92), "circle");
        Displays(card, "SelectAvtar", avatars, new Vector2(170, 170), new Vector2(0, -180), l.SelectAvtar);
        Displays(card, "FlagAvatar", flags.Select(f => f.Flag).ToList(), new Vector2(72, 48), new Vector2(110, -110), l.FlagAvatar);
        l.savedNameText = Line(card, "savedNameText", "", new Vector2(320, 44), new Vector2(0, -60), 34, Color.White, Alignment.Center);
        l.ageText = Line(card, "ageText", "", new Vector2(320, 30), new Vector2(0, -22), 24, Soft, Alignment.Center);
        Line(card, "NameCaption", "Name", new Vector2(300, 26), new Vector2(0, 22), 20, Quiet);
        l.inputField = UiKit.Input(card, "inputField", "Your name", new Vector2(300, 60), new Vector2(0, 62), NameLength);
        Line(card, "AgeCaption", "Age", new Vector2(300, 26), new Vector2(0, 110), 20, Quiet);
        l.ageInputField = UiKit.Input(card, "ageInputField", "Age", new Vector2(300, 60), new Vector2(0, 150), AgeLength);
        UiKit.Button(card, "SaveName", "Save", new Vector2(220, 66), new Vector2(0, 240), l.SaveName, Good);

        var pickers = CardBox(screen, "Pickers", new Vector2(820, 568), new Vector2(200, 20));
        Line(pickers, "AvatarHeading", "Avatar", new Vector2(120, 34), new Vector2(-330, -260), 28, Accent);
        Displays(pickers, "profileAvtar1", avatars, new Vector2(40, 40), new Vector2(-240, -260), l.profileAvtar1);
        var avatarGrid = UiRect.Create(pickers, "Avatars").Centered(new Vector2(780, 210), new Vector2(0, -140)).Object;
        for (int i = 0; i < avatars.Count; i++)
        {
            int index = i, col = i % 5, row = i / 5;
            var b = UiKit.BareButton(avatarGrid, i.ToString(CultureInfo.InvariantCulture), new Vector2(92, 92),
                new Vector2((col - 2) * 150, (row - 0.5f) * 104), () => l.playerAvtarButton(index), Color.White);
            b.GetComponent<Image>()!.Picture = avatars[i];
            b.GetComponent<Image>()!.CornerRadius = 0;
            Line(b.Object, "Name", avatars[i].Name["avatar_".Length..], new Vector2(60, 20), new Vector2(76, 30), 16, Soft);
            Mark(b.Object, "Mark", 32).SetActive(false);
            l.playerButtons.Add(b.Object);
        }

        Line(pickers, "FlagHeading", "Flag", new Vector2(120, 34), new Vector2(-330, -28), 28, Accent);
        Displays(pickers, "FlagAvatar1", flags.Select(f => f.Flag).ToList(), new Vector2(48, 32), new Vector2(-256, -28), l.FlagAvatar1);
        var flagGrid = UiRect.Create(pickers, "Flags").Centered(new Vector2(780, 290), new Vector2(0, 136)).Object;
        for (int i = 0; i < flags.Count; i++)
        {
            int index = i, col = i % 7, row = i / 7;
            var b = UiKit.BareButton(flagGrid, i.ToString(CultureInfo.InvariantCulture), FlagSize,
                new Vector2((col - 3) * 108, (row - 1.5f) * 70 - 8), () => l.FlagAvtarButton(index), Color.White);
            b.GetComponent<Image>()!.Picture = flags[i].Flag;
            b.GetComponent<Image>()!.CornerRadius = 0;
            Line(b.Object, "Name", flags[i].Country, new Vector2(104, 18), new Vector2(0, 32), 14, Soft, Alignment.Center);
            Mark(b.Object, "Mark", 24).SetActive(false);
            l.flagButtons.Add(b.Object);
        }

        screen.SetActive(false);
        opener.profileScreen = screen;
        return l;
    }

    /// <summary>One display of a picker: a picture per choice stacked in one place, all hidden until the picker shows one.</summary>
    static void Displays(SceneObject parent, string name, IReadOnlyList<Picture> pictures, Vector2 size, Vector2 at, List<SceneObject> into)
    {
        var holder = UiRect.Create(parent, name).Centered(size, at).Object;
        for (int i = 0; i < pictures.Count; i++)
        {
            var img = PictureBox(holder, i.ToString(CultureInfo.InvariantCulture), pictures[i], size, Vector2.Zero);
            img.Object.SetActive(false);
            into.Add(img.Object);
        }
    }
}
