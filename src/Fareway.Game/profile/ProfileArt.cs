/*
 * Builds three fixed lists of pictures, each from a table of entries paired with a paint callback
 * that draws on a PictureCanvas. Positions and sizes are fractions of the picture, with x running
 * right and y running down, so 0.5, 0.5 is the middle. Shapes are laid over one another in call
 * order, which makes the order of the drawing calls part of each design. Portraits share one
 * painter driven by a Driver record, logos start from a common Badge, and most flags come from the
 * band and cross helpers.
 */
using System.Numerics;
using Fareway.Engine;

namespace Fareway.Game.Profile;

/// <summary>
/// The profile's pictures, painted by the game: drivers' portraits, company logos and country flags.
/// Each list is made once per process (the pictures never change) and painted only when first drawn.
/// </summary>
public static class ProfileArt
{
    /// <summary>
    /// Flags are 3:2, so equal fractions across and down differ in pixels: 0.1 is 12 across but 8
    /// down. Flag shapes below allow for that.
    /// </summary>
    public const int AvatarSize = 128, LogoSize = 128, FlagWidth = 120, FlagHeight = 80;

    /// <summary>
    /// Lazy runs its factory once even when several threads ask together, so every caller shares
    /// the same list and Picture objects.
    /// </summary>
    static readonly Lazy<IReadOnlyList<Picture>> s_avatars = new(MakeAvatars);
    static readonly Lazy<IReadOnlyList<Picture>> s_logos = new(MakeLogos);
    static readonly Lazy<IReadOnlyList<(string Country, Picture Flag)>> s_flags = new(MakeFlags);

    public static IReadOnlyList<Picture> Avatars => s_avatars.Value;
    public static IReadOnlyList<Picture> Logos => s_logos.Value;
    public static IReadOnlyList<(string Country, Picture Flag)> Flags => s_flags.Value;

    static Color C(string hex) => Color.FromHex(hex);
    static Vector2 V(float x, float y) => new(x, y);

    // ---- drivers ----

    sealed record Driver(string Name, string Back, string Skin, string Hair, string Shirt, int HairStyle, bool Glasses, bool Cap, bool Beard);

    static IReadOnlyList<Picture> MakeAvatars()
    {
        Driver[] drivers =
        [
            new("Ada", "#5DADE2", "#F1C27D", "#3B2314", "#C0392B", 0, false, false, false),
            new("Ben", "#F5B041", "#E0AC69", "#1C1C1C", "#1F618D", 1, false, true, false),
            new("Cleo", "#AF7AC5", "#8D5524", "#0B0B0B", "#F4D03F", 2, false, false, false),
            new("Dev", "#48C9B0", "#C68642", "#2C1B10", "#7D3C98", 1, true, false, true),
            new("Eva", "#EC7063", "#FFDBAC", "#D4A017", "#117A65", 3, false, false, false),
            new("Finn", "#85C1E9", "#F1C27D", "#B9461B", "#283747", 0, true, false, false),
            new("Gus", "#A9CCE3", "#6B4423", "#DDDDDD", "#B03A2E", 4, false, false, true),
            new("Hana", "#F8C471", "#FFE0BD", "#111111", "#2E86C1", 2, true, false, false),
            new("Ivo", "#82E0AA", "#E0AC69", "#5D4037", "#F39C12", 4, false, true, false),
            new("Jade", "#D7BDE2", "#C68642", "#6D2E46", "#1ABC9C", 3, false, false, false),
        ];
        // The driver's name serves only to name the picture, as in "avatar_Ada"; it is not drawn.
        return drivers.Select(d => new Picture("avatar_" + d.Name, AvatarSize, AvatarSize, c => PaintDriver(c, d))).ToArray();
    }

