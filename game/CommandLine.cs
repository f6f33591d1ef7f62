/*
 * Turns the program's arguments into one object whose properties the caller reads, or throws an
 * exception whose message can be printed as it stands. Parse walks the list by index: local
 * helpers fetch an option's value, moving the index past what they take, and a switch checks the
 * text and stores it. When the whole list is read, a second stage refuses options that contradict
 * each other or lack one they rely on, so their order on the line is irrelevant to it. Options not
 * given leave null, false, zero or an empty list behind, and the second stage relies on that.
 */
using System.Globalization;
using System.Reflection;
using Engine;
using Engine.Raylib;
using Game.Meta.Play;

namespace Game;

/// <summary>A command line the program cannot run; the message names the option and what is wrong with it.</summary>
public sealed class CommandLineException(string message) : Exception(message);

/// <summary>
/// The program's options. Every option may also be written "--name=value". Options that only print
/// (<c>--audio-info</c>, <c>--help</c>) open no window and no sound device.
/// </summary>
public sealed class CommandLine
{
    /// <summary>
    /// Nothing ties this text to the switch in Parse, so an option added there must be written here
    /// and in Help by hand. It joins literals only and so remains a compile-time constant.
    /// </summary>
    public const string Usage =
        "usage: Game [--scene N | --demo] [--data-dir DIR] [--frames N] [--seconds S] [--screenshot PATH.png[@SECONDS|@shown:NAME[+S]]]... [--text-boxes] "
        + "[--report PATH] [--audio silent] [--platform CODE] [--song ID | --mode NAME] [--tilehop-song NAME] [--difficulty NAME] [--autoplay | --autoplay-human] "
        + "[--autoplay-fail-once] [--ads SETTINGS] [--quit-after-run] [--analytics-log PATH] "
        + "[--autostart] [--fps N] [--frame-work MS] [--render-scale S] [--window WxH] [--print-clock] [--print-buttons] [--show SCREEN] [--quit-after-taps N] [--scroll-menu S] [--replay FILE [--replay-seek S,S,...]] [--practice SPEED [--practice-bars A-B]] "
        + "| --list-songs | --import-song DIR | --midi-notes FILE... | --audio-info FILE... | --install-desktop-entry | --version | --help";

