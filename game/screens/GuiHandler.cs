using Composer;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Music;
using Engine.Rendering;
using Engine.Tweening;
using Engine.UI;
using Game.Core;
using Game.Core.Run;

namespace Game.Screens;

/// <summary>
/// The in-game screens of the main mode and their order: start screen and countdown, pause, fail, continue and
/// victory, plus the score label. The scene binds <see cref="startEvent"/> to the play controller's StartGame and
/// the back action (Escape, and <see cref="BackEvent"/> from the on-screen pause button) to its OnBackPressed.
/// </summary>
public sealed class GuiHandler : Singleton<GuiHandler>, IRunScreens
{
    /// <summary>The run and the lane the HUD works with (handed in by the scene's builder).</summary>
    public CrosshairGameController? controller;
    public LevelController? level;

    public int secondsToWaitBeforeStart = 3;
    public Text countdownText = null!;
    public GameObject uiParent = null!;
    public UIEvent startEvent = new();
    public INoteButton[] noteButtons = Array.Empty<INoteButton>();
    private int _noteIndex;
    public Transform dodgeRightTransform = null!;
    public Transform dodgeLeftTransform = null!;
    public Sprite?[] noteSprites = Array.Empty<Sprite?>();
    public Text scoreText = null!;
    public GameObject startScreenParent = null!;
    public GameObject startScreenButton = null!;
    public GameObject winningScreen = null!;
    public GameObject continueScreen = null!;
    private bool _fromFail;
    private bool _countingDown;
    public GameObject failScreen = null!;
    public GameObject pauseScreen = null!;
    /// <summary>Optional: the start screen's song title, filled from the run's song.</summary>
    public Text? songTitleText;
    /// <summary>Optional: the start screen's artist line.</summary>
    public Text? songArtistText;

    public Transform DodgeRightTransform => dodgeRightTransform;
    public Transform DodgeLeftTransform => dodgeLeftTransform;

    /// <summary>Raised by the on-screen pause button; the scene binds it, like the back key, to the play controller's OnBackPressed.</summary>
    public UIEvent BackEvent { get; } = new();
    /// <summary>Raised by WATCH REPLAY on the victory screen and on the continue screen's last chance; the scene plays the run's replay.</summary>
    public UIEvent WatchReplayEvent { get; } = new();
    /// <summary>Raised by the pause screen's SETTINGS button; the scene opens the settings screen.</summary>
    public UIEvent SettingsEvent { get; } = new();
    /// <summary>
    /// Raised when the player leaves a run's start screen before it has started (its MENU button, or the back key);
    /// the scene binds it to the play controller's ExitGame.
    /// </summary>
    public UIEvent LeaveStartScreenEvent { get; } = new();
    /// <summary>
    /// Optional: what is not drawn while the start screen and its countdown show (the crosshair, which would lie
    /// over the countdown or, aimed at a far first enemy, over the song's title); it still moves as it would.
    /// </summary>
    public CanvasGroup? hiddenUntilPlay;
    /// <summary>Optional: the start screen's MENU button, shown only while leaving is allowed.</summary>
    public GameObject? startScreenMenuButton;

    /// <summary>
    /// Whether the start screen may be left for the menu: it shows for a new run and START has not been pressed.
    /// After a rewarded continue, or once the countdown runs, the run's own flow goes on untouched.
    /// </summary>
    public bool CanLeaveStartScreen => startScreenParent.ActiveInHierarchy && !_countingDown && !_fromFail;

    /// <summary>Whether the start screen was last opened to continue a failed run.</summary>
    public bool FromFail => _fromFail;

    protected override void Start()
    {
        noteButtons = GetComponentsInChildren<Component>().OfType<INoteButton>().ToArray();
        foreach (var button in noteButtons) button.GameObject.SetActive(false);
    }

    public void ShowStartScreen(bool fromFail)
    {
        countdownText.SetText("");
        var song = controller?.CurrentSong;
        if (song != null)
        {
            songTitleText?.SetText(song.SongName);
            songArtistText?.SetText(song.ArtistName);
        }
        startScreenButton.SetActive(true);
        startScreenParent.SetActive(true);
        uiParent.SetActive(true);
        _fromFail = fromFail;
        _countingDown = false;
        startScreenMenuButton?.SetActive(!fromFail);
        if (hiddenUntilPlay != null) hiddenUntilPlay.Alpha = 0f;
    }

    /// <summary>The start screen's MENU button: back to the menu, the run never started.</summary>
    public void OnLeaveStartScreenPressed()
    {
        if (!CanLeaveStartScreen) return;
        Debug.Log("run: left at its start screen, back to the menu");
        startScreenParent.SetActive(false);
        uiParent.SetActive(false);
        LeaveStartScreenEvent.Invoke();
    }

    /// <summary>
    /// The back key: on the pause screen it resumes, as CONTINUE does; on a new run's start screen it goes back to
    /// the menu; elsewhere it is the back action (<see cref="BackEvent"/>), which pauses a run in play.
    /// </summary>
    public void OnBackKeyPressed()
    {
        if (pauseScreen.ActiveSelf) OnContinuePressed();
        else if (CanLeaveStartScreen) OnLeaveStartScreenPressed();
        else BackEvent.Invoke();
    }

