using System.Buffers;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using CastleDefense.Platform;
using Raylib_cs;

namespace CastleDefense.Desktop;

/// <summary>
/// Draws the UI widgets over the 3D view in the UI system's drawing order. Layout is already done: every
/// widget carries its rectangle in screen pixels. Text is drawn with a font rasterised at its exact size,
/// at whole pixels, so it stays sharp at any window size.
/// </summary>
internal sealed unsafe class HudRenderer : IDisposable
{
    /// <summary>Quads the HUD's batch holds before it is handed to the GL early (Raylib's own batch holds as many).</summary>
    private const int BatchQuads = 8192;
    private readonly FontCache _fonts;
    private readonly GameLog _log;
    private readonly HashSet<string> _unknownIcons = new();
    private CoinSprite? _coin;
    // The panels and icons that stay as they are, drawn once and copied from then on.
    private readonly HudLayer _layer = new();
    private readonly DrawHudShape _drawShape = DrawShape;
    // The HUD's own batch of Raylib's shapes and text, so what it hands the GL can be counted.
    private RenderBatch* _batch;

    /// <summary>Draws the last pass handed to the GL (a texture or kind of shape changing starts a new one).</summary>
    public int LastDraws { get; private set; }

    /// <summary>Vertices the last pass handed to the GL: a software GL's cost follows them more than the draws.</summary>
    public int LastVertices { get; private set; }

    public HudRenderer(GameLog log, string? contentFolder = null) : this(log, new FontCache(log, contentFolder)) { }

    /// <summary>A HUD drawn with fonts made ready before the window had its GL (see <see cref="FontCache.Rasterize"/>).</summary>
    internal HudRenderer(GameLog log, FontCache fonts)
    {
        _log = log;
        _fonts = fonts;
    }

    /// <summary>Makes the fonts of the HUD as it stands ready ahead of its first pass (on the thread the game
    /// stepped on, while the window opens): the glyphs of its texts, rasterised at the sizes it draws them at.</summary>
    internal static FontCache FontsFor(Game game, string? contentFolder)
    {
        var fonts = new FontCache(game.Log, contentFolder);
        var sizes = new List<int>();
        foreach (var w in game.Ui.DrawOrder)
        {
            if (w is not UiLabel l) continue;
            fonts.Require(l.Text);
            if (Drawn(l)) sizes.Add(PixelSize(l));
        }
        fonts.Rasterize(sizes);
        return fonts;
    }

    private static bool Drawn(UiLabel l) => l.Color.A != 0 && (l.ShowsNumber(out _) || !string.IsNullOrEmpty(l.Text));

    /// <summary>Room for a whole number's digits as UTF-8, with its closing zero.</summary>
    private const int NumberBytes = 32;

    /// <summary>A label that shows a number, its digits written as UTF-8 (zero-terminated) the way its text
    /// would read: a count that changes every frame is then drawn without a string made for it. False for any
    /// other label, and for a number whose culture writes it with more than ASCII (it goes the text's way,
    /// which makes its glyphs ready).</summary>
    private static bool Digits(UiLabel l, Span<byte> utf8, out int value)
    {
        if (!l.ShowsNumber(out value) || !value.TryFormat(utf8[..^1], out int length)) return false;
        for (int i = 0; i < length; i++) if (utf8[i] >= 0x80) return false;
        utf8[length] = 0;
        return true;
    }

    private static int PixelSize(UiLabel l) => Math.Max(1, (int)MathF.Round(l.FontSize * l.DrawScale));

