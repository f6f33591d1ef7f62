/*
 * Selects SongComposer's chord progressions; renaming a member changes SongRecipe.ContentHash and
 * so the cache folder.
 */
namespace Composer;

public enum ScaleKind
{
    Major,
    Minor,
    Dorian,
    Mixolydian,
    HarmonicMinor,
}
