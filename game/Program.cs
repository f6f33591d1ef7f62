/*
 * Runs the program from its command line to its exit code. Main first serves the requests that
 * need no window, such as help, version, song lists and note dumps. It then loads any replay,
 * fills a GameSession and its parts from the options, and checks scene, song and practice before
 * opening the host. Results are captured while the host is still open, and the report and
 * analytics log are written once it has closed. The order matters: the data folder is set before
 * stored settings are read, and scenes are registered before one is looked up.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using Engine.Raylib;
using Game.Core;
using Game.Meta;
using Game.Meta.Play;
using Game.Meta.Practice;
using Game.Meta.Replay;
using Game.Meta.Preferences;
using Game.Meta.Songs;
using Game.Modes;
using Game.Modes.TileHop;
using Game.Scenes;

namespace Game;

public static class Program
{
    public const string Title = Game.Core.Constants.GameTitle;

    /// <summary>
    /// Returns 0 on success, 1 when a folder, replay, song, practice, output file or the run itself
    /// fails, 2 for a command line that cannot be carried out as given, and 3 when there is no
    /// display. The install, audio info, note and song commands return codes of their own.
    /// </summary>
    public static int Main(string[] args)
    {
        CommandLine options;
        try { options = CommandLine.Parse(args); }
        catch (CommandLineException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }

        // From here to the audio info, the first request that is set ends the run, so help wins
        // over version. They come before the folder check and therefore still answer when the data
        // folder is unusable.
        if (options.ShowHelp)
        {
            Console.WriteLine(CommandLine.Usage);
            Console.WriteLine(CommandLine.Help);
            return 0;
        }
        if (options.ShowVersion)
        {
            Console.WriteLine($"{Title} {Application.Version}");
            return 0;
        }
        if (options.InstallDesktopEntry) return Game.Install.InstallCommand.Run(Console.Out, Console.Error);
        if (options.AudioInfoFiles is { } files) return Engine.Audio.AudioInfo.Run(files, Console.Out);

        // Passing null for the option makes the message speak of the default folder instead of
        // blaming a --data-dir the user did not give.
        if (DataFolder.Problem(options.DataDir ?? Application.PersistentDataPath, options.DataDir != null ? "--data-dir" : null) is { } folderProblem)
        {
            Console.Error.WriteLine(folderProblem);
            return 1;
        }
        // Must stay ahead of the content key, the preferences and the song commands, so that
        // whatever looks up the data path from here on gets the chosen folder.
        if (options.DataDir is { } dataDir) Application.PersistentDataPath = dataDir;
        // Enciphered note content is read with the key from the stored settings; the program carries none.
        if (options.MidiNoteFiles is { } midiFiles)
        {
            // Straight to the stream in large blocks: Console.Out flushes every line. The stored settings are read
            // only if an enciphered file needs their key.
            using var output = Console.OpenStandardOutput();
            var key = new Lazy<byte[]?>(TileHopContentKey.Read);
            return Game.Modes.Content.MidiNotesCommand.Run(midiFiles, output, key);
        }
        var contentKey = TileHopContentKey.Read();
        var preferences = new PlayerPreferences();
        preferences.Load();
        if (options.Platform is { } platform) Application.Platform = platform;
        if (options.ImportSongFolder is { } songFolder) return ImportSongCommand.Run(songFolder, Console.Out, Console.Error);
        if (options.ListSongs) return ListSongsCommand.Run(Console.Out, Console.Error);
        ReplayFile? replay = null;
        if (options.ReplayPath is { } replayPath)
        {
            // Loaded before the window opens, so a file with a bad format ends the run with a
            // plain message and code 1.
            try { replay = ReplayFile.Load(replayPath); }
            catch (ReplayFormatException e)
            {
                Console.Error.WriteLine($"error: --replay {e.Message}");
                return 1;
            }
        }
        // A replay of a smaller mode opens that mode (through the menus, as a player would) and plays there.
        var modeReplay = replay is { Mode: not ReplayFile.MainMode } ? replay : null;
        // From here at most one of replay and modeReplay is set: the session options receive
        // main-mode replays, and the other modes take theirs through the session's parts.
        if (modeReplay != null) replay = null;
        if (modeReplay != null && options.ReplaySeeks.Count > 0)
        {
            Console.Error.WriteLine($"error: --replay-seek: seeking is for replays of the main mode; {options.ReplayPath} is one of the {ReplayFile.ModeTitle(modeReplay.Mode).ToLowerInvariant()} mode");
            return 2;
        }
        // Difficulty goes in only along with a SongId; without one it can still reach the tile-hop
        // tab below. A replay of a smaller mode other than tile hop overrides options.Mode, while
        // a tile-hop replay leaves it as given and is opened through its scene index instead.
        var session = new GameSession(new PlayOptions
        {
            Replay = replay,
            ReplaySeeks = options.ReplaySeeks,
            PracticeSpeed = options.PracticeSpeed,
            PracticeBars = options.PracticeBars,
            SongId = options.SongId,
            Difficulty = options.SongId != null ? options.Difficulty?.ToString() : null,
            Autoplay = options.Autoplay,
            QuitAfterRun = options.QuitAfterRun,
            FailOnce = options.AutoplayFailOnce,
            WatchAds = options.Ads != null,
            Mode = modeReplay is { Mode: not ReplayFile.TileHopMode } ? CommandLine.ModeNames[modeReplay.Mode] : options.Mode,
            AutoStart = options.AutoStart, PrintClock = options.PrintClock, ShowScreen = options.ShowScreen, QuitAfterTaps = options.QuitAfterTaps, ScrollMenuSeconds = options.ScrollMenuSeconds,
        }, preferences);
        // Relies on Part returning the same object at each call, as do the settings made on
        // TileHopSession below, which the report asks for again after the run.
        if (modeReplay != null) (session.Part<ModeReplaySession>().Pending, session.Part<ModeReplaySession>().FromCommandLine) = (modeReplay, true);
        var tileHop = session.Part<TileHopSession>();
        tileHop.OpenSongName = options.TileHopSong;
        tileHop.RequestedTab = options.TileHopSong != null ? options.Difficulty : null;
        tileHop.Autoplay = options.Autoplay != AutoplayMode.Off;
        tileHop.AutoplayFallAfter = options.AutoplayFailOnce ? 6 : null;
        tileHop.QuitAfterRun = options.QuitAfterRun;
        tileHop.PrintFlights = options.PrintClock;
        tileHop.ContentKey = contentKey;
        if (modeReplay is { Mode: ReplayFile.TileHopMode })
        {
            // The picker opens the recorded song at the recorded difficulty, or names the song it needs.
            tileHop.OpenSongName = modeReplay.SongTitle;
            // The recorded name must match a NoteTab member, case included. If it does not parse,
            // the tab becomes null, which also replaces a tab taken from options.Difficulty above.
            tileHop.RequestedTab = Enum.TryParse<Game.Modes.Content.NoteTab>(modeReplay.Difficulty, out var tab) ? tab : null;
        }

        GameScenes.RegisterAll(session);
        if (options.Ads is { } ads) AdNet.AdAgent.Agent.Settings = AdNet.AdNetworkSettings.FromStored().With(ads);
        // Demo beats an explicit scene, and an explicit scene beats the tile-hop scene that a
        // tile-hop song or replay would choose; with none of these it is index 0. So --scene 3
        // together with a tile-hop song starts at scene 3.
        var scene = options.Demo ? DemoScene.BuildIndex : options.Scene ?? (options.TileHopSong != null || modeReplay is { Mode: ReplayFile.TileHopMode } ? TileHopScene.BuildIndex : 0);
        if (!SceneManager.HasScene(scene))
        {
            Console.Error.WriteLine($"error: --scene {scene}: no scene has that build index (there are: {string.Join(", ", SceneManager.BuildIndices)})");
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }

        // Checked before the window opens, so a run limited to a few frames cannot end before the id is looked at.
        if (options.SongId is uint songId && SongBankLoader.KnownIds() is var knownIds && !knownIds.Contains(songId))
        {
            Console.Error.WriteLine($"error: --song {songId}: no song has this id (the songs are: {string.Join(", ", knownIds)})");
            return 1;
        }
        // Asked only when both a practice speed and a song id are given, and after the id is known
        // to exist, so a mistyped id is reported as unknown, not as locked.
        if (options.PracticeSpeed != null && options.SongId is uint practised && PracticeRefusal(practised) is { } refusal)
        {
            Console.Error.WriteLine(refusal);
            return 1;
        }

        // Declared outside the try so that the using block below can own and dispose it. Only a
        // missing display is turned into an exit code here; other exceptions pass through.
        // IconSize must agree with the size handed to AppIcon.Rgba.
        RaylibHost host;
        try
        {
            host = RaylibHost.Open(new HostOptions
            {
                Title = Title,
                IconRgba = Game.Install.AppIcon.Rgba(64),
                IconSize = 64,
                SilentAudio = options.SilentAudio,
                MaxFrames = options.Frames,
                MaxSeconds = options.Seconds,
                Screenshots = options.Screenshots,
                FrameRateCap = options.FrameRateCap,
                FrameWorkMs = options.FrameWorkMs,
                TextBoxes = options.TextBoxes,
                RenderScale = options.RenderScale,
                Width = options.WindowSize?.Width ?? 540,
                Height = options.WindowSize?.Height ?? 960,
            });
        }
        catch (NoDisplayException e)
        {
            Console.Error.WriteLine(e.Message);
            return 3;
        }

        // Opened after the last early return, so a run refused above does not get this far, and
        // closed by CloseLogFile once the host is disposed.
        Application.OpenLog();
        // A first start renders the built-in songs: they begin now, beside the splash screen, not when the menu's
        // scene opens a second later.
        if (scene is SplashBuilder.BuildIndex or MainScene.BuildIndex && !BuiltInSongInstaller.AllRendered())
            session.Part<BuiltInRenders>().Start(Composer.BuiltInSongs.All, BuiltInSongInstaller.CacheRoot);
        // These four outlive the using block: they are filled while the host is open and used for
        // messages, files and the exit code after it has closed.
        RunReport report;
        JsonObject? replayOutcome;
        GameResult game;
        string? failure;
        using (host)
        {
            SceneManager.LoadSceneNow(scene);
            Game.Screens.AnalyticsEventViewer.Create(); // F3 on whatever scene the program starts at
            if (options.PrintButtons) ButtonPrinter.Create();
            // Passes the method itself, not a reading, so the host can ask for the music time
            // during the loop; it gets null while no music plays.
            report = host.Run(MusicClock.Seconds);
            Debug.Log("the run's loop ended; closing the window and the sound device");
            // Taken before Application.Quit and the host's disposal, because the capture and the
            // two reads after it go to the live session, controller and components.
            game = GameResult.Capture(session);
            replayOutcome = ReplayOutcome();
            // The first reason found wins: a session failure hides a replay's refusal. Null means
            // that neither exists.
            failure = session.Failure ?? CrosshairGameController.Instance?.GetComponent<ReplayDirector>()?.Refusal;
            Application.Quit();
        }
        Debug.CloseLogFile();
        if (failure != null) Console.Error.WriteLine(failure);
        foreach (var shot in report.FailedScreenshots) Console.Error.WriteLine($"error: --screenshot {shot}: the file could not be written");
        // A failed run still gets its report, since failure is weighed only in the last return. If
        // the report cannot be written, the run ends here and the analytics log is not attempted.
        if (options.ReportPath is { } path && !WriteReport(path, report, scene, game, session, replayOutcome)) return 1;
        if (options.AnalyticsLogPath is { } logPath && !WriteAnalyticsLog(logPath)) return 1;
        return failure == null && report.FailedScreenshots.Count == 0 ? 0 : 1;
    }

    /// <summary>Why <c>--practice</c> cannot practise a song: one with a price that the save does not list as bought; null when it can.</summary>
    private static string? PracticeRefusal(uint songId)
    {
        var price = SongBankLoader.KnownPrices().FirstOrDefault(p => p.Id == songId);
        // A cost of 0 means there is nothing to buy, so the save is left unopened.
        if (price.Cost == 0) return null;
        // Read as the store reads it at start: a missing or unreadable file gives way to its backup.
        var save = SaveFile.Default;
        if (!save.FileExists()) save.RestoreBackup();
        if (ProgressValues.Read(save.Data).UnlockedSongs.Contains(songId)) return null;
        return $"error: --practice: song {songId} is locked (it costs {price.Cost}); buy it in the song menu to practise it";
    }

    /// <summary>Every event the analytics back-ends accepted, one JSON object a line.</summary>
    private static bool WriteAnalyticsLog(string path)
    {
        try
        {
            // Made absolute first so that a bare name such as events.jsonl has a parent folder to
            // create. A path that is itself a root has none: the null then raises an
            // ArgumentNullException, which the filter below catches as an ArgumentException.
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            // Disposed on leaving the try block, so an IOException from the final flush, for
            // instance on a full disk, is also caught and gives false.
            using var file = new StreamWriter(full);
            Corvanta.HalvixSDK.Core.Analytics.AnalyticsMonitor.WriteJsonLines(file);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"error: --analytics-log {path}: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// Per-frame averages keep one decimal, and Math.Round sends a midpoint to the even digit:
    /// 12.25 becomes 12.2.
    /// </summary>
    private static JsonObject Garbage(GarbageFigures g) => new()
    {
        ["frames"] = g.Frames,
        ["bytesPerFrame"] = Math.Round(g.BytesPerFrame, 1),
        ["processBytesPerFrame"] = Math.Round(g.ProcessBytesPerFrame, 1),
        ["gen0"] = g.Gen0,
        ["gen1"] = g.Gen1,
        ["gen2"] = g.Gen2,
    };

    /// <summary>The report's "replay": the replay watched and how its check came out, or the replay the last run saved; or its "practice".</summary>
    private static JsonObject? ReplayOutcome()
    {
        // Tries practice, then a watched replay, then the last recorded one, and returns the first
        // that applies. Without a controller all three tests fail and the result is null, which
        // leaves the section out of the report.
        var controller = CrosshairGameController.Instance;
        // Slots count from 0, four to a bar, with ToSlot exclusive, while the reported bars count
        // from 1 and include both ends. FromSlot 8 gives 8 / 4 + 1 = 3 and ToSlot 16 gives 19 / 4
        // = 4, so bars 3 to 4; a ToSlot of 14 also gives 4, as a part-filled bar counts.
        if (controller?.GetComponent<PracticeDirector>() is { Plan: { } plan } practice)
            return new JsonObject
            {
                ["practice"] = true,
                ["speed"] = plan.Speed,
                ["fromBar"] = plan.FromSlot / 4 + 1,
                ["toBar"] = (plan.ToSlot + 3) / 4,
                ["loops"] = new JsonArray(practice.Loops.Select(l => (JsonNode?)new JsonObject
                {
                    ["perfect"] = l.Perfect, ["great"] = l.Great, ["good"] = l.Good, ["misses"] = l.Misses, ["tapEvents"] = l.TapEvents,
                }).ToArray()),
            };
        // Differences may be null. Then matches is false although the differences array is empty,
        // so an empty list alone does not show that the replay matched; matches is true only for a
        // list that exists and has no entries.
        if (controller?.GetComponent<ReplayDirector>() is { } watched)
            return new JsonObject
            {
                ["watched"] = true,
                ["song"] = watched.replay.SongId,
                ["ended"] = watched.Ended,
                ["matches"] = watched.Differences is { Count: 0 },
                ["differences"] = new JsonArray((watched.Differences ?? []).Select(d => (JsonNode?)JsonValue.Create(d)).ToArray()),
                ["continues"] = controller.Continues,
                ["seeks"] = watched.Seeks,
            };
        if (controller?.GetComponent<ReplayRecorder>() is not { Last: { } last } replays) return null;
        return new JsonObject
        {
            ["watched"] = false,
            ["saved"] = replays.LastPath,
            ["ending"] = last.Ending,
            ["presses"] = last.Presses.Count,
            ["continues"] = last.Result.Continues,
        };
    }

    /// <summary>
    /// Gives the three frame-time sections the same keys, so they can be compared key by key;
    /// 16.66667 is written as 16.667.
    /// </summary>
    private static JsonObject Parts(FrameTimes t) => new()
    {
        ["update"] = Math.Round(t.Update, 3),
        ["scene"] = Math.Round(t.Scene, 3),
        ["ui"] = Math.Round(t.Ui, 3),
        ["present"] = Math.Round(t.Present, 3),
        ["frame"] = Math.Round(t.Frame, 3),
    };

    /// <summary>
    /// Builds one object, lets the game result and the session's parts add to it, then writes it.
    /// Setting a key that is already there replaces its value, so a section needs names of its own.
    /// Returns false, after a message, when the file cannot be written.
    /// </summary>
    private static bool WriteReport(string path, RunReport report, int scene, GameResult game, GameSession session, JsonObject? replayOutcome)
    {
        var json = new JsonObject
        {
            ["frames"] = report.Frames,
            ["seconds"] = Math.Round(report.Seconds, 3),
            ["fps"] = Math.Round(report.Fps, 2),
            ["playingFps"] = Math.Round(report.PlayingFps, 2),
            ["frameMs"] = Parts(report.FrameMs),
            ["playingFrameMs"] = Parts(report.PlayingFrameMs),
            ["frameCpuMs"] = Parts(report.FrameCpuMs),
            ["processCpuMs"] = Math.Round(report.ProcessCpuMs, 3),
            ["sceneDrawn"] = new JsonObject
            {
                ["vertices"] = report.SceneDrawn.Vertices,
                ["triangles"] = report.SceneDrawn.Triangles,
                ["draws"] = report.SceneDrawn.Draws,
            },
            ["playingGarbage"] = Garbage(report.PlayingGarbage),
            ["idleGarbage"] = Garbage(report.IdleGarbage),
            ["refreshRate"] = report.RefreshRate,
            ["inputStamps"] = report.InputStamps,
            ["inputReconnects"] = report.InputReconnects,
            ["audioDevice"] = report.AudioDevice,
            ["audioDevices"] = new JsonArray(report.AudioDevices.Select(k => (JsonNode?)JsonValue.Create(k)).ToArray()),
            ["musicSeconds"] = Math.Round(report.MusicSeconds, 3),
            ["clockDriftMs"] = Math.Round(report.ClockDriftMs, 3),
            ["scene"] = scene,
            ["screenshots"] = new JsonArray(report.Screenshots.Select(s => (JsonNode?)JsonValue.Create(s)).ToArray()),
        };
        game.WriteTo(json);
        // The presence of a practice key tells the two kinds of outcome apart. A JsonNode can have
        // only one parent, so the object is attached under one name, not both.
        if (replayOutcome?["practice"] != null) json["practice"] = replayOutcome;
        else if (replayOutcome != null) json["replay"] = replayOutcome;
        session.Part<ModeReport>().WriteTo(json);
        session.Part<TileHopSession>().WriteTo(json);
        // ModeReport and TileHopSession were written just above, so they are left out here to
        // avoid writing them twice.
        foreach (var part in session.Parts.OfType<IReportSection>().Where(p => p is not ModeReport and not TileHopSession)) part.WriteTo(json);
        try
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            // The text is complete before the file is opened, so an error while serializing leaves
            // an earlier report untouched.
            File.WriteAllText(full, json.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"error: --report {path}: {e.Message}");
            return false;
        }
    }
}
