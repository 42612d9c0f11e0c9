/*
 * Turns a picture kind or a list of parts into the RGBA bytes of a square icon. Paint looks the
 * kind up in a table of painters, settles the accent and lets the painter lay its shapes on a
 * fresh PictureCanvas; PaintParts projects model parts onto the canvas instead. Both add the same
 * dark outline before the bytes are read. Later shapes cover earlier ones, so the order of calls
 * inside a painter is part of the picture. Coordinates are pixels, with x to the right and y
 * downward.
 */
using CarrotKeep.Engine;

namespace CarrotKeep.Game;

/// <summary>
/// Draws the item pictures: one painter per kind of picture, each taking the item's main colour
/// (blade, body, fill) and an optional accent. Drawn on a 48-pixel square with a dark rim so
/// they read on light and dark panels alike.
/// </summary>
public static class ItemPainter
{
    /// <summary>
    /// The painters' coordinates are written for a 48-pixel square and do not follow this value;
    /// PaintParts does scale with it.
    /// </summary>
    public const int Size = 48;

    /// <summary>The palette the pictures share with the looks drawn after them: the outline, wood and dark wood.</summary>
    public static readonly Color Rim = Hex("#231a14");
    /// <summary>
    /// Also the default handle colour of the held models in HeldTemplates, so a change here shows
    /// in both.
    /// </summary>
    public static readonly Color Wood = Hex("#9a6434");
    public static readonly Color WoodDark = Hex("#6a4020");
    private static readonly Color StoneGrey = Hex("#8e9196");
    /// <summary>
    /// The inner flame of torch, campfire and furnace, whatever colours the item gives.
    /// </summary>
    private static readonly Color FlameCore = Hex("#ffe14d");

    /// <summary>
    /// What main and accent colour is up to each painter and shown by its parameter names: in Ore
    /// main is the gem and accent the rock, in Tower main is the roof.
    /// </summary>
    private delegate void Painter(PictureCanvas c, Color main, Color accent);

    /// <summary>
    /// Kinds match by exact case. The default accent stays text until Paint needs it, so a
    /// malformed one throws only when that kind is drawn without an accent.
    /// </summary>
    private static readonly Dictionary<string, (Painter Paint, string DefaultAccent)> Painters = new(StringComparer.Ordinal)
    {
        ["apple"] = (Apple, "#4caf3a"),
        ["log"] = (Log, "#d9b07a"),
        ["stone"] = (Stone, "#8e9196"),
        ["ore"] = (Ore, "#8e9196"),
        ["coal"] = (Coal, "#55565c"),
        ["meat"] = (Meat, "#f3ead8"),
        ["bottle"] = (Bottle, "#9a6434"),
        ["axe"] = (Axe, "#9a6434"),
        ["pick"] = (Pick, "#9a6434"),
        ["sword"] = (Sword, "#c9a227"),
        ["spear"] = (Spear, "#9a6434"),
        ["gun"] = (Gun, "#6a4020"),
        ["rifle"] = (Rifle, "#6a4020"),
        ["hammer"] = (Hammer, "#9a6434"),
        ["torch"] = (Torch, "#9a6434"),
        ["floor"] = (Floor, "#6a4020"),
        ["wall"] = (Wall, "#d8cfc0"),
        ["stairs"] = (Stairs, "#6a4020"),
        ["door"] = (Door, "#e8b923"),
        ["tower"] = (Tower, "#9a6434"),
        ["bed"] = (Bed, "#9a6434"),
        ["campfire"] = (Campfire, "#9a6434"),
        ["furnace"] = (Furnace, "#ff8a1f"),
        ["trap_axe"] = (TrapAxe, "#9a6434"),
        ["spikes"] = (Spikes, "#6a4020"),
        ["spring"] = (Spring, "#9a6434"),
        ["bomb"] = (Bomb, "#ffcf33"),
        ["pusher"] = (Pusher, "#d83a2a"),
    };

    public static IReadOnlyCollection<string> Kinds => Painters.Keys;

