using Fareway.Engine;
using Fareway.Game.Ui;

namespace Fareway.Game.Services;

/// <summary>
/// What the review dialog does: the player taps one to five stars, "Rate" is offered once a star is
/// chosen, four or five stars go on to the store page and fewer thank the player; "Later" closes it.
/// </summary>
public sealed class ReviewPrompt : Behaviour
{
    public const int StoreThreshold = 4;
    public const string ThanksTitle = "Thank you!";
    public const string ThanksMessage = "Thanks for your rating. We read every one of them to make the next version better.";

    public InAppReview? review;

    /// <summary>Opens the game's store page (the main screen's own "Rate us" action).</summary>
    public Action? rateInStore;

    public Color starOn = new(250, 196, 40), starOff = new(90, 96, 110);

    InAppReview.ReviewDialogUI? Ui => review?.ui;

    /// <summary>Opens the dialog with no star chosen.</summary>
    public void Open()
    {
        if (Ui is not { reviewDialog: { } dialog } ui) return;
        ui.SetSelectedStars(0);
        ShowStars();
        dialog.SetActive(true);
        review!.audioManager.PlaySound(review.audioManager.openDialogClip);
    }

    public void Star(int count)
    {
        if (Ui is not { } ui) return;
        ui.SetSelectedStars(Math.Clamp(count, 1, Math.Max(1, ui.stars.Length)));
        ShowStars();
        review!.audioManager.PlaySound(review.audioManager.clickClip);
    }

    public void Submit()
    {
        if (Ui is not { } ui || ui.SelectedStars <= 0) return;
        Close();
        if (ui.SelectedStars >= StoreThreshold)
        {
            review!.audioManager.PlaySound(review.audioManager.happyClip);
            rateInStore?.Invoke();
            return;
        }
        review!.audioManager.PlaySound(review.audioManager.sadClip);
        if (AlertMessage.Instance is { IsLive: true } alert) alert.ShowAlert_AutoHide(ThanksTitle, ThanksMessage, 3f);
    }

    public void Later()
    {
        review?.audioManager.PlaySound(review.audioManager.clickClip);
        Close();
    }

    void Close() => Ui?.reviewDialog?.SetActive(false);

    void ShowStars()
    {
        if (Ui is not { } ui) return;
        for (int i = 0; i < ui.stars.Length; i++)
            if (ui.stars[i].GetComponent<Image>() is { } img) img.Color = i < ui.SelectedStars ? starOn : starOff;
        if (ui.submitButton is not null) ui.submitButton.Interactable = ui.SelectedStars > 0;
        if (ui.Title is not null)
            ui.Title.Text = ui.SelectedStars switch
            {
                0 => "Enjoying Fareway?",
                >= StoreThreshold => "Great! Rate us in the store?",
                _ => "Sorry to hear. Tell us with a rating?",
            };
    }

    protected override void OnUpdate()
    {
        if (Ui?.reviewDialog is { ActiveSelf: true } && World.Input.WentDown(Key.Escape)) Later();
    }
}