    /// <summary>
    /// This is a raw string: the whitespace before the closing quotes is cut from every line, so
    /// text indented less than that does not compile. Ranges quoted here, such as 0.5 to 1 for
    /// --render-scale, repeat checks made in Parse and have to change with them.
    /// </summary>
    public const string Help = """
        Options:
          (none)                   start the game at its first scene
          --scene N                start at the scene with build index N
          --demo                   open the engine showcase scene
          --data-dir DIR           keep saves, caches and the log in DIR instead of the user data folder
          --frames N               quit after N rendered frames
          --seconds S              quit once S seconds have passed
          --screenshot PATH.png    save a PNG of the last frame; PATH.png@S saves the first frame at or after
                                   S seconds instead; may be given more than once
          --report PATH            write a JSON report at exit (frames, seconds, fps, playingFps, frameMs,
                                   playingFrameMs, frameCpuMs, processCpuMs, sceneDrawn, audioDevice,
                                   clockDriftMs, playingGarbage and idleGarbage: bytes allocated a frame and
                                   collections per generation, and the last run: runFinished, score, stars, grades, judgementErrorMs, hitpoints)
          --audio silent           play on the silent device even when a sound card exists
          --platform CODE          the platform code the program reports, a number or a name such as Android
          --song ID                go from the menu straight into a run of the song with this id
          --mode NAME              go from the main menu through the mode menu into a mode: tap-rhythm, gesture,
                                   dance-and-gun or tile-hop
          --autoplay               tap every tap event at its exact sample (in a mode: answer every note exactly)
          --autoplay-human         tap like a person: about 20 ms of timing error, one tap in fifty missed
          --autoplay-fail-once     with --autoplay or --autoplay-human: let every tap event pass until the hitpoints run
                                   out once, then play as asked (in the tap, gesture and dance-and-gun modes: let the
                                   first three notes pass; in tile hop: land six tiles, then fall beside the seventh)
          --ads SETTINGS           tune the ad network for this run and let the autoplay watch ads (a rewarded video
                                   to continue, WATCH AD x2 on the victory screen); SETTINGS is NAME=VALUE,... of
                                   fill (0-1), latency (s), length (video s), close (s), cap (s), fail (0-1),
                                   offline (0/1), reward (before/after), seed, or "on" for the stored settings
          --quit-after-run         quit once the run has ended (the victory sequence, or the continue screen's last chance;
                                   with --ads, once the x2 reward is granted and the victory screen went to the menu;
                                   in the tile-hop mode, its result screen)
          --replay FILE            watch a recorded run (a file from replays/ in a user data folder): its song is opened
                                   (a smaller mode's replay opens that mode) and the recorded presses are played and
                                   checked against the recorded result; with --report, the report is that of the
                                   replayed run
          --replay-seek S,S,...    with --replay: seek to each song time S (seconds) in turn, two seconds of watching
                                   apart, as the arrow keys would (back: the run replayed from its start to S)
          --practice SPEED         with --song: practise the song at SPEED (0.5 to 1.5 in steps of 0.05, pitch kept),
                                   looping a section that counts in over four beats; no fail, nothing paid or saved
          --practice-bars A-B      the bars to loop (1-based, inclusive); the song's first section with taps unless given
          --tilehop-song NAME      open the tile-hop mode (scene 5) with this song (a shipped song's title or the name of a
                                   folder under tilehop/ in the user data folder), checked as the picker checks it
          --difficulty NAME        with --tilehop-song or --song: play the chart's tab NAME (SupperEasy, Easy, Medium,
                                   Hard or Expert) instead of the default (Easy in the tile-hop mode; for an own song of
                                   the main mode the difficulty that fills the most beats)
          --autostart              click START of the run opened with --song, and leave the taps to the player
          --fps N                  render at most N frames a second instead of the display's rate; 0 renders as
                                   fast as frames go
          --frame-work MS          add MS milliseconds of busy work to every frame's drawing (for timing checks)
          --render-scale S         draw the 3D scene at S (0.5 to 1) of the window's width and height, or 'auto'
                                   (the largest that holds the display's rate), instead of the player's setting
          --window WxH             open the window at W×H pixels (default 540x960; the UI scales to it)
          --quit-after-taps N      quit once N taps have hit their events (keeps timing checks short)
          --show SCREEN            open 'settings' or 'calibration' once the menu shows (with --autoplay the
                                   calibration taps along by itself, 30 ms late); with --song, 'pause' pauses the
                                   run 2 s into its music and 'pause-settings' opens the settings over the pause;
                                   'practice' the practice and replays screen of the --song song (or the first
                                   unlocked one)
          --text-boxes             with each screenshot PATH.png also write PATH.texts.json: every line of text
                                   drawn in that frame with its box on screen
          --print-clock            print the music clock on standard output (timing checks from outside): a line
                                   "taps RATE S1 S2 ..." with the tap events' samples when a run starts, then
                                   "clock TICKS SAMPLE" about four times a second while the music plays
          --print-buttons          print "buttons [...]" on standard output whenever the buttons a player could press
                                   change: a JSON array of each one's name, label and box in window pixels
          --scroll-menu S          once the menu shows, scroll its list top to bottom and back for S seconds, then
                                   search for "a" and scroll again, log the frame times of both, and quit (benchmarks)
          --analytics-log PATH     write every event the analytics back-ends accepted to PATH at exit, one JSON object a line
          --list-songs             render the built-in songs if needed, then list every song (id, title, artist,
                                   cost, tempo, seconds, tap events) in menu order; needs no display
          --import-song DIR        print what the game makes of an own song folder (tempo, first beat, tap
                                   events: slot, sample, payload) or why it refuses it; needs no display
          --midi-notes FILE...     print the notes the game reads in each Standard MIDI File; needs no display
          --audio-info FILE...     decode each audio file and print one line per file; needs no display
          --install-desktop-entry  (Linux) add the game to the desktop's application menu: writes rhythm.desktop,
                                   starting this program, and its icon into the user's data home; needs no display
          --version                print the program's name and version
          --help                   show this text
        Exit codes: 0 done, 1 failed, 2 bad command line, 3 no display.
        """;

