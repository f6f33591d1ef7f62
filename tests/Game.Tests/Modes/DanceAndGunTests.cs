/*
 * Checks the dance-and-gun mode: which notes get an on-screen button, which presses hit, when an
 * untouched button is missed and how the touch enemy appears and strikes. Tests of announcements
 * run a whole ModeScene, where a firing event announces the one three places ahead. Tests of
 * single buttons use ButtonStage, which wires a HUD, a controller and a silent song by hand, so
 * that buttons come only from Announce and time moves only through PlayTo. The touch enemy is
 * driven by calling its trigger method directly.
 */
using Engine;
using Engine.Music;
using Engine.Testing;
using Game.Scenes;
using Game.Tests.Fixtures;
using Game.Modes;
using Game.Modes.ZivedEduZed;
using Game.Screens;

namespace Game.Tests.Modes;

[Collection("Game")]
public sealed class DanceAndGunTests
{
    [Fact]
    public void A_shooting_note_gets_a_button_at_its_enemy_on_screen()
    {
        using var scene = new ModeScene(DanceAndGunScene.BuildIndex, [null, null, null, null, 60, 60, 60, null, null, null, null, null]);
        scene.Start();
        scene.PlayTo(ModeScene.Slot + 1); // the firings at 0 and 500 announce events 3 (empty) and 4
        var shown = GuiHandler.Instance!.noteButtons.OfType<NoteButtonScript>().Where(b => b.GameObject.ActiveSelf).ToList();
        Assert.Single(shown);
        // The window is 540 by 960, so the button has to lie inside it and not on an edge.
        var p = shown[0].Transform.Position;
        Assert.InRange(p.X, 1, 539);
        Assert.InRange(p.Y, 1, 959);
    }

    /// <summary>
    /// Notes 0.5 s apart at 44100 Hz (Δ = 22050) and the divider 3: D = 7350. A press strictly inside
    /// (s − 7350, s + 7350) hits; on either bound or outside it misses. The delay is not applied.
    /// </summary>
    [Theory]
    [InlineData(-7349, true)]
    [InlineData(7349, true)]
    [InlineData(-7350, false)]
    [InlineData(7350, false)]
    [InlineData(0, true)]
    public void A_press_hits_only_strictly_inside_a_third_of_the_note_spacing(int offset, bool hit)
    {
        using var stage = new ButtonStage();
        var button = stage.Announce(new BeatEvent(88200, 62));
        button.OnNotePressedAt(88200 + offset);
        Assert.Equal(hit ? (1, 0) : (0, 1), (stage.Hits, stage.Misses));
        // The button goes away after the press whether it hit or missed.
        Assert.False(button.GameObject.ActiveSelf);
    }

    /// <summary>Notes at 88200 and 110250, half way between at 99225: a key press goes to the nearer note, the earlier on a tie.</summary>
    [Theory]
    [InlineData(99000, 88200)]
    [InlineData(100000, 110250)]
    [InlineData(99225, 88200)]
    public void A_key_press_goes_to_the_button_whose_note_is_nearest(int sample, int chosen)
    {
        using var stage = new ButtonStage();
        var first = stage.Announce(new BeatEvent(88200, 62));
        var second = stage.Announce(new BeatEvent(110250, 64));
        // The later note is listed first, so the result can't come from list order. At 99225 both
        // notes are 11025 samples away and the earlier one must still win; at 100000 the distances
        // are 11800 and 10250.
        Assert.Equal(chosen, NoteKeyInput.Nearest([second, first], sample)!.MySampleTime);
    }

