using System.Numerics;
using CastleDefense.Content;
using CastleDefense.Platform;
using CastleDefense.Presentation;

namespace CastleDefense.Level;

/// <summary>
/// The level map: the normal levels with their names, the ones won so far and their best stars. A level can
/// be played from here once it is won or reached; playing it again never lowers the progress kept in the
/// store (the level manager keeps "Level" and the after-max keys at their highest).
/// </summary>
public sealed class LevelMap : Component
{
    public sealed record Card(UiButton Button, UiPanel[] Stars, UiPanel Status);

    public SceneObject? panel;
    public Card[] cards = Array.Empty<Card>();
    public UiButton? closeButton;
    public Action? closeAction;

    /// <summary>Whether the level with this build index can be opened from the map: won before, or reached
    /// (every level once the player has gone past the last one).</summary>
    public bool IsOpen(int buildIndex)
    {
        if (Game.Records.Of(buildIndex) != null) return true;
        var store = Game.Store;
        if (store.GetInt(StoreKeys.IsMaxReached) != 0) return true;
        int reached = Math.Max(1, Math.Max(store.GetInt(StoreKeys.Level), store.GetInt(StoreKeys.LastPlayedLevel)));
        return buildIndex <= reached;
    }

    /// <summary>Brings every card up to date (called as the map opens).</summary>
    public void Refresh()
    {
        int playing = Game.SceneManager.ActiveBuildIndex;
        for (int i = 0; i < cards.Length; i++)
        {
            int level = i + 1;
            var card = cards[i];
            var record = Game.Records.Of(level);
            bool open = IsOpen(level);
            card.Button.Interactable = open;
            card.Button.Outline = level == playing ? Rgba.White : new Rgba(90, 56, 20);
            for (int s = 0; s < card.Stars.Length; s++)
                card.Stars[s].IconColor = record != null && s < record.Stars ? Hud.StarLit : Hud.StarDim;
            card.Status.Icon = record != null ? Icons.Check : open ? null : Icons.Lock;
            card.Status.IconColor = record != null ? new Rgba(60, 170, 70) : new Rgba(70, 70, 80);
        }
    }

    /// <summary>Opens the level with this build index to play it again (or for the first time, when reached).</summary>
    public void Play(int buildIndex)
    {
        if (!IsOpen(buildIndex) || !Game.SceneManager.Has(buildIndex)) return;
        AudioManager.instance?.Button();
        Game.Records.Replaying = buildIndex;
        Game.Log.Info($"Level map: playing level {buildIndex}.");
        Game.SceneManager.LoadScene(buildIndex);
    }

    public static LevelMap Build(Game game, SceneObject canvas, IReadOnlyList<string> levelNames)
    {
        var p = Hud.Panel(game, canvas, "LevelMap", new Vector2(640, 360), new Vector2(960, 580), new Rgba(20, 24, 36, 245), new Vector2(0.5f, 0.5f));
        p.Outline = Hud.Gold;
        p.Roundness = 0.08f;
        Hud.Label(game, p.Owner, "LevelMapTitle", "LEVEL MAP", new Vector2(0, -252), new Vector2(600, 50), 38).Color = new Rgba(255, 220, 90);
        var map = game.Scene.Create("LevelMapControls", p.Owner).Add(new LevelMap { panel = p.Owner });
        var cards = new Card[levelNames.Count];
        for (int i = 0; i < cards.Length; i++)
        {
            int level = i + 1;
            int column = i % 5, row = i / 5;
            var at = new Vector2(-368 + column * 184, -100 + row * 205);
            string name = $"LevelMapLevel{level}";
            var b = Hud.Button(game, p.Owner, name, at, new Vector2(170, 190), Vector2.Zero, new Rgba(214, 196, 160));
            b.DisabledColor = new Rgba(84, 88, 104, 230);
            Hud.Label(game, b.Owner, name + "Number", level.ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector2(0, -52), new Vector2(120, 56), 44).Color = Hud.Ink;
            var title = Hud.Label(game, b.Owner, name + "Name", levelNames[i], new Vector2(0, 4), new Vector2(164, 30), 18);
            title.Color = Hud.Ink;
            title.Shadow = false;
            var stars = new UiPanel[LevelRecords.MaxStars];
            for (int s = 0; s < stars.Length; s++)
                stars[s] = Hud.Icon(game, b.Owner, $"{name}Star{s + 1}", Icons.Star, new Vector2(-40 + s * 40, 52), new Vector2(36, 36), Hud.StarDim);
            var status = Hud.Icon(game, b.Owner, name + "Status", Icons.Check, new Vector2(60, -70), new Vector2(34, 34), Rgba.White);
            b.Clicked += () => map.Play(level);
            cards[i] = new Card(b, stars, status);
        }
        map.cards = cards;
        var close = Hud.Button(game, p.Owner, "LevelMapCloseButton", new Vector2(0, 250), new Vector2(200, 48), Vector2.Zero, Hud.Gold);
        Hud.Label(game, close.Owner, "LevelMapCloseButtonLabel", "CLOSE", Vector2.Zero, new Vector2(200, 48), 24).Color = Hud.Ink;
        close.Clicked += () => map.closeAction?.Invoke();
        map.closeButton = close;
        return map;
    }
}
