/*
 * Builds the profile sequence once, hidden, and wires it to a PlayerProfileSystem. Build creates
 * that component first, then makes the screens, binding their buttons to its methods and storing
 * panels, inputs and images in its fields. Notice, TextScreen and ChoiceScreen each start from
 * Screen, which supplies the backdrop, card, title and step line; BuildLicence lays out its own
 * card. Nothing here decides which screen comes next: that is left to the component's methods and
 * the menu. Offsets are measured from the parent's centre with y growing downwards, so a negative
 * y is nearer the top.
 */
using System.Globalization;
using System.Numerics;
using Fareway.Engine;
using Fareway.Game.Frontend;
using Fareway.Game.Profile;
using Fareway.Game.Ui;
using static Fareway.Game.Scenes.Parts.ProfileLook;

namespace Fareway.Game.Scenes.Parts;

/// <summary>
/// The profile sequence as an overlay of the menu: one canvas over every menu screen with the privacy
/// notice, the data-use notice, the name, avatar, company, logo and country screens, the driving-licence
/// card and the loading overlay on top of them all. Objects are named after the fields they fill.
/// </summary>
public static class ProfileOverlay
{
    /// <summary>
    /// Each limit goes to TextScreen, which uses it both for the input and for the counter beside
    /// it, so the two agree.
    /// </summary>
    public const int NameLength = 20, CompanyLength = 24;
    /// <summary>
    /// Used just for the "Step n of 8" line. The numbers passed below run from 1 to 7, and the
    /// licence card shows no step line, so adding a screen means changing this and the later
    /// numbers by hand.
    /// </summary>
    const int Steps = 8;

    public const string PrivacyText =
        "Fareway keeps your progress, your cars and your profile on this computer only. " +
        "The name, pictures and country you pick for your driving licence are shown inside the game and are not sent anywhere.\n\n" +
        "The game counts what happens while you play (levels won or lost, buttons pressed) in a file in its data folder, " +
        "so we can see which parts of the city are fun and which are too hard.\n\n" +
        "Agree to continue, or read the full privacy policy first.";

    public const string DataText =
        "What is kept, and where:\n" +
        "\u2022 Your progress and settings: in the game's data folder, until you delete it.\n" +
        "\u2022 Play statistics: event names and times, with no name or address attached.\n" +
        "\u2022 Advertising: the ads shown between screens are chosen without your profile.\n\n" +
        "You can skip the profile at any time, and set your saved name, age, avatar and flag later from the main screen.";

