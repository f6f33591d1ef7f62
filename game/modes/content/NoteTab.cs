namespace Game.Modes.Content;

/// <summary>
/// A difficulty tab of note content. Each tab owns five lanes of note numbers, laid out the way guitar-style rhythm
/// charts lay out their difficulties, so such a chart's <c>notes.mid</c> plays as it is:
/// <list type="table">
/// <item><term><see cref="SupperEasy"/></term><description>48-52 (a range of its own, below the chart difficulties)</description></item>
/// <item><term><see cref="Easy"/></term><description>60-64</description></item>
/// <item><term><see cref="Medium"/></term><description>72-76</description></item>
/// <item><term><see cref="Hard"/></term><description>84-88</description></item>
/// <item><term><see cref="Expert"/></term><description>96-100</description></item>
/// </list>
/// The two notes right above a tab's lanes are markers, not notes: a lane note that starts together with the first
/// is a slash, with the second a shake. Notes outside every range (drums, accompaniment, other markers) belong to no
/// tab.
/// </summary>
public enum NoteTab
{
    SupperEasy = 0,
    Easy = 1,
    Medium = 2,
    Hard = 3,
    Expert = 4,
}
