using System.Numerics;
using Fareway.Engine;
using Fareway.Game.Frontend;
using Fareway.Game.Profile;
using Fareway.Game.Ui;

namespace Fareway.Game.Scenes.Parts;

/// <summary>
/// What the profile, the review dialog and the alert add to the menu scene: the Profile button and the
/// player's badge on the main screen, the profile sequence overlay, the pickers' screen, the review
/// dialog, and the exit question and the no-cash notice put into the alert dialog when it is there.
/// </summary>
public static class MenuProfile
{
    public const string ExitTitle = "Quit Fareway?";
    public const string ExitMessage = "Your cash, cars and unlocked levels are saved. Come back soon: the city's fares are waiting.";
    public const string NoCashTitle = "Not enough cash";

    public static void Build(Scene scene, Menu menu, SceneObject canvas)
    {
        var opener = scene.Create("ProfileSequenceOpener").AddComponent<ProfileSequenceOpener>();
        opener.mainPanel = menu.Menu_Panel;
        opener.profile = ProfileOverlay.Build(scene, menu);
        opener.listener = ProfileScreen.Build(scene, canvas, menu, opener);
        UiKit.Button(menu.Menu_Panel!, "Profile", "Profile", new Vector2(220, 72), new Vector2(300, 60), opener.Open, ProfileLook.Accent);

        var review = ReviewDialog.Build(scene, menu);
        if (menu.GetComponent<MenuBackKey>() is { } back) back.modals.Add(review.review!.ui.reviewDialog!);

        if (menu.Exit is { } exit)
        {
            var ask = exit.AddComponent<AlertPrompt>();
            ask.card = exit.FindChild("Card");
            ask.title = ExitTitle;
            ask.message = () => ExitMessage;
            ask.yes = () => menu.Menu_Function("Yes");
            ask.no = () => menu.Menu_Function("No");
        }
        if (menu.nocash is { } nocash)
        {
            var tell = nocash.AddComponent<AlertPrompt>();
            tell.card = nocash.FindChild("Card");
            tell.title = NoCashTitle;
            tell.message = () => NoCashMessage(menu);
            tell.dismissed = () => menu.nocashfunction("NoCashBack");
        }
    }

    /// <summary>What the car costs, what the player has and how to earn the rest.</summary>
    public static string NoCashMessage(Menu menu)
    {
        int cash = menu.World.Store.GetInt(Play.SavedKeys.Cash);
        int index = menu.localindex;
        if ((uint)index >= (uint)menu.price.Count) return "You need more cash for this car. Win taxi rides and parking levels to earn it.";
        int price = menu.price[index], missing = Math.Max(0, price - cash);
        return $"This car costs {price}$ and you have {cash}$. Win taxi rides and parking levels to earn the {missing}$ you are missing.";
    }
}
