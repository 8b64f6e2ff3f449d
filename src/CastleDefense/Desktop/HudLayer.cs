using System.Numerics;
using CastleDefense.Platform;
using Raylib_cs;

namespace CastleDefense.Desktop;

/// <summary>One thing of the HUD the layer can keep: a whole panel (its fill, outline and icon) or only its icon.</summary>
internal struct HudShape
{
    /// <summary>The panel's fill and outline too, not only its icon.</summary>
    public bool Whole;
    public ScreenRect Rect;
    public Color Fill, Outline, IconColor;
    public float Roundness, Thickness;
    public string? Icon;

    public readonly bool Same(in HudShape o) =>
        Whole == o.Whole && Rect == o.Rect && Same(Fill, o.Fill) && Same(Outline, o.Outline) && Same(IconColor, o.IconColor)
        && Roundness == o.Roundness && Thickness == o.Thickness && string.Equals(Icon, o.Icon, StringComparison.Ordinal);

    private static bool Same(Color a, Color b) => a.R == b.R && a.G == b.G && a.B == b.B && a.A == b.A;
}

/// <summary>Draws a <see cref="HudShape"/> as the HUD draws it on the screen.</summary>
internal delegate void DrawHudShape(in HudShape shape);

/// <summary>
/// HUD shapes that stay as they are from frame to frame (the ability cards, the icons of the buttons), drawn once into a
/// texture the size of the screen and from then on copied from it, one quad each, instead of being built again
/// every frame from the hundreds of vertices their circles and strokes take: a software GL's cost follows the
/// vertices it is handed. The texture's pixels are the shapes' own: they are drawn there exactly as on the
/// screen (same places, same projection, blending off, so each pixel holds the colour of the last shape over it
/// and the rest stays clear), and copied back texel for texel, blended as the shapes are. Only shapes that leave
/// each pixel as it was or in one colour blended once over it are kept here (opaque ones, and a see-through fill
/// under opaque strokes): the copy blends that same colour once over the same pixel, so it gives the same picture.
/// A frame's shapes are asked for in drawing order (<see cref="Ask"/>); once a shape has been asked for the same
/// a few frames running, the texture is drawn again with it, and until then it is drawn as before, as is one
/// that keeps changing. Two kept shapes never share pixels: one that would overlap another is drawn as before.
/// </summary>
internal sealed class HudLayer : IDisposable
{
    /// <summary>Frames a shape must stay the same before the texture is drawn again with it: one still moving in
    /// (a panel sliding, a scale easing) or moving all the time (an icon over the castle) is drawn as before.</summary>
    internal const int SteadyFrames = 8;

    /// <summary>Frames at least between two drawings of the texture, so a shape that changes every few frames
    /// does not have it drawn again every few frames.</summary>
    internal const int RedrawFrames = 30;

    /// <summary>Pixels kept around a shape's rectangle, for strokes and caps that reach a little past it.</summary>
    private const int Margin = 2;

    /// <summary>One shape and the pixels of the texture it owns.</summary>
    private struct Entry
    {
        public HudShape Shape;
        public int X0, Y0, X1, Y1;
        /// <summary>Frames running this shape has been asked for, the same, at this place in the drawing order.</summary>
        public int Steady;
        /// <summary>In a texture (false: not steady yet, or it would overlap an earlier one in each).</summary>
        public bool Kept;
        /// <summary>Which texture holds it.</summary>
        public int Layer;

        public readonly bool Overlaps(in Entry o) => X0 < o.X1 && o.X0 < X1 && Y0 < o.Y1 && o.Y0 < Y1;
    }

    // This frame's shapes, the last frame's, and those the texture was drawn with (and which of them it keeps).
    private Entry[] _asked = new Entry[16], _last = new Entry[16], _held = new Entry[16];
    private int _askedCount, _lastCount, _heldCount;
    private int _lastWidth, _lastHeight, _sinceRedraw = RedrawFrames;
    /// <summary>Textures the shapes are shared out over: a button and the icon drawn over it overlap, and go to two.</summary>
    private const int Layers = 2;
    // What the frames copy from: the shapes are drawn into a texture made for the drawing (and let go of after
    // it), and copied from there into a plain one per layer. A software GL waits for the whole screen to be
    // filled before it lets a texture that was drawn into be read by a draw, which would stall the HUD behind
    // the 3D scene's pixels; a plain texture it reads at once.
    private readonly Texture2D[] _copies = new Texture2D[Layers];
    private int _next;

    /// <summary>Shapes of this frame copied from the texture (for tests and benchmarks).</summary>
    public int Copied { get; private set; }

    /// <summary>Times the texture was drawn (for tests).</summary>
    public int Redraws { get; private set; }

