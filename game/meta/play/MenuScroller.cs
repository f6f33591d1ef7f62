using System.Globalization;
using Engine;

using Game.Core;

namespace Game.Meta.Play;

/// <summary>
/// `--scroll-menu S`: once the menu is up, scrolls the song list from top to bottom and back at a steady pace for
/// S seconds, then searches for "a" and scrolls the result for S seconds more, logs the frame intervals of each
/// part ("menu scroll: ...", "menu search: ...") and quits. A benchmark of a big library reads the log.
/// </summary>
public sealed class MenuScroller : Component
{
    public MainMenuController menu = null!;
    public SongLibraryView library = null!;
    public double seconds = 10;

    private readonly List<float> _frames = new();
    private int _phase = -1;
    private double _elapsed;

    protected override void Update()
    {
        if (_phase < 0)
        {
            if (menu.mainMenuParent?.ActiveInHierarchy != true || !menu.SongSlots.Any()) return;
            _phase = 0;
            Debug.Log($"menu shown: {menu.SongSlots.Count} songs");
            return;
        }
        if (_phase > 1) return;
        _frames.Add(Time.UnscaledDeltaTime);
        _elapsed += Time.UnscaledDeltaTime;
        // Down and back up once per phase.
        var t = _elapsed / seconds;
        library.scroll.NormalizedPosition = (float)(t < 0.5 ? 2 * t : 2 - 2 * t);
        if (_elapsed < seconds) return;
        Report(_phase == 0 ? "menu scroll" : "menu search");
        _frames.Clear();
        _elapsed = 0;
        _phase++;
        if (_phase == 1) library.SetQuery("a");
        else Application.Quit();
    }

    private void Report(string what)
    {
        if (_frames.Count < 2) return;
        var ms = _frames.Skip(1).Select(f => f * 1000.0).Order().ToArray();
        var inv = CultureInfo.InvariantCulture;
        Debug.Log(string.Create(inv, $"{what}: {ms.Length} frames, mean {ms.Average():0.00} ms, p95 {ms[(int)(ms.Length * 0.95)]:0.00} ms, worst {ms[^1]:0.00} ms, {library.ShownSlots.Count()} songs shown"));
    }
}
