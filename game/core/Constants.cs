namespace Game.Core;

/// <summary>Values every part of the game shares.</summary>
public static class Constants
{
    /// <summary>The game's name, as the window, the splash and the menu show it.</summary>
    public const string GameTitle = "Rhythm";

    /// <summary>Event ID of the timeline track whose events drive play.</summary>
    public const string KoreographyEventToListen = "MidiNote";

    /// <summary>Tap grades. A hit's grade is its points minus one, so the values are fixed.</summary>
    public enum HitAccuracy
    {
        Good = 0,
        Great = 1,
        Perfect = 2,
        Missed = 3,
    }

    // The chart payloads (what each event asks for) are Composer.ChartPayload: one list for the chart writer and the game.
}
