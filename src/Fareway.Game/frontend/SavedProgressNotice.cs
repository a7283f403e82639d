using System.Numerics;
using Fareway.Engine;
using Fareway.Game.Ui;

namespace Fareway.Game.Frontend;

/// <summary>
/// Tells the player, on the menu, what happened to their saved progress: a settings file that could
/// not be read and was kept aside, a data folder that cannot be saved in, a save that failed. Each
/// notice the store has not had shown yet comes up once, all of them in one panel, until "OK".
/// </summary>
/// <remarks>A plain panel of the menu for now; <see cref="Show"/> is the one place that puts text on screen.</remarks>
public sealed class SavedProgressNotice : Behaviour
{
    public const string Title = "About your saved progress";

    public SceneObject? Panel;
    public TextLabel? Message;

    protected override void OnUpdate()
    {
        if (Panel is null || Panel.ActiveSelf) return;
        if (!World.Store.TryTakeUnseenNotice(out var text)) return;
        while (World.Store.TryTakeUnseenNotice(out var more)) text += "\n\n" + more;
        Show(text);
    }

    void Show(string message)
    {
        if (Message is not null) Message.Text = message;
        Panel?.SetActive(true);
        Log($"menu: told the player: {message}");
    }

    /// <summary>The panel's "OK".</summary>
    public void Close() => Panel?.SetActive(false);

    /// <summary>Builds the panel over every other screen of <paramref name="canvas"/>, hidden until there is something to tell.</summary>
    public static SavedProgressNotice Build(SceneObject canvas)
    {
        var holder = UiRect.Create(canvas, "SavedProgressNotice").Stretch().Object;
        var notice = holder.AddComponent<SavedProgressNotice>();
        // The shade takes the pointer, so nothing behind is pressed while the player reads.
        var panel = UiKit.Panel(holder, "SavedProgressPanel", new Color(0, 0, 0, 180));
        var card = UiKit.Panel(panel, "Card", new Color(34, 44, 62, 245), 0);
        card.GetComponent<UiRect>()!.Centered(new Vector2(900, 460));
        card.GetComponent<Image>()!.CornerRadius = 18;
        UiKit.Label(card, "Title", Title, new Vector2(840, 56), new Vector2(0, -180), 36).Color = new Color(242, 184, 36);
        var message = UiKit.Label(card, "Message", "", new Vector2(840, 270), new Vector2(0, -10), 22, Alignment.TopLeft);
        message.Overflow = TextOverflow.Ellipsis;
        UiKit.Button(card, "NoticeOk", "OK", new Vector2(200, 64), new Vector2(0, 176), notice.Close, new Color(82, 178, 96));
        notice.Panel = panel;
        notice.Message = message;
        panel.SetActive(false);
        return notice;
    }
}
