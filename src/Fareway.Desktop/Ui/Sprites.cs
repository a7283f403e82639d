/*
 * Paints icons from code: a name picks an entry of one table, and that entry fills circles, rings,
 * boxes and triangles through Raylib. Points given in an icon's own units go through P, lengths
 * are fractions of half the square's side, so a shape scales with its rect. Tri sorts out corner
 * order and Shade darkens details. SpriteSheet lists the names and has each painted once in white
 * into a texture, which it tints later. Drawing happens at once, so Raylib's window and a drawing
 * target must be ready before the call.
 */
using System.Numerics;
using Raylib_cs;
using Rect = Fareway.Engine.Rect;

namespace Fareway.Desktop.Ui;

/// <summary>
/// The game's icons, drawn as shapes straight into their rect instead of shipped as pictures: crisp at
/// any window size, and one colour each so an image's colour and a button's tint apply as they do to
/// a plain rectangle. Each fits a square centred in the rect.
/// </summary>
public static class Sprites
{
    /// <summary>
    /// Lookup ignores case, and two names may share a painter, as cross and close do. Each key
    /// takes a cell of the sprite sheet, so a new entry can widen it: 22 names and the white patch
    /// need 23 * 128 = 2944 pixels, rounded up to 4096.
    /// </summary>
    static readonly Dictionary<string, Action<Rect, Raylib_cs.Color>> Shapes = new(StringComparer.OrdinalIgnoreCase)
    {
        ["circle"] = (r, c) => Raylib.DrawCircleV(Centre(r), Side(r) * 0.5f, c),
        ["coin"] = Coin,
        ["lock"] = Lock,
        ["star"] = Star,
        ["check"] = Check,
        ["cross"] = Cross,
        ["close"] = Cross,
        ["play"] = Play,
        ["pause"] = Pause,
        ["heart"] = Heart,
        ["arrow_left"] = (r, c) => Arrow(r, c, -MathF.PI / 2),
        ["arrow_right"] = (r, c) => Arrow(r, c, MathF.PI / 2),
        ["arrow_up"] = (r, c) => Arrow(r, c, 0),
        ["arrow_down"] = (r, c) => Arrow(r, c, MathF.PI),
        ["gear"] = Gear,
        ["settings"] = Gear,
        ["car"] = Car,
        ["clock"] = Clock,
        ["timer"] = Clock,
        ["home"] = Home,
        ["pedal"] = Pedal,
        ["wifi_off"] = WifiOff,
    };

    /// <summary>
    /// Aliases are listed too, so the sheet paints the gear twice, once for each of its names.
    /// </summary>
    public static IEnumerable<string> Names => Shapes.Keys;

    public static bool Knows(string name) => Shapes.ContainsKey(name);

    /// <summary>Draws the named icon; false (and nothing drawn) for a name with no shape.</summary>
    public static bool Draw(string name, Rect r, Raylib_cs.Color color)
    {
        // An unknown name returns false before any drawing, but a null one makes the dictionary
        // throw.
        if (!Shapes.TryGetValue(name, out var draw)) return false;
        draw(r, color);
        return true;
    }

    static Vector2 Centre(Rect r) => new(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
    /// <summary>
    /// The shorter side sets the scale: in a 20 x 10 rect the square is 10 wide, and one unit of P
    /// is 5 pixels.
    /// </summary>
    static float Side(Rect r) => MathF.Min(r.Width, r.Height);

    /// <summary>A point of the icon's own unit square (-1..1, y down) in the window.</summary>
    static Vector2 P(Rect r, float x, float y) => Centre(r) + new Vector2(x, y) * (Side(r) * 0.5f);

    /// <summary>Raylib fills a triangle only when its corners run counter-clockwise on screen.</summary>
    static void Tri(Vector2 a, Vector2 b, Vector2 c, Raylib_cs.Color color)
    {
        // With y down, a negative cross product means counter-clockwise on screen: (0,0), (0,1),
        // (1,0) gives -1 and is drawn as passed. Otherwise two corners swap, so callers may list
        // them in either order.
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross < 0) Raylib.DrawTriangle(a, b, c, color);
        else Raylib.DrawTriangle(a, c, b, color);
    }

    /// <summary>
    /// Alpha is kept, and f must stay within 0..1 or the byte casts overflow. White at 0.75 becomes
    /// 191, which the sheet's tint then turns into a darker tone of the icon's colour.
    /// </summary>
    static Raylib_cs.Color Shade(Raylib_cs.Color c, float f) =>
        new((byte)(c.R * f), (byte)(c.G * f), (byte)(c.B * f), c.A);