    /// <summary>Whether an icon can be kept here: a known one, opaque, and not one that depends on the whole window
    /// (nor the coin, a texture of its own with soft edges).</summary>
    public static bool Keeps(string icon, Color color) =>
        color.A == 255 && Icons.Knows(icon) && !icon.Equals("vignette", StringComparison.OrdinalIgnoreCase) && !icon.Equals("coin", StringComparison.OrdinalIgnoreCase);

    /// <summary>Starts a frame's asking.</summary>
    public void Begin()
    {
        _askedCount = 0;
        _next = 0;
        Copied = 0;
    }

    /// <summary>Asks for a shape this frame, in drawing order.</summary>
    public void Ask(in HudShape shape)
    {
        if (_askedCount == _asked.Length) Array.Resize(ref _asked, _asked.Length * 2);
        ref var e = ref _asked[_askedCount++];
        e.Shape = shape;
        var rect = shape.Rect;
        e.X0 = (int)MathF.Floor(rect.X) - Margin;
        e.Y0 = (int)MathF.Floor(rect.Y) - Margin;
        e.X1 = (int)MathF.Ceiling(rect.X + rect.Width) + Margin;
        e.Y1 = (int)MathF.Ceiling(rect.Y + rect.Height) + Margin;
        e.Kept = false;
    }

    /// <summary>Whether the textures were last drawn with this frame's shape <paramref name="i"/> as it is asked for
    /// (kept in one, or left out for overlapping).</summary>
    private bool Settled(int i) => i < _heldCount && _held[i].Steady >= SteadyFrames && _held[i].Shape.Same(_asked[i].Shape);

    /// <summary>Whether this frame's shape <paramref name="i"/> is in a texture as it is asked for.</summary>
    private bool Held(int i) => Settled(i) && _held[i].Kept;

    /// <summary>
    /// Ends the asking: when a shape has stayed the same <see cref="SteadyFrames"/> frames running and the
    /// texture does not hold it, draws the texture again with every steady shape (with <paramref name="draw"/>,
    /// the way they are drawn on the screen). Call outside Raylib's drawing of the screen's batch: the texture is
    /// drawn with a pass of its own. <paramref name="width"/> and <paramref name="height"/> are the screen's.
    /// </summary>
    public void Prepare(int width, int height, DrawHudShape draw)
    {
        bool sized = width == _lastWidth && height == _lastHeight;
        (_lastWidth, _lastHeight) = (width, height);
        bool wanted = false;
        for (int i = 0; i < _askedCount; i++)
        {
            ref var e = ref _asked[i];
            e.Steady = sized && i < _lastCount && e.Shape.Same(_last[i].Shape) ? Math.Min(_last[i].Steady + 1, SteadyFrames) : 1;
            if (e.Steady >= SteadyFrames && !Settled(i)) wanted = true;
        }
        bool fits = _copies[0].Id != 0 && _copies[0].Width == width && _copies[0].Height == height;
        if (!fits) _heldCount = 0;
        if (_sinceRedraw < RedrawFrames) _sinceRedraw++;
        if (wanted && _sinceRedraw >= RedrawFrames) Redraw(width, height, draw);
    }

    private void Redraw(int width, int height, DrawHudShape draw)
    {
        _sinceRedraw = 0;
        _heldCount = 0;
        if (_held.Length < _askedCount) _held = new Entry[_asked.Length];
        // The steady shapes, each in the first texture where it shares no pixels with a shape kept there before
        // it, so each is copied back alone.
        for (int i = 0; i < _askedCount; i++)
        {
            var e = _asked[i];
            e.Kept = false;
            for (int k = 0; k < Layers && !e.Kept && e.Steady >= SteadyFrames; k++)
            {
                bool free = true;
                for (int j = 0; j < i && free; j++)
                    if (_held[j].Kept && _held[j].Layer == k && e.Overlaps(_held[j])) free = false;
                if (free) (e.Kept, e.Layer) = (true, k);
            }
            _held[i] = e;
        }
        _heldCount = _askedCount;
        var target = Raylib.LoadRenderTexture(width, height);
        if (target.Id == 0)
        {
            _heldCount = 0;
            return;
        }
        try
        {
            for (int k = 0; k < Layers; k++)
            {
                Raylib.BeginTextureMode(target);
                Raylib.ClearBackground(new Color(0, 0, 0, 0));
                // Blending off: a pixel takes the colour of the last shape over it, as an opaque one leaves it on the screen.
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableColorBlend();
                for (int i = 0; i < _heldCount; i++)
                    if (_held[i].Kept && _held[i].Layer == k) draw(in _held[i].Shape);
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableColorBlend();
                Raylib.EndTextureMode();
                if (!Copy(target.Texture, ref _copies[k], k))
                {
                    _heldCount = 0;
                    return;
                }
            }
        }
        finally
        {
            Raylib.UnloadRenderTexture(target);
        }
        Redraws++;
    }

