using System.Numerics;
using Engine;
using Engine.UI;
using Game.Meta;
using static Game.Ui.UiWidgets;
using Game.Ui;
using Game.Core;
using Game.Meta.Preferences;

namespace Game.Scenes;

/// <summary>
/// Builds the main menu on a 1080×1920 canvas: a header with the game's name (the hidden debug button sits on
/// it) and the currency, and a scrolling list of song slots filled at start-up.
/// </summary>
public static class MenuBuilder
{
    public const float HeaderHeight = 330f;
    public const float SlotHeight = 260f;
    public const float SlotMargin = 28f;
    /// <summary>The library bar under the header: search, sort, counts, and the letters to jump by.</summary>
    public const float BarHeight = 200f;

    /// <summary>
    /// The slot template: cover art on the left, title, artist and three stars beside it, a Play button on the
    /// right; while locked, a shade over the whole slot (it catches taps meant for Play) with a padlock on the art
    /// and a Buy button showing the price.
    /// </summary>
    public static Prefab SongSlotPrefab { get; } = new("SongSlot", BuildSlot);

    /// <summary>
    /// Builds the menu under <paramref name="canvas"/>. The menu root starts inactive: the progress store's
    /// start-up shows it. The controller sits outside the root, so hiding the menu never disables it.
    /// </summary>
    /// <param name="preferences">The player's settings the song preview's volume follows (defaults without).</param>
    public static MainMenuController Build(Transform canvas, Prefab? slotPrefab = null, PlayerPreferences? preferences = null)
    {
        var root = Rect("MainMenu", canvas).Fill();
        root.GameObject.SetActive(false);
        Backdrop("Backdrop", root.Transform, blocksPointer: true);

        var list = BuildSongList(root.Transform);
        BuildHeader(root.Transform);

        var controller = GameObject.Create<MainMenuController>("MainMenuController", canvas);
        controller.mainMenuParent = root.GameObject;
        controller.songSlotPrefab = slotPrefab ?? SongSlotPrefab;
        controller.songListParent = list;
        BuildLibraryBar(root.Transform, controller, list.Parent!.GameObject.GetComponent<ScrollList>()!, preferences);
        controller.noticeText = BuildNotice(root.Transform);
        return controller;
    }

    /// <summary>The NEW SONG button on the bar and the panel it opens over the top of the list.</summary>
    private static void BuildNewSong(Transform menu, Transform bar, SongLibraryView view)
    {
        var open = UiWidgets.Button("NewSongButton", bar, UiPalette.Gold, "", 0, new Vector2(300, 60));
        open.RectTransform.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(24, -90), new Vector2(300, 60));
        Text("Label", open.Transform, "NEW SONG", 32, UiPalette.TextOnAccent, bold: true).RectTransform.Fill();

