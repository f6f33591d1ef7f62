namespace Game;

/// <summary>One press of a recorded run: the run segment (0, then one more per continue), the heard sample, the input, and how many tap events had been judged when it was graded.</summary>
public readonly record struct ReplayPress(int Segment, int Sample, string Input, int JudgedBefore);
