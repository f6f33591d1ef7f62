using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Meta.Preferences;
using Game.Scenes;
using static Game.Ui.UiWidgets;
using Game.Ui;

namespace Game.Screens.Preferences;

/// <summary>
/// The settings screen, over whatever is showing (the menu or the pause screen). Every row works with the mouse
/// (the row itself, and its ◀ ▶ arrows) and the keyboard (Up/Down choose a row, Left/Right change it, Enter
/// activates it, Escape or the back key closes the screen). Each change is saved at once.
/// </summary>
public sealed class SettingsScreen : Component
{
    public enum Row { Music, Effects, Offset, Calibrate, TapKey, BackKey, KeyBounce, Fullscreen, FrameCap, RenderScale, HitErrorBar, Reset, Done }

    // Thirteen rows between the version line and the hint at the bottom.
    private const float RowHeight = 110;
    private readonly Dictionary<Row, Text> _values = new();
    private readonly Dictionary<Row, Text> _captions = new();
    private readonly Dictionary<Row, Image> _highlights = new();
    private Row _selected;
    /// <summary>The key row waiting for the player's key, if any.</summary>
    private Row? _binding;

    public GameObject root = null!;
    /// <summary>Calibration plays its own click track, so it is offered from the menu, not over a paused run.</summary>
    private bool _canCalibrate = true;
    public CalibrationScreen? calibration;
    /// <summary>The player's settings it shows and changes (handed in by the scene's builder; its own without).</summary>
    public PlayerPreferences preferences = new();

    public static SettingsScreen? Open { get; private set; }

    /// <summary>
    /// Static state would outlive a reset, so the reference is dropped when Runtime raises
    /// Resetting.
    /// </summary>
    static SettingsScreen() => Runtime.Resetting += () => Open = null;
    public static bool IsOpen => Open != null;

    public Row Selected => _selected;
    public bool IsBinding => _binding != null;
    public string ValueText(Row row) => _values[row].Value;

    /// <summary>A key row's value after the other action's key was pressed for it.</summary>
    public const string InUseText = "IN USE";

    public static SettingsScreen Build(Transform canvas)
    {
        var rootRt = Stretched("SettingsScreen", canvas);
        Fullscreen("Dim", rootRt.Transform, UiPalette.Backdrop);
        var screen = rootRt.GameObject.AddComponent<SettingsScreen>();
        screen.root = rootRt.GameObject;
        Label("Title", rootRt.Transform, "SETTINGS", 104, UiPalette.TextBright, new Vector2(0.5f, 1f), new Vector2(0, -130), new Vector2(900, 130), bold: true)
            .Glow(UiPalette.Magenta.WithAlpha(0.8f));
        Label("Version", rootRt.Transform, $"{Program.Title.ToUpperInvariant()} {Application.Version}", 32, UiPalette.TextMuted,
            new Vector2(0.5f, 1f), new Vector2(0, -236), new Vector2(900, 46));
        var rows = Enum.GetValues<Row>();
        var top = (rows.Length - 1) * RowHeight / 2 - 40;
        for (var i = 0; i < rows.Length; i++) screen.BuildRow(rootRt.Transform, rows[i], top - i * RowHeight);
        // Two lines with room at the sides: one line of it reached both edges of a phone's screen.
        Label("Hint", rootRt.Transform, "UP/DOWN CHOOSE   LEFT/RIGHT CHANGE\nENTER SELECT   ESC BACK", 34, UiPalette.TextMuted,
            new Vector2(0.5f, 0f), new Vector2(0, 90), new Vector2(960, 90));
        rootRt.GameObject.SetActive(false);
        return screen;
    }

    private static string Caption(Row row) => row switch
    {
        Row.Music => "MUSIC VOLUME",
        Row.Effects => "EFFECTS VOLUME",
        Row.Offset => "AUDIO OFFSET",
        Row.Calibrate => "CALIBRATE OFFSET",
        Row.TapKey => "TAP KEY",
        Row.BackKey => "BACK KEY",
        Row.KeyBounce => "KEY BOUNCE",
        Row.Fullscreen => "FULLSCREEN",
        Row.FrameCap => "FRAME CAP",
        Row.RenderScale => "3D RESOLUTION",
        Row.HitErrorBar => "HIT-ERROR BAR",
        Row.Reset => "RESET TO DEFAULTS",
        _ => "DONE",
    };

