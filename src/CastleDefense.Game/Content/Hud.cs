/*
 * Builds the in-level overlay as one tree of scene objects under a canvas and returns the parts
 * that change during play in a Widgets object. Build creates the pieces from back to front,
 * calling a method for each larger block, and those methods rest on small helpers that make one
 * child object with one component. Positions are centres in a 1280×720 reference view with y
 * growing downwards; a nested element's position is an offset from its parent's centre. No click
 * is handled and no live value is read here, so the caller wires the buttons, fills the texts and
 * shows the hidden parts.
 */
using System.Numerics;
using CastleDefense.Economy;
using CastleDefense.Enemies;
using CastleDefense.Level;
using CastleDefense.Platform;

namespace CastleDefense.Content;

/// <summary>Icon names the HUD uses; the desktop host draws each as a small vector picture.</summary>
public static class Icons
{
    /// <summary>
    /// The strings are the keys that travel through IconImage.Icon to the drawing code, so changing
    /// a value here needs the same change there.
    /// </summary>
    public const string Arrow = "arrow", Boulder = "boulder", FireBall = "fireball", Thunder = "thunder";
    public const string Coin = "coin", Star = "star", Hand = "hand", Pause = "pause", Restart = "restart", Enemy = "enemy", Heart = "heart";
    public const string FastForward = "fastforward", Check = "check", Lock = "lock";
    /// <summary>Not a picture but a red glow along the edges of the whole view.</summary>
    public const string Vignette = "vignette";
}

/// <summary>The in-level HUD: counters, the ability bar, health bar, pause and restart, the two panels and the upgrade menu.</summary>
public static class Hud
{
    /// <summary>
    /// The dark text and icon colour for elements lying on bright buttons, where the white used on
    /// dark panels would be hard to read.
    /// </summary>
    public static readonly Rgba Ink = new(40, 24, 10);
    public static readonly Rgba Gold = new(232, 168, 56);
    /// <summary>
    /// The fourth value is the alpha: at 215 of 255 the playfield still shows faintly through the
    /// counters.
    /// </summary>
    public static readonly Rgba PanelColor = new(24, 28, 40, 215);

    /// <summary>Everything the scene assembly wires into the game's components.</summary>
    public sealed class Widgets
    {
        /// <summary>
        /// Because the members are required, an initializer that leaves one out does not compile. A
        /// new widget therefore needs both a member here and a value in Build.
        /// </summary>
        public required SceneObject Canvas;
        public required UiLabel LevelLabel;
        public required UiLabel EnemiesLeft;
        public required UiLabel CoinCount;
        /// <summary>
        /// Holds the coin picture's own object, not the counter panel, so its position is that of
        /// the picture at the panel's left side.
        /// </summary>
        public required SceneObject CoinTarget;
        public required UiSlider HealthBar;
        /// <summary>
        /// Two texts belong to the health bar: this one stands at its right end for the full
        /// strength, while HealthNow sits above it for what is left.
        /// </summary>
        public required UiLabel HealthValue;
        public required UiLabel HealthNow;
        public required UiPanel Vignette;
        public required UiLabel PausedText;
        public required UiButton PauseButton, RestartButton, FastForwardButton;
        public required SceneObject WinPanel, FailPanel;
        public required UiButton NextButton, RetryButton, WinLevelMapButton;
        public required VictoryResult Result;
        public required AbilityButton Arrow, Boulder, FireBall, Thunder;
        public required ShopWidgets Shop;
    }

    /// <summary>The victory panel's result: three stars, the coins earned in the level and the best so far.</summary>
    public sealed record VictoryResult(UiPanel[] Stars, UiLabel Coins, UiLabel Best);

    /// <summary>
    /// Victory stars stay visible and change between these two tints. The stars of the ability
    /// buttons and the shop work differently: they have one colour and are switched on and off as
    /// objects.
    /// </summary>
    public static readonly Rgba StarLit = new(255, 214, 70);
    public static readonly Rgba StarDim = new(80, 84, 100);