    static void PaintDriver(PictureCanvas c, Driver d)
    {
        // Keeps the drawing inside the circle of radius 0.5, whose square is 0.25. The middle of
        // an edge gives 0.25 and passes; a corner gives 0.5 and is cut.
        c.Clip((x, y) => (x - 0.5f) * (x - 0.5f) + (y - 0.5f) * (y - 0.5f) <= 0.25f);
        c.Fill(C(d.Back));
        // Multiplying by a grey below white gives a darker shade of the same colour; collar, neck,
        // cap and nose get their shading this way.
        c.Circle(C(d.Back) * new Color(230, 230, 230), 0.5f, 0.5f, 0.42f);
        var skin = C(d.Skin);
        var hair = C(d.Hair);
        // Shoulders and neck first, the head over them.
        c.Ellipse(C(d.Shirt), 0.5f, 1.02f, 0.42f, 0.3f);
        c.Polygon(C(d.Shirt) * new Color(200, 200, 200), V(0.42f, 0.74f), V(0.5f, 0.84f), V(0.58f, 0.74f));
        // The neck runs from 0.6 to 0.75, under the chin at 0.67 and over the shoulders that begin
        // at 0.72, so no gap shows at either end.
        c.Rect(skin * new Color(225, 225, 225), 0.43f, 0.6f, 0.14f, 0.15f);
        // Long hair falls behind the head and down beside it, never under the chin.
        if (d.HairStyle is 2 or 3)
        {
            c.Ellipse(hair, 0.5f, 0.42f, 0.24f, 0.24f);
            // Style 2 hangs to 0.78 and style 3 to 0.6. The strands start at 0.4, so their heights
            // are 0.38 and 0.2.
            float bottom = d.HairStyle == 2 ? 0.78f : 0.6f;
            c.Rect(hair, 0.265f, 0.4f, 0.09f, bottom - 0.4f);
            c.Rect(hair, 0.645f, 0.4f, 0.09f, bottom - 0.4f);
        }
        // The face spans 0.31 to 0.69 and covers the inner part of the strands, leaving 0.045 of
        // hair on each side. The ears are centred on those two edges.
        c.Ellipse(skin, 0.5f, 0.45f, 0.19f, 0.22f);
        c.Ellipse(skin, 0.31f, 0.47f, 0.035f, 0.05f);
        c.Ellipse(skin, 0.69f, 0.47f, 0.035f, 0.05f);
        // Hair on top goes over the face, unlike the long hair behind it. The default, used by
        // style 4, paints just a tuft at each side and leaves the crown bare.
        switch (d.HairStyle)
        {
            case 0: c.Ellipse(hair, 0.5f, 0.3f, 0.2f, 0.1f); c.Rect(hair, 0.31f, 0.28f, 0.06f, 0.13f); c.Rect(hair, 0.63f, 0.28f, 0.06f, 0.13f); break;
            case 1: c.Ellipse(hair, 0.5f, 0.28f, 0.19f, 0.08f); break;
            case 2: c.Ellipse(hair, 0.5f, 0.29f, 0.21f, 0.11f); break;
            case 3: c.Ellipse(hair, 0.44f, 0.28f, 0.16f, 0.09f); c.Ellipse(hair, 0.6f, 0.3f, 0.12f, 0.08f); break;
            default: c.Ellipse(hair, 0.33f, 0.36f, 0.04f, 0.07f); c.Ellipse(hair, 0.67f, 0.36f, 0.04f, 0.07f); break;
        }
        if (d.Cap)
        {
            // Must follow the hair, which the cap covers. It is a crown, a band and a peak set off
            // to the right, in a darker shade of the shirt.
            var cap = C(d.Shirt) * new Color(180, 180, 180);
            c.Ellipse(cap, 0.5f, 0.29f, 0.21f, 0.11f);
            c.Rect(cap, 0.29f, 0.29f, 0.42f, 0.04f);
            c.Ellipse(cap, 0.62f, 0.33f, 0.16f, 0.03f);
        }
        var eye = new Color(40, 30, 30);
        c.Circle(eye, 0.43f, 0.45f, 0.022f);
        c.Circle(eye, 0.57f, 0.45f, 0.022f);
        // The brows take the hair's colour.
        c.Rect(hair, 0.39f, 0.39f, 0.08f, 0.015f);
        c.Rect(hair, 0.53f, 0.39f, 0.08f, 0.015f);
        if (d.Glasses)
        {
            // The rims share the eyes' centres. Their inner sides reach 0.48 and 0.52, so the
            // bridge from 0.47 to 0.53 overlaps both.
            c.Ring(new Color(30, 30, 30), 0.43f, 0.45f, 0.05f, 0.012f);
            c.Ring(new Color(30, 30, 30), 0.57f, 0.45f, 0.05f, 0.012f);
            c.Rect(new Color(30, 30, 30), 0.47f, 0.445f, 0.06f, 0.01f);
        }
        c.Polygon(skin * new Color(215, 215, 215), V(0.5f, 0.47f), V(0.48f, 0.53f), V(0.52f, 0.53f));
        if (d.Beard) c.Polygon(hair, V(0.33f, 0.5f), V(0.67f, 0.5f), V(0.6f, 0.65f), V(0.5f, 0.69f), V(0.4f, 0.65f));
        // Painted after the beard, which would otherwise cover the mouth.
        c.Ellipse(new Color(170, 60, 60), 0.5f, 0.585f, 0.05f, 0.018f);
        // The clip is lifted first so that the rim on the circle's edge is not trimmed by it.
        c.Clip(null);
        c.Ring(new Color(255, 255, 255, 200), 0.5f, 0.5f, 0.5f, 0.025f);
    }

