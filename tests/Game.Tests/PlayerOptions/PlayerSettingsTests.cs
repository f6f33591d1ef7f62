/*
 * Checks how the player's settings are stored, read back and applied to sound and input, using a
 * real settings file in a temporary folder. A headless host is opened on that folder; closing it
 * and opening another stands for a new start of the program, so what is read afterwards comes from
 * the file. Tests of damaged input write the file by hand between two hosts. PlayerSettings is
 * tested for loading, repair and saving, PlayerPreferences for passing the loaded or changed
 * values on to the audio and input systems.
 */
using Engine;
using Engine.Testing;
using Game.Meta.Preferences;

namespace Game.Tests.PlayerOptions;

/// <summary>
/// The host, the settings store and the audio and input systems are reached through static members,
/// so these tests must not run beside others that use them; xUnit runs the tests of one collection
/// one after another.
/// </summary>
[Collection("Game")]
public sealed class PlayerSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each gets a folder of its own, which stays
    /// the same across Restart.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "player-settings-tests", Guid.NewGuid().ToString("N"));
    private HeadlessHost _host;

    private PlayerPreferences _preferences = new();

    public PlayerSettingsTests() => _host = new HeadlessHost(_dir);

    public void Dispose()
    {
        _host.Dispose();
        // A folder that is missing or still in use throws an IOException, which must not fail a
        // test that has passed.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>A new start of the program: everything in memory is forgotten, the file is read again.</summary>
    private void Restart()
    {
        // The old host is closed before another opens the same folder. _preferences is not renewed
        // here: a test that reads it after a restart creates and loads a new one.
        _host.Dispose();
        _host = new HeadlessHost(_dir);
    }

    private static string FilePath => Path.Combine(_dirOf(), Engine.Settings.FileName);
    private static string _dirOf() => Application.PersistentDataPath;

    [Fact]
    public void Every_value_survives_a_restart()
    {
        // Each value differs from its default, so one that was not stored would come back as the
        // default and break the comparison.
        var chosen = new PlayerSettings
        {
            MusicVolume = 0.25f, EffectsVolume = 0.5f, OffsetMs = -37, TapKey = Key.J, BackKey = Key.Backspace,
            Fullscreen = true, FrameCap = 144, HitErrorBar = false, KeyBounceMs = 3,
        };
        Assert.True(chosen.Save());
        Restart();
        Assert.Equal(chosen, PlayerSettings.Load());
    }

    [Fact]
    public void Nothing_stored_reads_as_the_defaults()
    {
        // The offset is null, not 0: unset is a state of its own, in which the sound device's
        // guess applies.
        var s = PlayerSettings.Load();
        Assert.Equal(PlayerSettings.Defaults, s);
        Assert.Equal((1f, 1f, (int?)null, Key.Space, Key.Escape, false, 0, true),
            (s.MusicVolume, s.EffectsVolume, s.OffsetMs, s.TapKey, s.BackKey, s.Fullscreen, s.FrameCap, s.HitErrorBar));
    }

    [Fact]
    public void An_offset_left_unset_is_the_sound_device_guess_and_is_not_stored()
    {
        // The device is set before the preferences load, because loading applies its guess: 0.05 s
        // is 50 ms.
        Engine.Audio.AudioSystem.SetDevice(new Engine.Audio.VirtualAudioDevice(Engine.Audio.AudioSystem.Mixer) { DefaultOutputOffsetSeconds = 0.05 });
        _preferences = new PlayerPreferences();
        _preferences.Load();
        Assert.Equal(50, _preferences.Current.EffectiveOffsetMs);
        Assert.Equal(0.05, Engine.Audio.AudioSystem.OutputOffsetSeconds, 9);

        // A step starts from the guess and is then the player's own; a reset goes back to the guess.
        _preferences.Change(_preferences.Current.WithOffsetStep(-5));
        Assert.Equal(45, _preferences.Current.OffsetMs);
        Assert.Equal(0.045, Engine.Audio.AudioSystem.OutputOffsetSeconds, 9);
        Assert.Equal(45, Engine.Settings.GetInt(PlayerSettings.OffsetKey, -1));
        _preferences.Change(PlayerSettings.Defaults);
        // The reset removes the key. A stored 50 would count as the player's choice and hold on
        // the next device too.
        Assert.False(Engine.Settings.HasKey(PlayerSettings.OffsetKey));
        Assert.Equal(0.05, Engine.Audio.AudioSystem.OutputOffsetSeconds, 9);

        // The next start finds another device: the unset offset follows it.
        Restart();
        Engine.Audio.AudioSystem.SetDevice(new Engine.Audio.VirtualAudioDevice(Engine.Audio.AudioSystem.Mixer));
        _preferences = new PlayerPreferences();
        _preferences.Load();
        Assert.Null(_preferences.Current.OffsetMs);
        Assert.Equal(0, Engine.Audio.AudioSystem.OutputOffsetSeconds, 9);
    }

    /// <summary>
    /// Each row gives a key, its raw JSON, a reader and the expected value. Numbers out of range go
    /// to the nearest limit where there is a range (volume 3.5 to 1, offset −9000 to the minimum);
    /// what cannot be used gives the default (frame cap 59 to 0, key bounce 2.5 to 8). A back key
    /// equal to the tap key falls back to Escape.
    /// </summary>
    public static TheoryData<string, string, Func<PlayerSettings, object>, object> BadValues => new()
    {
        { PlayerSettings.MusicVolumeKey, "{\"float\": 3.5}", s => s.MusicVolume, 1f },
        { PlayerSettings.EffectsVolumeKey, "{\"float\": -1}", s => s.EffectsVolume, 0f },
        { PlayerSettings.EffectsVolumeKey, "{\"string\": \"loud\"}", s => s.EffectsVolume, 1f },
        { PlayerSettings.MusicVolumeKey, "{\"float\": \"NaN\"}", s => s.MusicVolume, 1f },
        { PlayerSettings.OffsetKey, "{\"int\": 9000}", s => s.OffsetMs!, PlayerSettings.MaxOffsetMs },
        { PlayerSettings.OffsetKey, "{\"int\": -9000}", s => s.OffsetMs!, -PlayerSettings.MaxOffsetMs },
        { PlayerSettings.TapKeyKey, "{\"string\": \"Banana\"}", s => s.TapKey, Key.Space },
        { PlayerSettings.TapKeyKey, "{\"string\": \"7\"}", s => s.TapKey, Key.Space },
        { PlayerSettings.TapKeyKey, "{\"string\": \"F11\"}", s => s.TapKey, Key.Space },
        { PlayerSettings.BackKeyKey, "{\"string\": \"Space\"}", s => (s.TapKey, s.BackKey), (Key.Space, Key.Escape) },
        { PlayerSettings.FrameCapKey, "{\"int\": 59}", s => s.FrameCap, 0 },
        // One rule for every number: ±Infinity is out of range like -0.5, a switch or a list takes nothing else.
        { PlayerSettings.MusicVolumeKey, "{\"float\": \"-Infinity\"}", s => s.MusicVolume, 0f },
        { PlayerSettings.EffectsVolumeKey, "{\"float\": -0.5}", s => s.EffectsVolume, 0f },
        { PlayerSettings.OffsetKey, "{\"float\": \"Infinity\"}", s => s.OffsetMs!, PlayerSettings.MaxOffsetMs },
        { PlayerSettings.FullscreenKey, "{\"int\": 5}", s => s.Fullscreen, false },
        { PlayerSettings.FullscreenKey, "{\"string\": \"yes\"}", s => s.Fullscreen, false },
        { PlayerSettings.HitErrorBarKey, "{\"int\": -2}", s => s.HitErrorBar, true },
        { PlayerSettings.FrameCapKey, "{\"float\": 1.5}", s => s.FrameCap, 0 },
        { PlayerSettings.FrameCapKey, "{\"float\": \"NaN\"}", s => s.FrameCap, 0 },
        { PlayerSettings.KeyBounceKey, "{\"int\": 900}", s => s.KeyBounceMs, PlayerSettings.MaxKeyBounceMs },
        { PlayerSettings.KeyBounceKey, "{\"int\": -3}", s => s.KeyBounceMs, 0 },
        { PlayerSettings.KeyBounceKey, "{\"float\": 2.5}", s => s.KeyBounceMs, 8 },
    };

    [Theory, MemberData(nameof(BadValues))]
    public void A_bad_stored_value_is_repaired_on_load(string key, string json, Func<PlayerSettings, object> read, object expected)
    {
        // The constructor has already opened a host on this folder; it is closed first so that the
        // next one starts from the file written here.
        _host.Dispose();
        Directory.CreateDirectory(_dir);
        // Another value in the same file, which must still be read.
        var (otherKey, otherRead) = key == PlayerSettings.HitErrorBarKey
            ? (PlayerSettings.FrameCapKey, (Func<PlayerSettings, bool>)(s => s.FrameCap == 30))
            : (PlayerSettings.HitErrorBarKey, s => !s.HitErrorBar);
        // A cap of 30 and a hidden bar both differ from the defaults, so dropping the whole file
        // because of one bad value would be noticed.
        var otherValue = otherKey == PlayerSettings.FrameCapKey ? 30 : 0;
        File.WriteAllText(Path.Combine(_dir, Engine.Settings.FileName), $"{{\"{key}\": {json}, \"{otherKey}\": {{\"int\": {otherValue}}}}}");
        _host = new HeadlessHost(_dir);
        var warnings = new List<string>();
        Action<LogType, string> listen = (type, text) => { if (type == LogType.Warning) warnings.Add(text); };
        Debug.AddListener(listen);

        PlayerSettings s;
        // The listener is removed even if Load throws, or it would go on collecting warnings from
        // later tests.
        try { s = PlayerSettings.Load(); }
        finally { Debug.RemoveListener(listen); }
        Assert.Equal(expected, read(s));
        Assert.True(otherRead(s));
        // Every fallback names the key and the file a player would mend.
        Assert.Contains(warnings, w => w.Contains(key) && w.Contains(Path.Combine(_dir, Engine.Settings.FileName)));
    }

    [Fact]
    public void The_key_bounce_window_reaches_the_input_8_ms_unless_the_player_sets_another()
    {
        _preferences = new PlayerPreferences();
        _preferences.Load();
        Assert.Equal(0.008, InputSystem.KeyBounceSeconds, 9);
        // Zero is a real choice and must survive the restart, not be taken for unset and turned
        // back into 8.
        _preferences.Change(_preferences.Current with { KeyBounceMs = 0 });
        Assert.Equal(0, InputSystem.KeyBounceSeconds);
        Restart();
        _preferences = new PlayerPreferences();
        _preferences.Load();
        Assert.Equal(0, InputSystem.KeyBounceSeconds);
    }

    [Fact]
    public void A_damaged_file_reads_as_defaults_and_is_kept_aside()
    {
        _host.Dispose();
        Directory.CreateDirectory(_dir);
        // The JSON breaks off in the middle of a number, so the file as a whole cannot be parsed.
        File.WriteAllText(Path.Combine(_dir, Engine.Settings.FileName), "{\"player.musicVolume\": {\"float\": 0.");
        _host = new HeadlessHost(_dir);

        Assert.Equal(PlayerSettings.Defaults, PlayerSettings.Load());
        Assert.True(File.Exists(FilePath + ".corrupt"));
        // Saving must still work after the damage, and the next start must read the new file.
        Assert.True((PlayerSettings.Defaults with { OffsetMs = 12 }).Save());
        Restart();
        Assert.Equal(12, PlayerSettings.Load().OffsetMs);
    }

    [Fact]
    public void Saving_defaults_is_a_reset_of_every_value()
    {
        // Values other than the defaults are stored first, so any that the second save left behind
        // would show after the restart.
        new PlayerSettings { MusicVolume = 0.1f, OffsetMs = 80, TapKey = Key.K, FrameCap = -1, Fullscreen = true }.Save();
        PlayerSettings.Defaults.Save();
        Restart();
        Assert.Equal(PlayerSettings.Defaults, PlayerSettings.Load());
    }

    /// <summary>
    /// The rows fix the order: 77 counts as the first entry and steps to 30, just as 0 does, so 0
    /// is first; −1 is last, since stepping back from 0 reaches it and stepping on from it returns
    /// to 0.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 30)]
    [InlineData(-1, 1, 0)]
    [InlineData(0, -1, -1)]
    [InlineData(144, 1, 240)]
    [InlineData(77, 1, 30)] // a cap not in the list steps from the first
    public void The_frame_cap_steps_round_the_list(int cap, int direction, int expected)
        => Assert.Equal(expected, (PlayerSettings.Defaults with { FrameCap = cap }).StepFrameCap(direction));
}