    /// <summary>
    /// Null means not given, which is different from 0: --scene 0 is refused beside --demo although
    /// it names the lowest index.
    /// </summary>
    public int? Scene { get; private set; }
    public bool Demo { get; private set; }
    public string? DataDir { get; private set; }
    public int? Frames { get; private set; }
    /// <summary>
    /// When set, finite and above 0, so it can be compared with elapsed time without further
    /// checks.
    /// </summary>
    public double? Seconds { get; private set; }
    /// <summary>
    /// Kept in command-line order and empty, not null, when no screenshot was asked for.
    /// </summary>
    public List<ScreenshotRequest> Screenshots { get; } = new();
    public string? ReportPath { get; private set; }
    public bool SilentAudio { get; private set; }
    /// <summary>A <see cref="RuntimePlatform"/> code, given as its number or its name.</summary>
    public int? Platform { get; private set; }
    /// <summary>Files to describe; null unless <c>--audio-info</c> was given.</summary>
    public List<string>? AudioInfoFiles { get; private set; }
    public bool ShowHelp { get; private set; }
    /// <summary>
    /// Any unsigned 32-bit number, 0 included. Whether a song has this id is not checked during
    /// parsing.
    /// </summary>
    public uint? SongId { get; private set; }
    /// <summary>
    /// Nothing in Parse assigns Off, so the checks there rely on Off being the enum's zero value.
    /// </summary>
    public AutoplayMode Autoplay { get; private set; }
    public bool QuitAfterRun { get; private set; }
    /// <summary>
    /// Only true in a parsed result when Autoplay is not Off, because Parse refuses it alone.
    /// </summary>
    public bool AutoplayFailOnce { get; private set; }
    /// <summary>The ad network's settings for this run ("" for the stored ones as they are); null unless <c>--ads</c> was given.</summary>
    public string? Ads { get; private set; }
    /// <summary>
    /// When a parsed result has this set, SongId is set too and Autoplay is Off.
    /// </summary>
    public bool AutoStart { get; private set; }
    /// <summary>Frames per second to render at; 0 = uncapped; null = the display's rate.</summary>
    public int? FrameRateCap { get; private set; }
    /// <summary>
    /// From 0 to 1000. Not nullable, since 0 already means no added work.
    /// </summary>
    public double FrameWorkMs { get; private set; }
    /// <summary>The 3D scene's render scale for this run: 0.5 to 1, 0 automatic; null follows the player's setting.</summary>
    public float? RenderScale { get; private set; }
    /// <summary>The window's size in pixels; null for the default.</summary>
    public (int Width, int Height)? WindowSize { get; private set; }
    public bool PrintClock { get; private set; }
    /// <summary>Print the pressable buttons' labels and boxes whenever they change.</summary>
    public bool PrintButtons { get; private set; }
    /// <summary>Each screenshot also writes the boxes of the texts drawn in its frame.</summary>
    public bool TextBoxes { get; private set; }
    /// <summary>
    /// "settings" or "calibration": opened once the menu shows; "pause" or "pause-settings": the run of --song
    /// paused (and the settings over it); null unless <c>--show</c> was given.
    /// </summary>
    public string? ShowScreen { get; private set; }
    /// <summary>Practice speed; null unless <c>--practice</c> was given.</summary>
    public double? PracticeSpeed { get; private set; }
    /// <summary>Bars to loop (1-based, inclusive); null for the first section with taps.</summary>
    public (int From, int To)? PracticeBars { get; private set; }
    /// <summary>A recorded run to watch; null unless <c>--replay</c> was given.</summary>
    public string? ReplayPath { get; private set; }

    /// <summary>Song times (seconds) a watched replay seeks to in turn; empty unless <c>--replay-seek</c> was given.</summary>
    public IReadOnlyList<double> ReplaySeeks { get; private set; } = [];
    public int? QuitAfterTaps { get; private set; }
    /// <summary>Seconds to scroll the menu for (a benchmark of a big library); null unless <c>--scroll-menu</c> was given.</summary>
    public double? ScrollMenuSeconds { get; private set; }
    /// <summary>The tile-hop song to open at once; null unless <c>--tilehop-song</c> was given.</summary>
    public string? TileHopSong { get; private set; }
    /// <summary>The chart tab <c>--difficulty</c> names; null when not given.</summary>
    public Game.Modes.Content.NoteTab? Difficulty { get; private set; }
    /// <summary>Build index of the mode <c>--mode</c> names; null when not given.</summary>
    public int? Mode { get; private set; }

