using System.Numerics;
using CastleDefense.Platform;

namespace CastleDefense.Content;

/// <summary>
/// The bounds a level must keep for the game to survive it, beyond the types and ranges its reader checks:
/// a size cap on the file, caps on every list, every point of the ground on the ground and inside the field,
/// every point in the air inside a sensible box, and volumes no larger than the field. A level past them would
/// load for minutes, leave soldiers walking in the air, or break the physics engine; each is refused with the
/// file, the field and the reason instead.
/// </summary>
public static class LevelLimits
{
    /// <summary>The largest content file read: the game's level files are a few kilobytes.</summary>
    public const int MaxFileBytes = 256 << 10;

    public const int MaxStands = 32, MaxSpawnPoints = 32, MaxVolumes = 32, MaxHands = 32;
    public const int MaxGiants = 16, MaxRoutePoints = 64, MaxSoldierKinds = 16;

    /// <summary>Things that stand on the field (castle, stands, spawn points, giants, volumes) keep y within this of the ground.</summary>
    public const float GroundTolerance = 1f;

    /// <summary>The highest point in the air a level may name (launch point, health bar, camera).</summary>
    public const float MaxHeight = 200f;

    /// <summary>The tallest volume.</summary>
    public const float MaxVolumeHeight = 50f;

    /// <summary>Reads a content file, refusing one larger than <see cref="MaxFileBytes"/> (or endless, such as a link
    /// to a device) after reading no more than that.</summary>
    public static string ReadText(string path)
    {
        try
        {
            var bytes = SafeFile.ReadBounded(path, MaxFileBytes);
            var text = bytes.AsSpan();
            if (text.StartsWith("\uFEFF"u8)) text = text[3..];
            return System.Text.Encoding.UTF8.GetString(text);
        }
        catch (FileTooLargeException e) { throw new ContentException(path, "", $"{e.Message}; a content file is a few kilobytes"); }
    }

    /// <summary>Throws <see cref="ContentException"/> for the first bound <paramref name="def"/> breaks.</summary>
    public static void Check(LevelDefinition def)
    {
        string file = def.File;
        ContentException Error(string field, string problem) => new(file, field, problem);
        void Count(string field, int count, int max)
        {
            if (count > max) throw Error(field, $"lists {count} items; a level may have at most {max}");
        }

        Count("stands", def.Stands.Count, MaxStands);
        Count("spawnPoints", def.SpawnPoints.Count, MaxSpawnPoints);
        Count("killVolumes", def.KillVolumes.Count, MaxVolumes);
        Count("giantRemovalVolumes", def.GiantRemovalVolumes.Count, MaxVolumes);
        Count("hands", def.Hands.Count, MaxHands);
        Count("giants.list", def.Giants.Giants.Count, MaxGiants);
        Count("wave.soldiers", def.Wave.Soldiers.Count, MaxSoldierKinds);
        for (int i = 0; i < def.Giants.Giants.Count; i++) Count($"giants.list[{i}].route", def.Giants.Giants[i].Route.Count, MaxRoutePoints);

        var half = def.Field.Size / 2;
        string FieldText() => $"{def.Field.Size.X}×{def.Field.Size.Y} field";
        string Point(Vector3 p) => $"({p.X}, {p.Y}, {p.Z})";
        void OnGround(string field, Vector3 p)
        {
            if (MathF.Abs(p.X) > half.X || MathF.Abs(p.Z) > half.Y) throw Error(field, $"{Point(p)} lies off the {FieldText()}");
            if (MathF.Abs(p.Y) > GroundTolerance) throw Error(field, $"{Point(p)} must stand on the ground: y from -{GroundTolerance} to {GroundTolerance}");
        }
        // A point in the air may lie a field's width beyond the edge (a camera looking in), never higher than MaxHeight.
        void InAir(string field, Vector3 p, float reach, float lowest)
        {
            if (MathF.Abs(p.X) > half.X + reach || MathF.Abs(p.Z) > half.Y + reach)
                throw Error(field, $"{Point(p)} lies too far from the {FieldText()}{(reach > 0 ? $" (at most {reach} beyond its edge)" : "")}");
            if (p.Y < lowest || p.Y > MaxHeight) throw Error(field, $"{Point(p)} must lie at a height from {lowest} to {MaxHeight}");
        }

        OnGround("castle.position", def.Castle.Position);
        InAir("castle.healthBar", def.Castle.HealthBar, 0, 0);
        InAir("launchPoint", def.LaunchPoint, 0, 0);
        float reach = MathF.Max(def.Field.Size.X, def.Field.Size.Y);
        InAir("camera.position", def.Camera.Position, reach, 0);
        InAir("camera.lookAt", def.Camera.LookAt, reach, -MaxHeight);
        for (int i = 0; i < def.Stands.Count; i++) OnGround($"stands[{i}]", def.Stands[i]);
        for (int i = 0; i < def.SpawnPoints.Count; i++) OnGround($"spawnPoints[{i}]", def.SpawnPoints[i]);
        for (int i = 0; i < def.Giants.Giants.Count; i++)
        {
            var g = def.Giants.Giants[i];
            OnGround($"giants.list[{i}].start", g.Start);
            for (int k = 0; k < g.Route.Count; k++) OnGround($"giants.list[{i}].route[{k}]", g.Route[k]);
        }

        void Volumes(string name, IReadOnlyList<Volume> list)
        {
            for (int i = 0; i < list.Count; i++)
            {
                OnGround($"{name}[{i}].position", list[i].Position);
                var s = list[i].Size;
                if (s.X > def.Field.Size.X || s.Z > def.Field.Size.Y || s.Y > MaxVolumeHeight)
                    throw Error($"{name}[{i}].size", $"{Point(s)} is larger than the {FieldText()} or taller than {MaxVolumeHeight}");
            }
        }
        Volumes("killVolumes", def.KillVolumes);
        Volumes("giantRemovalVolumes", def.GiantRemovalVolumes);
    }
}
