using CastleDefense.Platform;

namespace CastleDefense.Content;

/// <summary>
/// Marks a level scene's place: the level whose look the scenery around the field is built from. It has
/// no behaviour and nothing in the match reads it; the window builds and draws the scenery from it.
/// </summary>
public sealed class Place : Component
{
    public const string ObjectName = "Place";

    public required LevelDefinition level;

    /// <summary>The scene's place, found among the scene's top-level objects, or null.</summary>
    public static Place? Of(Game game)
    {
        var roots = game.Scene.Roots;
        for (int i = 0; i < roots.Count; i++)
            if (roots[i].Name == ObjectName && !roots[i].IsRemoved && roots[i].Get<Place>() is { } p) return p;
        return null;
    }
}
