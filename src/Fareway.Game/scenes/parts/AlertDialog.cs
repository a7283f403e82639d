using System.Numerics;
using Fareway.Engine;
using Fareway.Game.Ui;
using static Fareway.Game.Scenes.Parts.ProfileLook;

namespace Fareway.Game.Scenes.Parts;

/// <summary>
/// The game's alert dialog on a canvas of its own over every other, made by scene 0 and kept for the
/// whole run: a dimmed backdrop that takes taps, the box with its title row, message and buttons.
/// </summary>
public static class AlertDialog
{
    public static AlertMessage Build(Scene scene)
    {
        var canvas = UiKit.Canvas(scene, "AlertMessage", 100).Object;
        var alert = canvas.AddComponent<AlertMessage>();
        alert.canvasRect = UiRect.Create(canvas, "canvasRect").Stretch();

        var panel = UiKit.Panel(canvas, "alertPanel", new Color(0, 0, 0, 170));
        var box = UiRect.Create(panel, "dialogueBoxRect").Centered(new Vector2(1024, 40));
        var frame = UiRect.Create(box.Object, "Frame").Stretch(-28, -86, -28, -112);
        var frameImage = frame.Object.AddComponent<Image>();
        frameImage.Color = Card.WithAlpha(255);
        frameImage.CornerRadius = 18;

        var titleRow = UiRect.Create(box.Object, "titleBoxRect")
            .Place(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 1), new Vector2(0, -14), new Vector2(0, 56));
        var title = UiKit.Label(titleRow.Object, "titleText", "", new Vector2(900, 56), Vector2.Zero, 36);
        title.GetComponent<UiRect>()!.Stretch();
        title.Color = Accent;

        var message = UiRect.Create(box.Object, "messageText").Stretch().Object.AddComponent<TextLabel>();
        message.FontSize = 28;
        message.Alignment = Alignment.Top;
        message.Color = Color.White;
        message.RaycastTarget = false;

        var buttons = UiRect.Create(box.Object, "Buttons")
            .Place(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(0, 72));
        alert.okayButton = UiKit.Button(buttons.Object, "okayButton", "OK", new Vector2(220, 72), Vector2.Zero, () => { }, Good);
        // Enter answers a one-button message as its OK does, in every scene the dialog comes up in.
        canvas.AddComponent<EnterKey>().Buttons.Add(alert.okayButton);
        alert.yesButton = UiKit.Button(buttons.Object, "yesButton", "Yes", new Vector2(220, 72), new Vector2(-130, 0), () => { }, new Color(214, 72, 60));
        alert.noButton = UiKit.Button(buttons.Object, "noButton", "No", new Vector2(220, 72), new Vector2(130, 0), () => { }, Good);

        alert.alertPanel = panel;
        alert.titleBoxRect = titleRow;
        alert.titleText = title;
        alert.dialogueBoxRect = box;
        alert.messageText = message;
        alert.dialogFrame = frame;
        panel.SetActive(false);
        return alert;
    }
}