    static void Coin(Rect r, Raylib_cs.Color c)
    {
        float s = Side(r) * 0.5f;
        Raylib.DrawCircleV(Centre(r), s, c);
        Raylib.DrawRing(Centre(r), s * 0.62f, s * 0.74f, 0, 360, 36, Shade(c, 0.75f));
        Raylib.DrawRectangleRec(new Rectangle(Centre(r).X - s * 0.1f, Centre(r).Y - s * 0.38f, s * 0.2f, s * 0.76f), Shade(c, 0.75f));
    }

    static void Lock(Rect r, Raylib_cs.Color c)
    {
        float s = Side(r) * 0.5f;
        var top = P(r, 0, -0.2f);
        // Raylib's angles start at the right and run clockwise on screen, so 180 to 360 is the
        // upper half. The two short legs below are as wide as the ring, 0.5 - 0.34 = 0.16, and
        // carry it down to the body.
        Raylib.DrawRing(top, s * 0.34f, s * 0.5f, 180, 360, 24, c);
        Raylib.DrawRectangleRec(new Rectangle(top.X - s * 0.5f, top.Y, s * 0.16f, s * 0.1f), c);
        Raylib.DrawRectangleRec(new Rectangle(top.X + s * 0.34f, top.Y, s * 0.16f, s * 0.1f), c);
        var body = new Rectangle(P(r, -0.7f, -0.1f).X, P(r, 0, -0.1f).Y, s * 1.4f, s * 1.05f);
        Raylib.DrawRectangleRounded(body, 0.25f, 6, c);
        Raylib.DrawCircleV(P(r, 0, 0.35f), s * 0.14f, Shade(c, 0.5f));
    }

    /// <summary>The signal's arcs over a dot, struck through: no connection.</summary>
    static void WifiOff(Rect r, Raylib_cs.Color c)
    {
        float s = Side(r) * 0.5f;
        var foot = P(r, 0, 0.6f);
        Raylib.DrawCircleV(foot, s * 0.14f, c);
        for (int i = 1; i <= 3; i++)
        {
            // Outer radii are 0.38, 0.76 and 1.14 of s. The arcs run from 225 to 315 degrees, a
            // quarter turn centred on straight up.
            float radius = s * 0.38f * i;
            Raylib.DrawRing(foot, radius - s * 0.12f, radius, 225, 315, 16, c);
        }
        Raylib.DrawLineEx(P(r, -0.85f, -0.85f), P(r, 0.85f, 0.85f), s * 0.16f, c);
    }

    static void Star(Rect r, Raylib_cs.Color c)
    {
        var centre = Centre(r);
        float outer = Side(r) * 0.5f, inner = outer * 0.45f;
        for (int i = 0; i < 5; i++)
        {
            // The first tip points up, and a1 and a2 are the notches 36 degrees to each side. One
            // tip's a1 is the next tip's a2, so the five kites meet without gaps.
            float a0 = -MathF.PI / 2 + i * MathF.Tau / 5, a1 = a0 + MathF.Tau / 10, a2 = a0 - MathF.Tau / 10;
            var tip = centre + new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * outer;
            var left = centre + new Vector2(MathF.Cos(a2), MathF.Sin(a2)) * inner;
            var right = centre + new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * inner;
            Tri(tip, left, right, c);
            Tri(centre, left, right, c);
        }
    }

    static void Check(Rect r, Raylib_cs.Color c)
    {
        float w = Side(r) * 0.16f;
        Raylib.DrawLineEx(P(r, -0.7f, 0.05f), P(r, -0.2f, 0.55f), w, c);
        // Starts slightly left of where the short stroke ends, so the two overlap at the corner.
        Raylib.DrawLineEx(P(r, -0.25f, 0.55f), P(r, 0.75f, -0.55f), w, c);
    }

    static void Cross(Rect r, Raylib_cs.Color c)
    {
        float w = Side(r) * 0.16f;
        Raylib.DrawLineEx(P(r, -0.65f, -0.65f), P(r, 0.65f, 0.65f), w, c);
        Raylib.DrawLineEx(P(r, 0.65f, -0.65f), P(r, -0.65f, 0.65f), w, c);
    }

    static void Play(Rect r, Raylib_cs.Color c) => Tri(P(r, -0.55f, -0.75f), P(r, -0.55f, 0.75f), P(r, 0.75f, 0), c);

    static void Pause(Rect r, Raylib_cs.Color c)
    {
        float s = Side(r) * 0.5f;
        var a = P(r, -0.6f, -0.7f);
        Raylib.DrawRectangleRec(new Rectangle(a.X, a.Y, s * 0.4f, s * 1.4f), c);
        var b = P(r, 0.2f, -0.7f);
        Raylib.DrawRectangleRec(new Rectangle(b.X, b.Y, s * 0.4f, s * 1.4f), c);
    }

