namespace Composer;

/// <summary>A song's genre: picks its drum patterns, drum sounds, instrument timbres, gun sounds and cover look.</summary>
public enum SongStyle
{
    Synthwave,
    LoFi,
    House,
    Trance,
    Chiptune,
    Breakbeat,
}
