using System.Text;
using CastleDefense.Platform;
using Raylib_cs;

namespace CastleDefense.Desktop;

/// <summary>
/// The HUD font, rasterised at each pixel size it is drawn at (scaled glyphs look blurry). The glyph set
/// starts with ASCII, Latin-1 and a few symbols; a character met in a label is added and the fonts are
/// rebuilt before the next HUD pass.
/// </summary>
internal sealed unsafe class FontCache : IDisposable
{
    public const string FontFile = "DejaVuSans-Bold.ttf";
    private const int MaxSizes = 24;

    public const string FontFolder = "fonts";

    private static string DefaultContentFolder => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>
    /// The font file the HUD uses: the one in the run's content folder; for a content folder without fonts
    /// (levels only, say) the one shipped next to the game; null when neither exists.
    /// </summary>
    internal static string? FontPath(string? contentFolder)
    {
        foreach (var folder in new[] { contentFolder, DefaultContentFolder })
        {
            if (folder == null) continue;
            string path = Path.Combine(folder, FontFolder, FontFile);
            if (File.Exists(path)) return path;
        }
        return null;
    }

    private static readonly string ExtraGlyphs = "–—‘’“”•…€×÷±°²³½←↑→↓★☆♥✓✔✕✖⚡";

    private readonly string? _path;
    private readonly Dictionary<int, Font> _fonts = new();
    private readonly Dictionary<int, long> _lastUsed = new();
    private readonly Dictionary<int, Rectangle> _white = new();
    private readonly HashSet<int> _codepoints = new();
    private int[] _codepointList = Array.Empty<int>();
    private bool _glyphsChanged;
    private long _frame;

    /// <summary>Space around each glyph in the atlas, as the window library leaves it.</summary>
    private const int GlyphPadding = 4;

    /// <summary>A size rasterised ahead (<see cref="Rasterize"/>): its glyphs and their atlas, still to be uploaded.</summary>
    private sealed class Rasterized
    {
        public GlyphInfo* Glyphs;
        public Rectangle* Recs;
        public Image Atlas;
        public int Count;
    }

    private readonly Dictionary<int, Rasterized> _ahead = new();

    public FontCache(GameLog log, string? contentFolder = null)
    {
        _path = FontPath(contentFolder);
        if (_path == null)
            log.Warning($"font {Path.Combine(contentFolder ?? DefaultContentFolder, FontFolder, FontFile)} is missing; the HUD falls back to Raylib's built-in pixel font");
        for (int c = 32; c < 127; c++) _codepoints.Add(c);
        for (int c = 160; c < 256; c++) _codepoints.Add(c);
        foreach (var r in ExtraGlyphs.EnumerateRunes()) _codepoints.Add(r.Value);
        RebuildList();
    }

    /// <summary>Makes sure the glyphs of <paramref name="text"/> are in the set; new ones take effect at <see cref="BeginFrame"/>.</summary>
    public void Require(string text)
    {
        if (_path == null) return;
        foreach (char ch in text) if (ch >= 127) { RequireSlow(text); return; }
    }

    private void RequireSlow(string text)
    {
        foreach (Rune r in text.EnumerateRunes())
            if (r.Value >= 32 && _codepoints.Add(r.Value)) _glyphsChanged = true;
    }

    /// <summary>Called once per HUD pass before any text is drawn: applies new glyphs and trims unused sizes.</summary>
    public void BeginFrame()
    {
        _frame++;
        if (_glyphsChanged)
        {
            _glyphsChanged = false;
            RebuildList();
            UnloadAll();
        }
        else if (_fonts.Count > MaxSizes)
        {
            foreach (var (size, font) in _fonts.ToArray())
                if (_lastUsed[size] < _frame - 1) { Release(font); _fonts.Remove(size); _lastUsed.Remove(size); _white.Remove(size); ReleaseSmooth(size); }
        }
    }

    private void RebuildList()
    {
        _codepointList = _codepoints.ToArray();
        Array.Sort(_codepointList);
    }