    static void Heart(Rect r, Raylib_cs.Color c)
    {
        float s = Side(r) * 0.5f;
        Raylib.DrawCircleV(P(r, -0.38f, -0.25f), s * 0.42f, c);
        Raylib.DrawCircleV(P(r, 0.38f, -0.25f), s * 0.42f, c);
        // The top corners lie almost on the outer edges of the lobes, so the outline runs on from
        // circle to point.
        Tri(P(r, -0.78f, -0.1f), P(r, 0.78f, -0.1f), P(r, 0, 0.8f), c);
    }

    static void Arrow(Rect r, Raylib_cs.Color c, float angle)
    {
        // Drawn pointing up, turned by angle (clockwise on screen).
        Vector2 T(float x, float y)
        {
            // A quarter turn has cos 0 and sin 1, so the tip (0, -0.8) lands on (0.8, 0) and the
            // arrow points right.
            float cos = MathF.Cos(angle), sin = MathF.Sin(angle);
            return P(r, x * cos - y * sin, x * sin + y * cos);
        }
        Tri(T(0, -0.8f), T(-0.7f, 0), T(0.7f, 0), c);
        // The shaft is split along its diagonal into two triangles, since it has to turn with the
        // head.
        Tri(T(-0.28f, 0), T(0.28f, 0), T(0.28f, 0.8f), c);
        Tri(T(-0.28f, 0), T(0.28f, 0.8f), T(-0.28f, 0.8f), c);
    }

    static void Gear(Rect r, Raylib_cs.Color c)
    {
        float s = Side(r) * 0.5f;
        var centre = Centre(r);
        // Each bar turns about its middle and sticks out at both ends, so eight bars 22.5 degrees
        // apart make 16 teeth. The disc drawn next covers all but their tips, from 0.72 to 0.95 of
        // s.
        for (int i = 0; i < 8; i++)
            Raylib.DrawRectanglePro(new Rectangle(centre.X, centre.Y, s * 0.3f, s * 1.9f), new Vector2(s * 0.15f, s * 0.95f), i * 22.5f, c);
        Raylib.DrawCircleV(centre, s * 0.72f, c);
        Raylib.DrawCircleV(centre, s * 0.3f, Shade(c, 0.45f));
    }

    static void Car(Rect r, Raylib_cs.Color c)
    {
        float s = Side(r) * 0.5f;
        var body = P(r, -0.95f, -0.1f);
        Raylib.DrawRectangleRounded(new Rectangle(body.X, body.Y, s * 1.9f, s * 0.55f), 0.4f, 6, c);
        // The cabin reaches down to 0 while the body starts at -0.1, and this overlap joins the
        // two rounded boxes.
        var cabin = P(r, -0.5f, -0.5f);
        Raylib.DrawRectangleRounded(new Rectangle(cabin.X, cabin.Y, s * 1.0f, s * 0.5f), 0.5f, 6, c);
        Raylib.DrawCircleV(P(r, -0.5f, 0.48f), s * 0.24f, Shade(c, 0.4f));
        Raylib.DrawCircleV(P(r, 0.5f, 0.48f), s * 0.24f, Shade(c, 0.4f));
    }

    static void Clock(Rect r, Raylib_cs.Color c)
    {
        float s = Side(r) * 0.5f;
        Raylib.DrawRing(Centre(r), s * 0.8f, s, 0, 360, 40, c);
        Raylib.DrawLineEx(Centre(r), P(r, 0, -0.6f), s * 0.14f, c);
        Raylib.DrawLineEx(Centre(r), P(r, 0.45f, 0), s * 0.14f, c);
    }

    static void Home(Rect r, Raylib_cs.Color c)
    {
        float s = Side(r) * 0.5f;
        Tri(P(r, 0, -0.85f), P(r, -0.9f, 0), P(r, 0.9f, 0), c);
        var a = P(r, -0.6f, 0);
        // Starts a pixel higher and is a pixel taller, so it overlaps the roof and hides a seam
        // while the bottom edge stays put.
        Raylib.DrawRectangleRec(new Rectangle(a.X, a.Y - 1, s * 1.2f, s * 0.8f + 1), c);
    }

    static void Pedal(Rect r, Raylib_cs.Color c)
    {
        float s = Side(r) * 0.5f;
        var a = P(r, -0.55f, -0.85f);
        Raylib.DrawRectangleRounded(new Rectangle(a.X, a.Y, s * 1.1f, s * 1.7f), 0.3f, 6, c);
        for (int i = 0; i < 4; i++)
        {
            // Grooves start at -0.6, -0.22, 0.16 and 0.54, inside the pad's -0.85 to 0.85, and are
            // drawn after it to show on top.
            var g = P(r, -0.4f, -0.6f + i * 0.38f);
            Raylib.DrawRectangleRec(new Rectangle(g.X, g.Y, s * 0.8f, s * 0.1f), Shade(c, 0.6f));
        }
    }
}