    public void Draw(Game game)
    {
        var order = game.Ui.DrawOrder;
        Span<byte> digits = stackalloc byte[NumberBytes];
        for (int i = 0; i < order.Count; i++)
            if (order[i] is UiLabel l && !Digits(l, digits, out _)) _fonts.Require(l.Text);
        _fonts.BeginFrame();

        float scale = game.Ui.Scale;
        _defaultShapes = Raylib.GetShapesTexture();
        _defaultShapesRect = Raylib.GetShapesTextureRectangle();
        // What the layer may keep is asked for first, in drawing order: the layer is drawn again, with a pass of its
        // own, before the HUD's batch fills, once that has stayed the same for a few frames.
        _layer.Begin();
        if (KeepShapes)
            for (int i = 0; i < order.Count; i++)
                if (order[i] is UiPanel p && Shape(p, FillOf(p), scale, out var shape) && Kept(shape)) _layer.Ask(shape);
        _layer.Prepare(Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), _drawShape);
        if (_batch == null)
        {
            _batch = (RenderBatch*)NativeMemory.AllocZeroed((nuint)sizeof(RenderBatch));
            *_batch = Rlgl.LoadRenderBatch(1, BatchQuads);
        }
        // What was queued before goes to the GL here; the HUD's shapes and text then fill their own batch.
        Rlgl.SetRenderBatchActive(_batch);
        try
        {
            for (int i = 0; i < order.Count; i++)
            {
                switch (order[i])
                {
                    case UiPanel p: DrawPanel(p, FillOf(p), scale); break;
                    case UiLabel l: DrawLabel(l); break;
                    case UiSlider s: DrawSlider(s); break;
                }
            }
        }
        finally
        {
            // The fonts may be unloaded before the next pass: Raylib's shapes go back to its own texture.
            Raylib.SetShapesTexture(_defaultShapes, _defaultShapesRect);
            int vertices = 0, draws = 0;
            for (int i = 0; i < _batch->DrawCounter; i++)
            {
                int n = _batch->Draws[i].VertexCount;
                vertices += n;
                if (n > 0) draws++;
            }
            LastDraws = draws;
            LastVertices = vertices;
            _layer.End();
            // Hands the HUD to the GL; what follows goes to Raylib's own batch again.
            Rlgl.SetRenderBatchActive(null);
        }
    }

    /// <summary>The layer of panels and icons drawn once and copied (for tests).</summary>
    internal HudLayer Layer => _layer;

    private Texture2D _defaultShapes;
    private Rectangle _defaultShapesRect;

    // ---------- widgets ----------

    /// <summary>A panel's fill colour as drawn: a button's for its state, lighter while the pointer is over it.</summary>
    private static Rgba FillOf(UiPanel p)
    {
        if (p is not UiButton b) return p.Color;
        Rgba c = b.CurrentColor;
        if (b.Interactable && !b.IsPressed && b.IsHovered) c = Lighten(c, 0.14f);
        return c;
    }

    /// <summary>What a panel draws, worked out once for the layer's asking and for the drawing alike; false when
    /// it draws nothing (no area).</summary>
    private static bool Shape(UiPanel p, Rgba fill, float scale, out HudShape shape)
    {
        shape = default;
        if (p.Rect.Width <= 0 || p.Rect.Height <= 0) return false;
        shape.Rect = p.Rect;
        shape.Fill = RaylibConvert.ToRaylib(fill);
        shape.Outline = RaylibConvert.ToRaylib(p.Outline);
        shape.Roundness = Math.Clamp(p.Roundness, 0f, 1f);
        shape.Thickness = MathF.Max(1f, MathF.Round(2f * scale));
        shape.Icon = string.IsNullOrEmpty(p.Icon) || p.IconColor.A == 0 ? null : p.Icon;
        shape.IconColor = RaylibConvert.ToRaylib(p.IconColor);
        // The whole panel goes to the layer when each pixel it draws ends in one colour blended once over what lies
        // under it: its fill, see-through or not, under an outline and an icon that are opaque (their pixels are then
        // their own). Otherwise only its icon may. A plain rectangle of fill alone is one quad as it is.
        shape.Whole = shape.Outline.A is 0 or 255 && (shape.Icon == null || HudLayer.Keeps(shape.Icon, shape.IconColor))
            && (shape.Roundness > 0f || shape.Outline.A > 0 || shape.Icon != null);
        return true;
    }

    /// <summary>Whether the panels and icons that stay as they are are copied from the layer (see <see cref="HudLayer"/>).</summary>
    public bool KeepShapes { get; set; } = true;

    /// <summary>Whether the layer keeps (part of) this panel: all of it, or its icon.</summary>
    private bool Kept(in HudShape shape) => KeepShapes && Rule(shape);

    private static bool Rule(in HudShape shape) =>
        shape.Whole ? shape.Fill.A > 0 || shape.Outline.A > 0 || shape.Icon != null : shape.Icon != null && HudLayer.Keeps(shape.Icon, shape.IconColor);

    private void DrawPanel(UiPanel p, Rgba fill, float scale)
    {
        if (!Shape(p, fill, scale, out var shape)) return;
        bool kept = Kept(shape);
        // The layer's copy of the whole panel; otherwise its fill and outline, then the copy of its icon (false:
        // drawn from its shapes).
        if (kept && shape.Whole && _layer.TryDraw()) return;
        DrawFillAndOutline(shape);
        if (shape.Icon == null || (kept && !shape.Whole && _layer.TryDraw())) return;
        if (shape.Icon.Equals("coin", StringComparison.OrdinalIgnoreCase) && (_coin ??= new CoinSprite()).Draw(p.Rect, shape.IconColor)) return;
        if (!Icons.Draw(shape.Icon, p.Rect, shape.IconColor) && _unknownIcons.Add(shape.Icon))
            _log.Debug($"the HUD has no icon named '{shape.Icon}' (known: {string.Join(", ", Icons.Names)})");
    }

    /// <summary>Draws what the layer keeps of a panel, as <see cref="DrawPanel"/> draws it.</summary>
    private static void DrawShape(in HudShape shape)
    {
        if (shape.Whole) DrawFillAndOutline(shape);
        if (shape.Icon != null) Icons.Draw(shape.Icon, shape.Rect, shape.IconColor);
    }

    private static void DrawFillAndOutline(in HudShape shape)
    {
        var r = RaylibConvert.ToRaylib(shape.Rect);
        float round = shape.Roundness;
        if (shape.Fill.A > 0) FillRect(r, round, shape.Fill);
        if (shape.Outline.A > 0)
        {
            float thick = shape.Thickness;
            // Keep the outline inside the widget's rectangle.
            var inner = new Rectangle(r.X + thick, r.Y + thick, r.Width - 2 * thick, r.Height - 2 * thick);
            if (inner.Width > 0 && inner.Height > 0)
            {
                if (round <= 0f) Raylib.DrawRectangleLinesEx(r, thick, shape.Outline);
                else Raylib.DrawRectangleRoundedLinesEx(inner, round, CornerSegments(inner, round), thick, shape.Outline);
            }
        }
    }

    private void DrawLabel(UiLabel l)
    {
        if (!Drawn(l)) return;
        int px = PixelSize(l);   // the size FontsFor made ready
        Font font = _fonts.Get(px);
        // The shapes after this text are drawn from its font's texture, so Raylib's batch need not switch textures
        // (a draw call each time) between a coin and its "+10".
        if (_fonts.WhitePixel(px) is { } white) Raylib.SetShapesTexture(font.Texture, white);
        var rect = l.Rect;
        var color = RaylibConvert.ToRaylib(l.Color);
        var shadow = new Color((byte)0, (byte)0, (byte)0, (byte)(l.Color.A * 0.55f));
        float offset = MathF.Max(1f, MathF.Round(px / 16f));

        Span<byte> digits = stackalloc byte[NumberBytes];
        if (Digits(l, digits, out int value))
        {
            // Its width is kept by the label and the number, as a text's is by the string.
            fixed (byte* bytes = digits)
                DrawUtf8(font, l, value, bytes, px, rect, rect.Y + (rect.Height - px) / 2f, l.Align, color, l.Shadow ? shadow : default, offset);
            return;
        }

        string text = l.Text;
        int breaks = text.AsSpan().Count('\n');
        if (breaks > 0)
        {
            float gap = MathF.Round(px * 0.15f);
            int count = breaks + 1;
            float y = rect.Y + (rect.Height - (count * px + (count - 1) * gap)) / 2f;
            int start = 0;
            for (int line = 0; line < count; line++)
            {
                int end = line < breaks ? text.IndexOf('\n', start) : text.Length;
                DrawLine(font, text, line, text.AsSpan(start, end - start), px, rect, y, l.Align, color, l.Shadow ? shadow : default, offset);
                start = end + 1;
                y += px + gap;
            }
        }
        else
        {
            DrawLine(font, text, 0, text, px, rect, rect.Y + (rect.Height - px) / 2f, l.Align, color, l.Shadow ? shadow : default, offset);
        }
    }

    /// <summary>Longest line handed to the window library from the stack; a longer one goes through a rented buffer.</summary>
    private const int StackText = 256;

    /// <summary>Draws line <paramref name="index"/> of <paramref name="text"/>. The line goes to the window library as
    /// UTF-8 from a buffer of this pass (its string form would be copied to a fresh native one for each call),
    /// and its width is measured once for as long as the label keeps the same text (<see cref="Width"/>).</summary>
    private void DrawLine(Font font, string text, int index, ReadOnlySpan<char> line, int px, ScreenRect rect, float y, TextAlign align, Color color, Color shadow, float offset)
    {
        if (line.Length == 0) return;
        int most = Encoding.UTF8.GetMaxByteCount(line.Length) + 1;
        byte[]? rented = most > StackText ? ArrayPool<byte>.Shared.Rent(most) : null;
        Span<byte> utf8 = rented != null ? rented : stackalloc byte[StackText];
        utf8[Encoding.UTF8.GetBytes(line, utf8)] = 0;
        fixed (byte* bytes = utf8) DrawUtf8(font, text, index, bytes, px, rect, y, align, color, shadow, offset);
        if (rented != null) ArrayPool<byte>.Shared.Return(rented);
    }

    /// <summary>Draws a line given as zero-terminated UTF-8; its width is kept under <paramref name="key"/> and
    /// <paramref name="line"/> (see <see cref="Width"/>).</summary>
    private void DrawUtf8(Font font, object key, int line, byte* bytes, int px, ScreenRect rect, float y, TextAlign align, Color color, Color shadow, float offset)
    {
        float width = Width(font, key, line, px, (sbyte*)bytes);
        float x = align switch
        {
            TextAlign.Left => rect.X,
            TextAlign.Right => rect.X + rect.Width - width,
            _ => rect.X + (rect.Width - width) / 2f,
        };
        var pos = new Vector2(MathF.Round(x), MathF.Round(y));
        if (_fonts.Exact(font, px))
        {
            var utf8 = MemoryMarshal.CreateReadOnlySpanFromNullTerminated(bytes);
            if (shadow.A > 0) DrawGlyphs(font, utf8, pos + new Vector2(offset, offset), shadow);
            DrawGlyphs(font, utf8, pos, color);
        }
        else
        {
            // Scaled (the window library's own font, or a size past the ones the fonts are made at): drawn as the
            // library draws it, a HUD font from a copy of its atlas filtered bilinearly, as before.
            if (_fonts.Owns(font)) font = _fonts.Smooth(font);
            if (shadow.A > 0) Raylib.DrawTextEx(font, (sbyte*)bytes, pos + new Vector2(offset, offset), px, 0f, shadow);
            Raylib.DrawTextEx(font, (sbyte*)bytes, pos, px, 0f, color);
        }
    }

    /// <summary>
    /// Draws a line of text (UTF-8) in a font rasterised at the size it is drawn at, at a whole-pixel position:
    /// glyph by glyph where the window library places them, but each glyph's quad only as large as its cell of
    /// the atlas. The library adds the atlas's padding on every side, texels that are all clear and leave the
    /// screen as it was, and a software GL fills and blends every one of them (for the HUD's small digits, over
    /// twice the glyph). Texel for pixel, the glyphs come out the same.
    /// </summary>
    internal static void DrawGlyphs(Font font, ReadOnlySpan<byte> utf8, Vector2 position, Color color)
    {
        var texture = font.Texture;
        float x = position.X;
        for (int i = 0; i < utf8.Length;)
        {
            if (Rune.DecodeFromUtf8(utf8[i..], out var rune, out int used) != OperationStatus.Done) rune = Rune.ReplacementChar;
            i += Math.Max(1, used);
            int codepoint = rune.Value;
            int index = GlyphIndex(font, codepoint);
            var rec = font.Recs[index];
            ref readonly var glyph = ref font.Glyphs[index];
            // As the library: no quad for a space or a tab, and a glyph without an advance moves on by its width.
            if (codepoint != ' ' && codepoint != '\t' && rec.Width > 0 && rec.Height > 0)
                Raylib.DrawTexturePro(texture, rec, new Rectangle(x + glyph.OffsetX, position.Y + glyph.OffsetY, rec.Width, rec.Height), Vector2.Zero, 0f, color);
            x += glyph.AdvanceX == 0 ? rec.Width : glyph.AdvanceX;
        }
    }

    /// <summary>The glyph the window library draws for <paramref name="codepoint"/>. The HUD's fonts hold their glyphs
    /// in the order of their code points, so it is searched by halves; a code point the font lacks goes to the
    /// library's own search, which gives its fallback glyph.</summary>
    private static int GlyphIndex(Font font, int codepoint)
    {
        int lo = 0, hi = font.GlyphCount - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >>> 1;
            int value = font.Glyphs[mid].Value;
            if (value == codepoint) return mid;
            if (value < codepoint) lo = mid + 1; else hi = mid - 1;
        }
        return Raylib.GetGlyphIndex(font, codepoint);
    }

    // Widths of lines as last measured, by the text's identity and the line (or the label's and its number), and the
    // pixel size, in a table of fixed size (nothing is allocated): a label whose text stays the same string is
    // measured once, not every frame.
    private readonly (object? Key, int Line, int Px, int Fonts, float Width)[] _widths = new (object?, int, int, int, float)[512];

    private float Width(Font font, object key, int line, int px, sbyte* utf8)
    {
        int slot = (int)((uint)HashCode.Combine(RuntimeHelpers.GetHashCode(key), line, px) % (uint)_widths.Length);
        ref var known = ref _widths[slot];
        // The fonts made again (a new glyph met) measure again.
        if (ReferenceEquals(known.Key, key) && known.Line == line && known.Px == px && known.Fonts == _fonts.Generation) return known.Width;
        float width = Raylib.MeasureTextEx(font, utf8, px, 0f).X;
        known = (key, line, px, _fonts.Generation, width);
        return width;
    }

    private static void DrawSlider(UiSlider s)
    {
        var r = RaylibConvert.ToRaylib(s.Rect);
        if (r.Width <= 0 || r.Height <= 0) return;
        const float round = 0.5f;
        if (s.BackColor.A > 0) FillRect(r, round, RaylibConvert.ToRaylib(s.BackColor));
        float fw = r.Width * s.Fraction;
        if (fw > 0.5f && s.FillColor.A > 0) FillRect(new Rectangle(r.X, r.Y, fw, r.Height), round, RaylibConvert.ToRaylib(s.FillColor));
        if (s.Interactable)
        {
            var knob = new Vector2(r.X + fw, r.Y + r.Height / 2f);
            float radius = MathF.Max(4f, r.Height * 0.7f);
            Raylib.DrawCircleV(knob, radius, new Color(0, 0, 0, 90));
            Raylib.DrawCircleV(knob, radius - 1.5f, Color.RayWhite);
        }
    }

    private static void FillRect(Rectangle r, float roundness, Color c)
    {
        if (roundness <= 0f) Raylib.DrawRectangleRec(r, c);
        else Raylib.DrawRectangleRounded(r, roundness, CornerSegments(r, roundness), c);
    }

    /// <summary>Enough segments per corner that small rounded corners stay round (Raylib's own estimate cuts them flat).</summary>
    private static int CornerSegments(Rectangle r, float roundness)
    {
        float radius = roundness * MathF.Min(r.Width, r.Height) / 2f;
        return Math.Clamp((int)(radius / 1.5f) + 4, 4, 24);
    }

    private static Rgba Lighten(Rgba c, float t) =>
        new((byte)(c.R + (255 - c.R) * t), (byte)(c.G + (255 - c.G) * t), (byte)(c.B + (255 - c.B) * t), c.A);

    public void Dispose()
    {
        if (_batch != null)
        {
            Rlgl.UnloadRenderBatch(*_batch);
            NativeMemory.Free(_batch);
            _batch = null;
        }
        _layer.Dispose();
        _coin?.Dispose();
        _fonts.Dispose();
    }
}
