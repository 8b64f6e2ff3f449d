using System.Globalization;
using CastleDefense.Analytics;
using CastleDefense.Platform;
using CastleDefense.Presentation;

namespace CastleDefense.Level;

/// <summary>
/// Lives in every level scene: fixes the scene's level number, labels it, saves progress on victory and
/// carries out the retry and next-level buttons, including the switch to random levels after the last one.
/// </summary>
public sealed class LevelManager : Component
{
    public static LevelManager? instance { get => Instances.Of<LevelManager>(); set => Instances.Register(value); }

    /// <summary>Number of normal levels, also the build index of the last one; the same in every level scene.</summary>
    public int totalLevels;
    public int _sceneIndexafterMaxLevelReached;
    public int _isMaxLevelReached;
    public int _sceneIndex;
    public UiLabel? levelNo;

    /// <summary>The level was chosen on the level map to be played again: it plays as its own build index, also
    /// after the last level, and the next-level action goes on to the following level while one is left.</summary>
    public bool isReplay;

    private KeyValueStore Store => Game.Store;

    protected override void OnCreated() => instance = this;

    protected override void OnEnabled()
    {
        int buildIndex = Game.SceneManager.ActiveBuildIndex;
        Store.SetInt(StoreKeys.LastPlayedLevel, buildIndex);
        _isMaxLevelReached = Store.GetInt(StoreKeys.IsMaxReached);
        _sceneIndexafterMaxLevelReached = Store.GetInt(StoreKeys.AfterMaxLevel);
        isReplay = Game.Records.Replaying == buildIndex;
        if (!isReplay) Game.Records.Replaying = 0;
        _sceneIndex = _isMaxLevelReached == 1 && !isReplay ? _sceneIndexafterMaxLevelReached : buildIndex;
    }

    protected override void OnFirstFrame()
    {
        if (pluginScript.Instance is { } analytics) analytics.LevelStart(Game.SceneManager.ActiveBuildIndex.ToString(CultureInfo.InvariantCulture));
        if (UiManager.instance != null && levelNo != null) levelNo.Text = "LEVEL - " + _sceneIndex;
    }

    public void RetryLevel()
    {
        AudioManager.instance?.Button();
        CallLater(nameof(Retry), 0.5f);
    }

    public void Retry() => Game.SceneManager.LoadScene(Game.SceneManager.ActiveBuildIndex);

    public void NextLevel()
    {
        AudioManager.instance?.Button();
        LevelCheck();
    }

    public void LevelCheck()
    {
        if (isReplay && _sceneIndex < totalLevels)
        {
            Game.Records.Replaying = _sceneIndex + 1;
            StoreLevel(_sceneIndex + 1);
            Game.SceneManager.LoadScene(_sceneIndex + 1);
            return;
        }
        Game.Records.Replaying = 0;
        if (_isMaxLevelReached == 1)
        {
            MaxLevelReached(3, totalLevels);
        }
        else if (_sceneIndex != totalLevels)
        {
            StoreLevel(Saturating.Add(_sceneIndex, 1));
            Game.SceneManager.LoadScene(Saturating.Add(_sceneIndex, 1));
        }
        else
        {
            Store.SetInt(StoreKeys.IsMaxReached, 1);
            _sceneIndexafterMaxLevelReached = totalLevels;
            MaxLevelReached(3, totalLevels);
        }
    }

    private void MaxLevelReached(int min, int max)
    {
        _sceneIndexafterMaxLevelReached = Saturating.Add(_sceneIndexafterMaxLevelReached, 1);
        Store.SetInt(StoreKeys.AfterMaxLevel, _sceneIndexafterMaxLevelReached);
        StoreLevel(_sceneIndexafterMaxLevelReached);
        Game.SceneManager.LoadScene(Game.Random.Range(min, max));
    }

    public void LevelSave() => StoreLevel(Saturating.Add(_sceneIndex, 1));

    /// <summary>Stores "Level", unless it already holds more: a level played again from the level map never
    /// takes the progress back. In the course of play without the map "Level" only ever grows, so there
    /// every write happens as before.</summary>
    private void StoreLevel(int value)
    {
        if (Store.GetInt(StoreKeys.Level) > value) return;
        Store.SetInt(StoreKeys.Level, value);
    }

    public int GetCurrentLevel() => _sceneIndex;
}
