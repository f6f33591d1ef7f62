/*
 * Labels the parts of a song; SongComposer picks each bar's instruments by it.
 */
namespace Composer;

public enum SectionKind
{
    Intro,
    Build,
    Drop,
    Break,
    Outro,
}
