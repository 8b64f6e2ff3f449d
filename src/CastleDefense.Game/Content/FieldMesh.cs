using System.Numerics;
using CastleDefense.Platform;

namespace CastleDefense.Content;

/// <summary>
/// The field's ground: a grid of tiles whose colours vary a little around the field colour, with worn
/// paths between the spawn points and the castle, so the ground reads as grass rather than a flat sheet.
/// </summary>
public static class FieldMesh
{
    public static MeshData Build(Vector2 size, Rgba color, IReadOnlyList<Vector3> spawnPoints, Vector3 castle, float tile = 2f)
    {
        int nx = Math.Max(1, (int)MathF.Ceiling(size.X / tile)), nz = Math.Max(1, (int)MathF.Ceiling(size.Y / tile));
        float tx = size.X / nx, tz = size.Y / nz;
        var pos = new Vector3[nx * nz * 4];
        var nrm = new Vector3[pos.Length];
        var col = new Rgba[pos.Length];
        var idx = new int[nx * nz * 6];
        var path = new Rgba(Lerp(color.R, 170, 0.45f), Lerp(color.G, 150, 0.45f), Lerp(color.B, 100, 0.45f));
        int v = 0, t = 0;
        for (int i = 0; i < nx; i++)
            for (int k = 0; k < nz; k++)
            {
                float x0 = -size.X / 2 + i * tx, z0 = -size.Y / 2 + k * tz;
                var centre = new Vector3(x0 + tx / 2, 0, z0 + tz / 2);
                // A small, steady variation per tile (the same every run).
                uint h = (uint)(i * 73856093) ^ (uint)(k * 19349663);
                h ^= h >> 13; h *= 0x5bd1e995; h ^= h >> 15;
                float shade = 0.96f + (h & 0xFF) / 255f * 0.07f;
                var c = color.Scale(shade);
                float onPath = PathWeight(centre, spawnPoints, castle);
                if (onPath > 0) c = Blend(c, path.Scale(shade), onPath);
                pos[v] = new Vector3(x0, 0, z0); pos[v + 1] = new Vector3(x0 + tx, 0, z0);
                pos[v + 2] = new Vector3(x0 + tx, 0, z0 + tz); pos[v + 3] = new Vector3(x0, 0, z0 + tz);
                for (int q = 0; q < 4; q++) { nrm[v + q] = Vector3.UnitY; col[v + q] = c; }
                idx[t++] = v; idx[t++] = v + 2; idx[t++] = v + 1;
                idx[t++] = v; idx[t++] = v + 3; idx[t++] = v + 2;
                v += 4;
            }
        return new MeshData("field", pos, nrm, idx, col);
    }

    /// <summary>How much a point lies on the worn path from any spawn point to the castle (0 to 1).</summary>
    private static float PathWeight(Vector3 p, IReadOnlyList<Vector3> spawns, Vector3 castle)
    {
        float best = 0;
        foreach (var s in spawns)
        {
            var a = new Vector2(s.X, s.Z); var b = new Vector2(castle.X, castle.Z); var q = new Vector2(p.X, p.Z);
            var ab = b - a;
            float len2 = ab.LengthSquared();
            float u = len2 > 0 ? Math.Clamp(Vector2.Dot(q - a, ab) / len2, 0, 1) : 0;
            float d = Vector2.Distance(q, a + ab * u);
            best = MathF.Max(best, Math.Clamp(1.6f - d / 1.2f, 0, 1) * 0.8f);
        }
        return best;
    }

    private static byte Lerp(byte a, byte b, float f) => (byte)Math.Clamp((int)MathF.Round(a + (b - a) * f), 0, 255);
    private static Rgba Blend(Rgba a, Rgba b, float f) => new(Lerp(a.R, b.R, f), Lerp(a.G, b.G, f), Lerp(a.B, b.B, f));
}
