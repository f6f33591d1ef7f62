namespace Game.Modes.Content;

/// <summary>
/// How a note is played: <see cref="Single"/> alone, <see cref="Multi"/> as part of a chord of strings struck at the
/// same time, <see cref="Slash"/> and <see cref="Shake"/> from the tab's marker notes (see <see cref="NoteTab"/>).
/// </summary>
public enum NoteDataType
{
    Single = 0,
    Multi = 1,
    Slash = 2,
    Shake = 3,
}