    // ---- companies ----

    static IReadOnlyList<Picture> MakeLogos()
    {
        (string Name, Action<PictureCanvas> Paint)[] logos =
        [
            ("checker", c =>
            {
                Badge(c, "#1B2631");
                // Four squares of 0.12 from 0.26 end at 0.74, which centres the board. Painting
                // the even sums gives eight squares, the top left among them.
                for (int y = 0; y < 4; y++)
                    for (int x = 0; x < 4; x++)
                        if ((x + y) % 2 == 0) c.Rect(C("#F4D03F"), 0.26f + x * 0.12f, 0.26f + y * 0.12f, 0.12f, 0.12f);
            }),
            ("wheel", c =>
            {
                Badge(c, "#C0392B");
                c.Ring(Color.White, 0.5f, 0.5f, 0.28f, 0.07f);
                for (int i = 0; i < 6; i++)
                {
                    // Spokes stand 60 degrees apart; for i = 1 the end is at about 0.61, 0.69.
                    float a = i * MathF.PI / 3;
                    c.Line(Color.White, V(0.5f, 0.5f), V(0.5f + MathF.Cos(a) * 0.22f, 0.5f + MathF.Sin(a) * 0.22f), 0.04f);
                }
                c.Circle(Color.White, 0.5f, 0.5f, 0.06f);
            }),
            ("bolt", c =>
            {
                Badge(c, "#2E86C1");
                c.Polygon(C("#F7DC6F"), V(0.56f, 0.18f), V(0.3f, 0.55f), V(0.48f, 0.55f), V(0.42f, 0.84f), V(0.7f, 0.44f), V(0.52f, 0.44f));
            }),
            ("star", c =>
            {
                Badge(c, "#117A65");
                c.Star(C("#F9E79F"), 0.5f, 0.52f, 0.3f);
            }),
            ("arrow", c =>
            {
                Badge(c, "#6C3483");
                // Each chevron is one six-point outline, down its left side and back up its right.
                // Steps of 0.17 put the last tip at 0.77.
                for (int i = 0; i < 3; i++)
                    c.Polygon(Color.White, V(0.24f + i * 0.17f, 0.28f), V(0.36f + i * 0.17f, 0.5f), V(0.24f + i * 0.17f, 0.72f),
                        V(0.31f + i * 0.17f, 0.72f), V(0.43f + i * 0.17f, 0.5f), V(0.31f + i * 0.17f, 0.28f));
            }),
            ("road", c =>
            {
                Badge(c, "#27AE60");
                // Narrowing from 0.6 at the bottom to 0.16 at the top makes the road run into the
                // distance.
                c.Polygon(C("#2C3E50"), V(0.42f, 0.2f), V(0.58f, 0.2f), V(0.8f, 0.82f), V(0.2f, 0.82f));
                for (int i = 0; i < 3; i++) c.Rect(Color.White, 0.485f, 0.28f + i * 0.18f, 0.03f, 0.1f);
            }),
            ("drop", c =>
            {
                Badge(c, "#F39C12");
                c.Circle(C("#1B4F72"), 0.5f, 0.58f, 0.2f);
                // The triangle's base is 0.17 to each side at y 0.5, where the circle is about
                // 0.18, so the two join without a step.
                c.Polygon(C("#1B4F72"), V(0.5f, 0.18f), V(0.33f, 0.5f), V(0.67f, 0.5f));
            }),
            ("crown", c =>
            {
                Badge(c, "#212F3D");
                c.Polygon(C("#F1C40F"), V(0.24f, 0.66f), V(0.24f, 0.34f), V(0.37f, 0.5f), V(0.5f, 0.28f), V(0.63f, 0.5f), V(0.76f, 0.34f), V(0.76f, 0.66f));
                c.Rect(C("#F1C40F"), 0.24f, 0.69f, 0.52f, 0.06f);
            }),
            ("mountain", c =>
            {
                Badge(c, "#5DADE2");
                c.Polygon(C("#1A5276"), V(0.16f, 0.76f), V(0.42f, 0.3f), V(0.6f, 0.6f), V(0.7f, 0.45f), V(0.86f, 0.76f));
                // The snow's outer points lie on the peak's slopes: at y 0.42 those are at about
                // 0.35 and 0.49. Moving the peak means moving these too.
                c.Polygon(Color.White, V(0.42f, 0.3f), V(0.35f, 0.42f), V(0.42f, 0.4f), V(0.49f, 0.42f));
                c.Circle(C("#F4D03F"), 0.7f, 0.28f, 0.07f);
            }),
            ("key", c =>
            {
                Badge(c, "#922B21");
                c.Ring(C("#F5CBA7"), 0.36f, 0.5f, 0.14f, 0.06f);
                c.Rect(C("#F5CBA7"), 0.48f, 0.47f, 0.32f, 0.06f);
                // Both teeth start at 0.53, the lower edge of the shaft (0.47 + 0.06).
                c.Rect(C("#F5CBA7"), 0.68f, 0.53f, 0.05f, 0.1f);
                c.Rect(C("#F5CBA7"), 0.76f, 0.53f, 0.04f, 0.07f);
            }),
        ];
        return logos.Select(l => new Picture("logo_" + l.Name, LogoSize, LogoSize, l.Paint)).ToArray();
    }

