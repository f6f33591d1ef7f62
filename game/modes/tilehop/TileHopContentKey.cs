using Engine;
using Engine.Music.Midi;
using Game.Modes.Content;

namespace Game.Modes.TileHop;

/// <summary>
/// The key of enciphered note content lives in the stored settings (settings.json in the user data folder) under
/// <see cref="SettingKey"/>, as hexadecimal or base64 of 16, 24 or 32 bytes; the program carries none. When it is
/// missing the first tile-hop start makes one and enciphers the shipped song that is meant to be enciphered with it.
/// </summary>
public static class TileHopContentKey
{
    public const string SettingKey = "tilehop.contentKey";

    /// <summary>Sets <see cref="NoteGeneration.ContentKey"/> from the setting (left null when it is unset or unreadable).</summary>
    public static void Load()
    {
        NoteGeneration.ContentKey = null;
        if (!Settings.HasKey(SettingKey)) return;
        if (MidiCipher.TryParseKey(Settings.GetString(SettingKey), out var key, out var error))
            NoteGeneration.ContentKey = key;
        else
            Debug.LogWarning($"{Settings.FilePath}: setting {SettingKey}: {error}; enciphered note content cannot be read");
    }

    /// <summary>
    /// Makes sure <see cref="NoteGeneration.ContentKey"/> is set: from the setting, or, when the setting is missing, a new
    /// key that is stored there. True when one was created.
    /// </summary>
    public static bool Ensure()
    {
        if (NoteGeneration.ContentKey != null) return false;
        if (Settings.HasKey(SettingKey))
        {
            // A key the player set is never replaced, even one that cannot be read.
            Load();
            return false;
        }
        var key = MidiCipher.GenerateKey();
        Settings.SetString(SettingKey, Convert.ToHexStringLower(key));
        Settings.Save();
        NoteGeneration.ContentKey = key;
        return true;
    }
}