    /// <summary>
    /// Stars holds five objects from left to right, so activating the first n shows n stars.
    /// Ability creates them all inactive.
    /// </summary>
    public sealed record AbilityButton(UiButton Button, UiLabel Charges, SceneObject[] Stars);
    /// <summary>
    /// HandIndicator and the five Stars start inactive, and NextLevel starts as an empty text, so a
    /// fresh column shows only its title, icon and a price of 0 until the caller fills it.
    /// </summary>
    public sealed record ShopColumn(UiButton Buy, SceneObject[] Stars, UiLabel Price, SceneObject HandIndicator, UiLabel NextLevel);
    public sealed record ShopWidgets(SceneObject Menu, ShopColumn Arrow, ShopColumn Boulder, ShopColumn FireBall, ShopColumn Thunder, UiLabel Notice);

    /// <summary>
    /// Siblings created later are drawn over earlier ones, so the order of the blocks below is also
    /// the layering: glow, paused notice, counters, abilities, health bar, outcome panels and
    /// finally the shop. Moving a block changes what covers what.
    /// </summary>
    public static Widgets Build(Game game)
    {
        var scene = game.Scene;
        var canvas = scene.Create("Canvas");

        // The red glow at the view's edges while the castle is under heavy attack, under everything else.
        var vignette = Icon(game, canvas, "Vignette", Icons.Vignette, new Vector2(640, 360), new Vector2(1280, 720), new Rgba(200, 20, 16, 0));
        // Hidden in two ways: the object is inactive and its tint has alpha 0. Whoever shows the
        // glow must activate it and also raise the alpha of its icon colour.
        vignette.Owner.SetActive(false);

        // The paused notice dims the whole view behind it and lies under the rest of the HUD (without catching the pointer, so the pause button still works).
        var pausedObject = game.Scene.Create("PausedText", canvas);
        // Far larger than the 1280×720 reference, so the dimming also reaches the edges of views
        // with other proportions. It shares its object with the label below, so switching the
        // label's owner on or off takes the dimming along.
        pausedObject.Add(new IconImage { RefPosition = new Vector2(640, 360), RefSize = new Vector2(4000, 2400), Color = new Rgba(10, 12, 20, 120) });
        var paused = pausedObject.Add(new UiLabel { Text = "PAUSED", RefPosition = new Vector2(640, 190), RefSize = new Vector2(500, 90), FontSize = 72 });
        paused.Color = new Rgba(255, 236, 170);

        // Top left: coins. Top centre: level. Top right: enemies left, pause, restart.
        var coinPanel = Panel(game, canvas, "CoinCounter", new Vector2(100, 40), new Vector2(170, 52), PanelColor, new Vector2(0, 0));
        var coinIcon = Icon(game, coinPanel.Owner, "CoinIcon", Icons.Coin, new Vector2(-58, 0), new Vector2(38, 38), Gold);
        var coinCount = Label(game, coinPanel.Owner, "CoinCount", "0", new Vector2(22, 0), new Vector2(110, 44), 30);
        // Left alignment keeps the first digit beside the icon while the number grows to the
        // right; centred text would shift with each new digit.
        coinCount.Align = TextAlign.Left;

        // The last argument is the anchor, given as a fraction of the view: (0, 0) is the top
        // left, (0.5, 0) the top centre, (1, 0) the top right and (0.5, 1) the bottom centre. It
        // should match the region that the position lies in.
        var levelBanner = Panel(game, canvas, "LevelBanner", new Vector2(640, 40), new Vector2(260, 52), PanelColor, new Vector2(0.5f, 0));
        var levelLabel = Label(game, levelBanner.Owner, "LevelLabel", "", Vector2.Zero, new Vector2(260, 52), 30);

        var enemyPanel = Panel(game, canvas, "EnemiesLeftPanel", new Vector2(1000, 40), new Vector2(150, 52), PanelColor, new Vector2(1, 0));
        Icon(game, enemyPanel.Owner, "EnemyIcon", Icons.Enemy, new Vector2(-48, 0), new Vector2(34, 34), new Rgba(230, 90, 80));
        var enemiesLeft = Label(game, enemyPanel.Owner, "EnemiesLeft", "0", new Vector2(18, 0), new Vector2(100, 44), 30);
        enemiesLeft.Align = TextAlign.Left;
        // The three buttons are 64 apart and 52 wide, which leaves gaps of 12. The last one ends
        // at 1238 + 26 = 1264, 16 short of the right edge, so another button has to go in on the
        // left, where the enemy panel ends at 1075.
        var fastForward = IconButton(game, canvas, "FastForwardButton", Icons.FastForward, new Vector2(1110, 40), new Vector2(52, 52), new Vector2(1, 0));
        var pause = IconButton(game, canvas, "PauseButton", Icons.Pause, new Vector2(1174, 40), new Vector2(52, 52), new Vector2(1, 0));
        var restart = IconButton(game, canvas, "RestartButton", Icons.Restart, new Vector2(1238, 40), new Vector2(52, 52), new Vector2(1, 0));

        // Bottom centre: the four abilities.
        var arrow = Ability(game, canvas, "ArrowButton", "ARROW", Icons.Arrow, 445);
        // The four centres are 130 apart and lie evenly around the middle of the view: (445 + 835)
        // / 2 = 640. Adding an ability means shifting them all to keep the row centred.
        var boulder = Ability(game, canvas, "BoulderButton", "BOULDER", Icons.Boulder, 575);
        var fireBall = Ability(game, canvas, "FireBallButton", "FIREBALL", Icons.FireBall, 705);
        var thunder = Ability(game, canvas, "ThunderButton", "THUNDER", Icons.Thunder, 835);

        // The castle's health bar, placed over the castle by the castle itself.
        var barObject = scene.Create("CastleHealthBar", canvas);
        // With FollowsLayout off and no RefPosition, the bar gets no place from the layout; its
        // icon and labels are children and move with it.
        var bar = barObject.Add(new UiSlider { RefSize = new Vector2(150, 14), FollowsLayout = false, FillColor = new Rgba(90, 200, 90), BackColor = new Rgba(20, 20, 20, 200) });
        Icon(game, barObject, "HealthIcon", Icons.Heart, new Vector2(-88, 0), new Vector2(20, 20), new Rgba(230, 70, 70));
        // The health left follows every blow above the bar; the castle's own label sits at the bar's end as its full strength.
        var healthNow = Label(game, barObject, "CastleHealthNow", "", new Vector2(0, -19), new Vector2(120, 24), 19);
        // The bar is 150 wide, so its right end is at 75. This label is centred at 102 and 50
        // wide, so it begins at 77, just past that end. A different bar width needs new offsets
        // here and for the heart.
        var healthValue = Label(game, barObject, "CastleHealthValue", "", new Vector2(102, 0), new Vector2(50, 20), 14);
        healthValue.Align = TextAlign.Left;
        healthValue.Color = new Rgba(214, 220, 232);


        // Both outcome panels come back still active; unlike the glow and the upgrade menu they
        // are not hidden here, so the caller decides when they are seen.
        var (win, next, winMap, result) = VictoryPanel(game, canvas);
        var (fail, retry) = OutcomePanel(game, canvas, "FailPanel", "THE CASTLE HAS FALLEN", new Rgba(255, 120, 100), "RetryButton", "RETRY");

        var shop = Shop(game, canvas);

        return new Widgets
        {
            Canvas = canvas, LevelLabel = levelLabel, EnemiesLeft = enemiesLeft, CoinCount = coinCount, CoinTarget = coinIcon.Owner,
            HealthBar = bar, HealthValue = healthValue, HealthNow = healthNow, Vignette = vignette, PausedText = paused, PauseButton = pause, RestartButton = restart, FastForwardButton = fastForward,
            WinPanel = win, FailPanel = fail, NextButton = next, RetryButton = retry, WinLevelMapButton = winMap, Result = result,
            Arrow = arrow, Boulder = boulder, FireBall = fireBall, Thunder = thunder, Shop = shop,
        };
    }

