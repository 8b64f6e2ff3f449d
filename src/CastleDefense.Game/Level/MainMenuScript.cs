using System.Collections;
using CastleDefense.Platform;

namespace CastleDefense.Level;

/// <summary>
/// The start-up scene's behaviour: half a second after launch it opens the first level, or, when progress
/// is stored, the level scene that was opened last.
/// </summary>
public sealed class MainMenuScript : Component
{
    public int lastPlayedLevel;

    protected override void OnFirstFrame()
    {
        var store = Game.Store;
        lastPlayedLevel = store.GetInt(StoreKeys.IsMaxReached) != 0 ? store.GetInt(StoreKeys.AfterMaxLevel) : store.GetInt(StoreKeys.Level);
        StartRoutine(lastPlayedLevel != 0 ? WaitTime1(0.5f) : WaitTime(0.5f));
    }

    private IEnumerator WaitTime1(float time)
    {
        yield return Wait.For(time);
        Game.Log.Debug(lastPlayedLevel.ToString());
        int buildIndex = Game.Store.GetInt(StoreKeys.LastPlayedLevel);
        if (buildIndex == 0)
        {
            // Progress without a last played level ("lastplayedlevel" 0 or missing) names this scene: opening it
            // again would start this wait again, for ever.
            Game.Log.Warning("Saved progress names build index 0, the start-up scene, as the last level played; opening build index 1 instead.");
            buildIndex = 1;
        }
        else if (!Game.SceneManager.Has(buildIndex))
        {
            // A stored index that names no scene would leave the player on the start-up screen for good.
            Game.Log.Warning($"Saved progress names build index {buildIndex}, which is not a level; opening build index 1 instead.");
            buildIndex = 1;
        }
        Game.SceneManager.LoadScene(buildIndex);
    }

    private IEnumerator WaitTime(float time)
    {
        yield return Wait.For(time);
        Game.SceneManager.LoadScene(1);
    }
}