        var panel = Panel("NewSong", menu, new Vector2(1024, 330), UiPalette.Gold, UiPalette.Panel, radius: 28);
        panel.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -HeaderHeight - BarHeight - 12), new Vector2(1024, 330));
        panel.RaycastTarget = true;
        var generator = panel.GameObject.AddComponent<NewSongPanel>();
        Text("Title", panel.Transform, "NEW SONG FROM THE COMPOSER", 40, UiPalette.Gold, TextAlignment.Left, bold: true)
            .RectTransform.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(32, -20), new Vector2(960, 56));
        var status = Text("Status", panel.Transform, "choose or leave random, then MAKE", 32, UiPalette.TextBright, TextAlignment.Left);
        status.RectTransform.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(32, -84), new Vector2(960, 48));
        generator.statusText = status;
        Text Choice(string name, float x, float width, Color color, Action click)
        {
            var b = UiWidgets.Button(name, panel.Transform, color, "", 0, new Vector2(width, 84));
            b.RectTransform.Place(new Vector2(0, 0), new Vector2(0, 0), new Vector2(x, 110), new Vector2(width, 84));
            b.OnClick.AddListener(click);
            var label = Text("Label", b.Transform, "", 30, UiPalette.TextOnAccent, bold: true);
            label.RectTransform.Fill(6, 0, 6, 0);
            return label;
        }
        generator.styleText = Choice("Style", 24, 300, UiPalette.Cyan, generator.NextStyle);
        generator.tempoText = Choice("Tempo", 340, 260, UiPalette.Cyan, generator.NextTempo);
        generator.seedText = Choice("Seed", 616, 384, UiPalette.Cyan, generator.ToggleSeedEntry);
        var make = UiWidgets.Button("Make", panel.Transform, UiPalette.Green, "MAKE", 44, new Vector2(360, 80));
        make.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 18), new Vector2(360, 80));
        make.OnClick.AddListener(() => generator.Make());
        panel.GameObject.SetActive(false);
        open.OnClick.AddListener(() => panel.GameObject.SetActive(!panel.GameObject.ActiveSelf));
        view.keysTaken = () => generator.TakesKeys;
        view.newSong = generator;
    }

    private static void BuildLibraryBar(Transform parent, MainMenuController controller, ScrollList scroll, PlayerPreferences? preferences)
    {
        var bar = Rect("LibraryBar", parent);
        bar.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -HeaderHeight), new Vector2(1080, BarHeight));
        Image("Band", bar.Transform, UiPalette.BackgroundBottom.WithAlpha(0.85f), raycastTarget: true).RectTransform.Fill();
        var view = controller.GameObject.AddComponent<SongLibraryView>();
        view.controller = controller;
        view.scroll = scroll;
        view.musicVolume = () => (preferences?.Current ?? PlayerSettings.Defaults).MusicVolume;
        var search = Text("Search", bar.Transform, "type to search", 38, UiPalette.TextBright, TextAlignment.Left);
        search.RectTransform.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(40, -8), new Vector2(600, 50));
        view.searchText = search;
        var status = Text("Status", bar.Transform, "", 32, UiPalette.TextMuted, TextAlignment.Left);
        status.RectTransform.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(40, -56), new Vector2(640, 36));
        // The selected song's own offset, in 5 ms steps; hidden until a slot is selected.
        var nudge = Rect("SongOffset", bar.Transform);
        nudge.Place(new Vector2(1, 1), new Vector2(1, 1), new Vector2(-24, -90), new Vector2(440, 60));
        var minus = UiWidgets.Button("Earlier", nudge.Transform, UiPalette.Magenta, "-", 44, new Vector2(64, 60));
        minus.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(64, 60));
        var offsetText = Text("Value", nudge.Transform, "", 30, UiPalette.TextBright, bold: true);
        offsetText.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 56));
        var plus = UiWidgets.Button("Later", nudge.Transform, UiPalette.Magenta, "+", 44, new Vector2(64, 60));
        plus.RectTransform.Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), Vector2.Zero, new Vector2(64, 60));
        BuildNewSong(parent, bar.Transform, view);
        minus.OnClick.AddListener(() => view.NudgeSelected(-1));
        plus.OnClick.AddListener(() => view.NudgeSelected(1));
        view.offsetRow = nudge.GameObject;
        view.offsetText = offsetText;
        view.selectedColor = UiPalette.Cyan;
        view.edgeColor = UiPalette.PanelEdge;
        nudge.GameObject.SetActive(false);
        var preview = GameObject.Create<Engine.Audio.AudioSource>("Preview", bar.Transform);
        view.previewSource = preview;
        view.statusText = status;
        var sort = UiWidgets.Button("SortButton", bar.Transform, UiPalette.Cyan, "", 0, new Vector2(380, 64));
        sort.RectTransform.Place(new Vector2(1, 1), new Vector2(1, 1), new Vector2(-24, -12), new Vector2(380, 64));
        var sortLabel = Text("Label", sort.Transform, "SORT: PRICE", 32, UiPalette.TextBright, bold: true);
        sortLabel.RectTransform.Fill();
        sort.OnClick.AddListener(view.NextSort);
        view.sortText = sortLabel;
        // A letter strip along the bar's foot: a tap jumps to the first song from that letter on.
        const string letters = "ABCDEFGHIJKLMNOPQRSTUVWXYZ";
        var width = 1032f / letters.Length;
        for (var i = 0; i < letters.Length; i++)
        {
            var c = letters[i];
            var letter = Text($"Jump{c}", bar.Transform, c.ToString(), 34, UiPalette.Cyan, bold: true);
            letter.RectTransform.Place(new Vector2(0, 0), new Vector2(0, 0), new Vector2(24 + i * width, 4), new Vector2(width, 44));
            var hit = Image("Hit", letter.Transform, Color.Clear, raycastTarget: true);
            hit.RectTransform.Fill();
            hit.GameObject.AddComponent<Button>().OnClick.AddListener(() => view.JumpTo(c));
        }
        view.makeHeader = (pack, content) =>
        {
            var row = Rect($"Pack {pack}", content);
            row.AnchorMin = new Vector2(0, 1);
            row.AnchorMax = Vector2.One;
            row.Pivot = new Vector2(0.5f, 1);
            row.SizeDelta = new Vector2(-2 * SlotMargin, 84);
            Text("Name", row.Transform, pack.ToUpperInvariant(), 48, UiPalette.Gold, TextAlignment.Left, bold: true)
                .Glow(UiPalette.Gold.WithAlpha(0.35f)).RectTransform.Fill(12, 0, 12, 0);
            return row.GameObject;
        };
    }

    private static void BuildHeader(Transform parent)
    {
        var header = Rect("Header", parent);
        header.AnchorMin = new Vector2(0, 1);
        header.AnchorMax = Vector2.One;
        header.Pivot = new Vector2(0.5f, 1);
        header.SizeDelta = new Vector2(0, HeaderHeight);
        header.AnchoredPosition = Vector2.Zero;
        Image("Band", header.Transform, UiPalette.BackgroundBottom.WithAlpha(0.72f), raycastTarget: true).RectTransform.Fill();
        var line = Image("NeonLine", header.Transform, UiPalette.Magenta).RectTransform;
        line.AnchorMin = Vector2.Zero;
        line.AnchorMax = new Vector2(1, 0);
        line.Pivot = new Vector2(0.5f, 0);
        line.SizeDelta = new Vector2(0, 6);
        line.AnchoredPosition = Vector2.Zero;

        var title = Text("Title", header.Transform, Constants.GameTitle.ToUpperInvariant(), 136, UiPalette.TextBright, bold: true)
            .Glow(UiPalette.Magenta.WithAlpha(0.85f));
        title.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -36), new Vector2(760, 160));

        // Ten taps on the title grant debug currency; the button has no look of its own.
        var debug = Image("DebugButton", title.Transform, Color.Clear, raycastTarget: true);
        debug.RectTransform.Fill();
        debug.GameObject.AddComponent<Button>();
        debug.GameObject.AddComponent<DebugCurrencyScript>();

        Text("SongsLabel", header.Transform, "SONGS", 52, UiPalette.Cyan, TextAlignment.Left, bold: true)
            .Glow(UiPalette.Cyan.WithAlpha(0.45f))
            .RectTransform.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(48, -222), new Vector2(400, 84));

        // The version in the free top-right corner, where a player reading it out for a bug report finds it.
        Text("Version", header.Transform, "v" + Application.Version, 34, UiPalette.TextMuted, TextAlignment.Right)
            .RectTransform.Place(new Vector2(1, 1), new Vector2(1, 1), new Vector2(-28, -28), new Vector2(220, 44));

        // As large as the corner beside the title allows: a smaller pill could not be read in a landscape window.
        var settings = Button("SettingsButton", header.Transform, UiPalette.Cyan, "SETTINGS", 34, new Vector2(200, 84));
        settings.GetComponent<RectTransform>()!.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(20, -24), new Vector2(200, 84));

        var pill = Panel("Currency", header.Transform, new Vector2(340, 96), UiPalette.Gold, UiPalette.Panel, radius: 24);
        pill.RectTransform.Place(new Vector2(1, 1), new Vector2(1, 1), new Vector2(-40, -216), new Vector2(340, 96));
        Image("Coin", pill.Transform, UiPalette.Gold, UiSprites.Coin())
            .RectTransform.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(20, 0), new Vector2(64, 64));
        var amount = Text("Amount", pill.Transform, "0", 56, UiPalette.Gold, TextAlignment.Right, bold: true);
        amount.RectTransform.Fill(100, 0, 28, 0);
        // A large balance shrinks to stay inside the pill instead of running into MODES.
        amount.AutoSize = true;
        amount.FontSizeMin = 22;
        amount.FontSizeMax = 56;
        var label = pill.GameObject.AddComponent<UiCurrencyScript>();
        label.myText = amount;
    }

    /// <summary>
    /// A panel under the header and the library bar saying why songs are missing; hidden unless there is a reason (the controller then
    /// starts the list below it).
    /// </summary>
    private static Text BuildNotice(Transform parent)
    {
        var panel = Panel("LoadNotice", parent, new Vector2(1080 - 2 * SlotMargin, SlotHeight), UiPalette.Magenta, UiPalette.Panel, radius: 24);
        var rect = panel.RectTransform;
        rect.AnchorMin = new Vector2(0, 1);
        rect.AnchorMax = Vector2.One;
        rect.Pivot = new Vector2(0.5f, 1);
        rect.SizeDelta = new Vector2(-2 * SlotMargin, SlotHeight);
        rect.AnchoredPosition = new Vector2(0, -HeaderHeight - BarHeight - SlotMargin);
        var text = Text("Message", panel.Transform, "", 38, UiPalette.TextBright);
        text.RectTransform.Fill(32, 20, 32, 20);
        text.WordWrap = true;
        panel.GameObject.SetActive(false);
        return text;
    }

    private static Transform BuildSongList(Transform parent)
    {
        var viewport = Image("SongList", parent, Color.Clear, raycastTarget: true);
        viewport.RectTransform.Fill(0, 0, 0, HeaderHeight + BarHeight);
        var scroll = viewport.GameObject.AddComponent<ScrollList>();
        scroll.StackChildren = true;
        scroll.Spacing = SlotMargin;
        scroll.Padding = SlotMargin;
        var content = Rect("Content", viewport.Transform);
        scroll.Content = content;
        return content.Transform;
    }

    private static GameObject BuildSlot(Transform? parent)
    {
        var slotSize = new Vector2(1080 - 2 * SlotMargin, SlotHeight);
        var root = Rect("SongSlot", parent);
        root.AnchorMin = new Vector2(0, 1);
        root.AnchorMax = Vector2.One;
        root.Pivot = new Vector2(0.5f, 1);
        root.SizeDelta = new Vector2(-2 * SlotMargin, SlotHeight);
        root.AnchoredPosition = Vector2.Zero;
        // All the slot draws sits under one body, which a long list keeps only while the slot is near the view.
        var body = Rect("Body", root.Transform).Fill();
        var edge = body.GameObject.AddComponent<Image>();
        edge.Color = UiPalette.PanelEdge;
        edge.Sprite = UiSprites.Rounded(2 * ((int)slotSize.X / 2), 2 * ((int)slotSize.Y / 2), 32);
        Image("Fill", body.Transform, UiPalette.Panel, UiSprites.Rounded(2 * ((int)slotSize.X / 2 - 2), 2 * ((int)slotSize.Y / 2 - 2), 28))
            .RectTransform.Fill(4, 4, 4, 4);
        // Under every button: a click elsewhere on the slot selects it.
        var select = Image("SelectArea", body.Transform, Color.Clear, raycastTarget: true);
        select.RectTransform.Fill();
        var selectButton = select.GameObject.AddComponent<Button>();

        var artPlace = (Anchor: new Vector2(0, 0.5f), Pivot: new Vector2(0, 0.5f), Position: new Vector2(22, 0), Size: new Vector2(216, 216));
        var backdrop = Image("ArtBackdrop", body.Transform, UiPalette.EmptyStar, UiSprites.Rounded(2 * (108), 2 * (108), 24));
        backdrop.RectTransform.Place(artPlace.Anchor, artPlace.Pivot, artPlace.Position, artPlace.Size);
        Image("ArtGlow", backdrop.Transform, UiPalette.Magenta.WithAlpha(0.55f), UiSprites.Glow).RectTransform.Fill(20, 20, 20, 20);
        var art = Image("Art", body.Transform, Color.White);
        art.PreserveAspect = true;
        art.RectTransform.Place(artPlace.Anchor, artPlace.Pivot, artPlace.Position, artPlace.Size);

        var title = Text("Title", body.Transform, "", 56, UiPalette.TextBright, TextAlignment.Left, bold: true);
        // Shrinks for a long title, but not below what a landscape window can still show (the slot shortens it then).
        title.AutoSize = true; title.FontSizeMin = 34; title.FontSizeMax = 56;
        title.RectTransform.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(264, -30), new Vector2(470, 76));
        var artist = Text("Artist", body.Transform, "", 40, UiPalette.TextMuted, TextAlignment.Left);
        artist.AutoSize = true; artist.FontSizeMin = 32; artist.FontSizeMax = 40;
        artist.RectTransform.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(264, -108), new Vector2(470, 56));

        var stars = new GameObject[3];
        for (var i = 0; i < stars.Length; i++)
        {
            var empty = Image($"StarSlot{i + 1}", body.Transform, UiPalette.EmptyStar, UiSprites.Star());
            empty.RectTransform.Place(Vector2.Zero, Vector2.Zero, new Vector2(260 + i * 76, 26), new Vector2(66, 66));
            var star = Image("Star", empty.Transform, UiPalette.Gold, UiSprites.Star());
            star.RectTransform.Fill();
            stars[i] = star.GameObject;
        }

        // Beside the stars: the difficulty of a song whose chart has several, changed by a click.
        var difficulty = UiWidgets.Button("DifficultyButton", body.Transform, UiPalette.Cyan, "", 0, new Vector2(240, 66));
        difficulty.RectTransform.Place(Vector2.Zero, Vector2.Zero, new Vector2(494, 26), new Vector2(240, 66));
        var difficultyText = Text("Label", difficulty.Transform, "", 32, UiPalette.TextOnAccent, bold: true);
        difficultyText.RectTransform.Fill(8, 0, 8, 0);
        difficulty.GameObject.SetActive(false);

        var buttonPlace = (Anchor: new Vector2(1, 0.5f), Pivot: new Vector2(1, 0.5f), Position: new Vector2(-26, 0), Size: new Vector2(240, 148));
        var play = UiWidgets.Button("PlayButton", body.Transform, UiPalette.Green, "PLAY", 58, buttonPlace.Size);
        play.RectTransform.Place(buttonPlace.Anchor, buttonPlace.Pivot, buttonPlace.Position, buttonPlace.Size);

        var overlay = Image("LockOverlay", body.Transform, UiPalette.LockShade, UiSprites.Rounded(2 * ((int)slotSize.X / 2), 2 * ((int)slotSize.Y / 2), 32), raycastTarget: true);
        overlay.RectTransform.Fill();
        Image("Padlock", overlay.Transform, UiPalette.TextBright.WithAlpha(0.92f), UiSprites.Padlock())
            .RectTransform.Place(new Vector2(0, 0.5f), new Vector2(0.5f), new Vector2(22 + 108, 0), new Vector2(104, 104));
        var buy = UiWidgets.Button("BuyButton", overlay.Transform, UiPalette.Magenta, "", 0, buttonPlace.Size);
        buy.RectTransform.Place(buttonPlace.Anchor, buttonPlace.Pivot, buttonPlace.Position, buttonPlace.Size);
        Text("Label", buy.Transform, "BUY", 46, UiPalette.TextBright, bold: true)
            .RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -12), new Vector2(220, 58));
        Image("Coin", buy.Transform, UiPalette.Gold, UiSprites.Coin())
            .RectTransform.Place(Vector2.Zero, Vector2.Zero, new Vector2(34, 18), new Vector2(54, 54));
        var price = Text("Price", buy.Transform, "", 52, UiPalette.Gold, TextAlignment.Left, bold: true);
        price.RectTransform.Place(Vector2.Zero, Vector2.Zero, new Vector2(98, 14), new Vector2(130, 62));

        // A refused purchase covers the title for a moment with what is missing.
        var badge = Image("Shortfall", overlay.Transform, UiPalette.Panel, UiSprites.Rounded(500, 220, 28));
        badge.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(250, 0), new Vector2(500, 220));
        var shortfall = Text("Message", badge.Transform, "", 50, UiPalette.Gold, bold: true);
        shortfall.WordWrap = true;
        shortfall.RectTransform.Fill(20, 10, 20, 10);
        badge.GameObject.SetActive(false);

        // Practice and the song's replays: a strip along the foot of the cover, over the lock overlay, since a locked
        // song's replays can be watched (its practice screen offers no start until it is bought).
        var practice = UiWidgets.Button("PracticeButton", body.Transform, UiPalette.Cyan.WithAlpha(0.9f), "PRACTICE", 34, new Vector2(216, 58));
        practice.RectTransform.Place(Vector2.Zero, Vector2.Zero, new Vector2(22, 22), new Vector2(216, 58));

        var slot = root.GameObject.AddComponent<SongSlotScript>();
        slot.shortfallText = shortfall;
        slot.shortfallBadge = badge.GameObject;
        slot.purchaseButton = buy.Transform;
        slot.imageSlot = art;
        slot.songNameSlot = title;
        slot.artistNameSlot = artist;
        slot.stars = stars;
        slot.lockOverlayParent = overlay.GameObject;
        slot.priceText = price;
        slot.body = body.GameObject;
        slot.selectButton = selectButton;
        slot.edge = edge;
        slot.difficultyButton = difficulty;
        slot.difficultyText = difficultyText;
        play.OnClick.AddListener(slot.OnPlayPressed);
        practice.OnClick.AddListener(slot.OnPracticePressed);
        buy.OnClick.AddListener(slot.OnPurchasePressed);
        difficulty.OnClick.AddListener(slot.NextDifficulty);
        return root.GameObject;
    }
}