    /// <summary>The names <c>--mode</c> takes and the build index of each mode's scene.</summary>
    public static readonly IReadOnlyDictionary<string, int> ModeNames = new Dictionary<string, int>
    {
        ["tap-rhythm"] = 4,
        ["gesture"] = 2,
        ["dance-and-gun"] = 3,
        ["tile-hop"] = 5,
    };
    public bool ListSongs { get; private set; }
    public bool InstallDesktopEntry { get; private set; }
    public bool ShowVersion { get; private set; }
    /// <summary>Own song folder to analyse; null unless <c>--import-song</c> was given.</summary>
    public string? ImportSongFolder { get; private set; }
    public string? AnalyticsLogPath { get; private set; }
    /// <summary>Files to list the notes of; null unless <c>--midi-notes</c> was given.</summary>
    public List<string>? MidiNoteFiles { get; private set; }

    /// <summary>
    /// Reads the arguments once, left to right, and throws at the first problem, so a caller gets a
    /// complete object or none. The list must not begin with the program's own name, because the
    /// first entry is already read as an option. An empty list is valid and leaves everything
    /// unset.
    /// </summary>
    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var result = new CommandLine();
        // Holds option names without their values, so --fps 30 and --fps=60 count as the same
        // option given twice.
        var seen = new HashSet<string>();
        // The loop needs an index because Value and Files capture it and advance it past the
        // arguments they consume; the loop's own step then moves to the next option.
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            // Values are consumed along with the option before them, so whatever arrives here has
            // to be an option. With --demo 1, for instance, --demo takes nothing and the 1 is
            // refused here. A bare "--" is refused as well.
            if (!arg.StartsWith("--", StringComparison.Ordinal) || arg.Length == 2)
                throw new CommandLineException(arg == "-h" ? "error: use --help" : $"error: unexpected argument '{arg}' (options start with --)");

            var name = arg;
            string? inline = null;
            // Only the first '=' splits, so a value may contain more of them:
            // --ads=fill=0.5,cap=10 gives the name --ads and the value fill=0.5,cap=10. The name
            // has to be separated before the duplicate check and the switch, which both compare it
            // whole.
            var eq = arg.IndexOf('=');
            if (eq > 0) { name = arg[..eq]; inline = arg[(eq + 1)..]; }

            // A repeated option is an error rather than the last one winning. Screenshots are
            // exempt because each one adds to a list instead of replacing a value.
            if (name != "--screenshot" && !seen.Add(name)) throw new CommandLineException($"error: {name} is given more than once");

            // Returns the text after '=' if there was one, otherwise consumes the next argument.
            // Call it once per option: without '=', a second call would swallow another argument.
            // The parameter only completes the error message, as in "--report needs a file path".
            string Value(string what)
            {
                if (inline != null)
                {
                    if (inline.Length == 0) throw new CommandLineException($"error: {name} needs {what}");
                    return inline;
                }
                // A next argument that looks like an option means the value was forgotten: in
                // --report --demo the path is missing, and --demo is not taken for it. Something
                // like -5 does count as a value and is left to the option's own check. A value
                // that really starts with "--" can be passed in the '=' form.
                if (i + 1 >= args.Count || (args[i + 1].StartsWith("--", StringComparison.Ordinal) && args[i + 1].Length > 2))
                    throw new CommandLineException($"error: {name} needs {what}");
                return args[++i];
            }

            // Collects a list of any length, for options that take several files. It stops at the
            // next argument starting with "--" and leaves that one for the main loop.
            List<string> Files()
            {
                var files = new List<string>();
                // A file given with '=' comes first and more may follow it: --midi-notes=a.mid
                // b.mid yields both.
                if (inline != null) files.Add(inline);
                while (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) files.Add(args[++i]);
                if (files.Count == 0) throw new CommandLineException($"error: {name} needs at least one file");
                return files;
            }

            // Catches --demo=1, whose value would otherwise be dropped silently. A value written
            // as a separate argument is caught by the main loop instead, as an unexpected
            // argument.
            void NoValue()
            {
                if (inline != null) throw new CommandLineException($"error: {name} takes no value");
            }

