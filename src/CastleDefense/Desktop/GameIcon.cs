namespace CastleDefense.Desktop;

/// <summary>
/// The game's icon, drawn in code at any size: the castle of the levels (grey stone, red cone roofs, a dark
/// gate) on a blue shield with a gold rim, standing on a strip of the field's green. Shapes are tested per
/// sample in a unit square and each pixel averages a grid of samples, so small sizes stay smooth.
/// </summary>
public static class GameIcon
{
    private readonly record struct Rgba(byte R, byte G, byte B, byte A);

    private static readonly Rgba Rim = new(232, 165, 49, 255);
    private static readonly Rgba RimShade = new(176, 112, 28, 255);
    private static readonly Rgba SkyTop = new(74, 140, 230, 255);
    private static readonly Rgba SkyBottom = new(40, 92, 186, 255);
    private static readonly Rgba Grass = new(98, 176, 64, 255);
    private static readonly Rgba GrassDark = new(70, 140, 48, 255);
    private static readonly Rgba Stone = new(200, 200, 204, 255);
    private static readonly Rgba StoneShade = new(150, 150, 158, 255);
    private static readonly Rgba Roof = new(214, 48, 44, 255);
    private static readonly Rgba RoofShade = new(160, 30, 32, 255);
    private static readonly Rgba Gate = new(58, 40, 34, 255);
    private static readonly Rgba Outline = new(40, 36, 44, 255);