    /// <summary>Counts down from <see cref="secondsToWaitBeforeStart"/> to 0, one number a second, then starts or continues the run.</summary>
    public void OnStartPressed()
    {
        _countingDown = true;
        startScreenMenuButton?.SetActive(false);
        var n = secondsToWaitBeforeStart;
        countdownText.SetText(n.ToString(CultureInfo.InvariantCulture));
        var sequence = Sequence.Create().SetTarget(countdownText);
        for (var k = n - 1; k >= 0; k--)
        {
            var shown = k.ToString(CultureInfo.InvariantCulture);
            sequence.AppendInterval(1f).AppendCallback(() => countdownText.SetText(shown));
        }
        sequence.OnComplete(() =>
        {
            if (_fromFail) ContinueGame();
            else StartGame();
        });
    }

    public void StartGame()
    {
        uiParent.SetActive(false);
        if (hiddenUntilPlay != null) hiddenUntilPlay.Alpha = 1f;
        startEvent.Invoke();
    }

    public void ContinueGame()
    {
        uiParent.SetActive(false);
        if (hiddenUntilPlay != null) hiddenUntilPlay.Alpha = 1f;
        controller?.ContinueFromFail();
    }

    public void ReportScore(uint score) => scoreText.SetText(score.ToString(CultureInfo.InvariantCulture));

    public void ShowFail()
    {
        continueScreen.SetActive(true);
        shotInfo?.Hide();
    }

    // The pause screen carries these two buttons too, so leaving closes it as well.
    public void OnTryAgainPressed()
    {
        controller?.RestartLevel();
        failScreen.SetActive(false);
        pauseScreen.SetActive(false);
    }

    public void OnMainMenuPressed()
    {
        controller?.ExitGame();
        failScreen.SetActive(false);
        pauseScreen.SetActive(false);
    }

    /// <summary>
    /// Pauses a run that is in play. Elsewhere (start screen, countdown, continue screen, the wait before the victory
    /// screen, the victory screen) the back action does nothing: continuing from there would set the music going
    /// past the countdown or a failure, or leave the pause screen open under the victory screen.
    /// </summary>
    public void ShowPause()
    {
        if (controller == null || !controller.CanPause) return;
        pauseScreen.SetActive(true);
        controller.PauseGame();
    }

    public void OnContinuePressed()
    {
        controller?.ContinueGame();
        pauseScreen.SetActive(false);
    }

    public void ShowFinished(SongSetup songSetup, uint score, uint stars, AccuracyData accuracyData, uint currencyEarned)
        => ShowFinished(songSetup, score, stars, accuracyData, currencyEarned, completed: true);

    /// <param name="completed">False when the run failed and the player declined to continue.</param>
    public void ShowFinished(SongSetup songSetup, uint score, uint stars, AccuracyData accuracyData, uint currencyEarned, bool completed)
    {
        winningScreen.SetActive(true);
        var victory = winningScreen.GetComponentInChildren<VictoryScreenHandler>(includeInactive: true);
        if (victory == null) return;
        victory.RunCompleted = completed;
        victory.ShowVictory(songSetup, score, stars, accuracyData, currencyEarned);
    }

    public void ShowFinished(SongSetup song, RunResult result)
        => ShowFinished(song, result.Score, result.Stars, result.Accuracy, result.Currency, result.Completed);

    /// <summary>The hitpoint icons and the shot message the HUD's builder made.</summary>
    public HitpointsScript? hitpoints;
    public ShotInfoScript? shotInfo;

    public void SetHitpoints(int hitPoints) => hitpoints?.SetHitpoints(hitPoints);

    public void ShowShotText(string message, Color32 underlay)
    {
        // The miss that takes the last hitpoint is judged after the continue screen is up: its message stays off.
        if (continueScreen.ActiveInHierarchy) return;
        shotInfo?.ShowText(message, underlay);
    }

    /// <summary>Invokes <see cref="BackEvent"/> (the pause button's click).</summary>
    public void OnBackButtonPressed() => BackEvent.Invoke();

    /// <summary>Places the next note button of the dance-and-gun mode for <paramref name="koreographyEvent"/>, cycling through the buttons.</summary>
    public void SpawnNoteButton(BeatEvent koreographyEvent)
    {
        if (noteButtons.Length == 0) return;
        Vector2 position;
        Sprite? sprite;
        switch (koreographyEvent.IntPayload)
        {
            case ChartPayload.ModeC: position = NextEnemyOnScreen(); sprite = NoteSprite(0); break;
            case ChartPayload.ModeD: position = Flat(dodgeRightTransform.Position); sprite = NoteSprite(2); break;
            case ChartPayload.ModeE: position = Flat(dodgeLeftTransform.Position); sprite = NoteSprite(1); break;
            case ChartPayload.ModeF: position = NextEnemyOnScreen(); sprite = NoteSprite(3); break;
            default: position = Vector2.Zero; sprite = null; break;
        }
        var button = noteButtons[_noteIndex];
        button.GameObject.SetActive(true);
        button.SetupNote(koreographyEvent, position, sprite);
        _noteIndex = (_noteIndex + 1) % noteButtons.Length;
    }

    private Sprite? NoteSprite(int index) => index < noteSprites.Length ? noteSprites[index] : null;

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    private Vector2 NextEnemyOnScreen()
    {
        var queue = level?.EnemyControllersMarkerQueue;
        var camera = Camera.Main;
        if (queue == null || queue.Count == 0 || camera == null) return Vector2.Zero;
        return Flat(camera.WorldToScreenPoint(queue.Dequeue().Transform.Position));
    }
}
