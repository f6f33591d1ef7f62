/*
 * Tests the song picker on a library of 501 user folders, and charts that have notes for only some
 * difficulty tabs. Chart writes a MIDI file whose note count differs by tab, so the number on a
 * button or in the running game tells which tab was used. The first test goes through the picker
 * by wheel, drag, keys and click until the lane opens; the second skips the picker, builds the
 * lane directly and lets the autoplay finish the song.
 */
using Engine;
using Composer;
using Engine.Audio;
using Engine.UI;
using Engine.Music.Midi;
using Engine.Testing;
using Game.Modes.Content;
using Game.Modes.TileHop;
using Game.Meta.Play;

namespace Game.Tests.TileHop;

/// <summary>The picker with a big library, and a chart that carries only some difficulties.</summary>
[Collection("Game")]
public sealed class TileHopPickerTests : IDisposable
{
    private readonly HeadlessHost _host = new(540, 960);
    public void Dispose() => _host.Dispose();

    /// <summary>A guitar-style chart with notes only in the given tabs, <paramref name="count"/> a tab, a note every 0.5 s from 1 s.</summary>
    public static byte[] Chart(int count, params NoteTab[] tabs)
    {
        // 480 ticks a beat at 500,000 µs a beat is 960 ticks a second, so tick 960 is 1 s and a
        // step of 480 is 0.5 s. The tab's number is added to count: with count 8, Hard gets 11
        // notes and Expert 12.
        var w = new MidiWriter(480);
        w.SetTempo(0, 500_000);
        var track = w.AddTrack("PART GUITAR");
        foreach (var tab in tabs)
            for (var i = 0; i < count + (int)tab; i++)
                w.AddNote(track, 0, NoteGeneration.LowestNote(tab) + i % 5, 100, 960 + i * 480, 100);
        return w.ToBytes();
    }

    /// <summary>
    /// Without notes the folder stays empty and is listed as incomplete. With notes it gets 20 s of
    /// silence, well past the last note of these charts.
    /// </summary>
    private void Folder(string name, byte[]? notes = null)
    {
        var folder = Path.Combine(_host.UserDataFolder, "tilehop", name);
        Directory.CreateDirectory(folder);
        if (notes == null) return;
        File.WriteAllBytes(Path.Combine(folder, "song.wav"), WavWriter.Encode(new float[20 * 8000], 1, 8000));
        File.WriteAllBytes(Path.Combine(folder, "notes.mid"), notes);
    }

