using System.Numerics;
using CastleDefense.Platform;
using Raylib_cs;

namespace CastleDefense.Desktop;

/// <summary>
/// The coin icon as one textured quad: a late wave throws a hundred coins at once, and drawn as a disc and a
/// ring of fan segments each was some fifty quads for the software GL to shade. The texture holds the coin
/// at a large size, its edges smoothed over a texel, white with the ring at 70 % grey, and mipmaps for the
/// small sizes the HUD draws it at; tinted with the icon's colour it gives the disc in that colour and the
/// ring in the same colour shaded to 70 %, as the drawn icon has them. Geometry as in <see cref="Icons"/>:
/// 70 % of the panel's shorter side, centred.
/// </summary>
internal sealed unsafe class CoinSprite : IDisposable
{
    private const int Side = 128;
    /// <summary>The ring between these fractions of the radius, shaded to this share of the colour.</summary>
    private const float RingInner = 0.62f, RingOuter = 0.76f, RingShade = 0.7f;

    private Texture2D _texture;
    private bool _valid;

    public CoinSprite()
    {
        var pixels = Pixels();
        fixed (byte* p = pixels)
        {
            var image = new Image { Data = p, Width = Side, Height = Side, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            _texture = Raylib.LoadTextureFromImage(image);
        }
        _valid = _texture.Id != 0;
        if (!_valid) return;
        Raylib.GenTextureMipmaps(ref _texture);
        Raylib.SetTextureFilter(_texture, _texture.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
    }

    /// <summary>The coin's texels: grey (white, or the ring's shade) and coverage, for every texel also the
    /// transparent ones, so filtering at the rim blends towards the coin's own grey and not towards black.</summary>
    internal static byte[] Pixels()
    {
        var pixels = new byte[Side * Side * 4];
        float radius = Side / 2f;
        for (int y = 0; y < Side; y++)
            for (int x = 0; x < Side; x++)
            {
                float dx = x + 0.5f - radius, dy = y + 0.5f - radius;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                // Coverage of the texel by the disc and by the ring, each edge smoothed over one texel.
                float disc = Math.Clamp(radius - r + 0.5f, 0f, 1f);
                float ring = Math.Clamp(RingOuter * radius - r + 0.5f, 0f, 1f) * Math.Clamp(r - RingInner * radius + 0.5f, 0f, 1f);
                byte grey = (byte)MathF.Round(255f * (1f - (1f - RingShade) * ring));
                int at = (y * Side + x) * 4;
                pixels[at] = pixels[at + 1] = pixels[at + 2] = grey;
                pixels[at + 3] = (byte)MathF.Round(255f * disc);
            }
        return pixels;
    }

    /// <summary>Draws the coin into <paramref name="rect"/> tinted <paramref name="color"/>; false when the texture
    /// could not be made (the caller then draws the icon from shapes).</summary>
    public bool Draw(ScreenRect rect, Color color)
    {
        if (!_valid) return false;
        float side = MathF.Min(rect.Width, rect.Height) * 0.7f;
        if (side < 2f) return true;
        Vector2 c = rect.Center;
        var source = new Rectangle(0, 0, Side, Side);
        var target = new Rectangle(c.X - side / 2f, c.Y - side / 2f, side, side);
        Raylib.DrawTexturePro(_texture, source, target, Vector2.Zero, 0f, color);
        return true;
    }

    public void Dispose()
    {
        if (!_valid) return;
        _valid = false;
        Raylib.UnloadTexture(_texture);
    }
}
