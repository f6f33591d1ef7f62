using System.Diagnostics;
using Engine.Audio;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// The desktop window and main loop. Frames are paced by the monotonic clock at the display's refresh rate (VSync
/// off, so the loop never blocks in a buffer swap); each frame runs <see cref="Runtime.Tick"/> with the real time
/// since the previous one and then draws. Until the next frame is due the loop polls input, pumps the sound device
/// and runs <see cref="Runtime.PollBetweenFrames"/> about once a millisecond, so presses carry the time of the poll
/// that saw them rather than of the frame that handles them. The loop ends when the window is closed, when
/// <see cref="Application.Quit"/> is called, or at a limit given in the options; a minimised window is reported to
/// <see cref="Application.SetPaused"/>.
/// </summary>
public sealed class RaylibHost : IDisposable
{
    private readonly HostOptions _options;
    private readonly RaylibInput _input = new();
    private readonly RaylibRenderer _renderer = new();
    private bool _disposed;

    private RaylibHost(HostOptions options, IAudioDevice audio, int refreshRate)
    {
        _options = options;
        AudioDevice = audio;
        RefreshRate = refreshRate;
    }

    public IAudioDevice AudioDevice { get; }
    /// <summary>The display's refresh rate (or the fallback when it reports none).</summary>
    public int RefreshRate { get; }

    /// <summary>
    /// Frames per second the loop renders at: the command line's cap when one is given, else the player's
    /// <see cref="Screen.TargetFrameRate"/>, else the display's rate; 0 = uncapped.
    /// </summary>
    public int FrameRate => _options.FrameRateCap ?? Screen.TargetFrameRate switch
    {
        0 => RefreshRate,
        < 0 => 0,
        var n => n,
    };

    /// <summary>Whether presses carry the time the window system got them, also during a frame's work.</summary>
    public bool StampsRawInput => _input.StampsRawEvents;

    /// <summary>
    /// Opens the window and the sound device. Throws <see cref="NoDisplayException"/> when there is no display;
    /// falls back to the silent device (with one log line) when there is no sound device.
    /// </summary>
    public static RaylibHost Open(HostOptions options)
    {
        if (DisplayProblem() is { } problem) throw new NoDisplayException(problem);

        // Sound first: the device fills its buffer while the window opens.
        var (audio, settle) = OpenAudio(options);
        var level = RaylibLog.Quiet();
        Rl.SetConfigFlags(ConfigFlags.ResizableWindow);
        Rl.InitWindow(options.Width, options.Height, options.Title);
        var ready = (bool)Rl.IsWindowReady();
        RaylibLog.Restore(level);
        if (!ready)
        {
            audio.Dispose();
            var display = Environment.GetEnvironmentVariable("DISPLAY");
            throw new NoDisplayException($"error: could not open a window on display '{display}'; the game needs a desktop");
        }
        SetIcon(options);
        // Escape is the game's back action, not a way out of the program.
        Rl.SetExitKey(KeyboardKey.Null);
        Rl.SetWindowMinSize(180, 320);

        var rate = Rl.GetMonitorRefreshRate(Rl.GetCurrentMonitor());
        if (rate < 20 || rate > 480) rate = options.FallbackRefreshRate;

        settle?.Invoke(TimeSpan.FromSeconds(1));
        var host = new RaylibHost(options, audio, rate);
        host._input.StartStamping();
        return host;
    }

