using System.Collections;
using System.Numerics;
using CastleDefense.Economy;
using CastleDefense.Level;
using CastleDefense.Platform;
using CastleDefense.Presentation;

namespace CastleDefense.Enemies;

/// <summary>
/// Runs the level's wave: soldiers at up to four spawn points, one per point every spawnDelay, and the
/// giants released one by one. Keeps <see cref="count"/>, the enemies still to defeat, which decides victory.
/// From level number 11 on the wave is large and fast.
/// </summary>
public sealed class EnemySpawner : Component
{
    public static EnemySpawner? instance { get => Instances.Of<EnemySpawner>(); set => Instances.Register(value); }

    public bool spawnRandom;
    public Template? enemyPrefab;
    public Template[] enemyPrefabRandom = Array.Empty<Template>();
    public int index;
    public SceneObject[] spawnPoint = Array.Empty<SceneObject>();
    public int spawnCount, spawnCount2, spawnCount3, spawnCount4;
    public int equalSpawnCount;
    public int totalCount;
    public float spawnDelay;
    public float posVariant;
    public bool isStartSpawn;
    public UiLabel? peopleCount;
    public int count;
    public SceneObject? giantHolder;
    public SceneObject[] giants = Array.Empty<SceneObject>();
    public bool isGiantEnabled;
    public int giantMaxCount;
    public int giantSpawnCount;
    public float giantSpawnDelay;

    /// <summary>The enemies still to defeat; writing it also rewrites the HUD's remaining-enemies label.</summary>
    public int totalSpawnedEnemiesCount
    {
        get => count;
        set
        {
            count = value;
            peopleCount?.ShowNumber(value);
            if (Game.Trace.Enabled) TraceCount(value);
        }
    }

    // Enemies already taken off the count. A soldier that a removal volume has counted keeps walking until
    // its removal, so an attack may still throw it; it must not be counted a second time.
    private readonly HashSet<SceneObject> _counted = new();

    /// <summary>Takes the enemy off the remaining count, once per enemy whatever counts it.</summary>
    internal void CountDown(SceneObject enemy)
    {
        if (_counted.Add(enemy)) totalSpawnedEnemiesCount = count - 1;
    }

    // Apart from the setter, so the trace's closure is only made when a trace is written.
    private void TraceCount(int left) => Game.Trace.Event("enemies", j => j.WriteNumber("left", left));

    protected override void OnCreated() => instance = this;

    protected override void OnFirstFrame()
    {
        giantHolder = Game.Scene.FindByTag(Tags.GiantHolder);
        AfterMaxLevelSpawnValues();
        spawnPoint = Game.Scene.FindAllByTag(Tags.EnemySpawnPoint);
        int n = spawnPoint.Length;
        if (n is >= 2 and <= 4)
        {
            equalSpawnCount = totalCount / n;
            totalCount = equalSpawnCount * n;
        }
        else
        {
            equalSpawnCount = 0;
        }
        totalSpawnedEnemiesCount = totalCount;
        if (giantHolder != null)
        {
            giantMaxCount = giantHolder.ChildCount;
            giants = giantHolder.Children.ToArray();
            foreach (var g in giants) g.SetActive(false);
        }
        if (isGiantEnabled) totalSpawnedEnemiesCount = totalCount + giantMaxCount;
        _counted.EnsureCapacity(totalCount + giantMaxCount);
    }

    /// <summary>The late-level wave: 600 to 999 soldiers, one every 0.05 s per point.</summary>
    public void AfterMaxLevelSpawnValues()
    {
        if (LevelManager.instance!._sceneIndex < 11) return;
        totalCount = Game.Random.Range(600, 1000);
        if (spawnPoint.Length % 3 == 0 && totalCount % 3 != 0) totalCount++;
        spawnDelay = 0.05f;
    }

    public void spawnFinalizer()
    {
        int n = spawnPoint.Length;
        if (n is >= 2 and <= 4) totalCount = equalSpawnCount * n;
    }

    protected override void OnFrame()
    {
        if (isStartSpawn || (Upgrades.instance?.isUpgradePanelShowed ?? false)) return;
        StartRoutine(SpawnEnemy(spawnDelay));
        StartRoutine(SpawnEnemy2(spawnDelay));
        StartRoutine(SpawnEnemy3(spawnDelay));
        StartRoutine(SpawnEnemy4(spawnDelay));
        if (isGiantEnabled) StartRoutine(SpawnGiant(giantSpawnDelay));
        isStartSpawn = true;
    }

    private IEnumerator SpawnEnemy(float time)
    {
        if (UiManager.instance!.isVictory) yield break;
        if (equalSpawnCount != 0 ? spawnCount >= equalSpawnCount : spawnCount >= totalCount) yield break;
        yield return Wait.For(time);
        Spawn(spawnPoint[0]);
        spawnCount++;
        StartRoutine(SpawnEnemy(spawnDelay));
    }

    private IEnumerator SpawnEnemy2(float time)
    {
        if (spawnPoint.Length <= 1 || spawnCount2 >= equalSpawnCount) yield break;
        yield return Wait.For(time);
        Spawn(spawnPoint[1]);
        spawnCount2++;
        StartRoutine(SpawnEnemy2(spawnDelay));
    }

    private IEnumerator SpawnEnemy3(float time)
    {
        if (spawnPoint.Length <= 2 || spawnCount3 >= equalSpawnCount) yield break;
        yield return Wait.For(time);
        Spawn(spawnPoint[2]);
        spawnCount3++;
        StartRoutine(SpawnEnemy3(spawnDelay));
    }

    private IEnumerator SpawnEnemy4(float time)
    {
        if (spawnPoint.Length <= 3 || spawnCount4 >= equalSpawnCount) yield break;
        yield return Wait.For(time);
        Spawn(spawnPoint[3]);
        spawnCount4++;
        StartRoutine(SpawnEnemy4(spawnDelay));
    }

    private void Spawn(SceneObject point)
    {
        var p = point.Position;
        float x = Game.Random.Range(p.X - posVariant, p.X + posVariant);
        float z = Game.Random.Range(p.Z - posVariant, p.Z + posVariant);
        Template template;
        if (spawnRandom)
        {
            index = Game.Random.Range(0, enemyPrefabRandom.Length);
            AudioManager.instance?.EnemyMurmuring();
            template = enemyPrefabRandom[index];
        }
        else
        {
            AudioManager.instance?.EnemyMurmuring();
            template = enemyPrefab!;
        }
        Game.Scene.Clone(template, new Vector3(x, p.Y, z), Quaternion.Identity);
    }

    private IEnumerator SpawnGiant(float time)
    {
        yield return Wait.For(time);
        if (giantSpawnCount >= giantMaxCount) yield break;
        giants[giantSpawnCount].SetActive(true);
        giantSpawnCount++;
        StartRoutine(SpawnGiant(giantSpawnDelay));
    }
}