    /// <summary>
    /// Call it before the logo's own shapes, since its disc would cover them. The corners outside
    /// the disc are left unpainted.
    /// </summary>
    static void Badge(PictureCanvas c, string hex)
    {
        c.Circle(C(hex), 0.5f, 0.5f, 0.48f);
        c.Ring(new Color(255, 255, 255, 220), 0.5f, 0.5f, 0.44f, 0.025f);
    }

    // ---- countries ----

    static IReadOnlyList<(string, Picture)> MakeFlags()
    {
        (string Country, Action<PictureCanvas> Paint)[] flags =
        [
            ("France", c => Vertical(c, "#0055A4", "#FFFFFF", "#EF4135")),
            ("Italy", c => Vertical(c, "#009246", "#FFFFFF", "#CE2B37")),
            ("Ireland", c => Vertical(c, "#169B62", "#FFFFFF", "#FF883E")),
            ("Belgium", c => Vertical(c, "#000000", "#FDDA24", "#EF3340")),
            ("Romania", c => Vertical(c, "#002B7F", "#FCD116", "#CE1126")),
            ("Nigeria", c => Vertical(c, "#008751", "#FFFFFF", "#008751")),
            ("Germany", c => Horizontal(c, "#000000", "#DD0000", "#FFCE00")),
            ("Netherlands", c => Horizontal(c, "#AE1C28", "#FFFFFF", "#21468B")),
            ("Austria", c => Horizontal(c, "#ED2939", "#FFFFFF", "#ED2939")),
            ("Hungary", c => Horizontal(c, "#CD2A3E", "#FFFFFF", "#436F4D")),
            ("Bulgaria", c => Horizontal(c, "#FFFFFF", "#00966E", "#D62612")),
            ("Estonia", c => Horizontal(c, "#0072CE", "#000000", "#FFFFFF")),
            ("Poland", c => Horizontal(c, "#FFFFFF", "#DC143C")),
            ("Ukraine", c => Horizontal(c, "#0057B7", "#FFD700")),
            ("Indonesia", c => Horizontal(c, "#CE1126", "#FFFFFF")),
            ("Japan", c => { c.Fill(Color.White); c.Circle(C("#BC002D"), 0.5f, 0.5f, 0.3f); }),
            ("Bangladesh", c => { c.Fill(C("#006A4E")); c.Circle(C("#F42A41"), 0.45f, 0.5f, 0.3f); }),
            ("Sweden", c => Nordic(c, "#006AA7", "#FECC00", null)),
            ("Denmark", c => Nordic(c, "#C8102E", "#FFFFFF", null)),
            ("Finland", c => Nordic(c, "#FFFFFF", "#002F6C", null)),
            ("Norway", c => Nordic(c, "#BA0C2F", "#FFFFFF", "#00205B")),
            ("Switzerland", c =>
            {
                c.Fill(C("#DA291C"));
                // In pixels both bars are 48 long: 0.6 of 80 down and 0.4 of 120 across.
                c.Rect(Color.White, 0.44f, 0.2f, 0.12f, 0.6f);
                c.Rect(Color.White, 0.3f, 0.42f, 0.4f, 0.16f);
            }),
            ("Greece", c =>
            {
                // Even stripes are blue, giving five blue and four white with blue at both ends.
                // The extra 0.001 overlaps neighbours so that rounding leaves no seam.
                for (int i = 0; i < 9; i++) c.Rect(i % 2 == 0 ? C("#0D5EAF") : Color.White, 0, i / 9f, 1, 1 / 9f + 0.001f);
                // The corner field is about 44.4 pixels each way (0.37 of 120, 5/9 of 80), and
                // both arms of the cross are about 8.9 thick, so it comes out square.
                c.Rect(C("#0D5EAF"), 0, 0, 0.37f, 5 / 9f);
                c.Rect(Color.White, 0.148f, 0, 0.074f, 5 / 9f);
                c.Rect(Color.White, 0, 2 / 9f, 0.37f, 1 / 9f);
            }),
            ("Czechia", c =>
            {
                Horizontal(c, "#FFFFFF", "#D7141A");
                // Goes over the two bands, its tip meeting their border in the middle.
                c.Polygon(C("#11457E"), V(0, 0), V(0.5f, 0.5f), V(0, 1));
            }),
            ("Jamaica", c =>
            {
                c.Fill(C("#009B3A"));
                c.Polygon(Color.Black, V(0, 0.1f), V(0.4f, 0.5f), V(0, 0.9f));
                c.Polygon(Color.Black, V(1, 0.1f), V(0.6f, 0.5f), V(1, 0.9f));
                // The gold diagonals come last and cover the black triangles' slanted edges, which
                // run parallel to them.
                c.Line(C("#FED100"), V(0, 0), V(1, 1), 0.14f);
                c.Line(C("#FED100"), V(1, 0), V(0, 1), 0.14f);
            }),
            ("Turkey", c =>
            {
                c.Fill(C("#E30A17"));
                c.Circle(Color.White, 0.38f, 0.5f, 0.25f);
                // A smaller disc in the field's red, shifted right, cuts the white one down to a
                // crescent open towards the star.
                c.Circle(C("#E30A17"), 0.43f, 0.5f, 0.2f);
                c.Star(Color.White, 0.6f, 0.5f, 0.12f);
            }),
            ("Vietnam", c => { c.Fill(C("#DA251D")); c.Star(C("#FFFF00"), 0.5f, 0.52f, 0.3f); }),
            ("Chile", c =>
            {
                Horizontal(c, "#FFFFFF", "#D52B1E");
                // A third of the width and half the height are both 40 pixels, so the corner field
                // is square; the star is centred across it at 1/6.
                c.Rect(C("#0039A6"), 0, 0, 1 / 3f, 0.5f);
                c.Star(Color.White, 1 / 6f, 0.26f, 0.13f);
            }),
        ];
        return flags.Select(f => (f.Country, new Picture("flag_" + f.Country, FlagWidth, FlagHeight, f.Paint))).ToArray();
    }