    /// <summary>The task bar's and window switcher's picture of the window; the window system copies the pixels.</summary>
    private static unsafe void SetIcon(HostOptions options)
    {
        if (options.IconRgba is not { } rgba || options.IconSize <= 0 || rgba.Length != options.IconSize * options.IconSize * 4) return;
        fixed (byte* pixels = rgba)
            Rl.SetWindowIcon(new Image { Data = pixels, Width = options.IconSize, Height = options.IconSize, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
    }

    /// <summary>
    /// Opens the sound device (or the silent one) over the engine's mixer and makes it the engine's device: on Linux
    /// a PulseAudio stream of our own first, as the server says how much is still queued before the speaker (raylib's
    /// device can only be guessed at), else raylib's audio device. A device that stops taking sound is replaced by
    /// the silent one; on Linux a PulseAudio stream is tried again every few seconds (raylib keeps one audio context
    /// for the whole process, and one whose device died cannot be opened again).
    /// </summary>
    private static (IAudioDevice Device, Action<TimeSpan>? Settle) OpenAudio(HostOptions options)
    {
        var mixer = AudioSystem.Mixer;
        IAudioDevice device;
        Action<TimeSpan>? settle = null;
        string? pulseFailure = null;
        Func<IAudioDevice?>? reopen = OperatingSystem.IsLinux() ? () => PulseAudioDevice.TryOpen(mixer, out _) : null;
        Action<IAudioDevice> start = d => ((PulseAudioDevice)d).Start();
        if (options.SilentAudio)
        {
            Debug.Log("audio: using the silent device (--audio silent)");
            device = new SilentAudioDevice(mixer);
        }
        else if (reopen != null && PulseAudioDevice.TryOpen(mixer, out pulseFailure) is { } pulse)
        {
            pulse.Start();
            settle = pulse.Settle;
            device = new FailoverAudioDevice(mixer, pulse, reopen, start);
        }
        else if (RaylibAudioDevice.TryOpen(mixer, out var failure) is { } sound)
        {
            if (reopen != null) Debug.Log($"audio: {pulseFailure}; playing through raylib's device, with a guessed {sound.DefaultOutputOffsetSeconds * 1000:0} ms delay before the ear");
            settle = sound.Settle;
            device = new FailoverAudioDevice(mixer, sound, reopen, start);
        }
        else
        {
            Debug.Log($"audio: {failure}; playing on the silent device, the game runs without sound");
            device = new SilentAudioDevice(mixer);
        }
        AudioSystem.SetDevice(device);
        AudioSystem.LoadOutputOffset();
        return (device, settle);
    }

    /// <summary>Why no window can be opened here, found without touching the windowing system, or null.</summary>
    public static string? DisplayProblem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) return "error: no display available (DISPLAY is not set); the game needs a desktop";
        if (X11Display.CanConnect(display) == false)
            return $"error: no display available (no X server answers on DISPLAY '{display}'); the game needs a desktop";
        return null;
    }

