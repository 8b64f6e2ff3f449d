/*
 * Draws small symbols from raylib primitives, so they scale to any rectangle without image files.
 * A caller can test a name with Knows, then call Draw, which sizes the symbol from the rectangle
 * and switches on the lower-case name. The cases place their points as fractions of the half side
 * h around the centre c, with y growing downwards, and build on the helpers for strokes, triangles
 * and darker tones. The vignette is the exception: it ignores the rectangle and covers the window.
 * Nothing is kept between calls except the name tables, and drawing is immediate, so Draw belongs
 * between raylib's BeginDrawing and EndDrawing.
 */
using System.Numerics;
using CastleDefense.Platform;
using Raylib_cs;

namespace CastleDefense.Desktop;

/// <summary>
/// Simple vector icons a panel can name in <see cref="UiPanel.Icon"/>, drawn into the square centred in
/// the panel (70 % of its shorter side). Names are case-insensitive.
/// </summary>
public static class Icons
{
    /// <summary>
    /// Must stay above Canonical, because static fields initialise in textual order and that
    /// dictionary is built from this list. Two names differing only in case would make ToDictionary
    /// throw. A name added here also needs a case in Draw, otherwise Knows accepts it while Draw
    /// falls through to its default and returns false.
    /// </summary>
    public static readonly IReadOnlyList<string> Names =
        ["coin", "heart", "star", "check", "close", "plus", "minus", "pause", "play", "lock", "arrow-up", "arrow-down", "arrow-left", "arrow-right",
         "arrow", "boulder", "fireball", "thunder", "hand", "restart", "enemy", "gear", "vignette", "fastforward"];

    // Maps any spelling of a name to its lower-case form without allocating per frame.
    private static readonly Dictionary<string, string> Canonical = Names.ToDictionary(n => n, n => n, StringComparer.OrdinalIgnoreCase);

    /// <summary>Whether there is an icon of this name (any spelling).</summary>
    internal static bool Knows(string name) => Canonical.ContainsKey(name);

