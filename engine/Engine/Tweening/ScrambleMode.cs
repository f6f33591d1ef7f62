namespace Engine.Tweening;

/// <summary>The characters a text tween shows in the part of the text it has not revealed yet.</summary>
public enum ScrambleMode
{
    /// <summary>No scrambling: the old text shows until the new one covers it.</summary>
    None,
    /// <summary>Letters of both cases and digits.</summary>
    All,
    Uppercase,
    Lowercase,
    /// <summary>Digits only, for rolling numbers.</summary>
    Numerals,
    /// <summary>The characters given with the tween.</summary>
    Custom,
}