    /// <summary>An ability button. Its children, in order: name, charges, stars, icon, selection marker (child 4).</summary>
    private static AbilityButton Ability(Game game, SceneObject canvas, string name, string title, string icon, float x)
    {
        // Shared by the button and the selection frame, so the frame keeps its margin if the size
        // changes.
        var size = new Vector2(116, 116);
        var b = Button(game, canvas, name, new Vector2(x, 640), size, new Vector2(0.5f, 1), Gold);
        Label(game, b.Owner, name + "Name", title, new Vector2(0, 38), new Vector2(116, 24), 17).Color = Ink;
        var charges = Label(game, b.Owner, name + "Charges", "0", new Vector2(38, -38), new Vector2(44, 30), 22);
        charges.Color = Rgba.White;
        // An empty parent gathers the five stars into a single child. Added directly to the
        // button, they would push the icon and the marker to later child positions and break the
        // order promised above.
        var starRow = game.Scene.Create(name + "Stars", b.Owner);
        var stars = new SceneObject[5];
        for (int i = 0; i < 5; i++)
        {
            // Offsets run -36, -18, 0, 18, 36, centred on the button. At y -62 the row straddles
            // the button's top edge, which lies at -58.
            var star = Icon(game, starRow, $"Star{i + 1}", Icons.Star, new Vector2(-36 + i * 18, -62), new Vector2(16, 16), new Rgba(255, 230, 80));
            star.Owner.SetActive(false);
            stars[i] = star.Owner;
        }
        Icon(game, b.Owner, name + "Icon", icon, new Vector2(0, -6), new Vector2(58, 58), Ink);
        // Has to be created last: that makes it child 4 and draws it over the rest. At 116 + 14 =
        // 130 units wide, it equals the spacing of the buttons, so a larger margin would overlap
        // the neighbours.
        var marker = game.Scene.Create(name + "Marker", b.Owner);
        // The frame only shows the selection: a press on it reaches the button under it.
        marker.Add(new IconImage { RefSize = size + new Vector2(14, 14), Color = Rgba.Clear, Outline = new Rgba(255, 255, 255), Roundness = 0.25f });
        marker.SetActive(false);
        return new AbilityButton(b, charges, stars);
    }