            // Names are compared with their dashes and in exact case, so --Demo falls through to
            // the unknown option error.
            switch (name)
            {
                case "--scene":
                    // Only the lower bound is checked here; whether a scene with this index exists
                    // is not known to the parser.
                    result.Scene = WholeNumber(name, Value("a scene build index"), 0);
                    break;
                case "--demo":
                    NoValue();
                    result.Demo = true;
                    break;
                case "--data-dir":
                    result.DataDir = Value("a folder");
                    break;
                case "--frames":
                    result.Frames = WholeNumber(name, Value("a number of frames"), 1);
                    break;
                case "--seconds":
                {
                    var text = Value("a number of seconds");
                    // Written as !(s > 0) rather than s <= 0 so that NaN is refused too, since
                    // every comparison with NaN is false. Infinity needs its own test because it
                    // is above 0. The invariant culture makes '.' the decimal separator whatever
                    // the system's language.
                    if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !(s > 0) || double.IsInfinity(s))
                        throw new CommandLineException($"error: --seconds needs a number of seconds above 0, not '{text}'");
                    result.Seconds = s;
                    break;
                }
                case "--screenshot":
                {
                    var text = Value("a PNG path");
                    ScreenshotRequest shot;
                    // A malformed request is reported as a FormatException; it is turned into a
                    // CommandLineException so that callers have one exception type to handle for
                    // bad arguments.
                    try { shot = ScreenshotRequest.Parse(text); }
                    catch (FormatException e) { throw new CommandLineException($"error: --screenshot '{text}': {e.Message}"); }
                    var at = text.LastIndexOf('@');
                    if (shot.AtSeconds == null && shot.WhenShown == null && at > 0 && text[..at].EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                        throw new CommandLineException($"error: --screenshot '{text}': the moment after '@' must be a number of seconds, not '{text[(at + 1)..]}'");
                    if (!shot.Path.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                        throw new CommandLineException($"error: --screenshot '{text}': screenshots are PNG files, the path must end in .png");
                    result.Screenshots.Add(shot);
                    break;
                }
                case "--report":
                    result.ReportPath = Value("a file path");
                    break;
                case "--audio":
                {
                    var mode = Value("a mode (silent)");
                    // The comparison is exact, so "Silent" is refused. The option can only switch
                    // the silent device on; leaving it out is the other choice.
                    if (mode != "silent") throw new CommandLineException($"error: --audio knows only 'silent', not '{mode}'");
                    result.SilentAudio = true;
                    break;
                }
                case "--platform":
                    result.Platform = PlatformCode(Value("a platform code"));
                    break;
                case "--audio-info":
                    result.AudioInfoFiles = Files();
                    break;
                case "--midi-notes":
                    result.MidiNoteFiles = Files();
                    break;
                case "--import-song":
                    result.ImportSongFolder = Value("a song folder");
                    break;
                case "--list-songs":
                    NoValue();
                    result.ListSongs = true;
                    break;
                case "--install-desktop-entry":
                    NoValue();
                    result.InstallDesktopEntry = true;
                    break;
                case "--version":
                    NoValue();
                    result.ShowVersion = true;
                    break;
                case "--song":
                {
                    var text = Value("a song id");
                    // NumberStyles.None allows digits only, so signs, spaces and separators are
                    // refused, and so is a number above 4294967295, which does not fit a uint.
                    if (!uint.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var id))
                        throw new CommandLineException($"error: --song needs a song id (a whole number), not '{text}'");
                    result.SongId = id;
                    break;
                }
                case "--autoplay":
                case "--autoplay-human":
                    NoValue();
                    // The same option given twice has already been refused by the duplicate check,
                    // so a mode other than Off here means that the other of the two came earlier.
                    if (result.Autoplay != AutoplayMode.Off) throw new CommandLineException("error: --autoplay and --autoplay-human cannot be used together");
                    result.Autoplay = name == "--autoplay" ? AutoplayMode.Exact : AutoplayMode.Human;
                    break;
                case "--mode":
                {
                    var text = Value("a mode name");
                    // The lookup is case-sensitive. What is stored is the scene's build index and
                    // not the name, which lets the later checks compare it with scene numbers:
                    // tile-hop becomes 5.
                    if (!ModeNames.TryGetValue(text, out var index))
                        throw new CommandLineException($"error: --mode needs one of {string.Join(", ", ModeNames.Keys)}, not '{text}'");
                    result.Mode = index;
                    break;
                }
                case "--quit-after-run":
                    NoValue();
                    result.QuitAfterRun = true;
                    break;
                case "--autoplay-fail-once":
                    NoValue();
                    result.AutoplayFailOnce = true;
                    break;
                case "--ads":
                {
                    var text = Value("the ad network's settings (NAME=VALUE,... or on)");
                    // "on" becomes the empty string, so Ads is non-null and shows that the option
                    // was given while changing no setting.
                    var pairs = text == "on" ? "" : text;
                    // The settings built here are thrown away; the call only checks the pairs, so
                    // that a mistake in them ends the program as a bad command line and not later
                    // in the run. The text itself is stored, and whoever uses it has to apply it
                    // again.
                    try { _ = new AdNet.AdNetworkSettings().With(pairs); }
                    catch (FormatException e) { throw new CommandLineException($"error: --ads {text}: {e.Message}"); }
                    result.Ads = pairs;
                    break;
                }
                case "--tilehop-song":
                    result.TileHopSong = Value("a song name");
                    break;
                case "--difficulty":
                {
                    var text = Value("a difficulty name");
                    var tabs = Enum.GetNames<Game.Modes.Content.NoteTab>();
                    // Matching against the names ignores case, so "hard" finds Hard, and it keeps
                    // numbers out, which Enum.Parse by itself would accept as values. The matched
                    // name, not the typed text, is what gets parsed below, so that case-sensitive
                    // parse succeeds.
                    var match = tabs.FirstOrDefault(t => string.Equals(t, text, StringComparison.OrdinalIgnoreCase));
                    if (match == null || int.TryParse(text, out _))
                        throw new CommandLineException($"error: --difficulty needs one of {string.Join(", ", tabs)}, not '{text}'");
                    result.Difficulty = Enum.Parse<Game.Modes.Content.NoteTab>(match);
                    break;
                }
                case "--analytics-log":
                    result.AnalyticsLogPath = Value("a file path");
                    break;
                case "--autostart":
                    NoValue();
                    result.AutoStart = true;
                    break;
                case "--fps":
                    // Unlike the frame and tap counts, 0 is accepted here, because it stands for
                    // an uncapped rate.
                    result.FrameRateCap = WholeNumber(name, Value("a number of frames per second"), 0);
                    break;
                case "--frame-work":
                {
                    var text = Value("a number of milliseconds");
                    // The form !(ms >= 0) also refuses NaN, and the upper limit of 1000 refuses
                    // infinity, so no separate tests are needed for them.
                    if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var ms) || !(ms >= 0) || ms > 1000)
                        throw new CommandLineException($"error: --frame-work needs milliseconds from 0 to 1000, not '{text}'");
                    result.FrameWorkMs = ms;
                    break;
                }
                case "--render-scale":
                {
                    var text = Value("a share of the window such as 0.5, or auto");
                    // Automatic is stored as 0, which cannot be confused with a typed scale,
                    // because numbers below 0.5 are refused. NaN fails both comparisons in the
                    // next branch and ends in the error.
                    if (text == "auto") result.RenderScale = 0;
                    else if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var scale) && scale >= 0.5f && scale <= 1f)
                        result.RenderScale = scale;
                    else throw new CommandLineException($"error: --render-scale needs a share from 0.5 to 1 or 'auto', not '{text}'");
                    break;
                }
                case "--window":
                {
                    var text = Value("a size such as 1080x1920");
                    // Either case of the letter separates the sizes, and there must be exactly two
                    // parts: 1080x1920 gives 1080 and 1920, while 1080 alone or 1x2x3 is refused.
                    // Both sides may be 100 to 8192, limits included.
                    var parts = text.Split('x', 'X');
                    if (parts.Length != 2
                        || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
                        || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
                        || w is < 100 or > 8192 || h is < 100 or > 8192)
                        throw new CommandLineException($"error: --window needs WIDTHxHEIGHT in pixels, each from 100 to 8192, not '{text}'");
                    result.WindowSize = (w, h);
                    break;
                }
                case "--scroll-menu":
                {
                    var text = Value("seconds");
                    // Accepts values above 0 up to and including 3600. The upper limit also stops
                    // infinity, and the negated comparison stops NaN.
                    if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var secs) || !(secs > 0) || secs > 3600)
                        throw new CommandLineException($"error: --scroll-menu needs a number of seconds above 0, not '{text}'");
                    result.ScrollMenuSeconds = secs;
                    break;
                }
                case "--quit-after-taps":
                    result.QuitAfterTaps = WholeNumber(name, Value("a number of taps"), 1);
                    break;
                case "--show":
                {
                    var text = Value("settings, calibration, pause, pause-settings or practice");
                    // A screen added to this list may also need a rule among the checks after the
                    // loop, where the pause screens and the menu screens are treated differently.
                    // "practice" appears in neither rule, so it is accepted with or without
                    // --song.
                    if (text is not ("settings" or "calibration" or "pause" or "pause-settings" or "practice"))
                        throw new CommandLineException($"error: --show needs 'settings', 'calibration', 'pause', 'pause-settings' or 'practice', not '{text}'");
                    result.ShowScreen = text;
                    break;
                }
                case "--text-boxes":
                    NoValue();
                    result.TextBoxes = true;
                    break;
                case "--practice":
                {
                    var text = Value("a speed");
                    // 0.05 has no exact binary form, so both the range and the step are tested
                    // with a small tolerance. Dividing by 0.05 has to give nearly a whole number:
                    // 0.85 gives about 17 and passes, 0.87 gives about 17.4 and is refused. A sign
                    // or an exponent is not allowed.
                    if (!double.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var speed)
                        || speed is < 0.5 - 1e-9 or > 1.5 + 1e-9 || Math.Abs(speed / 0.05 - Math.Round(speed / 0.05)) > 1e-6)
                        throw new CommandLineException($"error: --practice needs a speed from 0.5 to 1.5 in steps of 0.05, not '{text}'");
                    // Removes what the tolerance let through, so 0.85000000001 is stored as 0.85
                    // and equal steps compare equal.
                    result.PracticeSpeed = Math.Round(speed, 2);
                    break;
                }
                case "--practice-bars":
                {
                    var text = Value("bars A-B");
                    // A minus sign would split the text too, so negative bars fail: -3 gives an
                    // empty first part. A range such as 5-5 is valid and loops one bar.
                    var parts = text.Split('-');
                    if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var a)
                        || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var b) || a < 1 || b < a)
                        throw new CommandLineException($"error: --practice-bars needs two bar numbers A-B with 1 <= A <= B, not '{text}'");
                    result.PracticeBars = (a, b);
                    break;
                }
                case "--replay":
                    result.ReplayPath = Value("a replay file");
                    break;
                case "--replay-seek":
                {
                    var text = Value("song times in seconds, S,S,...");
                    var times = new List<double>();
                    // The times keep the order in which they were typed and may go backwards, as
                    // 30,10.5 does. An empty part, as after a trailing comma, or a space after a
                    // comma makes the whole option fail.
                    foreach (var part in text.Split(','))
                    {
                        // The number style allows no sign, which is what keeps negative times out;
                        // IsFinite then refuses infinity and NaN.
                        if (!double.TryParse(part, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var t) || !double.IsFinite(t))
                            throw new CommandLineException($"error: --replay-seek needs song times in seconds separated by commas (0 or more each, e.g. 30,10.5), not '{text}'");
                        times.Add(t);
                    }
                    result.ReplaySeeks = times;
                    break;
                }
                case "--print-clock":
                    NoValue();
                    result.PrintClock = true;
                    break;
                case "--print-buttons":
                    NoValue();
                    result.PrintButtons = true;
                    break;
                case "--help":
                    // Asking for help does not end the parsing: the remaining arguments and the
                    // combinations are still checked, and an error among them is thrown instead of
                    // a result.
                    NoValue();
                    result.ShowHelp = true;
                    break;
                default:
                    throw new CommandLineException($"error: unknown option '{name}'");
            }
        }
        // From here on combinations are checked. This has to wait for the end of the loop, since
        // --autoplay-fail-once may be written before the --autoplay it needs.
        if (result.AutoplayFailOnce && result.Autoplay == AutoplayMode.Off)
            throw new CommandLineException("error: --autoplay-fail-once needs --autoplay or --autoplay-human");
        if (result.Demo && result.Scene != null) throw new CommandLineException("error: --scene and --demo cannot be used together");
        // The "or" belongs to the pattern, so this reads as (pause or pause-settings) and no song.
        // Pausing needs a run to pause, and --song is what opens one.
        if (result.ShowScreen is "pause" or "pause-settings" && result.SongId == null)
            throw new CommandLineException($"error: --show {result.ShowScreen} pauses the run of --song; it needs --song");
        // The reverse of the rule above: these screens open over the menu, which --song and --mode
        // lead away from.
        if (result.ShowScreen is "settings" or "calibration" && (result.SongId != null || result.Mode != null))
            throw new CommandLineException($"error: --show {result.ShowScreen} opens over the menu; it cannot be used with --song or --mode");
        // Autoplay is ruled out because --autostart leaves the taps to a player. Later code can
        // rely on SongId being set whenever AutoStart is.
        if (result.AutoStart && (result.SongId == null || result.Autoplay != AutoplayMode.Off))
            throw new CommandLineException("error: --autostart starts the run of --song for a player; it needs --song and no --autoplay");
        // A --scene or --mode that names the tile-hop scene itself agrees with the option and is
        // let through; another index contradicts it. For --mode tile-hop to pass, its entry in
        // ModeNames must equal TileHopScene.BuildIndex.
        if (result.TileHopSong != null && (result.Demo || result.SongId != null || (result.Scene is { } scene && scene != Game.Modes.TileHop.TileHopScene.BuildIndex)
                                           || (result.Mode is { } modeScene && modeScene != Game.Modes.TileHop.TileHopScene.BuildIndex)))
            throw new CommandLineException($"error: --tilehop-song opens the tile-hop scene ({Game.Modes.TileHop.TileHopScene.BuildIndex}); it cannot be used with --demo, --song or another --scene");
        if (result.Difficulty != null && result.TileHopSong == null && result.SongId == null)
            throw new CommandLineException("error: --difficulty chooses the chart tab of --tilehop-song or --song; it needs one of them");
        // Scenes 0 and 1 are compatible with --song, so only higher indices conflict. An absent
        // --scene is null, which never matches "> 1".
        if (result.SongId != null && (result.Demo || result.Scene is > 1))
            throw new CommandLineException("error: --song opens the main game; it cannot be used with --demo or another --scene");
        if (result.Mode != null && (result.SongId != null || result.Demo || result.Scene is > 1))
            throw new CommandLineException("error: --mode opens a mode from the main menu; it cannot be used with --song, --demo or another --scene");
        if (result.PracticeSpeed != null && result.SongId == null)
            throw new CommandLineException("error: --practice needs --song (the song to practise)");
        // Since --practice itself needs --song, bars that pass this check always come with a song
        // as well.
        if (result.PracticeBars != null && result.PracticeSpeed == null)
            throw new CommandLineException("error: --practice-bars needs --practice");
        // The count is enough to tell whether the option was given, because splitting its text
        // yields at least one part and each part either adds a time or throws.
        if (result.ReplaySeeks.Count > 0 && result.ReplayPath == null)
            throw new CommandLineException("error: --replay-seek needs --replay");
        // A recording brings its own song and presses, so anything else that picks a song or mode
        // or supplies taps conflicts. --difficulty, --practice-bars and --autoplay-fail-once need
        // no mention: each depends on an option refused here or above.
        if (result.ReplayPath != null && (result.PracticeSpeed != null || result.SongId != null || result.Mode != null || result.Demo || result.Scene is > 1 || result.TileHopSong != null
                                          || result.Autoplay != AutoplayMode.Off || result.AutoStart))
            throw new CommandLineException("error: --replay plays the recorded run's song by itself; it cannot be used with --song, --mode, --demo, --scene, --tilehop-song, --autoplay or --autostart");
        return result;
    }

    /// <summary>
    /// Accepts a code as digits or the name of a constant in RuntimePlatform. A number is returned
    /// as it is, without checking that a constant with that value exists.
    /// </summary>
    private static int PlatformCode(string text)
    {
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var code)) return code;
        // Reflection finds the integer constants, so one added to RuntimePlatform is accepted here
        // and listed in the error message without a change to this method. IsLiteral leaves out
        // static fields that are not constants.
        var names = typeof(RuntimePlatform).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral && f.FieldType == typeof(int)).ToList();
        var match = names.FirstOrDefault(f => string.Equals(f.Name, text, StringComparison.OrdinalIgnoreCase));
        // A constant has no storage to read from, so its value comes from the metadata, boxed as
        // an object and cast back to int.
        if (match != null) return (int)match.GetRawConstantValue()!;
        throw new CommandLineException($"error: --platform needs a platform code or one of {string.Join(", ", names.Select(f => f.Name))}, not '{text}'");
    }

    /// <summary>
    /// Shared by the options that take a count or an index. The smallest accepted value is min
    /// itself: 0 for --scene and --fps, 1 for --frames and --quit-after-taps.
    /// </summary>
    private static int WholeNumber(string option, string text, int min)
    {
        // Only plain digits parse, so -1, +5 and 1,000 are refused whatever min is. A number
        // beyond the range of int also fails to parse and gets the same message.
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < min)
            throw new CommandLineException($"error: {option} needs a whole number of {min} or more, not '{text}'");
        return n;
    }
}