    /// <summary>
    /// Rasterises the glyph set at the given pixel sizes ahead of their first use, without the GL: the window
    /// library's font loading less the texture upload, so it runs on any thread (while the window opens) and
    /// <see cref="Get"/> then only uploads the atlas. Call before the first frame, with the texts of that frame
    /// already <see cref="Require"/>d; a glyph set that changes after this throws the sizes away again.
    /// A font file that cannot be read is left to <see cref="Get"/> (which falls back as before).
    /// </summary>
    public void Rasterize(IEnumerable<int> pixelSizes)
    {
        if (_path == null) return;
        if (_glyphsChanged)
        {
            _glyphsChanged = false;
            RebuildList();
        }
        byte[] data;
        try { data = File.ReadAllBytes(_path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
        var sizes = pixelSizes.Select(size => Math.Clamp(size, 4, 400)).Distinct()
            .Where(pixels => !_fonts.ContainsKey(pixels) && !_ahead.ContainsKey(pixels)).ToArray();
        var made = new Rasterized?[sizes.Length];
        int count = _codepointList.Length;
        fixed (byte* file = data)
        fixed (int* codepoints = _codepointList)
        {
            nint filePointer = (nint)file, codepointPointer = (nint)codepoints;
            // Each size on its own thread: the library's rasteriser keeps no state between calls.
            Parallel.For(0, sizes.Length, k => made[k] = RasterizeOne((byte*)filePointer, data.Length, (int*)codepointPointer, count, sizes[k]));
        }
        for (int k = 0; k < sizes.Length; k++)
            if (made[k] is { } r) _ahead[sizes[k]] = r;
    }

    private static Rasterized? RasterizeOne(byte* file, int fileSize, int* codepoints, int count, int pixels)
    {
        GlyphInfo* glyphs = Raylib.LoadFontData(file, fileSize, pixels, codepoints, count, FontType.Default);
        if (glyphs == null) return null;
        Rectangle* recs = null;
        Image atlas = Raylib.GenImageFontAtlas(glyphs, &recs, count, pixels, GlyphPadding, 0);
        // As the library does: each glyph's image becomes its part of the atlas.
        for (int i = 0; i < count; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = Raylib.ImageFromImage(atlas, recs[i]);
        }
        return new Rasterized { Glyphs = glyphs, Recs = recs, Atlas = atlas, Count = count };
    }

    /// <summary>The font rasterised at <paramref name="pixels"/>.</summary>
    public Font Get(int pixels)
    {
        if (_path == null) return Raylib.GetFontDefault();
        pixels = Math.Clamp(pixels, 4, 400);
        _lastUsed[pixels] = _frame;
        if (_fonts.TryGetValue(pixels, out var f)) return f;
        f = _ahead.Remove(pixels, out var ahead) ? Upload(ahead, pixels) : Raylib.LoadFontEx(_path, pixels, _codepointList, _codepointList.Length);
        if (!Raylib.IsFontValid(f)) f = Raylib.GetFontDefault();
        else
        {
            // Drawn texel for pixel at whole pixels: the nearest texel is the one bilinear filtering gives there,
            // and a software GL looks up one texel instead of four.
            Raylib.SetTextureFilter(f.Texture, TextureFilter.Point);
            if (PaintWhite(f) is { } white) _white[pixels] = white;
        }
        _fonts[pixels] = f;
        return f;
    }

    /// <summary>Whether <paramref name="font"/> is one of these fonts rasterised at <paramref name="pixels"/>, drawn
    /// texel for pixel (not the window library's own font that stands in when the file is missing).</summary>
    public bool Exact(Font font, int pixels) => font.BaseSize == pixels && Owns(font);

    /// <summary>Whether <paramref name="font"/> is one of these fonts (not the window library's own).</summary>
    public bool Owns(Font font) => _path != null && font.Texture.Id != Raylib.GetFontDefault().Texture.Id;

    /// <summary>A size rasterised ahead, its atlas on the GPU: the font the library's loading would have made.</summary>
    private static Font Upload(Rasterized r, int pixels)
    {
        var texture = Raylib.LoadTextureFromImage(r.Atlas);
        Raylib.UnloadImage(r.Atlas);
        return new Font { BaseSize = pixels, GlyphCount = r.Count, GlyphPadding = GlyphPadding, Texture = texture, Recs = r.Recs, Glyphs = r.Glyphs };
    }

    private void DropAhead()
    {
        foreach (var r in _ahead.Values)
        {
            Raylib.UnloadFontData(r.Glyphs, r.Count);
            Raylib.MemFree(r.Recs);
            Raylib.UnloadImage(r.Atlas);
        }
        _ahead.Clear();
    }

    /// <summary>A white pixel in the atlas of the font at <paramref name="pixels"/> (once it is loaded), for
    /// Raylib's shapes: panels and icons drawn from the same texture as the text around them go to the GL in
    /// one draw with it instead of one each.</summary>
    public Rectangle? WhitePixel(int pixels) =>
        _white.TryGetValue(Math.Clamp(pixels, 4, 400), out var r) ? r : null;

    /// <summary>Paints the space's cell of the atlas white (text never draws a space's glyph) and returns its
    /// middle pixel, or null where the cell is too small for filtering to keep the pixel white.</summary>
    private static Rectangle? PaintWhite(Font f)
    {
        if (f.Texture.Format != PixelFormat.UncompressedGrayAlpha) return null;
        var cell = f.Recs[Raylib.GetGlyphIndex(f, ' ')];
        int x = (int)MathF.Ceiling(cell.X), y = (int)MathF.Ceiling(cell.Y);
        int w = (int)MathF.Floor(cell.X + cell.Width) - x, h = (int)MathF.Floor(cell.Y + cell.Height) - y;
        if (w < 3 || h < 3) return null;
        var white = new byte[w * h * 2];
        Array.Fill(white, (byte)255);
        Raylib.UpdateTextureRec(f.Texture, new Rectangle(x, y, w, h), white);
        return new Rectangle(x + w / 2, y + h / 2, 1, 1);
    }

    // Copies of atlases filtered bilinearly, by pixel size, for text drawn scaled from them.
    private readonly Dictionary<int, Texture2D> _smooth = new();

    /// <summary>
    /// <paramref name="font"/> (one of these) as text drawn scaled from it needs it: its atlas filtered bilinearly.
    /// The atlas itself is sampled at the nearest texel (text drawn texel for pixel); a copy of it filtered
    /// bilinearly, made the first time, serves the sizes past the smallest and largest the fonts are made at, so
    /// the filter of one texture is never changed in the middle of a pass (which would hand the GL what the batch
    /// holds each time). A copy that cannot be made leaves the font as it is.
    /// </summary>
    public Font Smooth(Font font)
    {
        int pixels = font.BaseSize;
        if (!_fonts.TryGetValue(pixels, out var f) || f.Texture.Id != font.Texture.Id) return font;
        if (!_smooth.TryGetValue(pixels, out var copy))
        {
            Image atlas = Raylib.LoadImageFromTexture(font.Texture);
            copy = atlas.Data != null ? Raylib.LoadTextureFromImage(atlas) : default;
            Raylib.UnloadImage(atlas);
            if (copy.Id != 0) Raylib.SetTextureFilter(copy, TextureFilter.Bilinear);
            _smooth[pixels] = copy;
        }
        if (copy.Id != 0) font.Texture = copy;
        return font;
    }

    private void ReleaseSmooth(int pixels)
    {
        if (_smooth.Remove(pixels, out var copy) && copy.Id != 0) Raylib.UnloadTexture(copy);
    }

    private static void Release(Font f)
    {
        if (f.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(f);
    }

    /// <summary>Counts the times the fonts were let go of (a glyph met that they lacked): what was measured with
    /// them before is measured again.</summary>
    public int Generation { get; private set; }

    private void UnloadAll()
    {
        Generation++;
        DropAhead();
        foreach (var f in _fonts.Values) Release(f);
        foreach (var size in _smooth.Keys.ToArray()) ReleaseSmooth(size);
        _fonts.Clear();
        _lastUsed.Clear();
        _white.Clear();
    }

    public void Dispose() => UnloadAll();
}