    /// <summary>
    /// The miss comes only when the music is more than one spacing past the note: at 110250 the
    /// button is still up, one sample later it is gone. This limit is three times as wide as the
    /// hit window, so a late press can still reach the button and miss.
    /// </summary>
    [Fact]
    public void A_button_left_alone_is_missed_once_the_music_is_a_whole_spacing_past_its_note()
    {
        using var stage = new ButtonStage();
        var button = stage.Announce(new BeatEvent(88200, 60));
        stage.PlayTo(88200 + 22050);
        Assert.True(button.GameObject.ActiveSelf);
        stage.PlayTo(88200 + 22051);
        Assert.False(button.GameObject.ActiveSelf);
        Assert.Equal((0, 1), (stage.Hits, stage.Misses));
    }

    /// <summary>
    /// All four buttons are still up when the fifth note arrives, so button 0 is taken over and its
    /// sample time changes from 88200 to 176400.
    /// </summary>
    [Fact]
    public void With_four_buttons_the_fifth_note_reuses_button_0()
    {
        using var stage = new ButtonStage();
        var used = Enumerable.Range(0, 5).Select(i => stage.Announce(new BeatEvent(88200 + i * 22050, 62))).ToList();
        Assert.Equal(4, GuiHandler.Instance!.noteButtons.Length);
        Assert.Same(used[0], used[4]);
        Assert.Equal(4, used.Distinct().Count());
        Assert.Equal(88200 + 4 * 22050, used[0].MySampleTime);
    }

    [Fact]
    public void With_three_events_ahead_the_first_three_never_get_a_button_and_the_last_three_firings_announce_nothing()
    {
        // Ten events, all notes: firings 0..6 announce events 3..9; firings 7, 8 and 9 find the queue empty.
        using var scene = new ModeScene(DanceAndGunScene.BuildIndex, [62, 62, 62, 62, 62, 62, 62, 62, 62, 62]);
        var controller = ZivedEduZedController.Instance!;
        // Ten events less the first three leave seven to announce, already counted before the
        // music starts.
        Assert.Equal(7, controller.PendingAnnouncements);
        scene.Start();
        // A button stays up for many frames, so a set keeps each sample time once.
        var announced = new HashSet<int>();
        while (scene.Transport.IsPlaying)
        {
            scene.Frame();
            foreach (var b in GuiHandler.Instance!.noteButtons.OfType<NoteButtonScript>().Where(b => b.GameObject.ActiveSelf)) announced.Add(b.MySampleTime);
        }
        // Events 3 to 9 at 500 samples each: 1500 up to 4500.
        Assert.Equal(Enumerable.Range(3, 7).Select(i => i * ModeScene.Slot), announced.Order());
        Assert.Equal(0, controller.PendingAnnouncements);
    }

    /// <summary>
    /// A second entry during the appearance must start it over without a strike, and only an entry
    /// after it has finished counts as one. The strike also ends the following, so FollowPlayer
    /// goes from true to false on the last call.
    /// </summary>
    [Fact]
    public void A_touch_enemy_entered_again_while_still_appearing_appears_again_and_only_strikes_once_it_has_appeared()
    {
        using var host = new HeadlessHost();
        var tally = ModeRunFor(host);
        var dancer = Scenes.DancerBuilder.Build(new GameObject("World").Transform);
        var enemy = new GameObject("Touch");
        new GameObject("Part", enemy.Transform).AddComponent<Engine.Rendering.MeshRenderer>();
        var touch = enemy.AddComponent<TouchEnemyController>();
        (touch.dancer, touch.run) = (dancer, tally);
        Assert.False(touch.IsShown);
        var other = new GameObject("Walker").AddComponent<Engine.Physics.BoxCollider>();

        Send(touch, other);
        Assert.True(touch.IsShown);
        host.Advance(1.2); // the turn has begun but not ended
        Send(touch, other);
        Assert.False(touch.Appeared);
        Assert.Equal(0, tally.DancerStrikes);
        host.Advance(1.6);
        Assert.True(touch.Appeared && touch.FollowPlayer);
        Send(touch, other);
        Assert.False(touch.FollowPlayer);
        Assert.Equal(1, tally.DancerStrikes);
    }

