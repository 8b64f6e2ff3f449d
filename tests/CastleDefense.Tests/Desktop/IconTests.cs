/*
 * Checks that the icon files kept under build/icon match what the icon code draws, and which path
 * the HUD's font is loaded from. The container test walks the bytes of the .ico and .icns itself
 * and passes each embedded picture to ReadPng, which verifies the PNG's structure before returning
 * its pixels. Pixels are compared for the .ico and the .png, while the .icns is held only to its
 * image types, their order and their widths. The shape test needs no files and samples alpha
 * values straight from GameIcon.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using CastleDefense.Desktop;

namespace CastleDefense.Tests.Desktop;

public class IconTests
{
    /// <summary>
    /// Climbs from the test binaries' folder until a parent holds build/icon, so the tests must run
    /// from somewhere below the repository.
    /// </summary>
    private static string IconFolder()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (!Directory.Exists(Path.Combine(dir.FullName, "build", "icon"))) dir = dir.Parent!;
        return Path.Combine(dir.FullName, "build", "icon");
    }

    /// <summary>Reads back a PNG as written by <see cref="IconFiles.Png"/>: checks every chunk's CRC and the header, returns the pixels.</summary>
    private static (int Width, int Height, byte[] Rgba) ReadPng(byte[] png)
    {
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, png[..8]);
        int at = 8, width = 0, height = 0;
        var idat = new MemoryStream();
        while (at < png.Length)
        {
            // A chunk is a four-byte length, a four-byte type, the body and a four-byte CRC. The
            // length counts the body alone, hence the step of 12 + length at the end of the loop.
            int length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            string type = System.Text.Encoding.ASCII.GetString(png, at + 4, 4);
            var body = png.AsSpan(at + 8, length);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(at + 8 + length));
            // The CRC covers the type and the body but not the length field.
            Assert.Equal(ReferenceCrc(png.AsSpan(at + 4, 4 + length)), crc);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                // Eight bits a channel, colour type 6 (RGBA), then the standard compression and
                // filter methods and no interlacing; the row arithmetic below holds only for this
                // layout.
                Assert.Equal(new byte[] { 8, 6, 0, 0, 0 }, body[8..].ToArray());
            }
            // The image data may be split over several IDAT chunks that form one zlib stream, so
            // they are joined before unpacking.
            if (type == "IDAT") idat.Write(body);
            at += 12 + length;
        }
        idat.Position = 0;
        var raw = new MemoryStream();
        using (var z = new ZLibStream(idat, CompressionMode.Decompress)) z.CopyTo(raw);
        var rows = raw.ToArray();
        // Each row is one filter byte plus four bytes a pixel: a 16-pixel square unpacks to 16 *
        // 65 = 1040 bytes.
        Assert.Equal(height * (width * 4 + 1), rows.Length);
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            // Filter 0 leaves a row's bytes unchanged, which is why they can be copied without
            // undoing a prediction.
            Assert.Equal(0, rows[y * (width * 4 + 1)]);
            Buffer.BlockCopy(rows, y * (width * 4 + 1) + 1, rgba, y * width * 4, width * 4);
        }
        return (width, height, rgba);
    }

    // Bit by bit, independent of the table the encoder uses.
    private static uint ReferenceCrc(ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFF;
        foreach (byte b in data)
        {
            c ^= b;
            // Negating the low bit gives a mask of all ones or all zeros, so the polynomial is
            // applied only when the bit shifted out is 1.
            for (int k = 0; k < 8; k++) c = (c >> 1) ^ (0xEDB88320u & (uint)-(int)(c & 1));
        }
        return ~c;
    }

    [Fact]
    public void TheCommittedIconFilesShowWhatTheIconCodeDrawsAtEverySize()
    {
        string folder = IconFolder();
        var ico = File.ReadAllBytes(Path.Combine(folder, "CastleDefense.ico"));
        Assert.Equal(new byte[] { 0, 0, 1, 0 }, ico[..4]);
        int count = BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4));
        Assert.Equal(IconFiles.IcoSizes.Length, count);
        for (int i = 0; i < count; i++)
        {
            // The directory follows a six-byte header, with 16 bytes for each image.
            var entry = ico.AsSpan(6 + 16 * i, 16);
            // The width has a single byte, so 256 does not fit and is written as 0.
            int size = entry[0] == 0 ? 256 : entry[0];
            int length = BinaryPrimitives.ReadInt32LittleEndian(entry[8..]), offset = BinaryPrimitives.ReadInt32LittleEndian(entry[12..]);
            var (w, h, pixels) = ReadPng(ico[offset..(offset + length)]);
            Assert.Equal((size, size), (w, h));
            Assert.True(GameIcon.Pixels(size).AsSpan().SequenceEqual(pixels), $"the {size}-pixel image of the .ico is out of date: run build/icon-tool");
        }

        var icns = File.ReadAllBytes(Path.Combine(folder, "CastleDefense.icns"));
        Assert.Equal("icns", System.Text.Encoding.ASCII.GetString(icns, 0, 4));
        // The length in the header counts the whole file, its own eight bytes included.
        Assert.Equal(icns.Length, BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)));
        var types = new List<string>();
        for (int at = 8; at < icns.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(at + 4));
            types.Add(System.Text.Encoding.ASCII.GetString(icns, at, 4));
            // An entry's length includes its eight-byte header, so the PNG ends at at + length and
            // not eight bytes later.
            var (w, _, _) = ReadPng(icns[(at + 8)..(at + length)]);
            Assert.Equal(IconFiles.IcnsImages.Single(e => e.Type == types[^1]).Size, w);
            at += length;
        }
        // Comparing the sequences catches a missing, repeated or reordered image, which the size
        // check inside the loop would let pass.
        Assert.Equal(IconFiles.IcnsImages.Select(e => e.Type), types);

        var (pw, _, png) = ReadPng(File.ReadAllBytes(Path.Combine(folder, "CastleDefense.png")));
        Assert.Equal(256, pw);
        Assert.True(GameIcon.Pixels(256).AsSpan().SequenceEqual(png));
    }

    [Theory]
    [InlineData(16)]
    [InlineData(64)]
    [InlineData(256)]
    public void TheIconIsAShieldWithClearCornersAndAnOpaqueMiddle(int size)
    {
        var p = GameIcon.Pixels(size);
        byte Alpha(int x, int y) => p[(y * size + x) * 4 + 3];
        Assert.Equal(0, Alpha(0, size - 1));          // the shield's point leaves the lower corners clear
        Assert.Equal(0, Alpha(size - 1, size - 1));
        Assert.Equal(255, Alpha(size / 2, size / 2));
        // A point up and left of the centre, (4, 5) at size 16, shows that the fill reaches beyond
        // the middle pixel.
        Assert.Equal(255, Alpha(size / 4, size / 3));
    }
}

public class FontPathTests
{
    [Fact]
    public void TheHudFontComesFromTheRunsContentFolderAndFallsBackToTheOneBesideTheGame()
    {
        using var dir = new Support.TempDir();
        string own = Path.Combine(dir.Path, "mine");
        Directory.CreateDirectory(Path.Combine(own, FontCache.FontFolder));
        // One byte is enough, because only paths are compared and the font is never loaded here.
        File.WriteAllBytes(Path.Combine(own, FontCache.FontFolder, FontCache.FontFile), new byte[] { 1 });
        string levelsOnly = Path.Combine(dir.Path, "levels-only");
        Directory.CreateDirectory(levelsOnly);
        string beside = Path.Combine(AppContext.BaseDirectory, "content", FontCache.FontFolder, FontCache.FontFile);

        Assert.Equal(Path.Combine(own, FontCache.FontFolder, FontCache.FontFile), FontCache.FontPath(own));
        // A content folder that exists but holds no font gives the same answer as no folder at
        // all.
        Assert.Equal(beside, FontCache.FontPath(levelsOnly));
        Assert.Equal(beside, FontCache.FontPath(null));
    }
}
