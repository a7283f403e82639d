using Fareway.Engine;

namespace Fareway.Game.Ui;

/// <summary>
/// Puts a screen's question or notice into the game's alert dialog while the screen is shown: the screen
/// keeps its place in the menu's flow (shown and hidden by the menu as before) and its own card stays as
/// the fallback for a menu opened without the start-up scene that holds the dialog.
/// </summary>
public sealed class AlertPrompt : Behaviour
{
    public SceneObject? card;
    public string title = "";
    public Func<string> message = () => "";

    /// <summary>For a question: what Yes and No do. Without them the alert is an okay notice.</summary>
    public Action? yes, no;

    /// <summary>For a notice: what closing it does (the screen's own close button's work).</summary>
    public Action? dismissed;

    bool _asked;

    static AlertMessage? Alert => AlertMessage.Instance is { IsLive: true } a ? a : null;

    protected override void OnEnable()
    {
        // The alert brings its own dimmed backdrop; the screen's own is kept for its own card.
        var backdrop = GetComponent<Image>();
        if (Alert is not { } alert)
        {
            card?.SetActive(true);
            if (backdrop is not null) backdrop.Enabled = true;
            return;
        }
        card?.SetActive(false);
        if (backdrop is not null) backdrop.Enabled = false;
        if (yes is not null || no is not null) alert.ShowAlert_YesNo(title, message(), yes, no);
        else alert.ShowAlert_Ok(title, message());
        _asked = true;
    }

    protected override void OnUpdate()
    {
        // The okay button only hides the alert; the screen under it closes the way its own button would.
        if (!_asked || Alert is not { IsShown: false }) return;
        _asked = false;
        dismissed?.Invoke();
    }

    protected override void OnDisable()
    {
        if (!_asked) return;
        _asked = false;
        Alert?.HideAlert();
    }
}
