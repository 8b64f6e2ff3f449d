using Raylib_cs;
using Raylib = Raylib_cs.Raylib;

namespace CastleDefense.Tests.Desktop;

/// <summary>Pictures the window tests compare pixel for pixel.</summary>
internal static class Pixels
{
    /// <summary>Every pixel of <paramref name="img"/>, row by row, as red, green, blue and alpha in one number.</summary>
    public static uint[] Of(Image img)
    {
        var pixels = new uint[img.Width * img.Height];
        for (int y = 0; y < img.Height; y++)
            for (int x = 0; x < img.Width; x++)
            {
                var c = Raylib.GetImageColor(img, x, y);
                pixels[y * img.Width + x] = (uint)(c.R | c.G << 8 | c.B << 16 | c.A << 24);
            }
        return pixels;
    }

    /// <summary>The pixels of the PNG at <paramref name="path"/>, which is deleted once read.</summary>
    public static uint[] ReadAndDelete(string path)
    {
        var img = Raylib.LoadImage(path);
        try { return Of(img); }
        finally
        {
            Raylib.UnloadImage(img);
            File.Delete(path);
        }
    }

    /// <summary>Passes when the two pictures are the same; otherwise says how many pixels differ and where the first is.</summary>
    public static void AssertSame(uint[] expected, uint[] actual, int width)
    {
        Assert.Equal(expected.Length, actual.Length);
        int differ = 0, first = -1;
        for (int i = 0; i < expected.Length; i++)
            if (expected[i] != actual[i] && differ++ == 0) first = i;
        Assert.True(differ == 0, $"{differ} pixels differ, the first at ({first % width}, {first / width})");
    }
}