    /// <summary>Runs frames until the window closes or a limit in the options is reached.</summary>
    /// <param name="musicSeconds">Reads the music clock (null while no music plays), for the drift figure.</param>
    public RunReport Run(Func<double?>? musicSeconds = null)
    {
        var clock = Stopwatch.StartNew();
        var rate = FrameRate;
        var period = rate > 0 ? Stopwatch.Frequency / (double)rate : 0;
        var drift = new ClockDriftMeter();
        var timed = _options.Screenshots.Where(s => s.AtSeconds != null).OrderBy(s => s.AtSeconds).ToList();
        var last = _options.Screenshots.Where(s => s.AtSeconds == null && s.WhenShown == null).ToList();
        var cued = _options.Screenshots.Where(s => s.WhenShown != null).Select(s => new Cue(s)).ToList();
        var saved = new List<string>();
        var failed = new List<string>();
        var shots = new List<ScreenshotRequest>();
        var timing = new FrameTiming();
        var scaleChooser = new RenderScaleChooser();
        var playingGarbage = new GarbageMeter();
        var idleGarbage = new GarbageMeter();
        GarbageMeter? lastPart = null;

        long frames = 0;
        long start = clock.ElapsedTicks;
        var nextDue = (double)start;
        var previousFrame = start - (long)period;
        var previousProcessCpu = ThreadCpu.ProcessNanoseconds();
        var finished = false;

        while (!finished)
        {
            var now = clock.ElapsedTicks;
            if (now < nextDue)
            {
                Between(clock);
                if (nextDue - clock.ElapsedTicks > Stopwatch.Frequency / 1500.0) Thread.Sleep(1);
                else Thread.Yield();
                continue;
            }
            var cpuStart = ThreadCpu.Nanoseconds();
            var processCpu = ThreadCpu.ProcessNanoseconds();
            if (FrameRate != rate)
            {
                rate = FrameRate;
                period = rate > 0 ? Stopwatch.Frequency / (double)rate : 0;
                nextDue = now;
            }
            nextDue += period;
            if (nextDue < now) nextDue = now + period; // fell behind: do not try to catch up in a burst

            // A frame's garbage runs from its start to the next one's, the polls between them included.
            lastPart?.EndFrame();
            playingGarbage.StartFrame();
            idleGarbage.StartFrame();

            var elapsed = (now - start) / (double)Stopwatch.Frequency;
            var isLast = (_options.MaxFrames is { } mf && frames + 1 >= mf)
                || (_options.MaxSeconds is { } ms && elapsed >= ms)
                || Rl.WindowShouldClose()
                || Application.IsQuitting;
            Application.SetPaused(Rl.IsWindowMinimized());

            AudioDevice.Pump();
            FollowFullScreen();
            Screen.SetSize(Rl.GetScreenWidth(), Rl.GetScreenHeight());
            var interval = now - previousFrame;
            Runtime.Tick(interval / (double)Stopwatch.Frequency);
            previousFrame = now;
            var music = musicSeconds?.Invoke();
            drift.Sample(elapsed, music);
            var updated = clock.ElapsedTicks;
            var cpuUpdated = ThreadCpu.Nanoseconds();

            // The frame before is still being filled by the rasteriser's threads: gather this one first, then show
            // that one (waiting for the rest of its fill) and draw this one.
            _renderer.SceneScale = ChosenScale(scaleChooser);
            _renderer.Prepare();
            var prepared = clock.ElapsedTicks;
            var cpuPrepared = ThreadCpu.Nanoseconds();
            PresentPending();
            var presented = clock.ElapsedTicks;
            var cpuPresented = ThreadCpu.Nanoseconds();

            Rl.BeginDrawing();
            _renderer.DrawScene();
            if (_options.FrameWorkMs > 0) BusyWork(clock, _options.FrameWorkMs);
            var scened = clock.ElapsedTicks;
            var cpuScened = ThreadCpu.Nanoseconds();
            _renderer.DrawUI();
            var drawn = clock.ElapsedTicks;
            var cpuDrawn = ThreadCpu.Nanoseconds();
            shots.Clear();
            while (timed.Count > 0 && timed[0].AtSeconds <= elapsed) { shots.Add(timed[0]); timed.RemoveAt(0); }
            for (var i = 0; i < cued.Count; i++)
            {
                if (!cued[i].Due(elapsed)) continue;
                shots.Add(cued[i].Request);
                cued.RemoveAt(i--);
            }
            if (isLast) shots.AddRange(last);
            if (shots.Count > 0) Capture(shots, saved, failed, _options.TextBoxes ? _renderer.MeasureTexts() : null);
            var captured = clock.ElapsedTicks;
            var cpuCaptured = ThreadCpu.Nanoseconds();
            if (isLast || !GlFlush.Available) Rl.EndDrawing(); // swaps and polls input
            else
            {
                // Hand the frame to the rasteriser now; it is shown after the next frame's tick and gathering.
                Rlgl.DrawRenderBatchActive();
                GlFlush.Now();
                _presentPending = true;
                Rl.PollInputEvents();
            }
            var done = clock.ElapsedTicks;
            var cpuDone = ThreadCpu.Nanoseconds();
            // The scene part is gathering and drawing; presenting is showing the frame before and handing this one over.
            var parts = (updated - now, (prepared - updated) + (scened - presented), drawn - scened, (presented - prepared) + (done - captured));
            timing.Add(parts.Item1, parts.Item2, parts.Item3, parts.Item4);
            if (music != null)
                timing.AddPlaying(interval, parts,
                    (cpuUpdated - cpuStart, (cpuPrepared - cpuUpdated) + (cpuScened - cpuPresented), cpuDrawn - cpuScened, (cpuPresented - cpuPrepared) + (cpuDone - cpuCaptured)), processCpu - previousProcessCpu, _renderer.Drawn);
            previousProcessCpu = processCpu;
            // Screenshots are left out of the frame's work: the run asked for them, a player's frames have none.
            scaleChooser.Frame((done - now - (captured - drawn)) / (double)Stopwatch.Frequency, interval / (double)Stopwatch.Frequency, 1.0 / RefreshRate);
            _input.Capture(InputClock.Now);
            frames++;
            finished = isLast;
            lastPart = music != null ? playingGarbage : _renderer.ShowedStill ? idleGarbage : null;
        }
        lastPart?.EndFrame();

        foreach (var c in cued)
            Debug.LogWarning($"screenshot {c.Request} was not taken: {c.Request.WhenShown} {(c.EverSeen ? "did not stay up long enough" : "never showed")}");
        foreach (var s in timed)
            Debug.LogWarning($"screenshot {s} was not taken: the run ended at {(clock.ElapsedTicks - start) / (double)Stopwatch.Frequency:0.###} s");

        var seconds = (clock.ElapsedTicks - start) / (double)Stopwatch.Frequency;
        return new RunReport(frames, seconds, AudioDevice.Kind, drift.PlayingSeconds, drift.DriftMs, RefreshRate, saved)
        {
            FrameMs = timing.Average(seconds),
            PlayingFrameMs = timing.AveragePlaying(),
            FrameCpuMs = timing.AverageCpu(),
            ProcessCpuMs = timing.AverageProcessCpu(),
            SceneDrawn = timing.AverageDrawn(),
            PlayingFps = timing.PlayingFps,
            PlayingGarbage = playingGarbage.Figures,
            IdleGarbage = idleGarbage.Figures,
            InputStamps = StampsRawInput ? "raw" : "poll",
            InputReconnects = _input.Reconnects,
            AudioDevices = AudioDevice is FailoverAudioDevice f ? f.KindsUsed : [AudioDevice.Kind],
            FailedScreenshots = failed,
        };
    }

