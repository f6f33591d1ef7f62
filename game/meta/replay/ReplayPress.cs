using Game.Core;
using Game.Core.Run;
using Game.Meta;
using Game.Meta.Play;
using Game.Meta.Preferences;
using Game.Screens;

namespace Game.Meta.Replay;

/// <summary>One press of a recorded run: the run segment (0, then one more per continue), the heard sample, the input, and how many tap events had been judged when it was graded.</summary>
public readonly record struct ReplayPress(int Segment, int Sample, string Input, int JudgedBefore);
