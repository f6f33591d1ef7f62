namespace Game.Modes.Content;

/// <summary>
/// A difficulty tab of note content. Each tab owns one octave of note numbers:
/// <list type="table">
/// <item><term><see cref="SupperEasy"/></term><description>36-47 (C2-B2)</description></item>
/// <item><term><see cref="Easy"/></term><description>48-59 (C3-B3)</description></item>
/// <item><term><see cref="Medium"/></term><description>60-71 (C4-B4)</description></item>
/// <item><term><see cref="Hard"/></term><description>72-83 (C5-B5)</description></item>
/// <item><term><see cref="Expert"/></term><description>84-95 (C6-B6)</description></item>
/// </list>
/// Within a tab's octave the first ten notes are strings 0-9, the eleventh marks a slash and the twelfth a shake.
/// Notes outside every range (drums, accompaniment) belong to no tab.
/// </summary>
public enum NoteTab
{
    SupperEasy = 0,
    Easy = 1,
    Medium = 2,
    Hard = 3,
    Expert = 4,
}