    /// <summary>A screenshot waiting for an object of its name to be up long enough.</summary>
    private sealed class Cue(ScreenshotRequest request)
    {
        private double? _since;
        public ScreenshotRequest Request { get; } = request;
        public bool EverSeen { get; private set; }

        public bool Due(double now)
        {
            if (GameObject.Find(Request.WhenShown!) == null) { _since = null; return false; }
            EverSeen = true;
            _since ??= now;
            return now - _since >= Request.ShownSeconds;
        }
    }

    /// <summary>The scene's render scale this frame: the run's, else the player's, else the automatic choice.</summary>
    private float ChosenScale(RenderScaleChooser chooser)
    {
        var asked = _options.RenderScale ?? Screen.RenderScale;
        return asked > 0 ? Math.Clamp(asked, 0.5f, 1f) : chooser.Scale;
    }

    /// <summary>The window follows <see cref="Screen.FullScreen"/>, which the input system's F11 and Alt+Enter toggle.</summary>
    private void FollowFullScreen()
    {
        // Borderless full screen keeps the desktop's mode, so switching is quick and the audio never stalls.
        if (Screen.FullScreen == (bool)Rl.IsWindowState(ConfigFlags.BorderlessWindowMode)) return;
        PresentPending(); // the frame drawn for the old size goes out before the window changes
        Rl.ToggleBorderlessWindowed();
    }

    private static void BusyWork(Stopwatch clock, double ms)
    {
        var until = clock.ElapsedTicks + (long)(ms * Stopwatch.Frequency / 1000);
        while (clock.ElapsedTicks < until) Thread.SpinWait(50);
    }

    /// <summary>Whether the last frame was handed to the rasteriser but not yet shown.</summary>
    private bool _presentPending;

