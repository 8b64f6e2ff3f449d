using System.Numerics;
using CastleDefense.Abilities;
using CastleDefense.Economy;
using CastleDefense.Level;
using CastleDefense.Platform;

namespace CastleDefense.Presentation;

/// <summary>
/// A ring on the field under the pointer that shows where the selected ability would land and how wide
/// its blast is. It only reads the game (the selection, the stored or start radius, the aiming ray) and
/// never changes it.
/// </summary>
public sealed class AimMarker : Component
{
    public SceneObject? ring;

    /// <summary>A flat ring of unit outer radius, 0.82 inner, lying on the ground.</summary>
    public static readonly MeshData RingMesh = BuildRing(48, 0.82f);

    public static AimMarker Build(Game game)
    {
        var o = game.Scene.Create("AimMarker");
        var ring = game.Scene.Create("AimRing", o);
        var r = ring.Add<MeshRenderer>();
        r.Mesh = RingMesh;
        r.Material = new Material("Aim", new Rgba(255, 250, 230, 170)) { Emission = 0.8f };
        ring.SetActive(false);
        return o.Add(new AimMarker { ring = ring });
    }

    protected override void OnAfterUpdates()
    {
        if (ring == null) return;
        var hud = UiManager.instance;
        float radius = hud == null || hud.isVictory || hud.isDefeat ? 0f : SelectedRadius(hud);
        var input = Game.Input;
        if (radius <= 0f || Game.MainCamera is not { } cam || input.IsPointerOverUi(0)
            || !Game.Physics.Raycast(cam.ScreenPointToRay(input.PointerPosition), float.PositiveInfinity, Layers.AimMask, out var hit))
        {
            if (ring.ActiveSelf) ring.SetActive(false);
            return;
        }
        if (!ring.ActiveSelf) ring.SetActive(true);
        var centre = hit.Point;
        if (hud is { isArrowActivated: true } && LaunchPoint() is { } from)
        {
            // An arrow blasts short of the point aimed at, on its path: the ring sits under that blast.
            var blast = Abilities.Arrows.BlastPoint(from, hit.Point, Game.FixedFrameTime);
            centre = new Vector3(blast.X, hit.Point.Y, blast.Z);
        }
        ring.Position = centre + new Vector3(0, 0.04f, 0);
        ring.LocalScale = new Vector3(radius, 1, radius);
    }

    private SceneObject? _launchPoint;

    private Vector3? LaunchPoint()
    {
        _launchPoint ??= Game.Scene.FindByTag("ThunderPoint");
        return _launchPoint?.Position;
    }

    /// <summary>The blast radius a shot of the selected ability would have: the stored radius, else the start value.</summary>
    private float SelectedRadius(UiManager hud)
    {
        var start = UpgradeCacheValues.instance;
        if (start == null) return 0f;
        var all = AbilityInfo.All;
        for (int i = 0; i < all.Count; i++)
        {
            var info = all[i];
            if (!info.Selected(hud)) continue;
            if (info.Launcher() is not { Charges: not 0 }) return 0f;
            float stored = RadiusCache(info.Keys.Radius);
            return stored > 0f ? stored : info.Start(start).Radius;
        }
        return 0f;
    }

    // The stored radius changes only on a purchase; reading it once per selection keeps the store out of the frame.
    private string _cachedKey = "";
    private float _cachedRadius;
    private int _cachedPurchases = -1;

    private float RadiusCache(string key)
    {
        int purchases = Game.Store.WriteCount;
        if (key != _cachedKey || purchases != _cachedPurchases)
        {
            _cachedKey = key;
            _cachedPurchases = purchases;
            _cachedRadius = Game.Store.GetFloat(key);
        }
        return _cachedRadius;
    }

    private static MeshData BuildRing(int segments, float inner)
    {
        var pos = new Vector3[segments * 2];
        var nrm = new Vector3[pos.Length];
        var idx = new int[segments * 6];
        for (int i = 0; i < segments; i++)
        {
            float a = 2 * MathF.PI * i / segments;
            var d = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            pos[i * 2] = d * inner;
            pos[i * 2 + 1] = d;
            nrm[i * 2] = nrm[i * 2 + 1] = Vector3.UnitY;
            int n = (i + 1) % segments;
            int k = i * 6;
            idx[k] = i * 2; idx[k + 1] = n * 2; idx[k + 2] = i * 2 + 1;
            idx[k + 3] = i * 2 + 1; idx[k + 4] = n * 2; idx[k + 5] = n * 2 + 1;
        }
        return new MeshData("aim-ring", pos, nrm, idx);
    }
}