    public static PlayerProfileSystem Build(Scene scene, Menu menu)
    {
        // Order 5 keeps the overlay below the alert dialog, whose canvas uses 100.
        var canvas = UiKit.Canvas(scene, "ProfileOverlay", 5);
        var root = canvas.Object;
        // Has to exist before the screens: their buttons take its methods as handlers, and
        // ChoiceScreen fills the button lists it already holds.
        var p = root.AddComponent<PlayerProfileSystem>();
        p.MainMenuPanel = menu.Menu_Panel;

        p.PrivacyPanel = Notice(root, "PrivacyPanel", 1, "Privacy policy", PrivacyText, out var privacyCard);
        UiKit.Button(privacyCard, "AgreeToPrivacyPolicy", "I agree", new Vector2(260, 72), new Vector2(150, 220), p.AgreeToPrivacyPolicy, Good);
        // This one goes through the menu's own function dispatcher, not the profile system, so the
        // string must match a case the menu knows.
        UiKit.Button(privacyCard, "Privacy", "Read the policy", new Vector2(260, 72), new Vector2(-150, 220), () => menu.Menu_Function("Privacy"), Quiet);

        p.YourDataPanel = Notice(root, "YourDataPanel", 2, "Your data", DataText, out var dataCard);
        UiKit.Button(dataCard, "AgreeToDataPolicy", "Continue", new Vector2(260, 72), new Vector2(150, 220), p.AgreeToDataPolicy, Good);
        UiKit.Button(dataCard, "ShowPrivacyPanel", "Back", new Vector2(260, 72), new Vector2(-150, 220), p.ShowPrivacyPanel, Quiet);

        p.EnterYourNamePanel = TextScreen(root, "EnterYourNamePanel", 3, "What is your name?", "Your name, as it goes on your driving licence",
            "NameInputField", NameLength, "savePlayerNameButton", p.SavePlayerName, out p.NameInputField, out p.savePlayerNameButton);
        p.SelectAvatarSelectionPanel = ChoiceScreen(root, "SelectAvatarSelectionPanel", 4, "Pick your photo", ProfileArt.Avatars,
            new Vector2(130, 130), 5, "selectedAvatarImage", p.SelectPlayerAvatar, p.AvatarButtons, "saveAvatarButton", p.SaveSelectedAvatar,
            out p.selectedAvatarImage, out p.saveAvatarButton, null);
        p.EnterCompanyNamePanel = TextScreen(root, "EnterCompanyNamePanel", 5, "Name your taxi company", "The company you drive for",
            "CompanyNameInputField", CompanyLength, "savePlayerCompanyNameButton", p.SavePlayerCompanyName, out p.CompanyNameInputField,
            out p.savePlayerCompanyNameButton);
        p.SelectCompanyLogoPanel = ChoiceScreen(root, "SelectCompanyLogoPanel", 6, "Pick your company's logo", ProfileArt.Logos,
            new Vector2(130, 130), 5, "selectedLogoImage", p.SelectPlayerCompanyLogo, p.CompanyLogoButtons, "saveLogoButton", p.SaveSelectedLogo,
            out p.selectedLogoImage, out p.saveLogoButton, null);
        // Pictures and captions are both drawn from ProfileArt.Flags in the same order, so one
        // index names the flag, its caption and the value passed to SelectPlayerCountry.
        p.SelectCountrySelectionPanel = ChoiceScreen(root, "SelectCountrySelectionPanel", 7, "Where are you from?",
            ProfileArt.Flags.Select(f => f.Flag).ToList(), new Vector2(90, 60), 7, "selectedCountryImage", p.SelectPlayerCountry,
            p.CountryFlagButtons, "saveCountryButton", p.SaveSelectedCountry, out p.selectedCountryImage, out p.saveCountryButton,
            ProfileArt.Flags.Select(f => f.Country).ToList());

        p.DrivingLicencePanel = BuildLicence(root, p);
        // Runs after the seven panels are built, since it reads them back from the fields. The
        // licence is left out: its one way on is Continue.
        foreach (var panel in new[] { p.PrivacyPanel, p.YourDataPanel, p.EnterYourNamePanel, p.SelectAvatarSelectionPanel,
                     p.EnterCompanyNamePanel, p.SelectCompanyLogoPanel, p.SelectCountrySelectionPanel })
        {
            var skip = UiKit.Button(panel, "SkipAll", "Skip", new Vector2(150, 56), Vector2.Zero, p.SkipAll, Quiet);
            skip.GetComponent<UiRect>()!.Anchored(Alignment.TopRight, new Vector2(150, 56), new Vector2(24, 20));
        }

        // Last, so it lies over every screen and takes the pointer while it is up.
        var load = UiKit.Panel(root, "AdvertiseLoad", new Color(0, 0, 0, 200));
        // The words and the clock on a card of their own, so the dimmed notice's text does not show through them.
        UiKit.Picture(load, "Box", new Vector2(420, 190), new Vector2(0, 22), new Color(34, 44, 62)).CornerRadius = 16;
        UiKit.Label(load, "Message", "Loading...", new Vector2(500, 60), new Vector2(0, -10), 40);
        UiKit.Picture(load, "Spinner", new Vector2(56, 56), new Vector2(0, 60), Accent, "clock");
        load.SetActive(false);
        p.AdvertiseLoad = load;

        // The canvas and its panels all start inactive, so showing a screen takes both the canvas
        // and that panel being switched on.
        root.SetActive(false);
        return p;
    }

    /// <summary>
    /// Hands back the panel, which is what gets shown or hidden, and through card the box that the
    /// caller puts its content on. The card is 600 high, so its own content has to stay between
    /// -300 and 300.
    /// </summary>
    static SceneObject Screen(SceneObject root, string name, int step, string title, out SceneObject card)
    {
        var panel = UiKit.Panel(root, name, Backdrop);
        card = CardBox(panel, "Card", new Vector2(960, 600), new Vector2(0, 20));
        var heading = UiKit.Label(card, "Heading", title, new Vector2(900, 64), new Vector2(0, -250), 44);
        heading.Color = Accent;
        Line(card, "Step", $"Step {step.ToString(CultureInfo.InvariantCulture)} of {Steps.ToString(CultureInfo.InvariantCulture)}",
            new Vector2(200, 30), new Vector2(-360, -284), 20, Quiet);
        panel.SetActive(false);
        return panel;
    }

