using System.Numerics;
using Fareway.Engine;
using Fareway.Game.Ui;

namespace Fareway.Game.Scenes.Parts;

/// <summary>Colours and small building blocks shared by the profile screens, the review dialog and the alert.</summary>
public static class ProfileLook
{
    public static readonly Color Backdrop = new(16, 22, 34);
    public static readonly Color Card = new(34, 44, 62, 245);
    public static readonly Color Accent = new(242, 184, 36);
    public static readonly Color Quiet = new(120, 132, 150);
    public static readonly Color Good = new(82, 178, 96);
    public static readonly Color Soft = new(214, 222, 234);

    /// <summary>A card centred on its parent, rounded, not taking the pointer.</summary>
    public static SceneObject CardBox(SceneObject parent, string name, Vector2 size, Vector2 offset = default, Color? color = null)
    {
        var rect = UiRect.Create(parent, name).Centered(size, offset);
        var img = rect.Object.AddComponent<Image>();
        img.Color = color ?? Card;
        img.CornerRadius = 18;
        img.RaycastTarget = false;
        return rect.Object;
    }

    /// <summary>A painted picture in a box, letting the pointer through.</summary>
    public static Image PictureBox(SceneObject parent, string name, Picture? picture, Vector2 size, Vector2 offset)
    {
        var img = UiKit.Picture(parent, name, size, offset, Color.White);
        img.Picture = picture;
        return img;
    }

    /// <summary>The green tick that marks a chosen picture, in its button's top-right corner.</summary>
    public static SceneObject Mark(SceneObject button, string name, float size = 34)
    {
        var rect = UiRect.Create(button, name).Anchored(Alignment.TopRight, new Vector2(size, size), new Vector2(-6, -6));
        var disc = rect.Object.AddComponent<Image>();
        disc.Color = Good;
        disc.Sprite = "circle";
        disc.RaycastTarget = false;
        UiKit.Picture(rect.Object, "Tick", new Vector2(size * 0.6f, size * 0.6f), Vector2.Zero, Color.White, "check");
        return rect.Object;
    }

    /// <summary>A label left-aligned in a box (card lines, hints).</summary>
    public static TextLabel Line(SceneObject parent, string name, string text, Vector2 size, Vector2 offset, float fontSize, Color? color = null,
        Alignment alignment = Alignment.Left)
    {
        var label = UiKit.Label(parent, name, text, size, offset, fontSize, alignment);
        label.Color = color ?? Color.White;
        return label;
    }
}
