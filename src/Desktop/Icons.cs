/*
 * Turns an icon name into a handful of immediate raylib draw calls, so it holds no textures and
 * has to run inside an active drawing pass. Draw first derives a side, a centre and a stroke width
 * from the rectangle, then one switch case per name places its shapes in icon units through the
 * local function P. Later shapes paint over earlier ones, so the order within a case matters.
 * Filled triangles go through Tri, which fixes their winding.
 */
using System.Numerics;
using Raylib_cs;

namespace Hushhouse.Desktop;

/// <summary>
/// The UI's named vector icons, drawn with raylib's 2D shapes into a square that fits the rectangle
/// (raylib pixels, Y down). Unknown names draw nothing and report false.
/// </summary>
internal static class Icons
{
    /// <summary>
    /// Draw never reads this list; it matches names in its own switch. A new icon therefore needs
    /// both an entry here and a case there, spelled alike.
    /// </summary>
    public static readonly string[] Names =
    {
        "gear", "hand", "skull", "crosshair", "eye", "drop", "bolt", "crouch", "stand", "play", "gift", "film",
        "battery", "can", "close", "back", "lock", "ghost", "chick", "check", "trophy", "globe", "shield", "exit",
        "person", "minus", "plus", "sun",
    };

    /// <summary>
    /// The result tells whether the name has an icon, except at tiny sizes, where true comes back
    /// before the name is looked at.
    /// </summary>
    public static bool Draw(string name, Rectangle r, Color c)
    {
        // The shorter side rules, so a 40 by 24 rectangle gives s = 19.2 and the icon stays
        // square. The 0.8 leaves a margin: the rectangle's edge lies at 0.625 icon units, so
        // strokes that pass 0.5 a little still fall inside.
        float s = MathF.Min(r.Width, r.Height) * 0.8f;
        // Below two pixels nothing would be legible; this also catches empty and negative
        // rectangles.
        if (s < 2f) return true;
        var o = new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
        // Stroke width in pixels, not icon units: s = 100 gives 9, while s = 10 would give 0.9 and
        // is raised to 1.5 so thin lines stay visible.
        float t = MathF.Max(1.5f, s * 0.09f);
        // P maps icon units (-0.5..0.5, Y down) to pixels.
        Vector2 P(float x, float y) => o + new Vector2(x * s, y * s);
        // Holes are not cut out but painted as translucent black, so they must come after the
        // shape they mark. Their alpha follows the icon's (200 gives 150), which lets a fading
        // icon fade as a whole.
        var hole = new Color((byte)0, (byte)0, (byte)0, (byte)(c.A * 0.75f));
        switch (name)
        {
            case "gear":
                for (int i = 0; i < 8; i++)
                {
                    float a = i * 45f;
                    // The origin is the bar's own middle, so each bar turns about the icon's
                    // centre and its two ends stick out as opposite teeth, to 0.48 against the
                    // disc's 0.36.
                    Raylib.DrawRectanglePro(new Rectangle(o.X, o.Y, s * 0.16f, s * 0.96f), new Vector2(s * 0.08f, s * 0.48f), a, c);
                }
                Raylib.DrawCircleV(o, s * 0.36f, c);
                Raylib.DrawCircleV(o, s * 0.15f, hole);
                return true;
            case "hand":
                Raylib.DrawRectangleRounded(new Rectangle(P(-0.28f, -0.05f), new Vector2(s * 0.52f, s * 0.5f)), 0.4f, 6, c);
                for (int i = 0; i < 4; i++)
                {
                    // Fingers start at -0.27, -0.14, -0.01 and 0.12, each 0.11 wide, which leaves
                    // gaps of 0.02. The middle two are longer; the height 0.1 - top makes all four
                    // end at y = 0.1, hidden in the palm that begins at -0.05.
                    float x = -0.27f + i * 0.13f, top = i is 1 or 2 ? -0.48f : -0.4f;
                    Raylib.DrawRectangleRounded(new Rectangle(P(x, top), new Vector2(s * 0.11f, s * (0.1f - top))), 1f, 6, c);
                }
                // The thumb pivots near its lower end, so turning it 40 degrees clockwise swings
                // the tip out to the right while the base stays in the palm.
                Raylib.DrawRectanglePro(new Rectangle(P(0.2f, 0.12f).X, P(0.2f, 0.12f).Y, s * 0.12f, s * 0.34f), new Vector2(s * 0.06f, s * 0.3f), 40f, c);
                return true;
            case "skull":
                Raylib.DrawCircleV(P(0, -0.08f), s * 0.38f, c);
                Raylib.DrawRectangleRounded(new Rectangle(P(-0.2f, 0.1f), new Vector2(s * 0.4f, s * 0.34f)), 0.3f, 6, c);
                Raylib.DrawCircleV(P(-0.15f, -0.05f), s * 0.1f, hole);
                Raylib.DrawCircleV(P(0.15f, -0.05f), s * 0.1f, hole);
                Tri(P(0, 0.06f), P(-0.05f, 0.16f), P(0.05f, 0.16f), hole);
                // Three dark lines at x = -0.09, 0 and 0.09 split the jaw into teeth; their
                // thinner stroke has its own floor of one pixel.
                for (int i = -1; i <= 1; i++) Raylib.DrawLineEx(P(i * 0.09f, 0.3f), P(i * 0.09f, 0.44f), MathF.Max(1f, t * 0.6f), hole);
                return true;
            case "ghost":
                // A sheet with a round head, a wavy hem and two dark eyes.
                Raylib.DrawCircleV(P(0, -0.12f), s * 0.3f, c);
                Raylib.DrawRectangleV(P(-0.3f, -0.12f), new Vector2(s * 0.6f, s * 0.46f), c);
                // The circles sit on the body's lower edge, y = 0.34, and together span -0.3 to
                // 0.3, exactly its width; only their lower halves show, as the hem.
                for (int i = 0; i < 3; i++) Raylib.DrawCircleV(P(-0.2f + i * 0.2f, 0.34f), s * 0.1f, c);
                Raylib.DrawCircleV(P(-0.11f, -0.12f), s * 0.06f, hole);
                Raylib.DrawCircleV(P(0.11f, -0.12f), s * 0.06f, hole);
                return true;
            case "chick":
                // A round body, a smaller head, a beak and one eye: the easy mode's badge.
                Raylib.DrawCircleV(P(0.02f, 0.14f), s * 0.3f, c);
                Raylib.DrawCircleV(P(-0.12f, -0.2f), s * 0.19f, c);
                Tri(P(-0.3f, -0.22f), P(-0.44f, -0.16f), P(-0.3f, -0.12f), c);
                Raylib.DrawCircleV(P(-0.16f, -0.24f), s * 0.045f, hole);
                Raylib.DrawLineEx(P(-0.04f, 0.43f), P(-0.04f, 0.5f), t * 0.7f, c);
                Raylib.DrawLineEx(P(0.1f, 0.43f), P(0.1f, 0.5f), t * 0.7f, c);
                return true;
            case "crosshair":
                // The stroke is centred on radius 0.3, and the four arms run through it from 0.5
                // to 0.16, leaving the middle free for the dot.
                Raylib.DrawRing(o, s * 0.3f - t * 0.5f, s * 0.3f + t * 0.5f, 0, 360, 32, c);
                Raylib.DrawLineEx(P(-0.5f, 0), P(-0.16f, 0), t, c); Raylib.DrawLineEx(P(0.16f, 0), P(0.5f, 0), t, c);
                Raylib.DrawLineEx(P(0, -0.5f), P(0, -0.16f), t, c); Raylib.DrawLineEx(P(0, 0.16f), P(0, 0.5f), t, c);
                Raylib.DrawCircleV(o, t * 0.7f, c);
                return true;
            case "eye":
                {
                    // Both lids start at the left corner and are drawn as 16 segments of a cosine
                    // arch: height 0 at x = -0.5, 0.28 at x = 0 (i = 8), and 0 again at x = 0.5,
                    // so they meet at both corners.
                    Vector2 prevTop = P(-0.5f, 0), prevBottom = prevTop;
                    for (int i = 1; i <= 16; i++)
                    {
                        float x = -0.5f + i / 16f, y = 0.28f * MathF.Cos(x * MathF.PI);
                        var top = P(x, -y); var bottom = P(x, y);
                        Raylib.DrawLineEx(prevTop, top, t, c); Raylib.DrawLineEx(prevBottom, bottom, t, c);
                        prevTop = top; prevBottom = bottom;
                    }
                    Raylib.DrawCircleV(o, s * 0.17f, c);
                    Raylib.DrawCircleV(o, s * 0.07f, hole);
                    return true;
                }
            // An arrow pointing down at a bar, not a droplet. The head begins at -0.02, just above
            // the shaft's end at 0, so no seam shows.
            case "drop":
                Raylib.DrawRectangleRec(new Rectangle(P(-0.09f, -0.5f), new Vector2(s * 0.18f, s * 0.5f)), c);
                Tri(P(-0.36f, -0.02f), P(0.36f, -0.02f), P(0, 0.42f), c);
                Raylib.DrawRectangleRec(new Rectangle(P(-0.4f, 0.44f), new Vector2(s * 0.8f, t)), c);
                return true;
            case "bolt":
                // The two halves overlap between y = -0.08 and 0.08, which joins them into one
                // zigzag.
                Tri(P(0.12f, -0.5f), P(-0.3f, 0.08f), P(0.05f, 0.08f), c);
                Tri(P(-0.05f, -0.08f), P(0.3f, -0.08f), P(-0.12f, 0.5f), c);
                return true;
            case "crouch":
                Raylib.DrawCircleV(P(0.08f, -0.3f), s * 0.1f, c);
                // Back, thigh and shin form a chain: each line starts where the previous one
                // ended, so moving a joint means changing two calls.
                Raylib.DrawLineEx(P(0.02f, -0.18f), P(-0.12f, 0.08f), t * 1.3f, c);
                Raylib.DrawLineEx(P(-0.12f, 0.08f), P(0.14f, 0.16f), t * 1.2f, c);
                Raylib.DrawLineEx(P(0.14f, 0.16f), P(0.02f, 0.42f), t * 1.2f, c);
                Raylib.DrawLineEx(P(-0.01f, -0.1f), P(0.22f, 0.0f), t, c);
                Raylib.DrawLineEx(P(-0.3f, 0.45f), P(0.35f, 0.45f), t * 0.8f, c);
                return true;
            case "stand":
                Raylib.DrawCircleV(P(0, -0.38f), s * 0.1f, c);
                Raylib.DrawLineEx(P(0, -0.26f), P(0, 0.1f), t * 1.3f, c);
                Raylib.DrawLineEx(P(0, 0.1f), P(-0.13f, 0.48f), t * 1.2f, c);
                Raylib.DrawLineEx(P(0, 0.1f), P(0.13f, 0.48f), t * 1.2f, c);
                Raylib.DrawLineEx(P(-0.22f, 0.02f), P(0, -0.2f), t, c);
                Raylib.DrawLineEx(P(0.22f, 0.02f), P(0, -0.2f), t, c);
                return true;
            case "play":
                Tri(P(-0.28f, -0.4f), P(-0.28f, 0.4f), P(0.4f, 0), c);
                return true;
            case "gift":
                Raylib.DrawRectangleRec(new Rectangle(P(-0.4f, -0.1f), new Vector2(s * 0.8f, s * 0.55f)), c);
                Raylib.DrawRectangleRec(new Rectangle(P(-0.46f, -0.24f), new Vector2(s * 0.92f, s * 0.16f)), c);
                // The ribbon runs from the lid's top, -0.24, to the box's bottom, 0.45, so it has
                // to follow both.
                Raylib.DrawRectangleRec(new Rectangle(P(-0.05f, -0.24f), new Vector2(s * 0.1f, s * 0.69f)), hole);
                Raylib.DrawRing(P(-0.13f, -0.34f), s * 0.05f, s * 0.05f + t, 0, 360, 16, c);
                Raylib.DrawRing(P(0.13f, -0.34f), s * 0.05f, s * 0.05f + t, 0, 360, 16, c);
                return true;
            case "film":
                Raylib.DrawRectangleRec(new Rectangle(P(-0.45f, -0.34f), new Vector2(s * 0.9f, s * 0.68f)), c);
                for (int i = 0; i < 5; i++)
                {
                    // Five perforations from x = -0.38 to a right edge of 0.38, evenly about the
                    // centre; the rows at -0.3 and 0.23 mirror each other.
                    float x = -0.38f + i * 0.17f;
                    Raylib.DrawRectangleRec(new Rectangle(P(x, -0.3f), new Vector2(s * 0.08f, s * 0.07f)), hole);
                    Raylib.DrawRectangleRec(new Rectangle(P(x, 0.23f), new Vector2(s * 0.08f, s * 0.07f)), hole);
                }
                Raylib.DrawRectangleRec(new Rectangle(P(-0.3f, -0.16f), new Vector2(s * 0.6f, s * 0.32f)), hole);
                return true;
            case "battery":
                Raylib.DrawRectangleLinesEx(new Rectangle(P(-0.45f, -0.24f), new Vector2(s * 0.82f, s * 0.48f)), t, c);
                Raylib.DrawRectangleRec(new Rectangle(P(0.37f, -0.1f), new Vector2(s * 0.1f, s * 0.2f)), c);
                // The three cells are fixed artwork; no charge level enters here.
                for (int i = 0; i < 3; i++)
                    Raylib.DrawRectangleRec(new Rectangle(P(-0.36f + i * 0.24f, -0.15f), new Vector2(s * 0.18f, s * 0.3f)), c);
                return true;
            case "can":
                Raylib.DrawRectangleRounded(new Rectangle(P(-0.28f, -0.42f), new Vector2(s * 0.56f, s * 0.86f)), 0.25f, 6, c);
                Raylib.DrawLineEx(P(-0.28f, -0.28f), P(0.28f, -0.28f), MathF.Max(1f, t * 0.6f), hole);
                Raylib.DrawLineEx(P(-0.28f, 0.3f), P(0.28f, 0.3f), MathF.Max(1f, t * 0.6f), hole);
                Raylib.DrawRectangleRec(new Rectangle(P(-0.18f, -0.12f), new Vector2(s * 0.36f, s * 0.26f)), hole);
                return true;
            case "close":
                Raylib.DrawLineEx(P(-0.38f, -0.38f), P(0.38f, 0.38f), t * 1.4f, c);
                Raylib.DrawLineEx(P(0.38f, -0.38f), P(-0.38f, 0.38f), t * 1.4f, c);
                return true;
            case "back":
                Raylib.DrawLineEx(P(-0.4f, 0), P(0.42f, 0), t * 1.4f, c);
                // The barbs start slightly across the centre line so that their square ends
                // overlap and close the tip.
                Raylib.DrawLineEx(P(-0.42f, 0.02f), P(-0.08f, -0.34f), t * 1.4f, c);
                Raylib.DrawLineEx(P(-0.42f, -0.02f), P(-0.08f, 0.34f), t * 1.4f, c);
                return true;
            case "lock":
                // raylib's angles grow clockwise on screen from the right, so 180 to 360 is the
                // upper half: the shackle's arch.
                Raylib.DrawRing(P(0, -0.12f), s * 0.2f, s * 0.2f + t * 1.2f, 180, 360, 20, c);
                // P takes icon units but t is in pixels, hence t / s; it centres this leg on x =
                // -0.23. Both legs reach y = 0, just inside the body that starts at -0.02.
                Raylib.DrawRectangleRec(new Rectangle(P(-0.23f - t / s * 0.6f, -0.13f), new Vector2(t * 1.2f, s * 0.13f)), c);
                Raylib.DrawRectangleRec(new Rectangle(P(0.2f, -0.13f), new Vector2(t * 1.2f, s * 0.13f)), c);
                Raylib.DrawRectangleRounded(new Rectangle(P(-0.34f, -0.02f), new Vector2(s * 0.68f, s * 0.5f)), 0.2f, 6, c);
                Raylib.DrawCircleV(P(0, 0.18f), s * 0.07f, hole);
                Raylib.DrawRectangleRec(new Rectangle(P(-0.025f, 0.2f), new Vector2(s * 0.05f, s * 0.12f)), hole);
                return true;
            case "check":
                Raylib.DrawLineEx(P(-0.36f, 0.02f), P(-0.1f, 0.3f), t * 1.6f, c);
                Raylib.DrawLineEx(P(-0.12f, 0.3f), P(0.4f, -0.32f), t * 1.6f, c);
                return true;
            case "trophy":
                Raylib.DrawRectangleRounded(new Rectangle(P(-0.26f, -0.42f), new Vector2(s * 0.52f, s * 0.46f)), 0.5f, 8, c);
                // Handles are half rings: 90 to 270 is the left half, -90 to 90 the right.
                Raylib.DrawRing(P(-0.26f, -0.24f), s * 0.1f, s * 0.1f + t, 90, 270, 12, c);
                Raylib.DrawRing(P(0.26f, -0.24f), s * 0.1f, s * 0.1f + t, -90, 90, 12, c);
                Raylib.DrawRectangleRec(new Rectangle(P(-0.05f, 0.02f), new Vector2(s * 0.1f, s * 0.22f)), c);
                Raylib.DrawRectangleRounded(new Rectangle(P(-0.22f, 0.24f), new Vector2(s * 0.44f, s * 0.14f)), 0.4f, 6, c);
                return true;
            case "globe":
                // The stroke grows inward from 0.42, so the outer edge matches the ends of the two
                // cross lines.
                Raylib.DrawRing(o, s * 0.42f - t, s * 0.42f, 0, 360, 32, c);
                Raylib.DrawLineEx(P(-0.42f, 0), P(0.42f, 0), t * 0.8f, c);
                Raylib.DrawLineEx(P(0, -0.42f), P(0, 0.42f), t * 0.8f, c);
                Raylib.DrawRing(o, s * 0.2f - t * 0.4f, s * 0.2f + t * 0.4f, 0, 360, 24, c);
                return true;
            case "shield":
                Raylib.DrawRectangleRounded(new Rectangle(P(-0.32f, -0.42f), new Vector2(s * 0.64f, s * 0.46f)), 0.2f, 6, c);
                // Starts at 0.02, above the rectangle's bottom at 0.04, to cover the seam and its
                // rounded corners.
                Tri(P(-0.32f, 0.02f), P(0.32f, 0.02f), P(0, 0.44f), c);
                Raylib.DrawLineEx(P(-0.14f, -0.06f), P(-0.02f, 0.08f), t, hole);
                Raylib.DrawLineEx(P(-0.03f, 0.08f), P(0.17f, -0.18f), t, hole);
                return true;
            case "exit":
                Raylib.DrawRectangleLinesEx(new Rectangle(P(-0.4f, -0.42f), new Vector2(s * 0.46f, s * 0.84f)), t, c);
                Raylib.DrawLineEx(P(-0.12f, 0), P(0.42f, 0), t * 1.3f, c);
                Raylib.DrawLineEx(P(0.44f, 0.02f), P(0.24f, -0.2f), t * 1.3f, c);
                Raylib.DrawLineEx(P(0.44f, -0.02f), P(0.24f, 0.2f), t * 1.3f, c);
                return true;
            case "person":
                Raylib.DrawCircleV(P(0, -0.24f), s * 0.17f, c);
                Raylib.DrawRectangleRounded(new Rectangle(P(-0.32f, 0.0f), new Vector2(s * 0.64f, s * 0.44f)), 0.6f, 8, c);
                return true;
            case "minus":
                Raylib.DrawLineEx(P(-0.34f, 0), P(0.34f, 0), t * 1.6f, c);
                return true;
            case "plus":
                Raylib.DrawLineEx(P(-0.34f, 0), P(0.34f, 0), t * 1.6f, c);
                Raylib.DrawLineEx(P(0, -0.34f), P(0, 0.34f), t * 1.6f, c);
                return true;
            case "sun":
                Raylib.DrawCircleV(o, s * 0.2f, c);
                for (int i = 0; i < 8; i++)
                {
                    // Radians here, for MathF, unlike the degrees raylib takes for the gear. Rays
                    // run from 0.3 to 0.44, clear of the disc's 0.2.
                    float a = i * MathF.PI / 4f;
                    var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
                    Raylib.DrawLineEx(o + d * s * 0.3f, o + d * s * 0.44f, t, c);
                }
                return true;
            default:
                // Reached by a name without a case; the match is case-sensitive, so "Gear" ends
                // here too.
                return false;
        }
    }

    /// <summary>raylib fills only counter-clockwise triangles (on screen, Y down): order them so.</summary>
    private static void Tri(Vector2 a, Vector2 b, Vector2 c, Color col)
    {
        // Twice the signed area; positive means clockwise on screen, and swapping two corners
        // reverses that. The play icon gives 0 * 0.4 - 0.8 * 0.68 = -0.544 (times s squared) and
        // is kept; the drop's head gives 0.72 * 0.44 = 0.317 and is swapped. Callers may thus list
        // corners in either order.
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross > 0) (b, c) = (c, b);
        Raylib.DrawTriangle(a, b, c, col);
    }
}
