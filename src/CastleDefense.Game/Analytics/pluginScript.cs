using CastleDefense.Platform;

namespace CastleDefense.Analytics;

/// <summary>
/// The game-analytics wrapper. The first copy lives for the whole run and carries the level progression
/// events; a copy in a later scene removes its own object at once. Every copy asks the client to initialise.
/// </summary>
public sealed class pluginScript : Component
{
    public static pluginScript? Instance { get => Instances.Of<pluginScript>(); set => Instances.Register(value); }

    protected override void OnCreated()
    {
        if (Instance is { IsRemoved: false } first && !first.Owner.IsRemovalPending && first != this)
        {
            // Switched off at once so nothing on this object runs before its removal at the end of the frame.
            Owner.SetActive(false);
            Game.Scene.Remove(Owner);
        }
        else
        {
            Instance = this;
            Owner.SurviveSceneLoads();
        }
        Game.Analytics.GameAnalytics.Initialize();
    }

    public void LevelStart(string levelname) => Game.Analytics.GameAnalytics.Progression(ProgressionStatus.Start, levelname);

    public void LevelCompleted(string levelname) => Game.Analytics.GameAnalytics.Progression(ProgressionStatus.Complete, levelname);

    public void LevelFail(string levelname) => Game.Analytics.GameAnalytics.Progression(ProgressionStatus.Fail, levelname);
}
