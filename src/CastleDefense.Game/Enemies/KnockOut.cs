using System.Collections;
using System.Numerics;
using CastleDefense.Economy;
using CastleDefense.Level;
using CastleDefense.Platform;
using CastleDefense.Presentation;

namespace CastleDefense.Enemies;

/// <summary>
/// The steps every attack applies to an enemy it kills. Each attack calls them in its own order with
/// its own constants; the steps themselves are the same everywhere.
/// </summary>
public static class KnockOut
{
    /// <summary>Seconds a killed body lies on the field before it is removed.</summary>
    public const float RemovalDelay = 6f;

    /// <summary>Switches off the soldier's walking: its navigation agent and its behaviour.</summary>
    public static void StopSoldier(SceneObject enemy)
    {
        if (enemy.Get<NavigationAgent>() is { } agent) agent.Enabled = false;
        if (enemy.Get<EnemyMovement>() is { } move) move.Enabled = false;
    }

    public static void MakeDynamic(RigidBody body) => body.IsKinematic = false;

    public static void Fall(SceneObject enemy) => enemy.Get<AnimationController>()?.SetTrigger(Triggers.Fall);

    /// <summary>Puts the HUD's death material on the skinned mesh of child 1.</summary>
    public static void PaintDead(SceneObject enemy)
    {
        if (enemy.ChildCount > 1 && enemy.GetChild(1).Get<SkinnedMeshRenderer>() is { } skin) skin.Material = UiManager.instance!.deathMat;
        // The blow shows first: a flash and a squash, drawn over the death look for a moment.
        KnockOutFeedback.instance?.Play(enemy);
    }

    /// <summary>Takes the enemy off the remaining count, once per enemy whatever counts it.</summary>
    public static void CountDown(SceneObject enemy) => EnemySpawner.instance!.CountDown(enemy);

    /// <summary>Switches the body's collider off, so no later query or volume finds it.</summary>
    public static void DisableCollider(SceneObject enemy)
    {
        if (enemy.Get<Collider>() is { } c) c.Enabled = false;
    }

    /// <summary>
    /// The kill steps of a blast, in their order: the body made dynamic, "Fall", the explosion impulse, the
    /// death look, the count, the collider off, the coin drop started on the attacker, removal 6 s later.
    /// </summary>
    public static void Blast(Component attacker, RigidBody rb, Vector3 centre, float power, float radius, float upwardsModifier, float coinDelay)
    {
        var body = rb.Owner;
        MakeDynamic(rb);
        Fall(body);
        rb.AddExplosionImpulse(power, centre, radius, upwardsModifier);
        PaintDead(body);
        CountDown(body);
        DisableCollider(body);
        attacker.StartRoutine(CoinTime(coinDelay, rb));
        attacker.Game.Scene.Remove(body, RemovalDelay);
    }

    /// <summary>The coin-drop routine every attack starts on itself after a throw: after the wait, a coin for the body.</summary>
    public static IEnumerator CoinTime(float time, RigidBody rb)
    {
        yield return Wait.For(time);
        CoinGeneration(rb);
    }

    /// <summary>Creates the coin icon for the body at its screen point, now.</summary>
    public static void CoinGeneration(RigidBody rb)
    {
        if (rb.IsRemoved) return;
        Coin.Drop(rb.Game, rb.Owner.Position);
    }
}
