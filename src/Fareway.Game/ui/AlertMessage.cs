using System.Collections;
using Fareway.Engine;

namespace Fareway.Game.Ui;

/// <summary>
/// One message dialog for the whole game, in three kinds: an okay alert, a yes/no alert with an action
/// for each answer, and an alert without buttons that hides itself after a while or when tapped. The
/// box takes a share of the canvas width and grows down to fit its message.
/// </summary>
public sealed class AlertMessage : Behaviour
{
    public static AlertMessage? Instance;

    internal static void ResetRun() => Instance = null;

    public SceneObject? alertPanel;
    public UiRect? titleBoxRect;
    public TextLabel? titleText;
    public UiRect? dialogueBoxRect;
    public TextLabel? messageText;
    public int paddingPercentageHorizontal = 20;
    public Action? Yes, No;
    public Routine? alertRoutine;
    public Button? yesButton, noButton, okayButton;
    bool showAlertCalled;
    public UiRect? canvasRect;

    /// <summary>The box's background, which reaches round the title row above and the buttons below the message.</summary>
    public UiRect? dialogFrame;

    /// <summary>Room the frame keeps above the message for the title row and below it for the buttons.</summary>
    public float titleRoom = 86, buttonRoom = 112, edge = 28;

    readonly List<Action<PointerEventData>> _tapEntries = new();

    /// <summary>True while the alert is shown.</summary>
    public bool IsShown => alertPanel is { ActiveSelf: true };

    protected override void OnCreate()
    {
        if (Instance is not null && Instance.IsLive && Instance != this)
        {
            World.Destroy(Object);
            return;
        }
        Instance = this;
        if (Object.Parent is null) World.KeepAlive(Object);
    }

    protected override void OnStart()
    {
        yesButton?.AddSceneListener(OnClick_YesButton);
        noButton?.AddSceneListener(OnClick_NoButton);
        okayButton?.AddSceneListener(HideAlert);
    }

    protected override void OnEnable() => RegisterTapToClose();

    protected override void OnDisable() => UnregisterTapToClose();

    // ---- showing ----

    public void ShowAlert_Ok(string title, string message)
    {
        Prepare(true, title, message, ok: true, yesNo: false);
        ShowPanel();
    }

    public void ShowAlert_YesNo(string title, string message, Action? yes, Action? no)
    {
        Prepare(true, title, message, ok: false, yesNo: true);
        Yes = yes;
        No = no;
        ShowPanel();
    }

    public void ShowAlert_AutoHide(string title, string message, float maxDisplayTime)
    {
        Prepare(false, title, message, ok: false, yesNo: false);
        if (alertRoutine is not null) StopRoutine(alertRoutine);
        alertRoutine = StartRoutine(ShowAndHideAlert(maxDisplayTime));
    }

    public void HideAlert()
    {
        showAlertCalled = false;
        alertPanel?.SetActive(false);
    }

    public void OnClick_YesButton()
    {
        Yes?.Invoke();
        HideAlert();
    }

    public void OnClick_NoButton()
    {
        No?.Invoke();
        HideAlert();
    }

    void Prepare(bool buttonAlert, string? title, string? message, bool ok, bool yesNo)
    {
        showAlertCalled = buttonAlert;
        if (buttonAlert) UnregisterTapToClose();
        else RegisterTapToClose();
        if (titleText is not null) titleText.Text = title ?? "";
        if (messageText is not null) messageText.Text = message ?? "";
        okayButton?.Object.SetActive(ok);
        yesButton?.Object.SetActive(yesNo);
        noButton?.Object.SetActive(yesNo);
        titleText?.Object.Parent?.SetActive(!string.IsNullOrEmpty(title));
    }

    void ShowPanel()
    {
        alertPanel?.SetActive(true);
        if (messageText is not null)
        {
            messageText.Wrap = true;
            messageText.Overflow = TextOverflow.Overflow;
        }
        // Twice: the first size gives the message its width, and the height it wants depends on that width.
        SizeBox();
        SizeBox();
        FitFrame();
    }

    /// <summary>The dialog's width for the current canvas and padding.</summary>
    public float DialogWidth => (canvasRect is null ? Canvas.ScreenWidth : canvasRect.WorldRect.Width) * (1 - paddingPercentageHorizontal / 100f);

    void SizeBox()
    {
        if (dialogueBoxRect is null) return;
        float height = messageText?.PreferredHeight ?? 0;
        dialogueBoxRect.SizeDelta = new System.Numerics.Vector2(DialogWidth, height);
    }

    void FitFrame()
    {
        if (dialogFrame is null) return;
        bool titled = titleText?.Object.Parent is { ActiveSelf: true };
        bool buttons = okayButton is { Object.ActiveSelf: true } || yesButton is { Object.ActiveSelf: true };
        dialogFrame.Stretch(-edge, -(titled ? titleRoom : edge), -edge, -(buttons ? buttonRoom : edge));
    }

    IEnumerator ShowAndHideAlert(float displayTime)
    {
        ShowPanel();
        float elapsed = 0;
        while (true)
        {
            if (elapsed >= displayTime || showAlertCalled) break;
            elapsed += World.Time.FrameDeltaTime;
            yield return Wait.NextFrame;
        }
        if (!showAlertCalled) HideAlert();
    }

    // ---- tap to close ----

    void RegisterTapToClose()
    {
        if (alertPanel is null) return;
        var trigger = alertPanel.GetComponent<PointerTrigger>();
        if (trigger is null || !trigger.IsLive) trigger = alertPanel.AddComponent<PointerTrigger>();
        Action<PointerEventData> entry = _ => HideAlert();
        trigger.PointerClick += entry;
        _tapEntries.Add(entry);
    }

    void UnregisterTapToClose()
    {
        if (alertPanel?.GetComponent<PointerTrigger>() is not { } trigger) return;
        foreach (var entry in _tapEntries) trigger.PointerClick -= entry;
        _tapEntries.Clear();
        World.Destroy(trigger);
    }

    /// <summary>How many tap-to-close entries the panel's trigger holds now.</summary>
    public int TapEntries => alertPanel?.GetComponent<PointerTrigger>() is { IsLive: true } ? _tapEntries.Count : 0;
}
