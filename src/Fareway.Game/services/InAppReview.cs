using Fareway.Engine;

namespace Fareway.Game.Services;

/// <summary>
/// Holds the review dialog's parts and sounds for the screen that asks for a rating; it asks no store
/// for anything. One per run: a second one met in a later scene removes itself.
/// </summary>
public sealed class InAppReview : Behaviour
{
    /// <summary>The dialog's parts, as the scene builds them.</summary>
    public sealed class ReviewDialogUI
    {
        public SceneObject? reviewDialog;
        public Button? submitButton, laterButton;
        public TextLabel? Title;
        public SceneObject[] stars = [];

        public int SelectedStars { get; private set; }

        public void SetSelectedStars(int count) => SelectedStars = count;
    }

    /// <summary>The dialog's sounds and the source they play on.</summary>
    public sealed class AudioManager
    {
        public SoundSource? audioSource;
        public AudioClip? sadClip, happyClip, clickClip, openDialogClip;

        public void PlaySound(AudioClip? clip)
        {
            if (audioSource is null || clip is null) return;
            audioSource.PlayOneShot(clip);
        }
    }

    public static InAppReview? Instance { get; private set; }

    public ReviewDialogUI ui = new();
    public AudioManager audioManager = new();

    protected override void OnCreate()
    {
        if (Instance is not null && Instance.IsLive && Instance != this)
        {
            World.Destroy(Object);
            return;
        }
        Instance = this;
    }

    internal static void ResetRun() => Instance = null;
}