    /// <summary>Draws one picture as RGBA bytes; unknown kinds give a plain tile so nothing is ever blank.</summary>
    public static byte[] Paint(string kind, Color main, Color? accent = null)
    {
        var c = new PictureCanvas(Size);
        // The caller's accent wins; without one, "apple" for instance gets its leaf colour #4caf3a
        // from the table.
        if (Painters.TryGetValue(kind, out var p))
            p.Paint(c, main, accent ?? Hex(p.DefaultAccent));
        else
            c.Rect(main, 8, 8, 40, 40, 6);
        // Put on once, after the last shape; the painters leave the rim to this call.
        c.Outline(Rim);
        return c.ToRgba();
    }

    /// <summary>
    /// A look of parts drawn as its icon: seen from the front (+x right, +y up), fitted to the
    /// square, the parts furthest away first. Lights and areas are not drawn; a look with no
    /// shape gives a plain tile.
    /// </summary>
    public static byte[] PaintParts(IReadOnlyList<PartDefinition> parts)
    {
        var c = new PictureCanvas(Size);
        // A larger z is further off, so those parts go first and nearer ones cover them. The sort
        // is stable: of two parts at one depth, the later in the list ends on top.
        var shown = parts.Where(p => p.Kind is not (PartKind.Light or PartKind.Area)).OrderByDescending(p => p.At.Z).ToList();
        // Min and Max below throw on an empty sequence, so a look with nothing to draw has to
        // leave here.
        if (shown.Count == 0)
        {
            c.Rect(Wood, 8, 8, 40, 40, 6);
            c.Outline(Rim);
            return c.ToRgba();
        }
        float minX = shown.Min(p => p.At.X - Half(p).X), maxX = shown.Max(p => p.At.X + Half(p).X);
        float minY = shown.Min(p => p.At.Y - Half(p).Y), maxY = shown.Max(p => p.At.Y + Half(p).Y);
        // Four pixels of margin; the longer side fills the rest, the picture centred on the other.
        float scale = (Size - 8) / MathF.Max(0.01f, MathF.Max(maxX - minX, maxY - minY));
        // The pixel where the model's origin falls. Bounds of x -0.5 to 0.5 and y 0 to 2 give
        // scale 40 / 2 = 20, ox = 24 and oy = 24 + 20 = 44; as picture y points down, y 0 lands on
        // pixel 44 and y 2 on pixel 4. The 0.01 in scale keeps a look of zero size from dividing
        // by zero.
        float ox = Size / 2f - (minX + maxX) / 2f * scale, oy = Size / 2f + (minY + maxY) / 2f * scale;
        foreach (var p in shown)
        {
            float cx = ox + p.At.X * scale, cy = oy - p.At.Y * scale;
            var h = Half(p) * scale;
            switch (p.Kind)
            {
                case PartKind.Sphere:
                case PartKind.Flame:
                    c.Ellipse(p.Color, cx, cy, h.X, h.Y);
                    break;
                case PartKind.Cone:
                    c.Polygon(p.Color, (cx - h.X, cy + h.Y), (cx + h.X, cy + h.Y), (cx, cy - h.Y));
                    break;
                case PartKind.Capsule:
                    // A corner radius equal to the smaller half size rounds the short ends fully:
                    // half sizes 4 and 10 give radius 4.
                    c.Rect(p.Color, cx - h.X, cy - h.Y, cx + h.X, cy + h.Y, MathF.Min(h.X, h.Y));
                    break;
                // Any other kind shows as a rectangle. Its lit strip is a fifth of the half height
                // but at least one pixel: a half height of 10 gives 2, one of 3 gives 1.
                default:
                    c.Rect(p.Color, cx - h.X, cy - h.Y, cx + h.X, cy + h.Y);
                    // A lit top edge, so stacked boxes read as shapes and not one blot.
                    c.Rect(Light(p.Color, 0.3f), cx - h.X, cy - h.Y, cx + h.X, cy - h.Y + MathF.Max(1f, h.Y * 0.2f));
                    break;
            }
        }
        c.Outline(Rim);
        return c.ToRgba();
    }

