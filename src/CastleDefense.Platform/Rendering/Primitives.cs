/*
 * Builds a handful of simple meshes in code, once, when the type's static fields are initialised;
 * users then share the same instances. Each builder fills parallel position and normal lists plus
 * an index list in which three entries make a triangle, and hands them to MeshData as arrays.
 * Triangles run counter-clockwise seen from outside, so a change to vertex order must keep the
 * index order in step. The low-detail variants come from the same builders with fewer slices, and
 * carry a still coarser mesh in Far.
 */
using System.Numerics;

namespace CastleDefense.Platform;

/// <summary>Shared unit meshes, centred on the origin (a unit box spans -0.5..0.5). Build once, share everywhere.</summary>
public static class Primitives
{
    public static readonly MeshData Box = MakeBox();
    public static readonly MeshData Plane = MakePlane();
    public static readonly MeshData Sphere = MakeSphere(16, 12);
    public static readonly MeshData Cylinder = MakeCylinder(16);
    public static readonly MeshData Cone = MakeCone(16);

    // Crowd pieces: a soldier's head, helmet or spear is a handful of pixels on screen, so a wave of a
    // thousand draws the same silhouettes with a fraction of the triangles, and coarser still far away.
    public static readonly MeshData LowSphere = MakeSphere(9, 6, "low sphere", MakeSphere(6, 4, "far sphere", closedPoles: true), closedPoles: true);
    /// <summary>
    /// The inner call runs first, so its result can become the Far of the outer cone: 16 triangles
    /// against 10, base included. The far cone keeps a null Far, which ends the chain.
    /// </summary>
    public static readonly MeshData LowCone = MakeCone(8, "low cone", MakeCone(5, "far cone"));
    public static readonly MeshData LowCylinder = MakeCylinder(6, "low cylinder", MakeCylinder(4, "far cylinder"));