    static void Vertical(PictureCanvas c, params string[] colours)
    {
        // Bands share the width equally: three start at 0, 1/3 and 2/3. Each is 0.001 wider than
        // its share, and the next band covers the excess, so no seam shows between them.
        for (int i = 0; i < colours.Length; i++) c.Rect(C(colours[i]), i / (float)colours.Length, 0, 1f / colours.Length + 0.001f, 1);
    }

    static void Horizontal(PictureCanvas c, params string[] colours)
    {
        // The same split from top to bottom; two colours meet at 0.5, which the flags that add a
        // triangle or corner field rely on.
        for (int i = 0; i < colours.Length; i++) c.Rect(C(colours[i]), 0, i / (float)colours.Length, 1, 1f / colours.Length + 0.001f);
    }

    /// <summary>
    /// The upright is centred at 0.37, left of the middle, and the crossbar at 0.5. The inner cross
    /// shares both centres (0.33 + 0.04 and 0.45 + 0.05), so it keeps an even border of the outer
    /// colour; null leaves it out.
    /// </summary>
    static void Nordic(PictureCanvas c, string field, string cross, string? inner)
    {
        c.Fill(C(field));
        c.Rect(C(cross), 0.3f, 0, 0.14f, 1);
        c.Rect(C(cross), 0, 0.4f, 1, 0.2f);
        if (inner is null) return;
        c.Rect(C(inner), 0.33f, 0, 0.08f, 1);
        c.Rect(C(inner), 0, 0.45f, 1, 0.1f);
    }
}
