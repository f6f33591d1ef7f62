using Game.Core;
using Game.Core.Run;
using Game.Meta;
using Game.Meta.Play;
using Game.Meta.Preferences;
using Game.Screens;

namespace Game.Meta.Replay;

/// <summary>A replay file this game cannot play; the message says why.</summary>
public sealed class ReplayFormatException(string message) : Exception(message);
