using Engine;
using Engine.Music.Midi;

namespace Game.Modes.TileHop;

/// <summary>
/// The key of enciphered note content lives in the stored settings (settings.json in the user data folder) under
/// <see cref="SettingKey"/>, as hexadecimal or base64 of 16, 24 or 32 bytes; the program carries none. When it is
/// missing the first tile-hop start makes one and enciphers the shipped song that is meant to be enciphered with it.
/// </summary>
public static class TileHopContentKey
{
    public const string SettingKey = "tilehop.contentKey";

    /// <summary>The key in the setting; null when it is unset or unreadable (the latter logged).</summary>
    public static byte[]? Read()
    {
        if (!Settings.HasKey(SettingKey)) return null;
        if (MidiCipher.TryParseKey(Settings.GetString(SettingKey), out var key, out var error)) return key;
        Debug.LogWarning($"{Settings.FilePath}: setting {SettingKey}: {error}; enciphered note content cannot be read");
        return null;
    }

    /// <summary>
    /// Makes sure the session has a key: from the setting, or, when the setting is missing, a new key that is stored
    /// there. True when one was created.
    /// </summary>
    public static bool Ensure(TileHopSession session)
    {
        if (session.ContentKey != null) return false;
        if (Settings.HasKey(SettingKey))
        {
            // A key the player set is never replaced, even one that cannot be read.
            session.ContentKey = Read();
            return false;
        }
        var key = MidiCipher.GenerateKey();
        Settings.SetString(SettingKey, Convert.ToHexStringLower(key));
        Settings.Save();
        session.ContentKey = key;
        return true;
    }
}
