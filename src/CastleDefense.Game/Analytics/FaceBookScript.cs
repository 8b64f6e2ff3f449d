using CastleDefense.Platform;

namespace CastleDefense.Analytics;

/// <summary>
/// The social-network wrapper: initialises the client when it is created (or, when the client already
/// runs, reports an app activation) and offers three level events with fixed names.
/// </summary>
public sealed class FaceBookScript : Component
{
    public static FaceBookScript? instance { get => Instances.Of<FaceBookScript>(); set => Instances.Register(value); }

    protected override void OnCreated()
    {
        instance = this;
        var sdk = Game.Analytics.SocialNetwork;
        if (sdk.IsInitialized)
        {
            sdk.ActivateApp();
            return;
        }
        sdk.Initialize(InitCallback, OnHideGame);
    }

    protected override void OnRemoved() => Game.Analytics.SocialNetwork.ForgetHideGame(OnHideGame);

    /// <summary>The client finished initialising.</summary>
    public void InitCallback()
    {
        var sdk = Game.Analytics.SocialNetwork;
        if (sdk.IsInitialized) sdk.ActivateApp();
        else Game.Log.Warning("Failed to Initialize the Facebook SDK");
    }

    /// <summary>The client covers or uncovers the game; the game has nothing to pause or resume for it.</summary>
    public void OnHideGame(bool isGameShown) { }

    public void LevelStarted(string LevelNumber) => LevelEvent("LevelStarted", LevelNumber);
    public void LevelCompleted(string LevelNumber) => LevelEvent("LevelCompleted", LevelNumber);
    public void LevelFailed(string LevelNumber) => LevelEvent("LevelFailed", LevelNumber);

    private void LevelEvent(string name, string level) =>
        Game.Analytics.SocialNetwork.AppEvent(name, new Dictionary<string, string> { ["LevelName"] = level });
}