    /// <summary>
    /// The text box spans -200 to 180 and the callers' buttons, 72 high at 220, begin at 184.
    /// Longer text has just that 4 of slack before it meets them.
    /// </summary>
    static SceneObject Notice(SceneObject root, string name, int step, string title, string text, out SceneObject card)
    {
        var panel = Screen(root, name, step, title, out card);
        var body = UiKit.Label(card, "Text", text, new Vector2(860, 380), new Vector2(0, -10), 25, Alignment.TopLeft);
        body.Color = Soft;
        return panel;
    }

    /// <summary>
    /// The input and the confirm button go out through parameters so the caller can store them
    /// straight in the profile system's fields.
    /// </summary>
    static SceneObject TextScreen(SceneObject root, string name, int step, string title, string hint, string inputName, int maxLength,
        string confirmName, Action confirm, out TextInput input, out Button confirmButton)
    {
        var panel = Screen(root, name, step, title, out var card);
        Line(card, "Hint", hint, new Vector2(640, 36), new Vector2(0, -90), 26, Soft);
        input = UiKit.Input(card, inputName, "Type here", new Vector2(640, 80), new Vector2(0, 0), maxLength);
        var count = Line(card, "Count", "", new Vector2(640, 30), new Vector2(0, 60), 20, Quiet, Alignment.Right);
        // Counts text elements, not chars, so a letter with a combining accent, or an emoji made
        // of two chars, adds one to the count.
        input.OnValueChanged += text => count.Text = $"{new StringInfo(text).LengthInTextElements}/{maxLength}";
        // The handler above runs on a change, so the untouched field needs its first count written
        // here.
        count.Text = $"0/{maxLength}";
        input.Object.AddComponent<FocusOnShow>();
        confirmButton = UiKit.Button(card, confirmName, "Confirm", new Vector2(300, 76), new Vector2(0, 210), confirm, Good);
        return panel;
    }

    /// <summary>
    /// Lays the pictures out as a grid of buttons that report their index to choose. The pictures
    /// list must not be empty, captions when given needs an entry for every picture, and buttons
    /// should arrive empty so that its positions match the picture indices.
    /// </summary>
    static SceneObject ChoiceScreen(SceneObject root, string name, int step, string title, IReadOnlyList<Picture> pictures, Vector2 size,
        int columns, string markerName, Action<int> choose, List<Button> buttons, string confirmName, Action confirm, out Image marker,
        out Button confirmButton, IReadOnlyList<string>? captions)
    {
        var panel = Screen(root, name, step, title, out var card);
        // Rounds up so a part-filled last row still gets its space: 12 pictures in 5 columns give
        // (12 + 4) / 5 = 3 rows.
        int rows = (pictures.Count + columns - 1) / columns;
        // The cell is the picture plus its gap: 130 x 130 without captions gives 160 x 156, and a
        // 90 x 60 flag with one gives 124 x 90. Seven flag columns take 868 of the card's 960.
        float cellW = size.X + (captions is null ? 30 : 34), cellH = size.Y + (captions is null ? 26 : 30);
        var grid = UiRect.Create(card, "Choices").Centered(new Vector2(columns * cellW, rows * cellH), new Vector2(0, -20)).Object;
        for (int i = 0; i < pictures.Count; i++)
        {
            // The copy in index matters: the lambda below would otherwise share the loop's i, and
            // every button would report the count reached when the loop ended.
            int col = i % columns, row = i / columns, index = i;
            // Centres the full grid on its box: with 5 columns of 160, x runs from -320 to 320. A
            // short last row keeps its columns and stays to the left. Captioned pictures move up 8
            // to leave room for the name.
            var at = new Vector2((col - (columns - 1) / 2f) * cellW, (row - (rows - 1) / 2f) * cellH - (captions is null ? 0 : 8));
            var b = UiKit.BareButton(grid, i.ToString(CultureInfo.InvariantCulture), size, at, () => choose(index), Color.White);
            var img = b.GetComponent<Image>()!;
            img.Picture = pictures[i];
            img.CornerRadius = 0;
            // For a 60-high flag the caption's centre is 41 below the button's, so it spans 31 to
            // 51, just clear of the flag's edge at 30 and inside the 90-high cell.
            if (captions is not null)
                UiKit.Label(b.Object, "Name", captions[i], new Vector2(cellW, 20), new Vector2(0, size.Y / 2 + 11), 15).Color = Soft;
            buttons.Add(b);
        }
        // One marker serves the whole grid. It is made on the first button merely to have a
        // parent, and stays hidden as nothing is chosen yet.
        var markObject = Mark(buttons[0].Object, markerName, captions is null ? 38 : 28);
        markObject.SetActive(false);
        marker = markObject.GetComponent<Image>()!;
        // The button's top edge is at 184. Two uncaptioned rows of 156 end at 136 and four flag
        // rows at 160; one more row of either would run into it.
        confirmButton = UiKit.Button(card, confirmName, "Confirm", new Vector2(300, 76), new Vector2(0, 222), confirm, Good);
        return panel;
    }