    /// <summary>
    /// Makes a centred panel with one title and one button, and returns the panel's object for
    /// showing and hiding along with the button for wiring.
    /// </summary>
    private static (SceneObject Panel, UiButton Button) OutcomePanel(Game game, SceneObject canvas, string name, string title, Rgba titleColor, string buttonName, string buttonText)
    {
        var panel = Panel(game, canvas, name, new Vector2(640, 330), new Vector2(560, 260), new Rgba(20, 24, 36, 235), new Vector2(0.5f, 0.5f));
        panel.Outline = new Rgba(232, 168, 56);
        panel.Roundness = 0.15f;
        // Long titles get the smaller font to fit the 540 units of width: "THE CASTLE HAS FALLEN"
        // has 21 characters and is set at 38, while one of up to 12 characters would get 56.
        var t = Label(game, panel.Owner, name + "Title", title, new Vector2(0, -60), new Vector2(540, 70), title.Length > 12 ? 38 : 56);
        t.Color = titleColor;
        var b = Button(game, panel.Owner, buttonName, new Vector2(0, 62), new Vector2(240, 70), new Vector2(0.5f, 0.5f), Gold);
        Label(game, b.Owner, buttonName + "Label", buttonText, Vector2.Zero, new Vector2(240, 70), 30).Color = Ink;
        return (panel.Owner, b);
    }

    /// <summary>The victory panel: title, three stars, coins earned, the best so far, and the level map and next-level buttons.</summary>
    private static (SceneObject Panel, UiButton Next, UiButton Map, VictoryResult Result) VictoryPanel(Game game, SceneObject canvas)
    {
        var panel = Panel(game, canvas, "WinPanel", new Vector2(640, 340), new Vector2(560, 360), new Rgba(20, 24, 36, 235), new Vector2(0.5f, 0.5f));
        panel.Outline = Gold;
        panel.Roundness = 0.15f;
        Label(game, panel.Owner, "WinPanelTitle", "VICTORY!", new Vector2(0, -128), new Vector2(540, 70), 56).Color = new Rgba(255, 220, 90);
        var stars = new UiPanel[3];
        // Places the stars at x -70, 0 and 70. Each starts dim, and the array keeps the
        // left-to-right order for lighting them.
        for (int i = 0; i < 3; i++)
            stars[i] = Icon(game, panel.Owner, $"WinStar{i + 1}", Icons.Star, new Vector2(-70 + i * 70, -58), new Vector2(64, 64), StarDim);
        // This line and the best result below start empty and are returned in VictoryResult, so
        // their wording is up to the caller.
        var coins = Label(game, panel.Owner, "WinCoins", "", new Vector2(0, 2), new Vector2(520, 36), 26);
        var best = Label(game, panel.Owner, "WinBest", "", new Vector2(0, 38), new Vector2(520, 30), 20);
        best.Color = new Rgba(200, 206, 224);
        // The buttons are 220 wide and centred at -130 and 130, leaving a gap of 40 between them
        // and 40 to each side of the 560-wide panel.
        var map = Button(game, panel.Owner, "LevelMapButton", new Vector2(-130, 118), new Vector2(220, 64), new Vector2(0.5f, 0.5f), new Rgba(120, 150, 210));
        Label(game, map.Owner, "LevelMapButtonLabel", "LEVEL MAP", Vector2.Zero, new Vector2(220, 64), 26).Color = Ink;
        var next = Button(game, panel.Owner, "NextLevelButton", new Vector2(130, 118), new Vector2(220, 64), new Vector2(0.5f, 0.5f), Gold);
        Label(game, next.Owner, "NextLevelButtonLabel", "NEXT LEVEL", Vector2.Zero, new Vector2(220, 64), 26).Color = Ink;
        return (panel.Owner, next, map, new VictoryResult(stars, coins, best));
    }

