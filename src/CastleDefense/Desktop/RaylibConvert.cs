using System.Numerics;
using CastleDefense.Platform;
using Raylib_cs;

namespace CastleDefense.Desktop;

/// <summary>
/// Every conversion between the scene's types and Raylib's lives here. Raylib-cs keeps its matrices in
/// <see cref="Matrix4x4"/> transposed relative to System.Numerics (translation in M14..M34 instead of
/// M41..M43), so a scene matrix is transposed exactly once, on its way to the GPU.
/// </summary>
internal static class RaylibConvert
{
    /// <summary>A System.Numerics (row-vector) matrix in Raylib's layout.</summary>
    public static Matrix4x4 ToRaylib(in Matrix4x4 numerics) => Matrix4x4.Transpose(numerics);

    /// <summary>The OpenGL-style perspective projection (depth -1..1) that matches <see cref="Platform.Camera.ProjectionMatrix"/>
    /// in x and y, in System.Numerics layout.</summary>
    public static Matrix4x4 GlPerspective(float verticalFovDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(verticalFovDegrees * MathF.PI / 360f);
        var m = new Matrix4x4
        {
            M11 = f / aspect,
            M22 = f,
            M33 = (far + near) / (near - far),
            M34 = -1f,
            M43 = 2f * far * near / (near - far),
        };
        return m;
    }

    public static Color ToRaylib(Rgba c) => new(c.R, c.G, c.B, c.A);

    public static Rgba ToRgba(Color c) => new(c.R, c.G, c.B, c.A);

    public static Rectangle ToRaylib(ScreenRect r) => new(r.X, r.Y, r.Width, r.Height);

    /// <summary>Colour as linear 0..1 floats (no alpha), for shader uniforms.</summary>
    public static Vector3 ToVector3(Rgba c, float scale = 1f) => new(c.R / 255f * scale, c.G / 255f * scale, c.B / 255f * scale);

    /// <summary>The game's key for a Raylib key, or <see cref="Key.None"/> for keys the game does not know.</summary>
    public static Key ToKey(KeyboardKey k)
    {
        int v = (int)k;
        if (v >= (int)KeyboardKey.A && v <= (int)KeyboardKey.Z) return Key.A + (v - (int)KeyboardKey.A);
        if (v >= (int)KeyboardKey.Zero && v <= (int)KeyboardKey.Nine) return Key.Digit0 + (v - (int)KeyboardKey.Zero);
        if (v >= (int)KeyboardKey.Kp0 && v <= (int)KeyboardKey.Kp9) return Key.Digit0 + (v - (int)KeyboardKey.Kp0);
        if (v >= (int)KeyboardKey.F1 && v <= (int)KeyboardKey.F12) return Key.F1 + (v - (int)KeyboardKey.F1);
        return k switch
        {
            KeyboardKey.Space => Key.Space,
            KeyboardKey.Enter or KeyboardKey.KpEnter => Key.Enter,
            KeyboardKey.Escape => Key.Escape,
            KeyboardKey.Tab => Key.Tab,
            KeyboardKey.Backspace => Key.Backspace,
            KeyboardKey.Left => Key.Left,
            KeyboardKey.Right => Key.Right,
            KeyboardKey.Up => Key.Up,
            KeyboardKey.Down => Key.Down,
            _ => Key.None,
        };
    }

    /// <summary>Mono float samples (-1..1) as 16-bit PCM, clipped, rounded to the nearest step.</summary>
    public static short[] ToPcm16(ReadOnlySpan<float> samples)
    {
        var pcm = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++)
        {
            float s = samples[i];
            if (!float.IsFinite(s)) s = 0f;
            pcm[i] = (short)Math.Clamp(MathF.Round(s * 32767f), -32767f, 32767f);
        }
        return pcm;
    }
}
