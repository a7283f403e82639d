/*
 * Builds UI objects in code, each helper creating a UiRect under a parent, placing it, adding
 * components with the game's default look and returning the result for the caller to adjust or
 * wire. Offsets run from the parent's middle with y growing downward. Larger helpers are made from
 * smaller ones: the key-help card uses labels, a bare button and a picture, and an anchored button
 * is a centred one moved to an edge. Captioned and bare buttons play the shared click through
 * UiClick as well as running their own action. Nothing is kept between calls.
 */
using System.Numerics;
using Fareway.Engine;

namespace Fareway.Game.Ui;

/// <summary>Short forms for building screens in scene builders: panels, labels, buttons, inputs.</summary>
public static class UiKit
{
    public static readonly Color PanelColor = new(20, 28, 40, 230);
    public static readonly Color ButtonColor = new(242, 176, 36);
    public static readonly Color TextColor = Color.White;

    /// <summary>
    /// Inside this class the plain name Canvas means this method, so the engine's type has to be
    /// written with its namespace.
    /// </summary>
    public static Canvas Canvas(Scene scene, string name = "Canvas", int sortOrder = 0) =>
        Engine.Canvas.Create(scene, name, sortOrder);

    /// <summary>A coloured panel filling its parent, with margins.</summary>
    public static SceneObject Panel(SceneObject parent, string name, Color? color = null, float margin = 0)
    {
        var rect = UiRect.Create(parent, name).Stretch(margin, margin, margin, margin);
        var img = rect.Object.AddComponent<Image>();
        img.Color = color ?? PanelColor;
        // Rounding goes with the margin: a panel without one reaches its parent's edges, where
        // round corners would leave gaps.
        img.CornerRadius = margin > 0 ? 18 : 0;
        return rect.Object;
    }

    public static TextLabel Label(SceneObject parent, string name, string text, Vector2 size, Vector2 offset,
        float fontSize = 28, Alignment alignment = Alignment.Center)
    {
        var rect = UiRect.Create(parent, name).Centered(size, offset);
        var label = rect.Object.AddComponent<TextLabel>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Alignment = alignment;
        label.Color = TextColor;
        // Text laid over a button or panel must not take the press meant for the control behind
        // it.
        label.RaycastTarget = false;
        return label;
    }

    /// <summary>A button named after what it passes to its dispatcher, with a caption on a child label.</summary>
    public static Button Button(SceneObject parent, string name, string caption, Vector2 size, Vector2 offset, Action onClick,
        Color? color = null)
    {
        var rect = UiRect.Create(parent, name).Centered(size, offset);
        var img = rect.Object.AddComponent<Image>();
        img.Color = color ?? ButtonColor;
        img.CornerRadius = 12;
        var button = rect.Object.AddComponent<Button>();
        // The click source is looked up at each press through the button's world, so nothing has
        // to exist when the screen is built.
        button.AddSceneListener(() => UiClick.Play(button));
        button.AddSceneListener(onClick);
        var label = UiRect.Create(rect.Object, "Text").Stretch().Object.AddComponent<TextLabel>();
        label.Text = caption;
        // The caption follows the button's height up to a cap: 40 high gives 18, while 80 high
        // would give 36 and is held at 30.
        label.FontSize = Math.Min(30, size.Y * 0.45f);
        label.Alignment = Alignment.Center;
        label.Color = new Color(30, 30, 30);
        label.RaycastTarget = false;
        return button;
    }

    public static TextInput Input(SceneObject parent, string name, string placeholder, Vector2 size, Vector2 offset, int maxLength = 0)
    {
        var rect = UiRect.Create(parent, name).Centered(size, offset);
        var img = rect.Object.AddComponent<Image>();
        img.Color = new Color(250, 250, 250);
        img.CornerRadius = 8;
        var input = rect.Object.AddComponent<TextInput>();
        input.MaxLength = maxLength;
        var text = UiRect.Create(rect.Object, "Text").Stretch(12, 4, 12, 4).Object.AddComponent<TextLabel>();
        text.Alignment = Alignment.Left;
        text.Color = new Color(20, 20, 20);
        text.Wrap = false;
        text.RaycastTarget = false;
        text.FontSize = size.Y * 0.5f;
        // The hint has the same insets, size and alignment as the typed text, so typing starts
        // exactly where the hint stood. Change both together.
        var hint = UiRect.Create(rect.Object, "Placeholder").Stretch(12, 4, 12, 4).Object.AddComponent<TextLabel>();
        hint.Text = placeholder;
        hint.Alignment = Alignment.Left;
        hint.Color = new Color(140, 140, 140);
        hint.Wrap = false;
        hint.RaycastTarget = false;
        hint.FontSize = size.Y * 0.5f;
        // The input is told which label is which; being its children does not by itself say that.
        input.TextDisplay = text;
        input.Placeholder = hint;
        return input;
    }
    /// <summary>A button with no caption yet: for buttons whose first child must be something else (a lock overlay).</summary>
    public static Button BareButton(SceneObject parent, string name, Vector2 size, Vector2 offset, Action onClick, Color? color = null)
    {
        // Only the image and button are made here, so the caller decides the child order and can
        // add Caption after its overlay.
        var rect = UiRect.Create(parent, name).Centered(size, offset);
        var img = rect.Object.AddComponent<Image>();
        img.Color = color ?? ButtonColor;
        img.CornerRadius = 12;
        var button = rect.Object.AddComponent<Button>();
        button.AddSceneListener(() => UiClick.Play(button));
        button.AddSceneListener(onClick);
        return button;
    }