    private static System.Numerics.Vector3 Half(PartDefinition p) => p.Size / 2f;

    /// <summary>"#rrggbb" or "#rrggbbaa", the one colour notation of the content.</summary>
    public static bool TryHex(string? text, out Color color) => ContentNode.TryColour(text, out color);

    /// <summary>
    /// For colours that must be valid: bad text throws, where TryHex returns false. The static
    /// colours above come through here, so a typo in one surfaces as a TypeInitializationException
    /// when the class is first used.
    /// </summary>
    public static Color Hex(string text) => TryHex(text, out var c) ? c : throw new FormatException($"\"{text}\" is not a colour.");

    /// <summary>
    /// Here f is the share that stays: 0.7 turns 0.5 into 0.35, and a smaller f is darker.
    /// </summary>
    private static Color Dark(Color c, float f = 0.7f) => new(c.R * f, c.G * f, c.B * f, c.A);
    /// <summary>
    /// Here f is the way towards white: 0.4 turns 0.5 into 0.7, and a larger f is lighter. Alpha is
    /// put back from the original colour.
    /// </summary>
    private static Color Light(Color c, float f = 0.4f) => Color.Lerp(c, Color.White, f) with { A = c.A };

    /// <summary>A box centred on (cx, cy) along direction (dx, dy): half length along it, half width across.</summary>
    private static (float, float)[] Box(float cx, float cy, float dx, float dy, float along, float across)
    {
        // Scales the direction to length 1, so callers may pass (0.7, -0.7) and still give along
        // and across in pixels. A zero direction would make the corners NaN.
        float l = MathF.Sqrt(dx * dx + dy * dy);
        dx /= l; dy /= l;
        // The direction turned by a quarter. The corners below go round the box in turn, which
        // keeps the polygon's sides from crossing.
        float px = -dy, py = dx;
        return new[]
        {
            (cx + dx * along + px * across, cy + dy * along + py * across),
            (cx + dx * along - px * across, cy + dy * along - py * across),
            (cx - dx * along - px * across, cy - dy * along - py * across),
            (cx - dx * along + px * across, cy - dy * along + py * across),
        };
    }

    // ---- materials ----

    private static void Apple(PictureCanvas c, Color main, Color leaf)
    {
        // Two circles make the lobes and the wide ellipse joins them below; shade goes to the
        // lower right, shine to the upper left.
        c.Circle(main, 18, 29, 12);
        c.Circle(main, 30, 29, 12);
        c.Ellipse(main, 24, 33, 14, 10);
        c.Ellipse(Dark(main, 0.8f), 30, 34, 8, 6, -20);
        c.Ellipse(Light(main, 0.55f), 15, 24, 3, 5, 20);
        c.Line(WoodDark, 24, 19, 26, 8, 2.6f);
        c.Ellipse(leaf, 32, 11, 7, 3.2f, -25);
    }

    /// <summary>
    /// The left end, the bar and the cut face all span y 15 to 37, so together they read as one
    /// round log.
    /// </summary>
    private static void Log(PictureCanvas c, Color main, Color cut)
    {
        c.Ellipse(main, 9, 26, 6, 11);
        c.Rect(main, 9, 15, 36, 37);
        c.Line(Dark(main), 13, 21, 31, 21, 1.4f);
        c.Line(Dark(main), 11, 28, 27, 28, 1.4f);
        c.Line(Dark(main), 15, 33, 33, 33, 1.4f);
        // Rings go from largest to smallest; in another order a large one would hide those inside
        // it.
        c.Ellipse(cut, 36, 26, 7, 11);
        c.Ellipse(Dark(cut, 0.8f), 36, 26, 4.5f, 7.5f);
        c.Ellipse(cut, 36, 26, 2.8f, 5);
        c.Ellipse(Dark(cut, 0.7f), 36, 26, 1.2f, 2);
    }

