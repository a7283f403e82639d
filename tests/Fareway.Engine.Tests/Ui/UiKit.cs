/*
 * Gives UI tests a loaded scene, elements at known places, and extension methods on World that set
 * input and then run one frame so the UI reacts to it. Input state carries over between calls:
 * Down leaves the button held until Up, which is what turns a MoveTo between them into a drag.
 */
using System.Numerics;
using Fareway.Engine.Tests.Core;

namespace Fareway.Engine.Tests.Ui;

/// <summary>Builds a one-scene world and drives the pointer and keyboard a frame at a time.</summary>
static class UiKit
{
    public const double Frame = 1 / 60.0;

    public static World Build(Action<Scene> build)
    {
        var w = new World();
        w.Scenes.Register("T", build);
        w.Scenes.Load("T");
        // The build callback has run by the time this method returns; callers depend on that to
        // read locals assigned inside it.
        w.EndFrame();
        return w;
    }

    /// <summary>A placed element at an exact rect of a 1280 x 720 canvas.</summary>
    public static UiRect Box(SceneObject parent, string name, float x, float y, float width, float height) =>
        UiRect.Create(parent, name).Anchored(Alignment.TopLeft, new Vector2(width, height), new Vector2(x, y));

    /// <summary>
    /// Each click adds the button's name, so several buttons can share one list that also shows
    /// their order.
    /// </summary>
    public static Button ButtonAt(SceneObject parent, string name, float x, float y, float w, float h, List<string> clicks)
    {
        var rect = Box(parent, name, x, y, w, h);
        rect.Object.AddComponent<Image>();
        var button = rect.Object.AddComponent<Button>();
        button.AddSceneListener(() => clicks.Add(name));
        return button;
    }

    public static void MoveTo(this World w, float x, float y)
    {
        w.Input.SetPointerPosition(new Vector2(x, y));
        w.Headless(Frame).RunFrames(1);
    }

    public static void Down(this World w, float x, float y)
    {
        w.Input.SetPointerPosition(new Vector2(x, y));
        w.Input.SetPointerButton(PointerButton.Left, true);
        w.Headless(Frame).RunFrames(1);
    }

    public static void Up(this World w, float x, float y)
    {
        w.Input.SetPointerPosition(new Vector2(x, y));
        w.Input.SetPointerButton(PointerButton.Left, false);
        w.Headless(Frame).RunFrames(1);
    }

    /// <summary>
    /// Takes two frames, one for the press and one for the release.
    /// </summary>
    public static void ClickAt(this World w, float x, float y)
    {
        w.Down(x, y);
        w.Up(x, y);
    }

    public static void TypeText(this World w, string text)
    {
        w.Input.Type(text);
        w.Headless(Frame).RunFrames(1);
    }

    public static void Tap(this World w, Key key)
    {
        w.Input.SetKey(key, true);
        w.Headless(Frame).RunFrames(1);
        // Set after the frame, so the release is not seen until a later one. Tapping the same key
        // again puts no frame between release and press, yet tests count each tap.
        w.Input.SetKey(key, false);
    }
}
