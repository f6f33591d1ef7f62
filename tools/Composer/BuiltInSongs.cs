namespace Composer;

/// <summary>The songs that ship with the game, cheapest first.</summary>
public static class BuiltInSongs
{
    // Tempos are 6000 / n bpm: one beat is then a whole number of samples at 44.1 kHz (441 n) and of
    // microseconds (10000 n), so chart, audio and a MIDI export of the chart agree to the sample.
    public static IReadOnlyList<SongRecipe> All { get; } =
    [
        new("Paper Lanterns", "Juniper Static", 101, 0, 6000.0 / 64, new MusicalKey(2, ScaleKind.Dorian), 84, SongStyle.LoFi, 0x5EED_0001),
        new("Neon Tidewater", "The Velvet Outlines", 102, 0, 6000.0 / 54, new MusicalKey(9, ScaleKind.Minor), 72, SongStyle.Synthwave, 0x5EED_0002),
        new("Weekend Satellites", "Mara Kessel", 103, 50, 6000.0 / 48, new MusicalKey(7, ScaleKind.Dorian), 100, SongStyle.House, 0x5EED_0003),
        new("Pixel Picnic", "Bitwise Bunny", 104, 100, 6000.0 / 38, new MusicalKey(0, ScaleKind.Major), 110, SongStyle.Chiptune, 0x5EED_0004),
        new("Crystal Overdrive", "Halcyon Drift", 105, 150, 6000.0 / 42, new MusicalKey(11, ScaleKind.HarmonicMinor), 128, SongStyle.Trance, 0x5EED_0005),
        new("Afterburn Avenue", "Kilo Monsoon", 106, 250, 6000.0 / 35, new MusicalKey(6, ScaleKind.Minor), 150, SongStyle.Breakbeat, 0x5EED_0006),
    ];
}