    /// <summary>
    /// The rock shared by Stone and Ore. Its facets reuse corners of the outline, such as (11, 20)
    /// and (41, 37), so a moved corner has to move in both.
    /// </summary>
    private static void Boulder(PictureCanvas c, Color main)
    {
        c.Polygon(main, (6, 35), (11, 20), (21, 11), (34, 12), (43, 23), (41, 37), (25, 41));
        c.Polygon(Light(main, 0.3f), (11, 20), (21, 11), (28, 17), (18, 26));
        c.Polygon(Dark(main, 0.75f), (25, 41), (41, 37), (35, 28), (23, 32));
    }

    /// <summary>
    /// The accent has no effect here; the parameter is needed to fit Painter.
    /// </summary>
    private static void Stone(PictureCanvas c, Color main, Color _) => Boulder(c, main);

    private static void Ore(PictureCanvas c, Color gem, Color rock)
    {
        Boulder(c, rock);
        // A centre and a half height: (19, 24, 5) gives the corners (19, 19), (23, 24), (19, 29)
        // and (15, 24), and the upper right quarter is then drawn lighter.
        foreach (var (x, y, s) in new[] { (19f, 24f, 5f), (31f, 20f, 4f), (29f, 32f, 4.5f) })
        {
            c.Polygon(gem, (x, y - s), (x + s * 0.8f, y), (x, y + s), (x - s * 0.8f, y));
            c.Polygon(Light(gem, 0.6f), (x, y - s), (x + s * 0.8f, y), (x, y));
        }
    }

    private static void Coal(PictureCanvas c, Color main, Color shine)
    {
        c.Polygon(main, (5, 38), (9, 27), (19, 24), (24, 32), (21, 42), (9, 43));
        c.Polygon(main, (20, 30), (24, 16), (35, 13), (43, 22), (40, 35), (27, 38));
        c.Polygon(shine, (24, 16), (35, 13), (31, 21), (25, 22));
        c.Polygon(shine, (9, 27), (19, 24), (16, 30));
    }

    /// <summary>
    /// The bone goes first so that the meat covers its inner end; two circles form the knuckle at
    /// the outer end.
    /// </summary>
    private static void Meat(PictureCanvas c, Color main, Color bone)
    {
        c.Line(bone, 28, 28, 39, 39, 4.5f);
        c.Circle(bone, 42, 37, 3.4f);
        c.Circle(bone, 37, 42, 3.4f);
        c.Ellipse(main, 21, 21, 15, 11, 45);
        c.Ellipse(Dark(main, 0.8f), 25, 25, 9, 6, 45);
        c.Ellipse(Light(main, 0.45f), 16, 15, 5, 2.5f, 45);
    }

    private static void Bottle(PictureCanvas c, Color water, Color cork)
    {
        var glass = Hex("#d6ecf5");
        c.Rect(glass, 14, 16, 34, 43, 6);
        c.Rect(glass, 19, 8, 29, 18);
        // Has the same side walls as the glass but starts at y 25, so bare glass shows only above
        // the water.
        c.Rect(water, 14, 25, 34, 43, 6);
        c.Rect(Light(water, 0.3f), 14, 25, 34, 28);
        c.Rect(cork, 18, 3, 30, 9, 1.5f);
        c.Line(Color.White with { A = 0.8f }, 18.5f, 19, 18.5f, 38, 2.2f);
    }

    // ---- tools and weapons ----

    private static void Axe(PictureCanvas c, Color head, Color handle)
    {
        c.Line(handle, 12, 44, 30, 7, 4.6f);
        c.Polygon(head, (25, 9), (35, 2), (41, 4), (45, 13), (44, 22), (38, 23), (31, 17));
        c.Line(Light(head, 0.5f), 41.5f, 5, 44, 13, 2f);
        c.Line(Light(head, 0.5f), 44, 13, 43.2f, 21, 2f);
        c.Polygon(Dark(head, 0.75f), (25, 9), (31, 5), (34, 16), (31, 17));
    }