    /// <summary>The icon as <paramref name="size"/>² pixels of straight (not premultiplied) RGBA, rows from the top.</summary>
    public static byte[] Pixels(int size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 1);
        int grid = size <= 64 ? 5 : size <= 256 ? 4 : 3;
        var pixels = new byte[size * size * 4];
        for (int py = 0; py < size; py++)
        {
            for (int px = 0; px < size; px++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                for (int sy = 0; sy < grid; sy++)
                {
                    for (int sx = 0; sx < grid; sx++)
                    {
                        var c = Sample((px + (sx + 0.5f) / grid) / size, (py + (sy + 0.5f) / grid) / size, size);
                        // Colours are summed weighted by their cover, so a soft edge does not darken.
                        float w = c.A / 255f;
                        r += c.R * w; g += c.G * w; b += c.B * w; a += w;
                    }
                }
                int i = (py * size + px) * 4;
                if (a > 0)
                {
                    pixels[i] = (byte)MathF.Round(r / a);
                    pixels[i + 1] = (byte)MathF.Round(g / a);
                    pixels[i + 2] = (byte)MathF.Round(b / a);
                }
                pixels[i + 3] = (byte)MathF.Round(a / (grid * grid) * 255f);
            }
        }
        return pixels;
    }

    /// <summary>The colour at point (x, y) of the unit square, y pointing down, for an icon of <paramref name="size"/> pixels.</summary>
    private static Rgba Sample(float x, float y, int size)
    {
        // A thin dark outline and brick joints from 48 pixels up; below that they would only darken the shapes.
        bool detailed = size >= 48;
        float outline = detailed ? MathF.Max(1.1f / size, 0.012f) : 0f;
        if (!InShield(x, y, 0f)) return default;
        if (!InShield(x, y, 0.055f)) return InShield(x, y, 0.03f) ? Rim : RimShade;

        // The castle, drawn front to back: keep, side towers, wall; each shape with a dark edge.
        if (Castle(x, y, 0, detailed) is Rgba c) return outline > 0 ? Castle(x, y, -outline, detailed) ?? Outline : c;
        if (y > 0.74f) return y > 0.74f + 0.025f && ((int)(x * 14) & 1) == 0 ? GrassDark : Grass;
        float t = Math.Clamp((y - 0.06f) / 0.7f, 0, 1);
        return Lerp(SkyTop, SkyBottom, t);
    }

    /// <summary>The castle's colour at (x, y) with every shape grown by <paramref name="grow"/> (negative shrinks), or null outside it.</summary>
    private static Rgba? Castle(float x, float y, float grow, bool detailed)
    {
        // Cone roofs: the keep's tall one in the middle, one on each side tower.
        if (InCone(x, y, 0.5f, 0.13f, 0.30f, 0.125f, grow)) return x < 0.5f ? Roof : RoofShade;
        foreach (float cx in SideTowers)
            if (InCone(x, y, cx, 0.28f, 0.42f, 0.095f, grow)) return x < cx ? Roof : RoofShade;

        // The keep behind the wall, with its gate.
        if (InBox(x, y, 0.405f, 0.30f, 0.595f, 0.80f, grow))
        {
            if (InArch(x, y, 0.5f, 0.60f, 0.055f, 0.80f, -grow)) return Gate;
            return Bricks(x, y, x > 0.54f, detailed);
        }
        foreach (float cx in SideTowers)
            if (InBox(x, y, cx - 0.075f, 0.42f, cx + 0.075f, 0.80f, grow)) return Bricks(x, y, x > cx + 0.03f, detailed);

        // The curtain wall between the towers, with merlons along its top.
        if (InBox(x, y, 0.2f, 0.58f, 0.8f, 0.80f, grow)) return Bricks(x, y, false, detailed);
        for (int m = 0; m < 6; m++)
        {
            float mx = 0.245f + m * 0.105f;
            if (MathF.Abs(mx - 0.5f) < 0.1f) continue;   // the keep stands there
            if (InBox(x, y, mx - 0.026f, 0.53f, mx + 0.026f, 0.59f, grow)) return Stone;
        }
        return null;
    }

    private static readonly float[] SideTowers = { 0.27f, 0.73f };

    private static Rgba Bricks(float x, float y, bool shaded, bool detailed)
    {
        var stone = shaded ? StoneShade : Stone;
        if (!detailed) return stone;
        int row = (int)(y * 22);
        float jointX = (x * 11 + (row & 1) * 0.5f) % 1f;
        float jointY = y * 22 % 1f;
        return jointY < 0.12f || jointX < 0.06f ? Lerp(stone, StoneShade, 0.55f) : stone;
    }

    /// <summary>A heater shield: straight sides for the upper half, then two arcs meeting in a point; shrunk by <paramref name="inset"/>.</summary>
    private static bool InShield(float x, float y, float inset)
    {
        const float top = 0.04f, left = 0.09f, right = 0.91f, bend = 0.5f, point = 0.98f;
        if (y < top + inset || x < left + inset || x > right - inset) return false;
        if (y <= bend) return true;
        // Each lower side is an arc from the side's bend down to the point, its centre on the bend line.
        float half = 0.5f - left, drop = point - bend;
        float radius = (half * half + drop * drop) / (2 * half);
        float cx = x < 0.5f ? left + radius : right - radius;
        float dx = x - cx, dy = y - bend;
        return dx * dx + dy * dy <= (radius - inset) * (radius - inset);
    }

    private static bool InBox(float x, float y, float x0, float y0, float x1, float y1, float grow) =>
        x >= x0 - grow && x <= x1 + grow && y >= y0 - grow && y <= y1 + grow;

    private static bool InCone(float x, float y, float cx, float tipY, float baseY, float halfWidth, float grow)
    {
        if (y > baseY + grow || y < tipY - grow * 1.8f) return false;
        float w = halfWidth * (y - tipY) / (baseY - tipY) + grow * 1.2f;
        return MathF.Abs(x - cx) <= w;
    }

    private static bool InArch(float x, float y, float cx, float archY, float halfWidth, float bottom, float grow)
    {
        if (y > bottom || MathF.Abs(x - cx) > halfWidth + grow) return false;
        if (y >= archY) return true;
        float dx = x - cx, dy = y - archY;
        return dx * dx + dy * dy <= (halfWidth + grow) * (halfWidth + grow);
    }

    private static Rgba Lerp(Rgba a, Rgba b, float t) => new(
        (byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t), 255);
}