    private static bool HasArrows(Row row) => row is Row.Music or Row.Effects or Row.Offset or Row.KeyBounce or Row.Fullscreen or Row.FrameCap or Row.RenderScale or Row.HitErrorBar;

    private void BuildRow(Transform parent, Row row, float y)
    {
        var holder = Placed(row.ToString(), parent, new Vector2(0.5f), new Vector2(0, y), new Vector2(960, RowHeight - 14));
        var face = Picture("Face", holder.Transform, UiSprites.Rounded(960, RowHeight - 14, 30), UiPalette.Panel, new Vector2(0.5f), Vector2.Zero, new Vector2(960, RowHeight - 14));
        face.RaycastTarget = true;
        face.GameObject.AddComponent<Button>().OnClick.AddListener(() => { _selected = row; Activate(row); });
        _highlights[row] = Picture("Highlight", holder.Transform, UiSprites.Rounded(972, RowHeight - 2, 34), UiPalette.Cyan.WithAlpha(0.35f), new Vector2(0.5f), Vector2.Zero, new Vector2(972, RowHeight - 2));
        var centred = row is Row.Calibrate or Row.Reset or Row.Done;
        _captions[row] = Label("Caption", holder.Transform, Caption(row), 44, UiPalette.TextBright, new Vector2(0.5f), centred ? Vector2.Zero : new Vector2(-200, 0),
            centred ? new Vector2(900, 80) : new Vector2(520, 80), bold: true, align: centred ? TextAlignment.Center : TextAlignment.Left);
        _values[row] = Label("Value", holder.Transform, "", 44, UiPalette.Cyan, new Vector2(0.5f), new Vector2(260, 0), new Vector2(300, 80), bold: true);
        if (!HasArrows(row)) return;
        Arrow(holder.Transform, "Less", "<", new Vector2(85, 0), row, -1);
        Arrow(holder.Transform, "More", ">", new Vector2(435, 0), row, +1);
    }

    private void Arrow(Transform parent, string name, string label, Vector2 position, Row row, int direction)
    {
        var b = UiWidgets.Button(name, parent, UiPalette.Violet, label, 48, new Vector2(84, 84));
        b.GetComponent<RectTransform>()!.Place(new Vector2(0.5f), new Vector2(0.5f), position, new Vector2(84, 84));
        b.OnClick.AddListener(() => { _selected = row; Change(row, direction); });
    }

    public void Show(bool allowCalibration = true)
    {
        // Everything left from the last visit is reset here, including a key capture that was
        // still waiting when the screen closed.
        _canCalibrate = allowCalibration;
        _selected = Row.Music;
        _binding = null;
        root.SetActive(true);
        Open = this;
        Refresh();
    }

    public void Hide()
    {
        root.SetActive(false);
        // Another instance may have been shown since; only the one that is published may clear the
        // reference.
        if (Open == this) Open = null;
    }

    protected override void OnDestroy()
    {
        if (Open == this) Open = null;
    }

    protected override void Update()
    {
        if (calibration != null && calibration.IsShowing) return;
        if (_binding is { } binding)
        {
            foreach (var press in Input.Presses)
            {
                if (press.Kind != PressKind.Key) continue;
                Bind(binding, press.Key);
                return;
            }
            return;
        }
        if (_inUse != null && Input.Presses.Count > 0) _inUse = null;
        if (Input.BackPressed) { Hide(); return; }
        var rows = Enum.GetValues<Row>();
        if (Input.GetKeyDown(Key.Down)) _selected = rows[((int)_selected + 1) % rows.Length];
        if (Input.GetKeyDown(Key.Up)) _selected = rows[((int)_selected + rows.Length - 1) % rows.Length];
        if (Input.GetKeyDown(Key.Left)) Change(_selected, -1);
        if (Input.GetKeyDown(Key.Right)) Change(_selected, +1);
        if (Input.GetKeyDown(Key.Enter) && !Input.GetKey(Key.LeftAlt) && !Input.GetKey(Key.RightAlt)) Activate(_selected);
        Refresh();
    }

    /// <summary>What Enter or a click on the row does.</summary>
    public void Activate(Row row)
    {
        _inUse = null;
        switch (row)
        {
            case Row.TapKey or Row.BackKey: _binding = row; break;
            case Row.Calibrate:
                if (calibration != null && _canCalibrate) calibration.Show();
                break;
            case Row.Reset: preferences.Change(PlayerSettings.Defaults); break;
            case Row.Done: Hide(); return;
            default: Change(row, +1); break;
        }
        Refresh();
    }