    [Fact]
    public void With_500_folders_the_list_scrolls_by_wheel_drag_and_keys_and_the_last_one_opens_at_each_of_its_tabs()
    {
        // Made in reverse and with mixed case, to be listed by name.
        for (var i = 499; i >= 1; i--) Folder(i % 2 == 0 ? $"song {i:000}" : $"Song {i:000}");
        Folder("zz hard and expert", Chart(8, NoteTab.Hard, NoteTab.Expert));
        Folder("Song 000", Chart(8, NoteTab.Easy));
        var session = new GameSession();
        var picker = TileHopContentTests.BuildPicker(_host, session);
        // Positions and sizes are read below, so the layout has to be computed first.
        Canvas.LayoutAll();

        var user = picker.Songs.SkipWhile(s => s.Shipped).ToList();
        // SkipWhile drops only the leading run of shipped songs. Equal counts prove that no
        // shipped song stands among the user's.
        Assert.Equal(picker.Songs.Count(s => s.Shipped), picker.Songs.Count - user.Count);
        // 499 from the loop plus the two with charts.
        Assert.Equal(501, user.Count);
        Assert.Equal(user.Select(s => s.Name).Order(StringComparer.OrdinalIgnoreCase), user.Select(s => s.Name));
        Assert.Equal("zz hard and expert", user[^1].Name);

        var list = picker.List;
        var view = list.ViewportScreenRect;
        // The rows stay above the status line and the Back button.
        Assert.True(view.YMax <= picker.Status.RectTransform.ScreenRect.Y + 1, $"list {view} over status {picker.Status.RectTransform.ScreenRect}");
        // The wheel acts on what lies under the pointer, so the pointer is moved over the list
        // first.
        _host.PointerMove(view.Center.X, view.Center.Y);
        _host.Scroll(-3);
        _host.Step();
        // One wheel notch moves the list by one row with its spacing.
        Assert.Equal(3 * (TileHopPicker.RowHeight + TileHopPicker.RowSpacing), list.ScrollOffset, 1);
        var before = list.ScrollOffset;
        // Dragging up by 300 pixels moves the content up, which raises the offset. The check asks
        // for only 100 of them.
        _host.Drag(new(view.Center.X, view.Center.Y + 150), new(view.Center.X, view.Center.Y - 150));
        Assert.True(list.ScrollOffset > before + 100, $"drag moved the list from {before} to {list.ScrollOffset}");

        _host.PressKey(Key.End);
        _host.Step();
        var last = picker.Songs[^1];
        Assert.Equal(picker.Songs.Count - 1, picker.Selected);
        Assert.Equal(list.MaxOffset, list.ScrollOffset, 1);
        var row = picker.Buttons[last].RectTransform.ScreenRect;
        // Selecting by key must also bring the row into view; one pixel is allowed for rounding.
        Assert.True(row.Y >= view.Y - 1 && row.YMax <= view.YMax + 1, $"row {row} outside {view}");
        _host.PressKey(Key.Up);
        _host.Step();
        Assert.Equal(picker.Songs.Count - 2, picker.Selected);

        // A click on the last row (nothing covers it) offers its two tabs with their notes; Easy is not one.
        Assert.True(_host.Click(picker.Buttons[last]));
        Assert.Same(last, picker.Choosing);
        Assert.Equal([NoteTab.Hard, NoteTab.Expert], picker.TabButtons.Keys);
        Assert.Contains(_host.VisibleTexts(), t => t == "HARD   11 NOTES");
        Assert.Contains(_host.VisibleTexts(), t => t == "EXPERT   12 NOTES");
        // Down moves the choice from Hard to Expert, and Enter opens the song there.
        _host.PressKey(Key.Down);
        _host.Step();
        _host.PressKey(Key.Enter);
        _host.Step();
        _host.Step();

        var game = GameController.Instance;
        Assert.Equal((last, NoteTab.Expert), (session.Part<TileHopSession>().Chosen, game.noteTab));
        // Expert's 12 notes plus the start tile, which has an entry of its own in notesData.
        Assert.Equal(13, game.notesData.Count);
    }

    [Theory]
    [InlineData(NoteTab.Hard, 11)]
    [InlineData(NoteTab.Expert, 12)]
    public void A_chart_with_only_hard_and_expert_plays_to_its_win_at_each(NoteTab tab, int notes)
    {
        Folder("two tabs", Chart(8, NoteTab.Hard, NoteTab.Expert));
        var song = Assert.Single(TileHopLibrary.ListUserSongs());
        // Without a tab the check judges Easy, so the same song is refused by default and accepted
        // for a tab it has.
        Assert.Contains("no note of the Easy tab", TileHopSongCheck.Check(song));
        Assert.Null(TileHopSongCheck.Check(song, tab));

        var game = TileHopScene.BuildLane(song, new Random(3), tab);
        PlayerController.Instance.pilot = new TileHopAutoplay();
        _host.Press(270, 480);
        // At most 540 frames, or 9 s. The last Expert note is at 6.5 s, so a run that never wins
        // ends the loop and fails below.
        for (var i = 0; i < 60 * 9 && game.gameStage != GameStage.Win; i++)
        {
            ((VirtualAudioDevice)AudioSystem.Device).AdvanceSeconds(1.0 / 60);
            _host.Step();
        }
        Assert.Equal(GameStage.Win, game.gameStage);
        // Five points for each note and five for the start tile: 60 for Hard, 65 for Expert.
        Assert.Equal(5 * (notes + 1), game.score);
    }
}