    private static void Pick(PictureCanvas c, Color head, Color handle)
    {
        c.Line(handle, 13, 44, 27, 12, 4.6f);
        // With y downward, 270 degrees is the top of the circle, so 212 to 328 arches over the
        // handle and ends near (8, 20) and (46, 20), where the two points are set on.
        c.Arc(head, 27, 32, 22, 5.5f, 212, 328);
        c.Polygon(head, (6, 22), (9, 20), (6, 27));
        c.Polygon(head, (46, 20), (43, 19), (47, 26));
        c.Arc(Light(head, 0.45f), 27, 32, 23.5f, 1.6f, 222, 318);
        c.Rect(Dark(head, 0.7f), 23, 8, 31, 14, 1.5f);
    }

    /// <summary>
    /// The sword lies on the diagonal where x + y = 48, from the pommel at (6.5, 41.5) to the point
    /// at (42, 6). The guard crosses it at right angles and covers the blade's lower end.
    /// </summary>
    private static void Sword(PictureCanvas c, Color blade, Color guard)
    {
        c.Polygon(blade, (13.9f, 29.9f), (33.5f, 10.3f), (42, 6), (37.7f, 14.5f), (18.1f, 34.1f));
        c.Line(Light(blade, 0.55f), 16.5f, 31.5f, 38.5f, 9.5f, 1.3f);
        c.Line(guard, 10, 27, 21, 38, 4.2f);
        c.Line(WoodDark, 14, 34, 8, 40, 3.8f);
        c.Circle(guard, 6.5f, 41.5f, 2.8f);
    }

    private static void Spear(PictureCanvas c, Color head, Color shaft)
    {
        c.Line(shaft, 7, 44, 33, 14, 3.4f);
        c.Polygon(head, (43, 3), (39, 16), (34, 17), (30, 13), (32, 8));
        c.Line(Light(head, 0.5f), 42, 5, 34, 14, 1.2f);
        // Runs along the shaft over the place where it enters the head, so it comes last.
        c.Line(WoodDark, 30, 17, 35, 12, 4.5f);
    }

    private static void Gun(PictureCanvas c, Color metal, Color grip)
    {
        c.Polygon(grip, (12, 20), (23, 20), (20, 39), (9, 39));
        // With y downward, 0 to 180 degrees is the lower half of the circle, which hangs under the
        // body.
        c.Arc(Dark(metal), 24, 24, 4.5f, 1.8f, 0, 180);
        c.Rect(metal, 8, 12, 41, 22, 2);
        c.Rect(Light(metal, 0.35f), 8, 12, 41, 15, 1.5f);
        c.Rect(Dark(metal, 0.6f), 40, 14, 44, 20, 1);
        c.Rect(Dark(metal, 0.6f), 12, 9, 15, 12);
    }

    private static void Rifle(PictureCanvas c, Color metal, Color wood)
    {
        c.Polygon(wood, (2, 20), (16, 19), (18, 25), (12, 27), (4, 33), (2, 32));
        c.Polygon(wood, (16, 20), (30, 20), (30, 25), (16, 25));
        c.Polygon(Dark(wood), (20, 24), (26, 24), (24, 33), (19, 33));
        // The metal comes after the wood to overlap its upper edge.
        c.Rect(metal, 14, 16, 45, 21, 1.5f);
        c.Rect(Light(metal, 0.35f), 14, 16, 45, 17.5f);
        c.Rect(Dark(metal, 0.6f), 20, 10, 32, 14, 2);
        c.Line(Dark(metal, 0.6f), 24, 14, 24, 16, 1.5f);
        c.Line(Dark(metal, 0.6f), 29, 14, 29, 16, 1.5f);
    }