    /// <summary>
    /// Gives each face its own four vertices, 24 in all, because a corner shared by three faces
    /// could hold only one normal and the edges would no longer shade sharp.
    /// </summary>
    private static MeshData MakeBox()
    {
        var pos = new List<Vector3>(); var nrm = new List<Vector3>(); var idx = new List<int>();
        void Face(Vector3 n, Vector3 u, Vector3 v)
        {
            // Taken before the four corners are added, so the indices below point at this face's
            // own vertices.
            int b = pos.Count;
            Vector3 c = n * 0.5f;
            pos.Add(c - u * 0.5f - v * 0.5f); pos.Add(c + u * 0.5f - v * 0.5f);
            pos.Add(c + u * 0.5f + v * 0.5f); pos.Add(c - u * 0.5f + v * 0.5f);
            for (int i = 0; i < 4; i++) nrm.Add(n);
            // Counter-clockwise seen from outside (u × v = n).
            idx.AddRange(new[] { b, b + 1, b + 2, b, b + 2, b + 3 });
        }
        Face(Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY);
        Face(-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ);
        Face(-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        Face(-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY);
        return new MeshData("box", pos.ToArray(), nrm.ToArray(), idx.ToArray());
    }

    /// <summary>A 1×1 square in the x-z plane facing up.</summary>
    private static MeshData MakePlane() => new("plane",
        new[] { new Vector3(-0.5f, 0, -0.5f), new Vector3(0.5f, 0, -0.5f), new Vector3(0.5f, 0, 0.5f), new Vector3(-0.5f, 0, 0.5f) },
        new[] { Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY },
        new[] { 0, 2, 1, 0, 3, 2 });

    /// <summary>A sphere of diameter 1.</summary>
    private static MeshData MakeSphere(int slices, int stacks, string name = "sphere", MeshData? far = null, bool closedPoles = false)
    {
        var pos = new List<Vector3>(); var nrm = new List<Vector3>(); var idx = new List<int>();
        for (int i = 0; i <= stacks; i++)
        {
            // Runs from 0 at the top pole (y = 0.5) to π at the bottom one.
            float phi = MathF.PI * i / stacks;
            for (int j = 0; j <= slices; j++)
            {
                float theta = 2 * MathF.PI * j / slices;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                pos.Add(n * 0.5f); nrm.Add(n);
            }
        }
        // Each ring has one vertex more than it has slices: the last repeats the first at 2π, so
        // the final quad needs no wrap-around index.
        int row = slices + 1;
        for (int i = 0; i < stacks; i++)
            for (int j = 0; j < slices; j++)
            {
                int a = i * row + j, b = a + row;
                // The rows at the poles close on one point: one triangle a quad there is enough.
                if (i > 0 || !closedPoles) idx.AddRange(new[] { a, a + 1, b });
                // In the last stack b and b + 1 both lie on the bottom pole, so this triangle has
                // no area. With closed poles, 9 slices and 6 stacks give 108 - 18 = 90 triangles.
                if (i < stacks - 1 || !closedPoles) idx.AddRange(new[] { a + 1, b + 1, b });
            }
        return new MeshData(name, pos.ToArray(), nrm.ToArray(), idx.ToArray()) { Far = far };
    }

    /// <summary>A cylinder of diameter 1 and height 1 along y.</summary>
    private static MeshData MakeCylinder(int slices, string name = "cylinder", MeshData? far = null)
    {
        var pos = new List<Vector3>(); var nrm = new List<Vector3>(); var idx = new List<int>();
        for (int j = 0; j <= slices; j++)
        {
            float a = 2 * MathF.PI * j / slices;
            var n = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            // Bottom and top vertices alternate, so slice j starts at index 2j, with its top at 2j
            // + 1.
            pos.Add(n * 0.5f + new Vector3(0, -0.5f, 0)); nrm.Add(n);
            pos.Add(n * 0.5f + new Vector3(0, 0.5f, 0)); nrm.Add(n);
        }
        for (int j = 0; j < slices; j++)
        {
            int b = j * 2;
            idx.AddRange(new[] { b, b + 1, b + 2, b + 1, b + 3, b + 2 });
        }
        Cap(pos, nrm, idx, slices, 0.5f, Vector3.UnitY);
        Cap(pos, nrm, idx, slices, -0.5f, -Vector3.UnitY);
        return new MeshData(name, pos.ToArray(), nrm.ToArray(), idx.ToArray()) { Far = far };
    }

    /// <summary>
    /// Appends a flat disc to lists that already hold the side. It adds its own rim vertices, since
    /// the side's point outward and the cap needs n.
    /// </summary>
    private static void Cap(List<Vector3> pos, List<Vector3> nrm, List<int> idx, int slices, float y, Vector3 n)
    {
        int center = pos.Count;
        pos.Add(new Vector3(0, y, 0)); nrm.Add(n);
        for (int j = 0; j <= slices; j++)
        {
            float a = 2 * MathF.PI * j / slices;
            pos.Add(new Vector3(MathF.Cos(a) * 0.5f, y, MathF.Sin(a) * 0.5f)); nrm.Add(n);
        }
        for (int j = 0; j < slices; j++)
        {
            int a = center + 1 + j, b = a + 1;
            // The rim angle runs from +x towards +z, which is clockwise seen from above, so the
            // upward cap swaps a and b to face outward.
            if (n.Y > 0) idx.AddRange(new[] { center, b, a }); else idx.AddRange(new[] { center, a, b });
        }
    }

    /// <summary>A cone of base diameter 1 and height 1 along y, base at y = -0.5.</summary>
    private static MeshData MakeCone(int slices, string name = "cone", MeshData? far = null)
    {
        var pos = new List<Vector3>(); var nrm = new List<Vector3>(); var idx = new List<int>();
        // Used as the normal's y: the side falls along (0.5, -1) in radius and height, and (1,
        // 0.5) is perpendicular to it, as 0.5 - 0.5 = 0.
        float slope = 0.5f; // radius over height
        for (int j = 0; j <= slices; j++)
        {
            float a = 2 * MathF.PI * j / slices;
            var n = Vector3.Normalize(new Vector3(MathF.Cos(a), slope, MathF.Sin(a)));
            pos.Add(new Vector3(MathF.Cos(a) * 0.5f, -0.5f, MathF.Sin(a) * 0.5f)); nrm.Add(n);
            // The apex is repeated for each slice so that it can carry that slice's normal; a
            // single shared apex would have just one.
            pos.Add(new Vector3(0, 0.5f, 0)); nrm.Add(n);
        }
        for (int j = 0; j < slices; j++)
        {
            int b = j * 2;
            // One triangle a slice is enough, as the second half of a quad would collapse at the
            // apex.
            idx.AddRange(new[] { b, b + 1, b + 2 });
        }
        Cap(pos, nrm, idx, slices, -0.5f, -Vector3.UnitY);
        return new MeshData(name, pos.ToArray(), nrm.ToArray(), idx.ToArray()) { Far = far };
    }
}