    /// <summary>Shows the frame handed to the rasteriser last, if it is not shown yet.</summary>
    private void PresentPending()
    {
        if (!_presentPending) return;
        _presentPending = false;
        Rl.SwapScreenBuffer();
    }

    private void Between(Stopwatch clock)
    {
        // Waiting for the next frame: nothing to overlap, show the last one at once.
        PresentPending();
        Rl.PollInputEvents();
        _input.Capture(InputClock.Now);
        AudioDevice.Pump();
        Runtime.PollBetweenFrames();
    }

    private static void Capture(List<ScreenshotRequest> shots, List<string> saved, List<string> failed, List<TextBox>? texts)
    {
        // Read the back buffer before the swap: what was drawn this frame, whatever the driver does on swap.
        Rlgl.DrawRenderBatchActive();
        var image = Rl.LoadImageFromScreen();
        try
        {
            foreach (var shot in shots)
            {
                var path = shot.Path;
                try
                {
                    path = Path.GetFullPath(shot.Path);
                    var dir = Path.GetDirectoryName(path);
                    if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                    if (Rl.ExportImage(image, path))
                    {
                        saved.Add(path);
                        if (texts != null) WriteTexts(Path.ChangeExtension(path, ".texts.json"), texts);
                        continue;
                    }
                    Debug.LogError($"screenshot {shot}: could not write {path}");
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
                {
                    Debug.LogError($"screenshot {shot}: {e.Message}");
                }
                failed.Add(path);
            }
        }
        finally { Rl.UnloadImage(image); }
    }

    /// <summary>Sums of the allocation and collection counters over the frames handed to it.</summary>
    private sealed class GarbageMeter
    {
        private long _thread0, _process0;
        private int _gen0, _gen1, _gen2;
        private long _frames, _thread, _process;
        private int _collections0, _collections1, _collections2;

        public void StartFrame()
        {
            _thread0 = GC.GetAllocatedBytesForCurrentThread();
            _process0 = GC.GetTotalAllocatedBytes(false);
            _gen0 = GC.CollectionCount(0);
            _gen1 = GC.CollectionCount(1);
            _gen2 = GC.CollectionCount(2);
        }

        public void EndFrame()
        {
            _frames++;
            _thread += GC.GetAllocatedBytesForCurrentThread() - _thread0;
            _process += GC.GetTotalAllocatedBytes(false) - _process0;
            _collections0 += GC.CollectionCount(0) - _gen0;
            _collections1 += GC.CollectionCount(1) - _gen1;
            _collections2 += GC.CollectionCount(2) - _gen2;
        }

        public GarbageFigures Figures => _frames == 0 ? default
            : new(_frames, _thread / (double)_frames, _process / (double)_frames, _collections0, _collections1, _collections2);
    }

    private static void WriteTexts(string path, List<TextBox> texts)
    {
        using var file = File.Create(path);
        using var json = new System.Text.Json.Utf8JsonWriter(file, new System.Text.Json.JsonWriterOptions { Indented = true });
        json.WriteStartObject();
        json.WriteNumber("width", Rl.GetScreenWidth());
        json.WriteNumber("height", Rl.GetScreenHeight());
        json.WriteStartArray("texts");
        foreach (var t in texts)
        {
            json.WriteStartObject();
            json.WriteString("text", t.Text);
            json.WriteNumber("x", MathF.Round(t.Box.X, 1));
            json.WriteNumber("y", MathF.Round(t.Box.Y, 1));
            json.WriteNumber("w", MathF.Round(t.Box.Width, 1));
            json.WriteNumber("h", MathF.Round(t.Box.Height, 1));
            if (t.Clip is { } c)
            {
                json.WriteStartArray("clip");
                foreach (var v in new[] { c.X, c.Y, c.Width, c.Height }) json.WriteNumberValue(MathF.Round(v, 1));
                json.WriteEndArray();
            }
            json.WriteNumber("alpha", MathF.Round(t.Alpha, 3));
            json.WriteNumber("order", t.Index);
            json.WriteBoolean("hidden", t.Hidden);
            json.WriteEndObject();
        }
        json.WriteEndArray();
        json.WriteEndObject();
    }

    /// <summary>
    /// Sums of the stages' stopwatch ticks over the run, and over the frames while music played the same in wall
    /// time and in the drawing thread's CPU time, with what the scene drew.
    /// </summary>
    private sealed class FrameTiming
    {
        private long _update, _scene, _ui, _present, _count;
        private long _playingFrames, _playingTicks;
        private long _wallUpdate, _wallScene, _wallUi, _wallPresent;
        private long _cpuUpdate, _cpuScene, _cpuUi, _cpuPresent, _cpuProcess;
        private long _vertices, _triangles, _draws, _sceneFrames;

        public void Add(long update, long scene, long ui, long present)
        {
            _update += update; _scene += scene; _ui += ui; _present += present;
            _count++;
        }

        /// <param name="interval">Ticks since the previous frame.</param>
        /// <param name="wall">The stages' stopwatch ticks.</param>
        /// <param name="cpu">The stages' CPU nanoseconds on the drawing thread.</param>
        /// <param name="process">The whole process's CPU nanoseconds since the previous frame.</param>
        public void AddPlaying(long interval, (long Update, long Scene, long Ui, long Present) wall, (long Update, long Scene, long Ui, long Present) cpu, long process, SceneDrawn drawn)
        {
            _cpuProcess += process;
            _playingFrames++;
            _playingTicks += interval;
            _wallUpdate += wall.Update; _wallScene += wall.Scene; _wallUi += wall.Ui; _wallPresent += wall.Present;
            _cpuUpdate += cpu.Update; _cpuScene += cpu.Scene; _cpuUi += cpu.Ui; _cpuPresent += cpu.Present;
            if (drawn.Draws == 0) return;
            _sceneFrames++;
            _vertices += drawn.Vertices; _triangles += drawn.Triangles; _draws += drawn.Draws;
        }

        public double PlayingFps => _playingTicks > 0 ? _playingFrames / (_playingTicks / (double)Stopwatch.Frequency) : 0;

        public FrameTimes Average(double seconds)
        {
            if (_count == 0) return default;
            double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency / _count;
            return new FrameTimes(Ms(_update), Ms(_scene), Ms(_ui), Ms(_present), seconds * 1000.0 / _count);
        }

        /// <summary>Wall milliseconds per stage over the playing frames; <see cref="FrameTimes.Frame"/> from one frame's start to the next.</summary>
        public FrameTimes AveragePlaying()
        {
            if (_playingFrames == 0) return default;
            double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency / _playingFrames;
            return new FrameTimes(Ms(_wallUpdate), Ms(_wallScene), Ms(_wallUi), Ms(_wallPresent), Ms(_playingTicks));
        }

        /// <summary>CPU milliseconds of the drawing thread per stage over the playing frames; <see cref="FrameTimes.Frame"/> is their sum.</summary>
        public FrameTimes AverageCpu()
        {
            if (_playingFrames == 0) return default;
            double Ms(long ns) => ns / 1e6 / _playingFrames;
            return new FrameTimes(Ms(_cpuUpdate), Ms(_cpuScene), Ms(_cpuUi), Ms(_cpuPresent), Ms(_cpuUpdate + _cpuScene + _cpuUi + _cpuPresent));
        }

        /// <summary>The whole process's CPU milliseconds a playing frame.</summary>
        public double AverageProcessCpu() => _playingFrames == 0 ? 0 : _cpuProcess / 1e6 / _playingFrames;

        /// <summary>The 3D pass's average vertices, triangles and draw calls over the playing frames that drew one.</summary>
        public SceneDrawn AverageDrawn() => _sceneFrames == 0 ? default
            : new SceneDrawn((int)(_vertices / _sceneFrames), (int)(_triangles / _sceneFrames), (int)Math.Round(_draws / (double)_sceneFrames));
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _input.Dispose();
        AudioDevice.Dispose();
        _renderer.Dispose();
        Rl.CloseWindow();
    }
}