    /// <summary>
    /// Builds the menu with its title, hint and notice, then four equal cards through the local
    /// function Column, and returns the whole still hidden.
    /// </summary>
    private static ShopWidgets Shop(Game game, SceneObject canvas)
    {
        var menu = Panel(game, canvas, "UpgradeMenu", new Vector2(640, 364), new Vector2(900, 530), new Rgba(20, 24, 36, 235), new Vector2(0.5f, 0.5f));
        menu.Outline = Gold;
        menu.Roundness = 0.1f;
        Label(game, menu.Owner, "UpgradeTitle", "UPGRADES", new Vector2(0, -232), new Vector2(600, 52), 40).Color = new Rgba(255, 220, 90);
        Label(game, menu.Owner, "UpgradeHint", "Click the field to start the battle", new Vector2(0, 235), new Vector2(700, 36), 24).Color = new Rgba(220, 226, 240);
        // A refused purchase says so here, for a moment.
        var notice = Label(game, menu.Owner, "NotEnoughCoins", "", new Vector2(0, -188), new Vector2(700, 32), 24);
        notice.Color = new Rgba(255, 120, 100);
        notice.Owner.SetActive(false);
        // Captures the game and the menu, so each call gives only what differs. The name is a
        // prefix for the card's objects: "ArrowUpgrade" yields "ArrowUpgradeBuy",
        // "ArrowUpgradePrice" and so on, which keeps names distinct between cards.
        ShopColumn Column(string name, string title, string icon, float x)
        {
            var card = Panel(game, menu.Owner, name + "Card", new Vector2(x, 20), new Vector2(200, 360), new Rgba(44, 50, 70, 240), Vector2.Zero);
            Label(game, card.Owner, name + "Title", title, new Vector2(0, -155), new Vector2(190, 32), 24);
            Icon(game, card.Owner, name + "Icon", icon, new Vector2(0, -104), new Vector2(60, 60), Gold);
            var starRow = game.Scene.Create(name + "Stars", card.Owner);
            var stars = new SceneObject[5];
            for (int i = 0; i < 5; i++)
            {
                // Offsets run -56, -28, 0, 28, 56: the 24-wide stars are centred on the card with
                // gaps of 4.
                var s = Icon(game, starRow, $"{name}Star{i + 1}", Icons.Star, new Vector2(-56 + i * 28, -56), new Vector2(24, 24), new Rgba(255, 230, 80));
                s.Owner.SetActive(false);
                stars[i] = s.Owner;
            }
            // What the next purchase gives: one value a line.
            var next = Label(game, card.Owner, name + "NextLevel", "", new Vector2(0, 14), new Vector2(190, 100), 15);
            next.Color = new Rgba(200, 214, 235);
            var buy = Button(game, card.Owner, name + "Buy", new Vector2(0, 110), new Vector2(170, 60), Vector2.Zero, Gold);
            Icon(game, buy.Owner, name + "PriceIcon", Icons.Coin, new Vector2(-54, 0), new Vector2(30, 30), new Rgba(255, 210, 60));
            var price = Label(game, buy.Owner, name + "Price", "0", new Vector2(16, 0), new Vector2(110, 50), 28);
            price.Color = Ink;
            // Overlaps the lower right corner of the buy button and is created after it, so it is
            // drawn on top; being an icon, it lets a press through to the button.
            var hand = Icon(game, card.Owner, name + "HandIndicator", Icons.Hand, new Vector2(62, 154), new Vector2(44, 44), Rgba.White);
            hand.Owner.SetActive(false);
            return new ShopColumn(buy, stars, price, hand.Owner, next);
        }
        // Cards are 200 wide and 220 apart, so the outer edges lie at ±430 inside a menu that
        // reaches ±450. A fifth card would not fit without resizing.
        var arrow = Column("ArrowUpgrade", "ARROW", Icons.Arrow, -330);
        var boulder = Column("BoulderUpgrade", "BOULDER", Icons.Boulder, -110);
        var fireBall = Column("FireBallUpgrade", "FIREBALL", Icons.FireBall, 110);
        var thunder = Column("ThunderUpgrade", "THUNDER", Icons.Thunder, 330);
        // Hides the menu as a whole. The stars, hands and notice were switched off one by one, so
        // they stay hidden when the menu is activated until each is turned on.
        menu.Owner.SetActive(false);
        return new ShopWidgets(menu.Owner, arrow, boulder, fireBall, thunder, notice);
    }

