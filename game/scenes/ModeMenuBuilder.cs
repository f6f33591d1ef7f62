using System.Numerics;
using Engine;
using Engine.UI;
using Game.Meta;
using Game.Meta.Play;
using Game.Meta.Replay;
using Game.Modes;
using Game.Modes.TileHop;
using Game.Screens;
using static Game.Ui.UiWidgets;
using Game.Ui;

namespace Game.Scenes;

/// <summary>
/// The mode menu: a screen over the main menu with a button per mode, opened by the main menu's MODES button.
/// The prototype modes and the tile-hop mode open their own scenes; TAPPING and CROSSHAIR open the main game.
/// </summary>
public static class ModeMenuBuilder
{
    /// <summary>
    /// Also sets the width of the label and caption, which are 40 narrower. The height feeds the
    /// row step in Build.
    /// </summary>
    public const float ButtonWidth = 760;
    public const float ButtonHeight = 150;

    /// <summary>The modes in menu order: label, line under it, and what the button runs.</summary>
    private static (string Label, string Caption, Color Fill, Action<MenuUiHandler> Run, int Scene)[] Entries() =>
    [
        ("TAP RHYTHM", "two lanes, tap on the line", UiPalette.Cyan, h => h.OnTapRhythmGamePressed(), MenuUiHandler.TapRhythmGameBuildIndex),
        ("GESTURE", "one lane, swipe on the line", UiPalette.Green, h => h.OnGestureGamePressed(), MenuUiHandler.GestureGameBuildIndex),
        ("DANCE & GUN", "press the buttons on time", UiPalette.Magenta, h => h.OnRunGunGamePressed(), MenuUiHandler.RunGunGameBuildIndex),
        ("TILE HOP", "hop the ball on the notes", UiPalette.Gold, h => h.OnTileHopGamePressed(), MenuUiHandler.TileHopGameBuildIndex),
        ("TAPPING", "the main game", UiPalette.PanelEdge, h => h.OnTappingGamePressed(), MenuUiHandler.TappingGameBuildIndex),
        ("CROSSHAIR", "the main game", UiPalette.PanelEdge, h => h.OnCrosshairGamePressed(), MenuUiHandler.CrosshairGameBuildIndex),
    ];

    /// <summary>
    /// Builds the screen (hidden) under <paramref name="canvas"/> and the MODES button on <paramref name="menuHeader"/>.
    /// The menu opens by itself once <paramref name="store"/> has started when <paramref name="returning"/> asks it to.
    /// </summary>
    /// <param name="session">The program's session: a replay chosen in the mode replays list is handed to its mode's scene through it.</param>
    public static ModeMenu Build(Transform canvas, Transform? menuHeader, ModeMenuReturn? returning = null, GameDataHandler? store = null, GameSession? session = null)
    {
        var root = Rect("ModeMenu", canvas).Fill();
        Backdrop("Backdrop", root.Transform, blocksPointer: true);
        var handler = root.GameObject.AddComponent<MenuUiHandler>();

        Text("Title", root.Transform, "MODES", 120, UiPalette.TextBright, bold: true)
            .Glow(UiPalette.Magenta.WithAlpha(0.85f))
            .RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -70), new Vector2(900, 150));

        var y = -280f;
        foreach (var (label, caption, fill, run, scene) in Entries())
        {
            var button = Button(label.Replace(' ', '_') + "Button", root.Transform, fill, "", 0, new Vector2(ButtonWidth, ButtonHeight));
            button.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, y), new Vector2(ButtonWidth, ButtonHeight));
            Text("Label", button.Transform, label, 64, UiPalette.TextOnAccent, bold: true)
                .RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -14), new Vector2(ButtonWidth - 40, 80));
            Text("Caption", button.Transform, caption, 34, UiPalette.TextOnAccent)
                .RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 14), new Vector2(ButtonWidth - 40, 46));
            // A mode whose scene is not in this build cannot be opened.
            button.Interactable = SceneManager.HasScene(scene);
            button.OnClick.AddListener(() => run(handler));
            y -= ButtonHeight + 34;
        }

        var controller = GameObject.Create<ModeMenu>("ModeMenuController", canvas);
        controller.screen = root.GameObject;
        controller.returning = returning ?? new ModeMenuReturn();
        controller.store = store;
        handler.menu = controller;

        var back = Button("BackButton", root.Transform, UiPalette.Panel, "BACK", 56, new Vector2(360, 130));
        back.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(-200, 80), new Vector2(360, 130));
        back.GetComponentInChildren<Text>()!.Color = UiPalette.TextBright;
        back.OnClick.AddListener(controller.Hide);
        var exit = Button("ExitButton", root.Transform, UiPalette.Panel, "EXIT", 56, new Vector2(360, 130));
        exit.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(200, 80), new Vector2(360, 130));
        exit.GetComponentInChildren<Text>()!.Color = UiPalette.TextBright;
        exit.OnClick.AddListener(handler.ExitGame);
        // The smaller modes' replays, listed apart from the main menu's songs.
        var replaysScreen = ModeReplaysScreen.Build(canvas);
        var replays = Button("ReplaysButton", root.Transform, UiPalette.Violet, "REPLAYS", 52, new Vector2(520, 110));
        replays.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 320), new Vector2(520, 110));
        replays.GetComponentInChildren<Text>()!.Color = UiPalette.TextBright;
        if (session != null) replaysScreen.WatchRequested += replay => WatchModeReplay(session, replay);
        // The list replaces the menu while it shows, so an Escape that closes it does not also count as held on the menu.
        replays.OnClick.AddListener(() =>
        {
            controller.Hide();
            replaysScreen.Show();
        });
        replaysScreen.onClose = controller.Show;

        Text("Hint", root.Transform, "Esc: quit the game", 36, UiPalette.TextMuted)
            .RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 240), new Vector2(800, 50));

        if (menuHeader != null)
        {
            var open = Button("ModesButton", menuHeader, UiPalette.Cyan, "MODES", 48, new Vector2(230, 96));
            open.RectTransform.Place(new Vector2(1, 1), new Vector2(1, 1), new Vector2(-400, -216), new Vector2(230, 96));
            open.OnClick.AddListener(controller.Show);
        }
        root.GameObject.SetActive(false);
        return controller;
    }

    /// <summary>Opens the replay's mode with the replay to watch (the tile-hop picker opens its song, or says it is not here).</summary>
    public static void WatchModeReplay(GameSession session, ReplayFile replay)
    {
        if (ModeReplaySession.SceneOf(replay.Mode) is not int scene) return;
        var replays = session.Part<ModeReplaySession>();
        (replays.Pending, replays.FromCommandLine) = (replay, false);
        if (replay.Mode == ReplayFile.TileHopMode)
        {
            var tileHop = session.Part<TileHopSession>();
            tileHop.Chosen = null;
            tileHop.OpenSongName = replay.SongTitle;
            tileHop.RequestedTab = Enum.TryParse<Game.Modes.Content.NoteTab>(replay.Difficulty, out var tab) ? tab : null;
        }
        SceneManager.LoadScene(scene);
    }
}
