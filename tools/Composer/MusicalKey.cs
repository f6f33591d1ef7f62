namespace Composer;

/// <summary>A key: root pitch class (0 = C … 11 = B) and scale.</summary>
public readonly record struct MusicalKey(int Root, ScaleKind Scale)
{
    private static readonly string[] Names = ["C", "C#", "D", "D#", "E", "F", "F#", "G", "G#", "A", "A#", "B"];
    private static readonly int[] MajorPentatonic = [0, 2, 4, 7, 9];
    private static readonly int[] MinorPentatonic = [0, 3, 5, 7, 10];

    // Indexed by ScaleKind.
    private static readonly int[][] ScaleTable =
    [
        [0, 2, 4, 5, 7, 9, 11],
        [0, 2, 3, 5, 7, 8, 10],
        [0, 2, 3, 5, 7, 9, 10],
        [0, 2, 4, 5, 7, 9, 10],
        [0, 2, 3, 5, 7, 8, 11],
    ];

    /// <summary>Semitones of the seven degrees above the root.</summary>
    public IReadOnlyList<int> Intervals => ScaleTable[(int)Scale];

    /// <summary>Whether the third is major; decides the pentatonic used for gun sounds.</summary>
    public bool IsMajor => Scale is ScaleKind.Major or ScaleKind.Mixolydian;

    /// <summary>Semitones of the five pentatonic notes above the root (major or minor pentatonic).</summary>
    public IReadOnlyList<int> Pentatonic => IsMajor ? MajorPentatonic : MinorPentatonic;

    /// <summary>MIDI pitch of a scale degree (0 = root, 7 = the root an octave up) above a base pitch.</summary>
    public int Degree(int baseRootPitch, int degree)
    {
        var octave = degree >= 0 ? degree / 7 : (degree - 6) / 7;
        return baseRootPitch + 12 * octave + Intervals[degree - 7 * octave];
    }

    public override string ToString() => $"{Names[((Root % 12) + 12) % 12]} {Scale}";
}
