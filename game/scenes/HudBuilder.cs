/*
 * Assembles the main mode's play layer and its five overlay screens in code, and gives the widgets
 * to the handlers that run them. Build makes a full-canvas root with a GuiHandler and passes that
 * handler through the private builders, which create widgets, store those that change during play
 * on a handler and attach the button listeners. The five screens, the confetti and the stars are
 * left inactive, so whatever drives them has to activate them. Bind must come after Build, because
 * it looks up the continue and victory handlers on screens that Build stored in the GuiHandler.
 * Positions are offsets in canvas units from the anchor passed with them, negative y going down.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Game.Core;
using Game.Meta;
using Game.Screens;
using Game.Screens.Preferences;
using static Game.Ui.UiWidgets;
using Game.Ui;

namespace Game.Scenes;

/// <summary>
/// Builds the main mode's HUD and its screens on a 1080×1920 canvas: score, hitpoint hearts, the shot message, the
/// pause button, and the start, pause, fail, continue and victory screens, wired to <see cref="GuiHandler"/>,
/// <see cref="ShotInfoScript"/>, <see cref="HitpointsScript"/>, <see cref="ContinueScreenHandler"/> and
/// <see cref="VictoryScreenHandler"/>. The scene still binds <see cref="GuiHandler.startEvent"/> and
/// <see cref="GuiHandler.BackEvent"/> to the play controller.
/// </summary>
public static class HudBuilder
{
    /// <summary>
    /// Copied into the GuiHandler by Build, so the countdown length is changed here and not in the
    /// handler.
    /// </summary>
    public const int SecondsToWaitBeforeStart = 3;
    /// <summary>
    /// Sets the length of the icon array and so the number of hearts drawn; a fourth would sit at x
    /// = 312 from the first.
    /// </summary>
    public const int HitpointIcons = 3;
    /// <summary>
    /// Counts the extra share of the reward, not the total: the victory handler receives 1, while
    /// the ad button shows the value plus one, "x2".
    /// </summary>
    public const uint AdsRewardMultiplier = 1;

    /// <summary>
    /// Hands the HUD and its continue and victory screens what they work with: the run, the lane (the dance-and-gun
    /// buttons' aim), the ads hook and the progress store.
    /// </summary>
    public static void Bind(GuiHandler gui, CrosshairGameController? controller, LevelController? level, AdsManager? ads, GameDataHandler? store)
    {
        // Null arguments are stored as they come, so a caller without a controller, lane, ads hook
        // or store still gets through Bind.
        gui.controller = controller;
        gui.level = level;
        // The null-forgiving lookup relies on BuildContinueScreen having put the handler on the
        // screen's root object; moving it to a child would make the assignments below fail on
        // null.
        var continueScreen = gui.continueScreen.GetComponent<ContinueScreenHandler>()!;
        continueScreen.controller = controller;
        continueScreen.ads = ads;
        continueScreen.gui = gui;
        var victory = gui.winningScreen.GetComponent<VictoryScreenHandler>()!;
        victory.controller = controller;
        victory.ads = ads;
        victory.store = store;
    }

    /// <summary>
    /// The returned handler has its widgets, but its controller and level, and the ads hook and
    /// store of the two end screens, are still to be set through Bind.
    /// </summary>
    public static GuiHandler Build(Transform canvas)
    {
        var root = Stretched("HUD", canvas);
        // Added before the children exist, because the builders below store widgets on it and
        // attach its methods to buttons.
        var gui = root.GameObject.AddComponent<GuiHandler>();
        gui.secondsToWaitBeforeStart = SecondsToWaitBeforeStart;

        BuildTopBar(root.Transform, gui);
        BuildShotInfo(root.Transform, gui);
        BuildPauseButton(root.Transform, gui);

        // Dodge spots of the dance-and-gun note buttons: the lower corners, where the dodge markers sit.
        gui.dodgeRightTransform = Placed("DodgeRightSpot", root.Transform, new Vector2(0.5f), new Vector2(300, -560), new Vector2(10, 10)).Transform;
        // Mirrors the right spot about the centre: on a canvas 1080 wide and 1920 high the two lie
        // at x = 240 and 840, 400 units above the bottom edge. The Transform alone is kept, so the
        // 10×10 size has no visible effect.
        gui.dodgeLeftTransform = Placed("DodgeLeftSpot", root.Transform, new Vector2(0.5f), new Vector2(-300, -560), new Vector2(10, 10)).Transform;

        // Returns nothing, unlike the four screens after it, because it stores its own root on the
        // handler along with several inner widgets.
        BuildStartScreen(root.Transform, gui);
        gui.pauseScreen = BuildPauseScreen(root.Transform, gui);
        gui.failScreen = BuildFailScreen(root.Transform, gui);
        gui.continueScreen = BuildContinueScreen(root.Transform, gui);
        gui.winningScreen = BuildVictoryScreen(root.Transform, gui);
        return gui;
    }

    // ------------------------------------------------------------------ play layer

    private static void BuildTopBar(Transform parent, GuiHandler gui)
    {
        // The middle of the top edge, so the score stays the same distance from the top whatever
        // the canvas height.
        var top = new Vector2(0.5f, 1f);
        Label("ScoreCaption", parent, "SCORE", 40, UiPalette.Cyan, top, new Vector2(0, -62), new Vector2(400, 56), bold: true);
        gui.scoreText = Label("Score", parent, "0", 100, UiPalette.TextBright, top, new Vector2(0, -142), new Vector2(640, 116), bold: true);
        gui.scoreText.Outline(UiPalette.Shadow);
        // No reference is stored on the GuiHandler, so the bar has to be fed by some route other
        // than this handler.
        HitErrorBar.Build(parent, top, new Vector2(0, -232));

        // A small holder pinned to the top left corner; the hearts are placed relative to it, so
        // moving the holder moves the whole row.
        var hp = Placed("Hitpoints", parent, new Vector2(0f, 1f), new Vector2(60, -110), new Vector2(10, 10));
        var hitpoints = hp.GameObject.AddComponent<HitpointsScript>();
        var icons = new GameObject[HitpointIcons];
        for (var i = 0; i < icons.Length; i++)
        {
            // Hearts 92 wide at steps of 104 leave 12 units between neighbours: x = 0, 104 and
            // 208.
            var heart = Picture($"Heart{i}", hp.Transform, UiSprites.Heart(), UiPalette.Heart, new Vector2(0.5f), new Vector2(i * 104, 0), new Vector2(92, 92));
            icons[i] = heart.GameObject;
        }
        // The array runs left to right, so an icon's index is also its place in the row.
        hitpoints.hpIcons = icons;
        gui.hitpoints = hitpoints;
    }

    private static void BuildShotInfo(Transform parent, GuiHandler gui)
    {
        // Starts with empty text, so nothing shows in the middle of the lane until ShotInfoScript
        // writes a message.
        var text = Label("ShotMessage", parent, "", 112, UiPalette.TextBright, new Vector2(0.5f), new Vector2(0, 440), new Vector2(1040, 170), bold: true);
        // The grade's colour shows as a thick glow behind the white letters.
        text.UnderlayOffset = new Vector2(0, -6);
        text.UnderlayDilate = 0.6f;
        var shot = text.GameObject.AddComponent<ShotInfoScript>();
        shot.myText = text;
        // Matches the colour the label was created with; change both together, or the message
        // would differ between its first look and its default.
        shot.defaultColor = UiPalette.TextBright;
        gui.shotInfo = shot;
    }

    private static void BuildPauseButton(Transform parent, GuiHandler gui)
    {
        // The caption is empty because the pause sign is drawn by two bars. They are 20 wide and
        // centred at -17 and 17, which leaves a gap of 14.
        var button = GlowButton("PauseButton", parent, "", new Vector2(1f, 1f), new Vector2(-96, -110), new Vector2(124, 124), UiPalette.Violet.WithAlpha(0.85f), 40);
        Picture("BarLeft", button.Transform, null, UiPalette.TextBright, new Vector2(0.5f), new Vector2(-17, 0), new Vector2(20, 58));
        Picture("BarRight", button.Transform, null, UiPalette.TextBright, new Vector2(0.5f), new Vector2(17, 0), new Vector2(20, 58));
        // Goes to the handler's general back action, not to one that names pausing, so what a
        // press does is decided in GuiHandler.
        button.OnClick.AddListener(gui.OnBackButtonPressed);
    }

    // ------------------------------------------------------------------ start screen

    private static void BuildStartScreen(Transform parent, GuiHandler gui)
    {
        var screen = Stretched("StartScreen", parent);
        Fullscreen("Dim", screen.Transform, UiPalette.Backdrop.WithAlpha(0.5f));

        Label("Ready", screen.Transform, "GET READY", 48, UiPalette.Cyan, new Vector2(0.5f), new Vector2(0, 520), new Vector2(900, 64), bold: true);
        var title = Label("SongTitle", screen.Transform, "", 92, UiPalette.TextBright, new Vector2(0.5f), new Vector2(0, 410), new Vector2(1000, 130), bold: true);
        // Lets a long title shrink from 92 down to 48 to fit its box of 1000×130; the artist line
        // below has a fixed size.
        title.AutoSize = true;
        title.FontSizeMin = 48;
        title.FontSizeMax = 92;
        title.Outline(UiPalette.Shadow);
        var artist = Label("SongArtist", screen.Transform, "", 56, UiPalette.TextMuted, new Vector2(0.5f), new Vector2(0, 310), new Vector2(1000, 76));
        gui.songTitleText = title;
        gui.songArtistText = artist;

        // In START's place, which goes once pressed: the middle of the screen is the crosshair's.
        var countdown = Label("Countdown", screen.Transform, "", 280, UiPalette.Gold, new Vector2(0.5f), new Vector2(0, -330), new Vector2(700, 330), bold: true);
        countdown.Outline(UiPalette.Pink);

        var start = GlowButton("StartButton", screen.Transform, "START", new Vector2(0.5f), new Vector2(0, -330), new Vector2(660, 220), UiPalette.Pink, 104);
        // GlowButton returns the inner button, whose parent also holds the glow. Hiding the button
        // alone would leave the glow on screen, so the holder is what gets switched off and handed
        // to the GuiHandler.
        var startHolder = start.Transform.Parent!.GameObject;
        // The button goes away once pressed, leaving the countdown on its own.
        start.OnClick.AddListener(() => startHolder.SetActive(false));
        start.OnClick.AddListener(gui.OnStartPressed);

        Label("Hint", screen.Transform, "Tap, click or press Space on the beat", 42, UiPalette.TextMuted, new Vector2(0.5f), new Vector2(0, -560), new Vector2(1000, 60));

        // Before the run starts the player may still change their mind; the button goes with START.
        var menu = GlowButton("StartMenuButton", screen.Transform, "MENU", new Vector2(0.5f), new Vector2(0, -720), new Vector2(380, 120), UiPalette.Violet, 52);
        menu.OnClick.AddListener(gui.OnLeaveStartScreenPressed);
        var menuHolder = menu.Transform.Parent!.GameObject;
        gui.startScreenMenuButton = menuHolder;
        // Parented to the menu button's holder and not to the screen, so it disappears with the
        // button. Its offset of -105 is therefore measured from the button, not from the screen's
        // centre.
        Label("StartKeysHint", menuHolder.Transform, "Esc: back to the menu", 36, UiPalette.TextMuted, new Vector2(0.5f), new Vector2(0, -105), new Vector2(900, 50));

        gui.countdownText = countdown;
        // This field and startScreenParent refer to the same object, so switching either one off
        // hides the whole start screen, countdown included.
        gui.uiParent = screen.GameObject;
        gui.startScreenParent = screen.GameObject;
        gui.startScreenButton = startHolder;
        // The screen is complete but hidden when Build returns; the song title and artist are
        // still empty and need filling for the player to see them.
        screen.GameObject.SetActive(false);
    }

    // ------------------------------------------------------------------ pause and fail

    private static GameObject BuildPauseScreen(Transform parent, GuiHandler gui)
    {
        var screen = Stretched("PauseScreen", parent);
        Fullscreen("Dim", screen.Transform, UiPalette.Backdrop.WithAlpha(0.72f));
        // RimPanel returns the transform the contents go under, so the title and buttons are laid
        // out from the panel's centre and move with it.
        var panel = RimPanel("Panel", screen.Transform, new Vector2(0, 0), new Vector2(820, 1000), UiPalette.Pink.WithAlpha(0.8f), UiPalette.HudPanel);
        Label("Title", panel, "PAUSED", 112, UiPalette.TextBright, new Vector2(0.5f), new Vector2(0, 360), new Vector2(760, 140), bold: true);
        GlowButton("ContinueButton", panel, "CONTINUE", new Vector2(0.5f), new Vector2(0, 170), new Vector2(640, 176), UiPalette.Pink, 68)
            .OnClick.AddListener(gui.OnContinuePressed);
        GlowButton("TryAgainButton", panel, "TRY AGAIN", new Vector2(0.5f), new Vector2(0, -20), new Vector2(640, 146), UiPalette.Violet, 58)
            .OnClick.AddListener(gui.OnTryAgainPressed);
        // The listener is bound to the event object the handler holds at this moment.
        // SettingsEvent must therefore exist when Build runs, and replacing that object later
        // would not reach this button.
        GlowButton("SettingsButton", panel, "SETTINGS", new Vector2(0.5f), new Vector2(0, -190), new Vector2(640, 146), UiPalette.Violet, 58)
            .OnClick.AddListener(gui.SettingsEvent.Invoke);
        // The lower three buttons are 146 tall at steps of 170, leaving 24 between them. This one
        // ends near y = -433 in a panel whose edge is at -500, so another button needs a taller
        // panel.
        GlowButton("MainMenuButton", panel, "MAIN MENU", new Vector2(0.5f), new Vector2(0, -360), new Vector2(640, 146), UiPalette.Violet, 58)
            .OnClick.AddListener(gui.OnMainMenuPressed);
        screen.GameObject.SetActive(false);
        return screen.GameObject;
    }

    /// <summary>
    /// Uses the same two GuiHandler methods as the pause screen for trying again and leaving, so a
    /// change to either method affects both screens.
    /// </summary>
    private static GameObject BuildFailScreen(Transform parent, GuiHandler gui)
    {
        var screen = Stretched("FailScreen", parent);
        Fullscreen("Dim", screen.Transform, UiPalette.Backdrop.WithAlpha(0.72f));
        var panel = RimPanel("Panel", screen.Transform, new Vector2(0, 0), new Vector2(820, 800), UiPalette.Pink.WithAlpha(0.8f), UiPalette.HudPanel);
        Label("Title", panel, "LEVEL FAILED", 96, UiPalette.Heart, new Vector2(0.5f), new Vector2(0, 250), new Vector2(760, 130), bold: true);
        GlowButton("TryAgainButton", panel, "TRY AGAIN", new Vector2(0.5f), new Vector2(0, 20), new Vector2(640, 176), UiPalette.Pink, 68)
            .OnClick.AddListener(gui.OnTryAgainPressed);
        GlowButton("MainMenuButton", panel, "MAIN MENU", new Vector2(0.5f), new Vector2(0, -190), new Vector2(640, 156), UiPalette.Violet, 60)
            .OnClick.AddListener(gui.OnMainMenuPressed);
        screen.GameObject.SetActive(false);
        return screen.GameObject;
    }

    // ------------------------------------------------------------------ continue screen

    private static GameObject BuildContinueScreen(Transform parent, GuiHandler gui)
    {
        var screen = Stretched("ContinueScreen", parent);
        // Filled in while inactive: the handler starts its countdown whenever the screen is shown.
        screen.GameObject.SetActive(false);
        Fullscreen("Dim", screen.Transform, UiPalette.Backdrop.WithAlpha(0.84f));

        var topic = Label("Topic", screen.Transform, "", 100, UiPalette.TextBright, new Vector2(0.5f), new Vector2(0, 620), new Vector2(1040, 140), bold: true);
        topic.Outline(UiPalette.Pink);
        // A faint full ring with the same place and size as the fill, so the part of the circle
        // the fill no longer covers stays visible as a track.
        Picture("RingBack", screen.Transform, UiSprites.Ring(), UiPalette.TextBright.WithAlpha(0.12f), new Vector2(0.5f), new Vector2(0, 180), new Vector2(560, 560));
        var ring = Picture("RingFill", screen.Transform, UiSprites.Ring(), UiPalette.Cyan, new Vector2(0.5f), new Vector2(0, 180), new Vector2(560, 560));
        ring.Type = ImageType.Filled;
        ring.FillMethod = FillMethod.Radial360;
        ring.FillOrigin = 2; // from the top
        ring.FillClockwise = true;
        // Shares the ring's centre at y = 180, and its box of 480 fits inside the ring's 560, so
        // the number stays within the circle. Move all three together.
        var countdown = Label("Countdown", screen.Transform, "", 210, UiPalette.TextBright, new Vector2(0.5f), new Vector2(0, 180), new Vector2(480, 280), bold: true);
        Label("Offer", screen.Transform, "Watch a short video to keep going", 46, UiPalette.TextMuted, new Vector2(0.5f), new Vector2(0, -170), new Vector2(1000, 64));

        // Sits on the screen's root, where Bind looks for it, and is added before the buttons
        // because they attach its methods.
        var handler = screen.GameObject.AddComponent<ContinueScreenHandler>();
        handler.countdownText = countdown;
        handler.countdownImage = ring;
        handler.topicText = topic;

        var cont = GlowButton("ContinueButton", screen.Transform, "CONTINUE", new Vector2(0.5f), new Vector2(0, -380), new Vector2(720, 196), UiPalette.Pink, 76, icon: UiSprites.Play());
        cont.OnClick.AddListener(handler.OnContinuePressed);
        var cancel = GlowButton("CancelButton", screen.Transform, "NO THANKS", new Vector2(0.5f), new Vector2(0, -610), new Vector2(480, 130), UiPalette.Violet.WithAlpha(0.8f), 52);
        cancel.OnClick.AddListener(handler.OnCancelPressed);
        // Offered once the countdown has run out: the run so far, watched again.
        var watch = GlowButton("WatchReplayButton", screen.Transform, "WATCH REPLAY", new Vector2(0.5f), new Vector2(0, -800), new Vector2(480, 110), UiPalette.Cyan.WithAlpha(0.8f), 44);
        // Bypasses the continue handler and raises the GuiHandler's event directly; the victory
        // screen's replay button raises the same one, so a single listener serves both.
        watch.OnClick.AddListener(gui.WatchReplayEvent.Invoke);
        handler.watchReplayButton = watch.Transform.Parent!.GameObject; // the holder: its glow goes too
        // Switched off separately from the screen, so showing the screen does not bring the button
        // up; the handler holds the reference and has to activate it.
        handler.watchReplayButton.SetActive(false);
        return screen.GameObject;
    }

    // ------------------------------------------------------------------ victory screen

    private static GameObject BuildVictoryScreen(Transform parent, GuiHandler gui)
    {
        var screen = Stretched("VictoryScreen", parent);
        // Hidden before anything is added, as on the continue screen, so the handler and the
        // effects get their references while the screen is inactive. Moving this to the end would
        // have them set up on a live screen.
        screen.GameObject.SetActive(false);
        Fullscreen("Dim", screen.Transform, UiPalette.Backdrop.WithAlpha(0.9f));
        var confetti = Confetti(screen.Transform);

        var headline = Label("Headline", screen.Transform, "LEVEL COMPLETE", 92, UiPalette.Gold, new Vector2(0.5f), new Vector2(0, 770), new Vector2(1040, 120), bold: true);
        headline.Outline(UiPalette.Pink);
        var songName = Label("SongName", screen.Transform, "", 54, UiPalette.TextBright, new Vector2(0.5f), new Vector2(0, 660), new Vector2(1000, 80));
        songName.AutoSize = true;
        songName.FontSizeMin = 32;
        songName.FontSizeMax = 54;

        var stars = new ParticleSystem[3];
        // The middle star is raised and larger: i = 0, 1, 2 gives x = -260, 0, 260, with y = 400,
        // 450, 400 and size 220, 270, 220.
        for (var i = 0; i < stars.Length; i++)
        {
            var x = (i - 1) * 260f;
            var y = i == 1 ? 450f : 400f;
            var size = i == 1 ? 270f : 220f;
            // The pale slot stays visible with the screen and marks where a star can be earned;
            // the gold star created next at the same place and size starts hidden.
            Picture($"StarSlot{i}", screen.Transform, UiSprites.Star(), UiPalette.TextBright.WithAlpha(0.13f), new Vector2(0.5f), new Vector2(x, y), new Vector2(size, size));
            // The seeds are 7, 8 and 9, so the three bursts do not share one random sequence. The
            // array order is left to right.
            stars[i] = StarEffect($"StarEffect{i}", screen.Transform, new Vector2(x, y), size, (uint)(7 + i));
        }

        Label("ScoreCaption", screen.Transform, "SCORE", 42, UiPalette.Cyan, new Vector2(0.5f), new Vector2(0, 230), new Vector2(600, 60), bold: true);
        var score = Label("Score", screen.Transform, "0000", 136, UiPalette.TextBright, new Vector2(0.5f), new Vector2(0, 135), new Vector2(900, 150), bold: true);

        // Groups the three grade lines under one object, so the handler can show or hide them
        // together through statsParent.
        var stats = Placed("Stats", screen.Transform, new Vector2(0.5f), new Vector2(0, -75), new Vector2(900, 250));
        var perfect = Label("Perfect", stats.Transform, "", 60, new Color(1f, 0.4f, 1f, 1f), new Vector2(0.5f), new Vector2(0, 80), new Vector2(900, 76), bold: true);
        var great = Label("Great", stats.Transform, "", 60, UiPalette.Cyan, new Vector2(0.5f), new Vector2(0, 0), new Vector2(900, 76), bold: true);
        var good = Label("Good", stats.Transform, "", 60, UiPalette.TextBright, new Vector2(0.5f), new Vector2(0, -80), new Vector2(900, 76), bold: true);

        Picture("Coin", screen.Transform, UiSprites.Coin(), UiPalette.Gold, new Vector2(0.5f), new Vector2(-125, -285), new Vector2(96, 96));
        // Left-aligned so the amount begins beside the coin whatever its number of digits; centred
        // text would drift away from the coin when the reward is short.
        var reward = Label("CurrencyReward", screen.Transform, "000", 100, UiPalette.Gold, new Vector2(0.5f), new Vector2(135, -285), new Vector2(390, 120), bold: true, align: TextAlignment.Left);

        HitErrorPicture.Build(screen.Transform, new Vector2(0, -872));

        var handler = screen.GameObject.AddComponent<VictoryScreenHandler>();
        handler.songNameText = songName;
        handler.scoreText = score;
        handler.starParticleSystems = stars;
        handler.confettiParticleSystem = confetti;
        handler.statsParent = stats.GameObject;
        handler.perfectAmountText = perfect;
        handler.greatAmountText = great;
        handler.goodAmountText = good;
        handler.currencyRewardText = reward;
        handler.adsRewardMultiplier = AdsRewardMultiplier;

        // The text is fixed when the screen is built: 1 + 1 gives "x2". Changing
        // adsRewardMultiplier on the handler later would not update it.
        var ad = GlowButton("AdButton", screen.Transform, $"WATCH AD  x{AdsRewardMultiplier + 1}", new Vector2(0.5f), new Vector2(0, -470), new Vector2(740, 190), UiPalette.Pink, 68, icon: UiSprites.Play());
        ad.OnClick.AddListener(handler.OnAdButtonPressed);
        // The holder is stored, not the inner button, so hiding the offer takes its glow away too.
        handler.adButton = ad.Transform.Parent!.GameObject;
        handler.headlineText = headline;
        GlowButton("WatchReplayButton", screen.Transform, "WATCH REPLAY", new Vector2(1f, 1f), new Vector2(-200, -62), new Vector2(360, 90), UiPalette.Cyan.WithAlpha(0.8f), 36)
            .OnClick.AddListener(gui.WatchReplayEvent.Invoke);
        // Leaves through the victory handler, whereas the pause and fail screens call the
        // GuiHandler; leaving after a win can therefore behave differently.
        GlowButton("MainMenuButton", screen.Transform, "MAIN MENU", new Vector2(0.5f), new Vector2(0, -680), new Vector2(540, 146), UiPalette.Violet, 58)
            .OnClick.AddListener(handler.OnMainMenuPressed);
        return screen.GameObject;
    }

    /// <summary>A gold star that pops in with a burst of sparks; hidden until the victory sequence reaches it.</summary>
    private static ParticleSystem StarEffect(string name, Transform parent, Vector2 position, float size, uint seed)
    {
        // One object carries the spark emitter and, as its child, the star picture. Activating the
        // returned system's GameObject thus brings up both, which is why the picture needs no
        // reference of its own.
        var rt = Placed(name, parent, new Vector2(0.5f), position, new Vector2(size, size));
        var sparks = rt.GameObject.AddComponent<ParticleSystem>();
        sparks.Seed = seed;
        sparks.Duration = 1f;
        sparks.StartLifetime = new ParticleRange(0.5f, 1.1f);
        // Speeds, sizes and gravity are in canvas units, hence hundreds where a world-space effect
        // would use single digits.
        sparks.StartSpeed = new ParticleRange(260f, 720f);
        sparks.StartSize = new ParticleRange(12f, 30f);
        sparks.ConeAngle = 180f;
        sparks.StartColor = UiPalette.Gold;
        sparks.RandomColors.AddRange(new[] { UiPalette.Gold, UiPalette.TextBright, new Color(1f, 0.55f, 0.2f, 1f) });
        // Sparks end as transparent gold at 0.3 of their size, so they fade and shrink away
        // instead of vanishing abruptly.
        sparks.EndColor = UiPalette.Gold.WithAlpha(0f);
        sparks.EndSizeMultiplier = 0.3f;
        sparks.Gravity = new Vector3(0, -700, 0);
        sparks.Bursts.Add(new ParticleBurst(0f, 48));
        var star = Picture("Star", rt.Transform, UiSprites.Star(), UiPalette.Gold, new Vector2(0.5f), Vector2.Zero, new Vector2(size, size));
        // Placed on the picture and not on the emitter's object, so the pop affects the star
        // without scaling the sparks.
        star.GameObject.AddComponent<PopInOnEnable>();
        rt.GameObject.SetActive(false);
        return sparks;
    }

    private static ParticleSystem Confetti(Transform parent)
    {
        // The emitter sits 40 units above the top edge, so pieces appear from outside the view and
        // fall in.
        var rt = Placed("Confetti", parent, new Vector2(0.5f, 1f), new Vector2(0, 40), new Vector2(10, 10));
        var confetti = rt.GameObject.AddComponent<ParticleSystem>();
        confetti.Seed = 42;
        confetti.Duration = 2.5f;
        // Leaves ample room: 140 in the opening burst plus 70 a second for 2.5 seconds makes 315
        // pieces. As the shortest lifetime is 2.8 seconds, all of them can be alive at once, so
        // raise the cap along with the rates.
        confetti.MaxParticles = 600;
        confetti.Direction = new Vector3(0, -1, 0);
        confetti.ConeAngle = 40f;
        // Slightly more than half the canvas width of 1080, so the shower reaches both side edges.
        confetti.ShapeRadius = 560f;
        confetti.StartLifetime = new ParticleRange(2.8f, 4.2f);
        confetti.StartSpeed = new ParticleRange(150f, 520f);
        confetti.StartSize = new ParticleRange(16f, 30f);
        confetti.StartRotation = new ParticleRange(0f, 360f);
        confetti.AngularVelocity = new ParticleRange(-320f, 320f);
        confetti.RandomColors.AddRange(new[] { UiPalette.Pink, UiPalette.Cyan, UiPalette.Gold, UiPalette.Violet, UiPalette.TextBright, new Color(0.45f, 1f, 0.5f, 1f) });
        confetti.Gravity = new Vector3(0, -380, 0);
        confetti.RateOverTime = 70f;
        confetti.Bursts.Add(new ParticleBurst(0f, 140));
        rt.GameObject.SetActive(false);
        return confetti;
    }
}