    /// <summary>Left/Right on a row: steps a volume by a tenth, the offset by 5 ms, the key bounce by 1 ms, flips a switch, cycles the cap.</summary>
    public void Change(Row row, int direction)
    {
        var s = preferences.Current;
        PlayerSettings? next = row switch
        {
            Row.Music => s with { MusicVolume = PlayerSettings.ClampVolume(MathF.Round(s.MusicVolume * 10 + direction) / 10f) },
            Row.Effects => s with { EffectsVolume = PlayerSettings.ClampVolume(MathF.Round(s.EffectsVolume * 10 + direction) / 10f) },
            Row.Offset => s.WithOffsetStep(5 * direction),
            Row.KeyBounce => s with { KeyBounceMs = Math.Clamp(s.KeyBounceMs + direction, 0, PlayerSettings.MaxKeyBounceMs) },
            Row.Fullscreen => s with { Fullscreen = !s.Fullscreen },
            Row.FrameCap => s with { FrameCap = s.StepFrameCap(direction) },
            Row.RenderScale => s with { RenderScale = s.StepRenderScale(direction) },
            Row.HitErrorBar => s with { HitErrorBar = !s.HitErrorBar },
            _ => null,
        };
        if (next != null && next != s) preferences.Change(next);
        Refresh();
    }

    private void Bind(Row row, Key key)
    {
        _binding = null;
        var s = preferences.Current;
        // Escape cancels a rebind unless it is being made the back key; a key the other action uses is refused.
        if (!PlayerSettings.CanBind(key) || key == Key.Escape && row != Row.BackKey) { Refresh(); return; }
        var next = row == Row.TapKey ? s with { TapKey = key } : s with { BackKey = key };
        if (next.TapKey != next.BackKey) preferences.Change(next);
        // Refused in silence, the row looked as if the press had been missed.
        else if (next != s) _inUse = row;
        Refresh();
    }

    // The key row whose last press was refused as the other action's key: it says so until the next key or click.
    private Row? _inUse;

    private void Refresh()
    {
        var s = preferences.Current;
        foreach (var (row, text) in _values)
        {
            text.Value = row switch
            {
                Row.Music => Percent(s.MusicVolume),
                Row.Effects => Percent(s.EffectsVolume),
                Row.Offset => (s.EffectiveOffsetMs > 0 ? "+" : "") + s.EffectiveOffsetMs.ToString(CultureInfo.InvariantCulture) + " MS",
                Row.TapKey => _binding == Row.TapKey ? "PRESS A KEY" : _inUse == Row.TapKey ? InUseText : s.TapKey.ToString().ToUpperInvariant(),
                Row.BackKey => _binding == Row.BackKey ? "PRESS A KEY" : _inUse == Row.BackKey ? InUseText : s.BackKey.ToString().ToUpperInvariant(),
                Row.KeyBounce => s.KeyBounceMs == 0 ? "OFF" : s.KeyBounceMs.ToString(CultureInfo.InvariantCulture) + " MS",
                Row.Fullscreen => s.Fullscreen ? "ON" : "OFF",
                Row.FrameCap => PlayerSettings.FrameCapLabel(s.FrameCap),
                Row.RenderScale => PlayerSettings.RenderScaleLabel(s.RenderScale),
                Row.HitErrorBar => s.HitErrorBar ? "ON" : "OFF",
                _ => "",
            };
        }
        // Over a paused run the row says where calibration is, in its own words rather than beside them.
        _values[Row.Calibrate].Value = "";
        _captions[Row.Calibrate].Value = _canCalibrate ? Caption(Row.Calibrate) : "CALIBRATE FROM THE MENU";
        _captions[Row.Calibrate].Color = _canCalibrate ? UiPalette.TextBright : UiPalette.TextMuted;
        foreach (var (row, image) in _highlights) image.GameObject.SetActive(row == _selected);
    }

    /// <summary>
    /// Rounds before the cast, which would otherwise truncate: 0.567 reads "57 %", not "56 %".
    /// </summary>
    private static string Percent(float v) => ((int)MathF.Round(v * 100)).ToString(CultureInfo.InvariantCulture) + " %";
}
