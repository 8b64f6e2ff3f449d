using System.Numerics;
using CastleDefense.Platform;
using Raylib_cs;

namespace CastleDefense.Desktop;

/// <summary>
/// Draws every live particle in one batch of the default shader, textured from one small sheet: its left half a
/// soft round dot, its right half a thin soft ring. Puffs and streaks face the camera, chunks are solid squares
/// that turn as they fly, and ground discs and rings lie flat. Drawn with the see-through pass (no depth
/// writes) so soft edges overlap well.
/// </summary>
internal sealed unsafe class ParticleRenderer : IDisposable
{
    private const int Side = 64;
    private Texture2D _sheet;
    private bool _disposed;

    public ParticleRenderer()
    {
        var pixels = new Color[Side * 2 * Side];
        for (int y = 0; y < Side; y++)
            for (int x = 0; x < Side; x++)
            {
                float dx = (x + 0.5f) / Side * 2f - 1f, dy = (y + 0.5f) / Side * 2f - 1f;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                // The dot: opaque in the middle, fading smoothly to clear at the rim.
                float dot = Math.Clamp(1f - r, 0f, 1f);
                dot = dot * dot * (3f - 2f * dot);
                dot = MathF.Min(1f, dot * 1.6f);
                // The ring: a soft band near the rim.
                float ring = Math.Clamp(1f - MathF.Abs(r - 0.82f) / 0.14f, 0f, 1f);
                ring = ring * ring * (3f - 2f * ring);
                pixels[y * Side * 2 + x] = new Color((byte)255, (byte)255, (byte)255, (byte)(dot * 255));
                pixels[y * Side * 2 + Side + x] = new Color((byte)255, (byte)255, (byte)255, (byte)(ring * 255));
            }
        fixed (Color* p = pixels)
        {
            var image = new Image { Data = p, Width = Side * 2, Height = Side, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            _sheet = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(_sheet, TextureFilter.Bilinear);
    }

    /// <summary>Draws the particles of every enabled effect; true when anything was drawn (one draw call).</summary>
    public bool Draw(Game game, Platform.Camera camera)
    {
        var effects = game.Effects.ParticleEffects;
        bool any = false;
        Vector3 forward = camera.Forward;
        Vector3 right = Vector3.Normalize(Vector3.Cross(forward, camera.Up));
        Vector3 up = Vector3.Normalize(Vector3.Cross(right, forward));
        for (int e = 0; e < effects.Count; e++)
        {
            var fx = effects[e];
            if (!fx.Owner.ActiveInHierarchy) continue;
            var particles = fx.Particles;
            if (particles.Length == 0) continue;
            if (!any)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.SetTexture(_sheet.Id);
                Rlgl.Begin(DrawMode.Quads);
                any = true;
            }
            var shape = fx.Burst.Shape;
            foreach (ref readonly var p in particles)
            {
                float h = p.Size * 0.5f;
                if (h <= 0f) continue;
                var c = p.Color;
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                Vector3 o = p.Position;
                switch (shape)
                {
                    case ParticleShape.Chunk:
                    {
                        // Turning about the view axis, at a rate of its own.
                        float spin = p.Age * (6f + (p.Lifetime * 37f % 5f)) + p.Velocity.X;
                        float cs = MathF.Cos(spin) * h, sn = MathF.Sin(spin) * h;
                        Vector3 a = right * cs + up * sn, b = -right * sn + up * cs;
                        Quad(o - a - b, o + a - b, o + a + b, o - a + b, 0.25f, 0.25f, 0.5f, 0.5f);
                        break;
                    }
                    case ParticleShape.Streak:
                    {
                        Vector3 v = p.Velocity;
                        float speed = v.Length();
                        Vector3 dir = speed > 1e-3f ? v / speed : up;
                        Vector3 side = Vector3.Cross(dir, forward);
                        float sl = side.Length();
                        side = sl > 1e-3f ? side / sl * h : right * h;
                        float len = MathF.Max(h * 2f, MathF.Min(speed * 0.06f, h * 10f));
                        Vector3 head = o, tail = o - dir * len;
                        Quad(tail - side, head - side, head + side, tail + side, 0f, 0.5f, 0f, 1f);
                        break;
                    }
                    case ParticleShape.Ground:
                    case ParticleShape.Ring:
                    {
                        float u0 = shape == ParticleShape.Ring ? 0.5f : 0f;
                        Vector3 x = Vector3.UnitX * h, z = Vector3.UnitZ * h;
                        Quad(o - x + z, o + x + z, o + x - z, o - x - z, u0, u0 + 0.5f, 0f, 1f);
                        break;
                    }
                    default:
                        Vector3 rr = right * h, uu = up * h;
                        Quad(o - rr - uu, o + rr - uu, o + rr + uu, o - rr + uu, 0f, 0.5f, 0f, 1f);
                        break;
                }
            }
        }
        if (any)
        {
            Rlgl.End();
            Rlgl.SetTexture(0);
            Rlgl.DrawRenderBatchActive();
        }
        return any;
    }

    /// <summary>One quad, corners counter-clockwise from the bottom left, textured from u0..u1, v0..v1 of the sheet.</summary>
    private static void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, float u0, float u1, float v0, float v1)
    {
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex3f(a.X, a.Y, a.Z);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex3f(b.X, b.Y, b.Z);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex3f(c.X, c.Y, c.Z);
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex3f(d.X, d.Y, d.Z);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Raylib.UnloadTexture(_sheet);
    }
}