    /// <summary>A caption filling its parent (a button), dark on the button colour.</summary>
    public static TextLabel Caption(SceneObject parent, string text, float fontSize, string name = "Text")
    {
        // Matches the label Button makes, but the size is the caller's and has no cap.
        var label = UiRect.Create(parent, name).Stretch().Object.AddComponent<TextLabel>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Alignment = Alignment.Center;
        label.Color = new Color(30, 30, 30);
        label.RaycastTarget = false;
        return label;
    }

    /// <summary>
    /// A key-help card at the top left of <paramref name="canvas"/>, <paramref name="margin"/> in, hidden:
    /// its title, the keys in two columns (<paramref name="left"/> and <paramref name="right"/>, a line
    /// each) and a close button that calls <paramref name="close"/>.
    /// </summary>
    public static SceneObject KeyHelpCard(SceneObject canvas, string[] left, string[] right, Vector2 size, Vector2 margin,
        float fontSize, Action close, Color title, Color closeColor)
    {
        var card = UiRect.Create(canvas, "KeyHelp").Anchored(Alignment.TopLeft, size, margin).Object;
        var img = card.AddComponent<Image>();
        img.Color = new Color(16, 22, 32, 225);
        img.CornerRadius = 14;
        // Each column is centred in its half. For a card 640 wide, centres are at -158 and 158 and
        // lines are 310 wide, leaving 6 between the columns and 7 at each outer edge.
        float top = -size.Y / 2, column = size.X / 4 - 2, width = size.X / 2 - 10;
        Label(card, "Title", "Keys  (F1 shows and hides)", new Vector2(440, 28), new Vector2(-20, top + 23), 20).Color = title;
        // Runs to the longer column, so the lists may differ in length. Rows are 24 apart and the
        // card does not grow: ten rows end 281 below its top, so size.Y must allow for them.
        for (int i = 0; i < Math.Max(left.Length, right.Length); i++)
        {
            if (i < left.Length) Label(card, "Line", left[i], new Vector2(width, 24), new Vector2(-column, top + 53 + i * 24), fontSize, Alignment.Left);
            if (i < right.Length) Label(card, "Line", right[i], new Vector2(width, 24), new Vector2(column, top + 53 + i * 24), fontSize, Alignment.Left);
        }
        // Closing only calls the given action, which has to hide the card itself.
        var x = BareButton(card, "CloseHelp", new Vector2(32, 32), Vector2.Zero, close, closeColor);
        // BareButton centres what it makes, so the rect is placed again, 8 in from the corner.
        x.GetComponent<UiRect>()!.Anchored(Alignment.TopRight, new Vector2(32, 32), new Vector2(8, 8));
        Picture(x.Object, "Cross", new Vector2(18, 18), Vector2.Zero, Color.White, "close");
        card.SetActive(false);
        return card;
    }

    /// <summary>A picture or plain box that lets the pointer through.</summary>
    public static Image Picture(SceneObject parent, string name, Vector2 size, Vector2 offset, Color color, string? sprite = null)
    {
        var img = UiRect.Create(parent, name).Centered(size, offset).Object.AddComponent<Image>();
        img.Color = color;
        img.Sprite = sprite;
        img.RaycastTarget = false;
        return img;
    }

    /// <summary>A captioned button held at <paramref name="at"/> of its parent, <paramref name="margin"/> in from that edge.</summary>
    public static Button AnchoredButton(SceneObject parent, string name, string caption, Alignment at, Vector2 size, Vector2 margin, Action onClick)
    {
        // The zero offset is only a placeholder, since Anchored sets the real position next.
        var b = Button(parent, name, caption, size, Vector2.Zero, onClick);
        b.GetComponent<UiRect>()!.Anchored(at, size, margin);
        return b;
    }

    /// <summary>A control that acts while held: a press-and-release pad, not a click.</summary>
    public static PointerTrigger HoldPad(SceneObject parent, string name, Alignment at, Vector2 size, Vector2 margin, string? sprite, string? caption = null)
    {
        // No click sound or action is attached; the caller wires press and release on the returned
        // trigger.
        var rect = UiRect.Create(parent, name).Anchored(at, size, margin);
        var img = rect.Object.AddComponent<Image>();
        img.Color = new Color(30, 38, 52, 190);
        img.CornerRadius = 16;
        if (sprite is not null)
        {
            // Inset by 18 on each side, so a 100 by 100 pad shows a 64 by 64 icon.
            var icon = UiRect.Create(rect.Object, "Icon").Stretch(18, 18, 18, 18).Object.AddComponent<Image>();
            icon.Sprite = sprite;
            icon.RaycastTarget = false;
        }
        // Caption's dark text would be lost on this dark pad, so it is turned white.
        if (caption is not null) Caption(rect.Object, caption, 22).Color = Color.White;
        return rect.Object.AddComponent<PointerTrigger>();
    }
}