    /// <summary>A glow of <paramref name="color"/> along the four edges of the whole window, fading inwards.</summary>
    private static void Vignette(Color color)
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        // The band depends on the shorter side, so it is equally deep on all four edges: a 1280 by
        // 720 window gives 0.24 * 720 = 172 pixels after truncation.
        int band = (int)(MathF.Min(w, h) * 0.24f);
        // Keeps the red, green and blue and drops only the alpha, so the gradient fades out
        // without drifting towards black.
        var clear = new Color(color.R, color.G, color.B, (byte)0);
        Raylib.DrawRectangleGradientV(0, 0, w, band, color, clear);
        Raylib.DrawRectangleGradientV(0, h - band, w, band, clear, color);
        Raylib.DrawRectangleGradientH(0, 0, band, h, color, clear);
        Raylib.DrawRectangleGradientH(w - band, 0, band, h, clear, color);
    }

    /// <summary>Draws the named icon; false when there is no icon of that name.</summary>
    internal static bool Draw(string name, ScreenRect rect, Color color)
    {
        // Handled before any sizing because the glow uses the window's size, so even an empty
        // rectangle draws it.
        if (name == "vignette") { Vignette(color); return true; }
        float side = MathF.Min(rect.Width, rect.Height) * 0.7f;
        // Under two pixels there is nothing worth drawing, and this counts as success. It also
        // guarantees h >= 1 below, which keeps the coin's division by h well defined.
        if (side < 2f) return true;
        Vector2 c = rect.Center;
        float h = side / 2f;           // half the icon's side
        // Strokes grow with the icon but stop thinning at 1.5 pixels, which takes effect below a
        // side of about 10.7. A 100 by 40 panel gives side 28, h 14 and t 3.92.
        float t = MathF.Max(1.5f, side * 0.14f); // stroke width

        // The lookup ignores case and yields the lower-case spelling, which the case labels need
        // because a switch on strings compares exactly: "Coin" becomes "coin".
        if (!Canonical.TryGetValue(name, out var known)) return false;
        switch (known)
        {
            case "coin":
            {
                // A late wave throws dozens of coins at once: as many segments as keep the rim within a sixth of a pixel.
                int segments = Math.Clamp((int)MathF.Ceiling(MathF.PI / MathF.Acos(1f - MathF.Min(1f, 0.16f / h))), 12, 36);
                Raylib.DrawCircleSector(c, h, 0, 360, segments, color);
                Raylib.DrawRing(c, h * 0.62f, h * 0.76f, 0, 360, segments, Shade(color, 0.7f));
                return true;
            }
            case "heart":
            {
                float r = h * 0.5f;
                // The lobes sit 0.475h either side of the centre with radius 0.5h, so they overlap
                // slightly in the middle and leave the notch above. The triangle below is nearly
                // as wide as both together and forms the point.
                Raylib.DrawCircleV(c + new Vector2(-r * 0.95f, -h * 0.3f), r, color);
                Raylib.DrawCircleV(c + new Vector2(r * 0.95f, -h * 0.3f), r, color);
                Tri(c + new Vector2(-h * 0.97f, -h * 0.12f), c + new Vector2(h * 0.97f, -h * 0.12f), c + new Vector2(0, h * 0.95f), color);
                return true;
            }
            case "star":
            {
                Span<Vector2> p = stackalloc Vector2[10];
                for (int i = 0; i < 10; i++)
                {
                    // Starts at -90 degrees, which is straight up on screen, and steps 36 degrees,
                    // alternating outer tips and inner corners.
                    float a = -MathF.PI / 2f + i * MathF.PI / 5f;
                    float r = i % 2 == 0 ? h : h * 0.45f;
                    // The 0.08h shift centres the star vertically: unshifted it spans -h to 0.81h,
                    // shifted -0.92h to 0.89h. The fan's centre below needs the same shift.
                    p[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r + new Vector2(0, h * 0.08f);
                }
                // A fan from the centre fills the concave outline, since each triangle stays
                // inside it; the modulo joins the last point to the first.
                for (int i = 0; i < 10; i++) Tri(c + new Vector2(0, h * 0.08f), p[i], p[(i + 1) % 10], color);
                return true;
            }
            case "check":
                // Both strokes share the elbow point, where their round caps close the corner.
                Stroke(c + new Vector2(-h * 0.8f, 0), c + new Vector2(-h * 0.25f, h * 0.6f), t, color);
                Stroke(c + new Vector2(-h * 0.25f, h * 0.6f), c + new Vector2(h * 0.85f, -h * 0.65f), t, color);
                return true;
            case "close":
                Stroke(c + new Vector2(-h * 0.7f, -h * 0.7f), c + new Vector2(h * 0.7f, h * 0.7f), t, color);
                Stroke(c + new Vector2(h * 0.7f, -h * 0.7f), c + new Vector2(-h * 0.7f, h * 0.7f), t, color);
                return true;
            case "plus":
                Stroke(c + new Vector2(-h * 0.8f, 0), c + new Vector2(h * 0.8f, 0), t, color);
                Stroke(c + new Vector2(0, -h * 0.8f), c + new Vector2(0, h * 0.8f), t, color);
                return true;
            case "minus":
                Stroke(c + new Vector2(-h * 0.8f, 0), c + new Vector2(h * 0.8f, 0), t, color);
                return true;
            case "pause":
                Raylib.DrawRectangleRec(new Rectangle(c.X - h * 0.65f, c.Y - h * 0.8f, h * 0.45f, h * 1.6f), color);
                Raylib.DrawRectangleRec(new Rectangle(c.X + h * 0.2f, c.Y - h * 0.8f, h * 0.45f, h * 1.6f), color);
                return true;
            case "play":
                Tri(c + new Vector2(-h * 0.6f, -h * 0.8f), c + new Vector2(-h * 0.6f, h * 0.8f), c + new Vector2(h * 0.8f, 0), color);
                return true;
            case "fastforward":
                // The second triangle starts at -0.05h, just left of the first one's tip at 0, so
                // the two touch without a gap.
                Tri(c + new Vector2(-h * 0.9f, -h * 0.7f), c + new Vector2(-h * 0.9f, h * 0.7f), c + new Vector2(0, 0), color);
                Tri(c + new Vector2(-h * 0.05f, -h * 0.7f), c + new Vector2(-h * 0.05f, h * 0.7f), c + new Vector2(h * 0.85f, 0), color);
                return true;
            case "lock":
                // Angles run clockwise on screen from the right, so 180 to 360 is the upper half:
                // the shackle's arch. The two legs are t wide like the ring, start slightly above
                // its ends and reach into the body, which hides the seams.
                Raylib.DrawRing(c + new Vector2(0, -h * 0.15f), h * 0.32f, h * 0.32f + t, 180, 360, 24, color);
                Raylib.DrawRectangleRec(new Rectangle(c.X - h * 0.32f - t, c.Y - h * 0.16f, t, h * 0.2f), color);
                Raylib.DrawRectangleRec(new Rectangle(c.X + h * 0.32f, c.Y - h * 0.16f, t, h * 0.2f), color);
                Raylib.DrawRectangleRounded(new Rectangle(c.X - h * 0.7f, c.Y, h * 1.4f, h * 0.95f), 0.25f, 0, color);
                return true;
            case "arrow-up": Arrow(c, h, t, new Vector2(0, -1), color); return true;
            case "arrow-down": Arrow(c, h, t, new Vector2(0, 1), color); return true;
            case "arrow-left": Arrow(c, h, t, new Vector2(-1, 0), color); return true;
            case "arrow-right": Arrow(c, h, t, new Vector2(1, 0), color); return true;
            case "arrow":
            {
                // A shaft from lower left to upper right with a head and fletching.
                var a = c + new Vector2(-h * 0.85f, h * 0.85f);
                var b = c + new Vector2(h * 0.85f, -h * 0.85f);
                var dir = Vector2.Normalize(b - a);
                var across = new Vector2(-dir.Y, dir.X);
                // The shaft stops 0.3h short of the tip, inside the head that begins 0.6h back, so
                // its round cap does not blunt the point.
                Stroke(a, b - dir * h * 0.3f, t * 0.8f, color);
                Tri(b, b - dir * h * 0.6f + across * h * 0.35f, b - dir * h * 0.6f - across * h * 0.35f, color);
                for (int i = 0; i < 2; i++)
                {
                    // Two pairs of barbs, at 0.15h and 0.43h from the tail, each slanting
                    // backwards and outwards.
                    var at = a + dir * h * (0.15f + 0.28f * i);
                    Stroke(at, at - dir * h * 0.25f + across * h * 0.32f, t * 0.5f, color);
                    Stroke(at, at - dir * h * 0.25f - across * h * 0.32f, t * 0.5f, color);
                }
                return true;
            }
            case "boulder":
            {
                Span<Vector2> p = stackalloc Vector2[8];
                // Fixed uneven radii, one per corner, make the outline rough yet identical in
                // every frame.
                ReadOnlySpan<float> radius = [0.95f, 0.8f, 0.9f, 0.75f, 0.92f, 0.82f, 0.97f, 0.78f];
                for (int i = 0; i < 8; i++)
                {
                    float ang = i * MathF.PI / 4f + 0.3f;
                    p[i] = c + new Vector2(MathF.Cos(ang), MathF.Sin(ang)) * h * radius[i];
                }
                for (int i = 0; i < 8; i++) Tri(c, p[i], p[(i + 1) % 8], color);
                Raylib.DrawCircleV(c + new Vector2(-h * 0.3f, -h * 0.25f), h * 0.16f, Shade(color, 0.75f));
                Raylib.DrawCircleV(c + new Vector2(h * 0.3f, h * 0.2f), h * 0.12f, Shade(color, 0.75f));
                return true;
            }
            case "fireball":
            {
                var core = c + new Vector2(0, h * 0.3f);
                Tri(core + new Vector2(-h * 0.62f, 0), core + new Vector2(h * 0.62f, 0), c + new Vector2(0, -h), color);
                Tri(core + new Vector2(-h * 0.62f, 0), core + new Vector2(-h * 0.1f, 0), c + new Vector2(-h * 0.65f, -h * 0.6f), color);
                Tri(core + new Vector2(h * 0.1f, 0), core + new Vector2(h * 0.62f, 0), c + new Vector2(h * 0.65f, -h * 0.6f), color);
                // Drawn after the three flames so that the disc covers their bases; the darker
                // heart then goes on top.
                Raylib.DrawCircleV(core, h * 0.62f, color);
                Raylib.DrawCircleV(core + new Vector2(0, h * 0.05f), h * 0.3f, Shade(color, 0.6f));
                return true;
            }
            case "thunder":
            {
                var p0 = c + new Vector2(h * 0.35f, -h);
                var p1 = c + new Vector2(-h * 0.5f, h * 0.1f);
                var p2 = c + new Vector2(h * 0.05f, h * 0.1f);
                var p3 = c + new Vector2(-h * 0.35f, h);
                var p4 = c + new Vector2(h * 0.55f, -h * 0.15f);
                var p5 = c + new Vector2(0f, -h * 0.15f);
                // Two long triangles, p0-p1-p2 from the top and p5-p4-p3 down to the bottom tip,
                // overlap between -0.15h and 0.1h and make the zigzag. Their windings differ,
                // which Tri evens out.
                Tri(p0, p1, p2, color);
                Tri(p0, p2, p5, color);
                Tri(p5, p4, p3, color);
                Tri(p5, p2, p3, color);
                return true;
            }
            case "hand":
            {
                // A pointing hand: palm, a raised index finger and a thumb.
                Raylib.DrawRectangleRounded(new Rectangle(c.X - h * 0.55f, c.Y - h * 0.05f, h * 1.1f, h * 0.95f), 0.45f, 8, color);
                Raylib.DrawRectangleRounded(new Rectangle(c.X - h * 0.5f, c.Y - h, h * 0.36f, h * 1.2f), 0.9f, 8, color);
                Raylib.DrawRectangleRounded(new Rectangle(c.X + h * 0.42f, c.Y - h * 0.05f, h * 0.45f, h * 0.32f), 0.9f, 8, color);
                // Drawn last so that the darker palm outline also crosses the finger and thumb and
                // sets them apart from the palm.
                Raylib.DrawRectangleRoundedLinesEx(new Rectangle(c.X - h * 0.55f, c.Y - h * 0.05f, h * 1.1f, h * 0.95f), 0.45f, 8, MathF.Max(1f, t * 0.35f), Shade(color, 0.55f));
                return true;
            }
            case "restart":
            {
                // Leaves a 70 degree gap on the right, from 330 round to 40. The arrowhead sits on
                // the 40 degree end at mid-stroke, so ang must match the ring's start angle;
                // raylib takes degrees, MathF radians.
                Raylib.DrawRing(c, h * 0.55f, h * 0.55f + t, 40, 330, 36, color);
                float ang = 40f * MathF.PI / 180f;
                var tip = c + new Vector2(MathF.Cos(ang), MathF.Sin(ang)) * (h * 0.55f + t / 2);
                Tri(tip + new Vector2(h * 0.38f, -h * 0.1f), tip + new Vector2(-h * 0.3f, -h * 0.2f), tip + new Vector2(h * 0.05f, h * 0.42f), color);
                return true;
            }
            case "enemy":
            {
                // A helmeted head and shoulders.
                Raylib.DrawCircleV(c + new Vector2(0, -h * 0.3f), h * 0.42f, color);
                Tri(c + new Vector2(-h * 0.55f, -h * 0.45f), c + new Vector2(h * 0.55f, -h * 0.45f), c + new Vector2(0, -h * 1.05f), color);
                Raylib.DrawRectangleRounded(new Rectangle(c.X - h * 0.75f, c.Y + h * 0.2f, h * 1.5f, h * 0.75f), 0.5f, 8, color);
                return true;
            }
            case "gear":
            {
                for (int i = 0; i < 8; i++)
                {
                    float a = i * MathF.PI / 4f;
                    var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
                    // Teeth start at 0.55h, inside the 0.62h disc drawn next, so no gap shows
                    // between them.
                    Stroke(c + d * h * 0.55f, c + d * h * 0.92f, t * 1.6f, color);
                }
                Raylib.DrawCircleV(c, h * 0.62f, color);
                // The hub is a dark disc rather than a hole, so the background does not show
                // through.
                Raylib.DrawCircleV(c, h * 0.28f, Shade(color, 0.25f));
                return true;
            }
            default:
                return false;
        }
    }

    /// <summary>
    /// Expects dir to be a unit vector, since it scales all lengths. The head's base lies at c and
    /// the shaft runs 0.1h into it, hiding the joint.
    /// </summary>
    private static void Arrow(Vector2 c, float h, float t, Vector2 dir, Color color)
    {
        var side = new Vector2(-dir.Y, dir.X);
        Stroke(c - dir * h * 0.8f, c + dir * h * 0.1f, t * 1.2f, color);
        Tri(c + dir * h * 0.9f, c + side * h * 0.7f, c - side * h * 0.7f, color);
    }

    /// <summary>
    /// The discs round off the line's square ends, so a stroke reaches thick / 2 beyond both a and
    /// b.
    /// </summary>
    private static void Stroke(Vector2 a, Vector2 b, float thick, Color color)
    {
        Raylib.DrawLineEx(a, b, thick, color);
        Raylib.DrawCircleV(a, thick / 2f, color);
        Raylib.DrawCircleV(b, thick / 2f, color);
    }

    /// <summary>A filled triangle in either winding (Raylib culls the other one).</summary>
    private static void Tri(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        // With y pointing down, a positive cross product means clockwise on screen, and swapping
        // two corners makes it counter-clockwise, the winding raylib draws. For (0,0), (10,0),
        // (0,10) it is 100, so the last two swap.
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross > 0) (b, c) = (c, b);
        Raylib.DrawTriangle(a, b, c, color);
    }

    /// <summary>
    /// Darkens by f, which must stay within 0 to 1 for the byte casts to hold; fractions are cut,
    /// so 255 * 0.25 gives 63. Alpha is kept, so details fade together with the icon.
    /// </summary>
    private static Color Shade(Color c, float f) => new((byte)(c.R * f), (byte)(c.G * f), (byte)(c.B * f), c.A);
}