    private static void Hammer(PictureCanvas c, Color head, Color handle)
    {
        c.Line(handle, 12, 44, 29, 15, 4.6f);
        c.Polygon(head, Box(31, 12, 0.86f, 0.51f, 13, 5.5f));
        c.Polygon(Light(head, 0.35f), Box(29.6f, 9.6f, 0.86f, 0.51f, 13, 1.6f));
        // Centred 12 pixels along the head from its middle: 31 + 12 × 0.86 = 41.3 and 12 + 12 ×
        // 0.51 = 18.1. Moving the head means moving this too.
        c.Polygon(Dark(head, 0.7f), Box(41.3f, 18.1f, 0.86f, 0.51f, 1.5f, 5.5f));
    }

    private static void Torch(PictureCanvas c, Color main, Color stick)
    {
        c.Line(stick, 19, 45, 27, 19, 4.2f);
        // The wide wrap hides the stick's end, and the flame drawn next covers the top of the
        // wrap.
        c.Line(Dark(stick, 0.6f), 26, 23, 29, 15, 6.5f);
        c.Polygon(main, (31, 1), (38, 10), (37, 17), (31, 20), (24, 17), (24, 10), (28, 8));
        c.Polygon(FlameCore, (31, 8), (34, 13), (33, 17), (29, 17), (28, 13));
    }

    // ---- building pieces ----

    private static void Floor(PictureCanvas c, Color main, Color edge)
    {
        // Two sides five pixels deep, the right one darker, then the top as a flattened diamond.
        c.Polygon(edge, (3, 28), (24, 40), (24, 45), (3, 33));
        c.Polygon(Dark(edge, 0.75f), (24, 40), (45, 28), (45, 33), (24, 45));
        c.Polygon(main, (3, 28), (24, 16), (45, 28), (24, 40));
        for (int i = 1; i <= 3; i++)
        {
            // Board joints at a quarter, half and three quarters of the way, parallel to the lower
            // left edge: t = 0.25 runs from (8.25, 25) to (29.25, 37).
            float t = i / 4f;
            c.Line(Dark(main, 0.7f), 3 + 21 * t, 28 - 12 * t, 24 + 21 * t, 40 - 12 * t, 1.3f);
        }
    }

    private static void Wall(PictureCanvas c, Color brick, Color mortar)
    {
        c.Rect(mortar, 4, 9, 44, 41);
        for (int row = 0; row < 4; row++)
        {
            float y0 = 9 + row * 8, y1 = y0 + 8;
            // Odd rows start half a brick to the left, so the joints of neighbouring rows do not
            // line up.
            float offset = row % 2 == 0 ? 0 : -6;
            for (float x = 4 + offset; x < 44; x += 12)
            {
                // Clips the brick to the wall and leaves a pixel of mortar on each side. In odd
                // rows the first, at x -2, shows from 5 to 9; in even rows the last, at x 40,
                // shows from 41 to 43 and is just wide enough to be kept.
                float bx0 = MathF.Max(4, x) + 1, bx1 = MathF.Min(44, x + 12) - 1;
                if (bx1 - bx0 < 2) continue;
                c.Rect(brick, bx0, y0 + 1, bx1, y1 - 1, 1);
                c.Rect(Light(brick, 0.25f), bx0, y0 + 1, bx1, y0 + 2.5f);
            }
        }
    }

    private static void Stairs(PictureCanvas c, Color main, Color edge)
    {
        c.Polygon(main, (4, 43), (44, 43), (44, 5), (34, 5), (34, 15), (24, 15), (24, 25), (14, 25), (14, 34), (4, 34));
        // Each lit line lies 0.8 below its tread, so its width falls almost wholly inside the
        // step.
        c.Line(Light(main, 0.35f), 4, 34.8f, 14, 34.8f, 1.8f);
        c.Line(Light(main, 0.35f), 14, 25.8f, 24, 25.8f, 1.8f);
        c.Line(Light(main, 0.35f), 24, 15.8f, 34, 15.8f, 1.8f);
        c.Line(Light(main, 0.35f), 34, 5.8f, 44, 5.8f, 1.8f);
        c.Line(edge, 14, 34, 14, 43, 1.2f);
        c.Line(edge, 24, 25, 24, 43, 1.2f);
        c.Line(edge, 34, 15, 34, 43, 1.2f);
    }

