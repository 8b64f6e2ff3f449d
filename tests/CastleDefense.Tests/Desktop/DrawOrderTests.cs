using CastleDefense.Desktop;
using CastleDefense.Platform;
using Group = CastleDefense.Desktop.SceneRenderer.DrawGroup;

namespace CastleDefense.Tests.Desktop;

/// <summary>The order the renderer draws a frame's batches in: every batch once, the land around the field first
/// (it is drawn while the scene is walked), the scene's solid things, the sky last, then the see-through ones after
/// the contact shadows, the scene's before the scenery's.</summary>
public sealed class DrawOrderTests
{
    private static SceneRenderer.Batch Batch(string name, Group group, byte alpha = 255, int count = 3) =>
        new()
        {
            Data = Primitives.Box,
            Material = new Material(name, new Rgba(200, 200, 200, alpha)),
            Gpu = new SceneRenderer.GpuMesh(),
            Group = group,
            Count = count,
        };

    [Theory]
    [InlineData(1, "land,soldier,castle,sky | shadows,glass,water")]
    [InlineData(0, "land,soldier,castle,sky | glass,water")]
    public void TheLandLeadsTheSkyEndsTheSolidsAndSeeThroughOnesFollowTheShadows(int shadowCount, string expected)
    {
        // As they are queued: the scenery before the scene walk's findings, its sky first.
        var batches = new List<SceneRenderer.Batch>
        {
            Batch("sky", Group.Sky),
            Batch("land", Group.Scenery),
            Batch("water", Group.SeeThroughScenery, alpha: 254),
            Batch("soldier", Group.Scene),
            Batch("glass", Group.Scene, alpha: 120),
            Batch("castle", Group.Scene),
        };
        var shadows = Batch("shadows", Group.Shadows, alpha: 110, count: shadowCount);
        var order = new List<SceneRenderer.Batch> { Batch("left over from the last frame", Group.Scene) };

        int seeThrough = SceneRenderer.Order(batches, shadows, order);

        var names = order.Select(b => b.Material.Name).ToList();
        Assert.Equal(expected, string.Join(",", names.Take(seeThrough)) + " | " + string.Join(",", names.Skip(seeThrough)));
    }
}