    // ---------- widget helpers ----------

    public static UiPanel Panel(Game game, SceneObject parent, string name, Vector2 at, Vector2 size, Rgba color, Vector2 anchor)
        => game.Scene.Create(name, parent).Add(new UiPanel { RefPosition = at, RefSize = size, Color = color, Anchor = anchor });

    /// <summary>
    /// The background is clear and the tint goes to IconColor, so recolouring the picture later
    /// means changing IconColor; setting Color would fill the box behind it.
    /// </summary>
    public static UiPanel Icon(Game game, SceneObject parent, string name, string icon, Vector2 at, Vector2 size, Rgba color)
        => game.Scene.Create(name, parent).Add(new IconImage { RefPosition = at, RefSize = size, Color = Rgba.Clear, Icon = icon, IconColor = color });

    /// <summary>
    /// Colour and alignment are left at the label's defaults; callers that need others set them on
    /// the returned label.
    /// </summary>
    public static UiLabel Label(Game game, SceneObject parent, string name, string text, Vector2 at, Vector2 size, float fontSize)
        => game.Scene.Create(name, parent).Add(new UiLabel { Text = text, RefPosition = at, RefSize = size, FontSize = fontSize });

    /// <summary>
    /// PressedColor is worked out once from the colour given here, so code that later changes Color
    /// has to set PressedColor too.
    /// </summary>
    public static UiButton Button(Game game, SceneObject parent, string name, Vector2 at, Vector2 size, Vector2 anchor, Rgba color)
        => game.Scene.Create(name, parent).Add(new UiButton
        {
            RefPosition = at, RefSize = size, Anchor = anchor, Color = color,
            PressedColor = color.Scale(0.8f), Outline = new Rgba(90, 56, 20), DisabledColor = new Rgba(110, 110, 110, 200),
        });

    internal static UiButton IconButton(Game game, SceneObject parent, string name, string icon, Vector2 at, Vector2 size, Vector2 anchor)
    {
        // Button would darken the already dark panel colour on a press, which would hardly show,
        // so the pressed colour is replaced below with a lighter one. The disabled colour stays as
        // Button set it.
        var b = Button(game, parent, name, at, size, anchor, PanelColor);
        b.Outline = new Rgba(120, 130, 160);
        b.PressedColor = new Rgba(60, 66, 90, 230);
        Icon(game, b.Owner, name + "Icon", icon, Vector2.Zero, size * 0.6f, Rgba.White);
        return b;
    }
}

/// <summary>A picture that does not catch the pointer (icons on buttons and counters).</summary>
public sealed class IconImage : UiPanel
{
    /// <summary>
    /// Icons lie over buttons, such as the coin on a buy button, and would swallow the presses
    /// meant for them if they caught the pointer.
    /// </summary>
    public override bool BlocksPointer => false;
}