    /// <summary>Copies a drawn texture's texels, row for row, into a plain texture of the same size (made or updated).</summary>
    private unsafe bool Copy(Texture2D drawn, ref Texture2D copy, int layer)
    {
        void* pixels = Rlgl.ReadTexturePixels(drawn.Id, drawn.Width, drawn.Height, drawn.Format);
        if (pixels == null) return false;
        try
        {
            if (drawn.Format == PixelFormat.UncompressedR8G8B8A8) Tighten(layer, (uint*)pixels, drawn.Width, drawn.Height);
            if (copy.Id != 0 && (copy.Width != drawn.Width || copy.Height != drawn.Height || copy.Format != drawn.Format))
            {
                Raylib.UnloadTexture(copy);
                copy = default;
            }
            if (copy.Id == 0)
            {
                uint id = Rlgl.LoadTexture(pixels, drawn.Width, drawn.Height, drawn.Format, 1);
                if (id == 0) return false;
                copy = new Texture2D { Id = id, Width = drawn.Width, Height = drawn.Height, Mipmaps = 1, Format = drawn.Format };
                Raylib.SetTextureFilter(copy, TextureFilter.Point);
            }
            else Rlgl.UpdateTexture(copy.Id, 0, 0, copy.Width, copy.Height, copy.Format, pixels);
            return true;
        }
        finally
        {
            Raylib.MemFree(pixels);
        }
    }

    /// <summary>Shrinks each shape of a texture to the pixels it drew there: a copy then fills (and blends) no
    /// more of the screen than the shape does.</summary>
    private unsafe void Tighten(int layer, uint* texels, int width, int height)
    {
        for (int i = 0; i < _heldCount; i++)
        {
            ref var e = ref _held[i];
            if (!e.Kept || e.Layer != layer) continue;
            int x0 = Math.Max(0, e.X0), y0 = Math.Max(0, e.Y0), x1 = Math.Min(width, e.X1), y1 = Math.Min(height, e.Y1);
            int minX = int.MaxValue, minY = int.MaxValue, maxX = -1, maxY = -1;
            for (int y = y0; y < y1; y++)
            {
                // Rows run bottom up: the screen's row y is the texture's row height - 1 - y.
                uint* row = texels + (long)(height - 1 - y) * width;
                for (int x = x0; x < x1; x++)
                {
                    if ((row[x] & 0xFF000000u) == 0) continue;
                    if (x < minX) minX = x;
                    if (x > maxX) maxX = x;
                    if (y < minY) minY = y;
                    if (y > maxY) maxY = y;
                }
            }
            if (maxX < 0) (e.X0, e.Y0, e.X1, e.Y1) = (0, 0, 0, 0);
            else (e.X0, e.Y0, e.X1, e.Y1) = (minX, minY, maxX + 1, maxY + 1);
        }
    }

    /// <summary>Ends the frame: what it asked for is what the next one is compared with.</summary>
    public void End()
    {
        (_asked, _last) = (_last, _asked);
        _lastCount = _askedCount;
    }

    /// <summary>Draws the frame's next asked-for shape from the texture; false when it is to be drawn as before
    /// (the texture does not hold it as it is now). Call once per asked shape, in the same order.</summary>
    public bool TryDraw()
    {
        int i = _next++;
        if (i >= _askedCount || !Held(i)) return false;
        ref var e = ref _held[i];
        var texture = _copies[e.Layer];
        int width = texture.Width, height = texture.Height;
        int x0 = Math.Max(0, e.X0), y0 = Math.Max(0, e.Y0), x1 = Math.Min(width, e.X1), y1 = Math.Min(height, e.Y1);
        Copied++;
        if (x1 <= x0 || y1 <= y0) return true;
        // The texture's rows run bottom up (as the GL draws into it): the source is flipped.
        var source = new Rectangle(x0, height - y1, x1 - x0, -(y1 - y0));
        var target = new Rectangle(x0, y0, x1 - x0, y1 - y0);
        Raylib.DrawTexturePro(texture, source, target, Vector2.Zero, 0f, Color.White);
        return true;
    }

    public void Dispose()
    {
        for (int k = 0; k < Layers; k++)
        {
            if (_copies[k].Id != 0) Raylib.UnloadTexture(_copies[k]);
            _copies[k] = default;
        }
        _heldCount = 0;
    }
}