    /// <summary>
    /// Builds the card with empty labels and pictures and stores them in p's fields, leaving the
    /// values to be filled in later.
    /// </summary>
    static SceneObject BuildLicence(SceneObject root, PlayerProfileSystem p)
    {
        var panel = UiKit.Panel(root, "DrivingLicencePanel", Backdrop);
        // The title, the card and its button fit between the top and bottom banners (50 high each).
        var heading = UiKit.Label(panel, "Heading", "Your driving licence", new Vector2(900, 56), new Vector2(0, -278), 40);
        heading.Color = Accent;

        // Spans -241 to 229 on the panel, which leaves 9 below the heading and 9 above the
        // Continue button; a taller card would touch them.
        var card = CardBox(panel, "Licence", new Vector2(800, 470), new Vector2(0, -6), new Color(226, 236, 222));
        // Half of 86 above -192 is -235, exactly the card's top edge, so a change to the card's
        // height means moving the band too.
        CardBox(card, "Band", new Vector2(800, 86), new Vector2(0, -192), new Color(38, 110, 74));
        Line(card, "Title", "DRIVING LICENCE", new Vector2(520, 44), new Vector2(-120, -206), 34, Color.White);
        Line(card, "Issuer", "FAREWAY CITY TRANSPORT AUTHORITY", new Vector2(520, 26), new Vector2(-120, -170), 18, new Color(210, 236, 214));
        // A faint pattern behind the fields, as printed cards have.
        for (int i = 0; i < 6; i++)
            UiKit.Picture(card, "Guilloche" + i.ToString(CultureInfo.InvariantCulture), new Vector2(760, 2), new Vector2(0, -110 + i * 62),
                new Color(38, 110, 74, 40));

        // The photo is set 16 above the frame's centre, leaving 8 at the sides and a strip below
        // it for the signature.
        var frame = CardBox(card, "PhotoFrame", new Vector2(200, 236), new Vector2(-270, 42), Color.White);
        p.Character_Img = PictureBox(frame, "Character_Img", null, new Vector2(184, 184), new Vector2(0, -16));
        Line(frame, "Signature", "signature", new Vector2(180, 22), new Vector2(0, 100), 16, new Color(90, 90, 120), Alignment.Center);

        var dark = new Color(30, 40, 36);
        var label = new Color(90, 110, 96);
        Line(card, "NameLabel", "1.  NAME", new Vector2(440, 24), new Vector2(90, -120), 18, label);
        p.characterNameText = Line(card, "characterNameText", "", new Vector2(440, 44), new Vector2(90, -88), 34, dark);
        Line(card, "CompanyLabel", "2.  COMPANY", new Vector2(440, 24), new Vector2(90, -38), 18, label);
        // Holds the company in spite of its name: it sits under the COMPANY label and is passed to
        // LicenceNumber as company.
        p.characterAgeText = Line(card, "characterAgeText", "", new Vector2(440, 40), new Vector2(90, -8), 30, dark);
        Line(card, "NumberLabel", "3.  LICENCE No.", new Vector2(440, 24), new Vector2(90, 42), 18, label);
        var number = Line(card, "LicenceNumber", "", new Vector2(440, 36), new Vector2(90, 70), 28, dark);
        Line(card, "Class", "4.  CLASS  B  \u2022  TAXI  \u2022  VALID 10 YEARS", new Vector2(440, 26), new Vector2(90, 118), 18, label);
        p.Country_Logo_Image = PictureBox(card, "Country_Logo_Image", null, new Vector2(96, 96), new Vector2(320, -190));
        p.characterCountryImage = PictureBox(card, "characterCountryImage", null, new Vector2(105, 70), new Vector2(300, 160));

        // Added once the three labels exist, because it is given the label objects themselves, not
        // their text, which is still empty at this point.
        var numbering = card.AddComponent<LicenceNumber>();
        numbering.name = p.characterNameText;
        numbering.company = p.characterAgeText;
        numbering.number = number;

        UiKit.Button(panel, "MainMenuShow", "Continue", new Vector2(300, 64), new Vector2(0, 270), p.MainMenuShow, Good);
        panel.SetActive(false);
        return panel;
    }
}