    private static void Door(PictureCanvas c, Color main, Color knob)
    {
        // The ellipse shows above the rectangle as a round arch, which is why the middle plank
        // line starts higher than the outer two.
        c.Ellipse(main, 24, 17, 13, 10);
        c.Rect(main, 11, 17, 37, 45);
        c.Line(Dark(main, 0.7f), 17.5f, 10, 17.5f, 45, 1.3f);
        c.Line(Dark(main, 0.7f), 24, 7.5f, 24, 45, 1.3f);
        c.Line(Dark(main, 0.7f), 30.5f, 10, 30.5f, 45, 1.3f);
        c.Rect(Dark(main, 0.5f), 11, 15, 16, 18);
        c.Rect(Dark(main, 0.5f), 11, 36, 16, 39);
        c.Circle(knob, 33, 29, 2.2f);
    }

    private static void Tower(PictureCanvas c, Color roof, Color wood)
    {
        c.Line(wood, 11, 45, 15, 22, 3.2f);
        c.Line(wood, 37, 45, 33, 22, 3.2f);
        c.Line(Dark(wood), 13, 37, 35, 28, 2);
        c.Line(Dark(wood), 35, 37, 13, 28, 2);
        c.Rect(wood, 9, 19, 39, 24);
        c.Rect(Light(wood, 0.3f), 14, 11, 34, 19);
        c.Rect(Dark(wood, 0.5f), 20, 13, 28, 18);
        // Drawn last, so its lower edge at y 12 covers the top of the cabin at y 11.
        c.Polygon(roof, (8, 12), (24, 2), (40, 12));
    }

    private static void Bed(PictureCanvas c, Color blanket, Color wood)
    {
        c.Rect(wood, 3, 13, 10, 44, 2);
        c.Rect(wood, 40, 25, 45, 44, 1.5f);
        c.Rect(wood, 8, 32, 42, 38);
        // Mattress and pillow have fixed pale colours; the blanket starts at x 21, just past the
        // pillow.
        c.Rect(Hex("#f4f1ea"), 8, 25, 41, 33, 2);
        c.Ellipse(Hex("#ffffff"), 15, 24, 5.5f, 3.2f);
        c.Rect(blanket, 21, 23, 41, 33, 2.5f);
        c.Line(Light(blanket, 0.35f), 23, 24.5f, 39, 24.5f, 1.4f);
    }

    private static void Campfire(PictureCanvas c, Color flame, Color wood)
    {
        c.Polygon(flame, (24, 3), (33, 16), (35, 28), (30, 36), (18, 36), (13, 28), (15, 17), (19, 22));
        c.Polygon(FlameCore, (24, 15), (29, 24), (28, 33), (20, 33), (19, 25));
        // The logs cross in front of the fire's base; the second is darker so the crossing can be
        // seen.
        c.Line(wood, 7, 42, 38, 33, 5.2f);
        c.Line(Dark(wood, 0.8f), 10, 33, 41, 42, 5.2f);
        c.Circle(StoneGrey, 6, 41, 3);
        c.Circle(StoneGrey, 42, 41, 3);
    }

    private static void Furnace(PictureCanvas c, Color stone, Color glow)
    {
        c.Rect(Dark(stone, 0.7f), 29, 3, 37, 14);
        c.Rect(stone, 6, 13, 42, 44, 2);
        c.Line(Dark(stone, 0.75f), 6, 21, 42, 21, 1.2f);
        c.Line(Dark(stone, 0.75f), 18, 13, 18, 21, 1.2f);
        c.Line(Dark(stone, 0.75f), 31, 13, 31, 21, 1.2f);
        c.Rect(Hex("#2a2422"), 15, 29, 33, 44);
        // As wide as the opening below it, 15 to 33, which turns the top into an arch. The glow is
        // set in by two pixels or more, leaving a dark border.
        c.Circle(Hex("#2a2422"), 24, 29, 9);
        c.Rect(glow, 17, 33, 31, 44);
        c.Circle(glow, 24, 32, 5.5f);
        c.Polygon(FlameCore, (24, 31), (28, 39), (24, 44), (20, 39));
    }