    /// <summary>
    /// Calls the non-public trigger method by reflection, so no physics step is needed to bring the
    /// colliders together. The method is looked up by its name as text: renaming it still compiles
    /// and fails only when the test runs.
    /// </summary>
    private static void Send(TouchEnemyController touch, Component other)
        => typeof(TouchEnemyController).GetMethod("OnTriggerEnter", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .Invoke(touch, [other]);

    /// <summary>
    /// The host is not used, but asking for it makes the caller create one before the object is
    /// added.
    /// </summary>
    private static ModeRun ModeRunFor(HeadlessHost host)
    {
        _ = host;
        return new GameObject("Run").AddComponent<ModeRun>();
    }

    /// <summary>The HUD with four note buttons and the dance-and-gun controller over a 10 s song at 44100 Hz, Δ 22050.</summary>
    private sealed class ButtonStage : IDisposable
    {
        /// <summary>
        /// Field initialisers run in this order and before the constructor body, so the host exists
        /// and the manual transport is installed before the constructor creates any object.
        /// </summary>
        private readonly HeadlessHost _host = new(540, 960);
        private readonly ManualMusicTransport _transport = new ManualMusicTransport().Install();
        private readonly MusicPlayer _player;
        private readonly ModeRun _run;

        public ButtonStage()
        {
            var music = new GameObject("Music");
            var clock = music.AddComponent<BeatClock>();
            _player = music.AddComponent<MusicPlayer>();
            var canvas = new GameObject("Canvas").AddComponent<Engine.UI.Canvas>();
            var gui = HudBuilder.Build(canvas.Transform);
            var buttons = new List<NoteButtonScript>();
            // The tests read the buttons from the HUD's noteButtons; the local list only serves to
            // give each one its controller below.
            for (var i = 0; i < 4; i++)
            {
                var b = new GameObject($"Button{i}", gui.Transform);
                b.AddComponent<Engine.UI.RectTransform>();
                var ring = new GameObject("Ring", b.Transform);
                buttons.Add(b.AddComponent<NoteButtonScript>());
                buttons[^1].targetImageTransform = ring.Transform;
            }
            // Twenty empty events of 22050 samples fill the 441000 samples. With no notes in the
            // song, the controller announces nothing of its own.
            var song = TestSongs.Make(22050, Enumerable.Repeat<int?>(null, 20).ToList(), 441000);
            var controller = new GameObject("Dance").AddComponent<ZivedEduZedController>();
            controller.musicPlayer = _player;
            controller.koreographer = clock;
            controller.koreographyToUse = song.Koreography;
            _run = new GameObject("Run").AddComponent<ModeRun>();
            (controller.run, controller.hud) = (_run, gui);
            foreach (var b in buttons) b.controller = controller;
            // The first step comes after the wiring is complete, and the music starts after that
            // step.
            _host.Step();
            _player.Play();
        }

        public int Hits => _run.Hits;
        public int Misses => _run.Misses;

        public NoteButtonScript Announce(BeatEvent note)
        {
            var gui = GuiHandler.Instance!;
            var before = gui.noteButtons.OfType<NoteButtonScript>().Where(b => b.GameObject.ActiveSelf).ToHashSet();
            gui.SpawnNoteButton(note);
            // Finds the button by the note's sample. A reused button was already active before the
            // call, so it has to be accepted too; First throws if no button took the note.
            return gui.noteButtons.OfType<NoteButtonScript>().First(b => b.GameObject.ActiveSelf && b.MySampleTime == note.StartSample && !before.Contains(b) || b.GameObject.ActiveSelf && b.MySampleTime == note.StartSample);
        }

        /// <summary>
        /// The sample is an absolute position: the transport advances by the difference, and one
        /// step then handles the whole distance as a single frame.
        /// </summary>
        public void PlayTo(int sample)
        {
            _transport.Advance(sample - (int)_transport.HeardSample);
            _host.Step();
        }

        public void Dispose() => _host.Dispose();
    }
}
