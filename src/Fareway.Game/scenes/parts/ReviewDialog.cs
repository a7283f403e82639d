/*
 * Builds the star-rating dialog on a canvas of its own and decides how a rating request is served.
 * Build adds the review and prompt components first, because the star and button handlers are
 * bound to the prompt, then hands the finished widgets and sounds to the review component. Open
 * searches the world for a live prompt and otherwise calls the same "RateUs" menu function that
 * the prompt holds as its store callback.
 */
using System.Globalization;
using System.Numerics;
using Fareway.Engine;
using Fareway.Game.Frontend;
using Fareway.Game.Services;
using Fareway.Game.Ui;
using static Fareway.Game.Scenes.Parts.ProfileLook;

namespace Fareway.Game.Scenes.Parts;

/// <summary>The menu's review dialog: a title, five stars, "Rate" and "Later", with its sounds, over every menu screen.</summary>
public static class ReviewDialog
{
    public static ReviewPrompt Build(Scene scene, Menu menu)
    {
        var canvas = UiKit.Canvas(scene, "InAppReview", 6).Object;
        var review = canvas.AddComponent<InAppReview>();
        var prompt = canvas.AddComponent<ReviewPrompt>();
        prompt.review = review;
        prompt.rateInStore = () => menu.Menu_Function("RateUs");

        var dialog = UiKit.Panel(canvas, "reviewDialog", new Color(0, 0, 0, 170));
        var card = CardBox(dialog, "Card", new Vector2(640, 380));
        var title = UiKit.Label(card, "Title", "Enjoying Fareway?", new Vector2(600, 60), new Vector2(0, -130), 38);
        title.Color = Accent;
        Line(card, "Ask", "Tap the stars to rate your rides.", new Vector2(600, 32), new Vector2(0, -82), 24, Soft, Alignment.Center);
        var stars = new List<SceneObject>();
        for (int i = 0; i < 5; i++)
        {
            // A fresh copy per pass: a lambda over i itself would see 5 from all the stars after
            // the loop. The first pass gives "Star1" at X -200 and calls Star(1).
            int count = i + 1;
            var star = UiKit.BareButton(card, "Star" + count.ToString(CultureInfo.InvariantCulture), new Vector2(84, 84),
                new Vector2((i - 2) * 100, 0), () => prompt.Star(count), prompt.starOff);
            star.GetComponent<Image>()!.Sprite = "star";
            stars.Add(star.Object);
        }
        var submit = UiKit.Button(card, "submitButton", "Rate", new Vector2(220, 70), new Vector2(120, 125), prompt.Submit, Good);
        var later = UiKit.Button(card, "laterButton", "Later", new Vector2(220, 70), new Vector2(-120, 125), prompt.Later, Quiet);
        // Hides the panel and not the canvas, which carries both components and the sound source.
        dialog.SetActive(false);

        review.ui = new InAppReview.ReviewDialogUI
        {
            reviewDialog = dialog, submitButton = submit, laterButton = later, Title = title, stars = stars.ToArray(),
        };
        var source = canvas.AddComponent<SoundSource>();
        source.IgnoreGlobalPause = false;
        review.audioManager = new InAppReview.AudioManager
        {
            audioSource = source,
            sadClip = new AudioClip("review_sad", 0.45f, "chirp_sad"),
            happyClip = new AudioClip("review_happy", 0.45f, "chirp_happy"),
            clickClip = new AudioClip("click", 0.05f, "click"),
            openDialogClip = new AudioClip("review_open", 0.4f, "coin"),
        };
        return prompt;
    }

    /// <summary>The main screen's "Rate us": the dialog when the scene has one, else straight to the store page.</summary>
    public static void Open(World world, Menu menu)
    {
        // Hidden objects are searched too; the pattern then turns down both a missing prompt and
        // one that is not live.
        if (world.FindComponent<ReviewPrompt>(includeHidden: true) is { IsLive: true } prompt) prompt.Open();
        else menu.Menu_Function("RateUs");
    }
}