    private static void TrapAxe(PictureCanvas c, Color blade, Color wood)
    {
        c.Rect(Dark(wood, 0.7f), 4, 41, 22, 45);
        c.Line(wood, 12, 43, 12, 6, 4.2f);
        c.Line(wood, 10, 7, 36, 7, 4.2f);
        c.Line(Hex("#5a5a60"), 32, 8, 32, 21, 2.2f);
        c.Polygon(blade, (20, 24), (32, 20), (44, 24), (42, 33), (32, 39), (22, 33));
        // The lit lines follow the two lower edges of the blade and have to move with them.
        c.Line(Light(blade, 0.5f), 23, 34, 32, 39.5f, 1.8f);
        c.Line(Light(blade, 0.5f), 32, 39.5f, 41.5f, 34, 1.8f);
        c.Circle(Dark(blade, 0.6f), 32, 24, 2.6f);
    }

    private static void Spikes(PictureCanvas c, Color spike, Color wood)
    {
        c.Rect(wood, 3, 35, 45, 43, 1.5f);
        for (int i = 0; i < 5; i++)
        {
            float x = 4 + i * 8;
            // Five spikes, 8 wide, side by side from x 4 to 44, their points alternating between y
            // 10 and y 16. The bases at y 36 overlap the board, which starts at 35.
            c.Polygon(spike, (x, 36), (x + 4, 10 + (i % 2) * 6), (x + 8, 36));
            c.Polygon(Light(spike, 0.45f), (x + 4, 10 + (i % 2) * 6), (x + 5.5f, 36), (x + 4, 36));
        }
    }

    private static void Spring(PictureCanvas c, Color coil, Color plate)
    {
        c.Rect(Dark(plate, 0.6f), 6, 39, 42, 44, 1.5f);
        // Heights of the zigzag's corners. Each stroke starts where the last ended: (12, 38) to
        // (36, 33), then (36, 33) to (12, 28).
        float[] ys = { 38, 33, 28, 23, 18 };
        for (int i = 0; i < ys.Length - 1; i++)
            c.Line(coil, i % 2 == 0 ? 12 : 36, ys[i], i % 2 == 0 ? 36 : 12, ys[i + 1], 3);
        c.Rect(plate, 6, 13, 42, 18, 1.5f);
        c.Polygon(Hex("#e53935"), (24, 1), (31, 9), (17, 9));
    }

    private static void Bomb(PictureCanvas c, Color body, Color spark)
    {
        c.Circle(body, 22, 29, 15);
        c.Ellipse(Light(body, 0.35f), 15, 22, 4.5f, 3, -35);
        c.Polygon(Dark(body, 0.6f), Box(30.5f, 15.5f, 0.7f, -0.7f, 3.5f, 4));
        c.Line(WoodDark, 32, 13, 38, 7, 2.4f);
        // An eight-pointed outline around (40, 6), drawn last so that it covers the fuse's end at
        // (38, 7).
        c.Polygon(spark, (40, 1), (42, 5), (46, 6), (42, 8), (40, 12), (38, 8), (34, 6), (38, 5));
    }

    private static void Pusher(PictureCanvas c, Color arrow, Color plate)
    {
        // The block is Wood and WoodDark whatever colours the item gives; these reach only the
        // arrow and the plate.
        c.Rect(Wood, 3, 12, 17, 42, 2);
        c.Line(WoodDark, 3, 22, 17, 22, 1.2f);
        c.Line(WoodDark, 3, 32, 17, 32, 1.2f);
        c.Line(Hex("#8e9196"), 17, 27, 31, 27, 4.5f);
        // Starts at x 30, over the rod's end at 31, so the two join without a gap.
        c.Rect(plate, 30, 10, 36, 44, 1.5f);
        c.Polygon(arrow, (38, 20), (45, 27), (38, 34));
    }
}
