using System.Numerics;
using Engine;
using Engine.UI;
using Game.Meta;
using static Game.Ui.UiWidgets;
using Game.Ui;
using Game.Core;

namespace Game.Scenes;

/// <summary>Builds the loading screen: a full-screen cover with the game's name, a progress bar and a status line.</summary>
public static class LoadingBuilder
{
    public const string InitialStatus = "Loading...";

    /// <summary>Builds the screen under <paramref name="canvas"/>; it keeps itself on top of its siblings until hidden.</summary>
    public static LoadingScreenScript Build(Transform canvas)
    {
        var root = Rect("LoadingScreen", canvas).Fill();
        root.GameObject.SetActive(false);
        // The cover catches every tap, so nothing underneath can be pressed while loading.
        Backdrop("Backdrop", root.Transform, blocksPointer: true);

        Text("Title", root.Transform, Constants.GameTitle.ToUpperInvariant(), 170, UiPalette.TextBright, bold: true)
            .Glow(UiPalette.Magenta.WithAlpha(0.85f))
            .RectTransform.Place(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0, 300), new Vector2(960, 220));

        var bars = new RectTransform[7];
        for (var i = 0; i < bars.Length; i++)
        {
            var color = i % 2 == 0 ? UiPalette.Cyan : UiPalette.Magenta;
            bars[i] = Image($"Equalizer{i + 1}", root.Transform, color, UiSprites.Rounded(2 * (14), 2 * (45), 12)).RectTransform
                .Place(new Vector2(0.5f), new Vector2(0.5f, 0), new Vector2((i - 3) * 52, 60), new Vector2(30, 40));
        }

        var track = Panel("ProgressBar", root.Transform, new Vector2(840, 64), UiPalette.Cyan, UiPalette.Panel, radius: 30);
        track.RectTransform.Place(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0, -40), new Vector2(840, 64));
        var fill = Image("Fill", track.Transform, UiPalette.Cyan, UiSprites.Rounded(2 * (410), 2 * (24), 44));
        fill.RectTransform.Fill(12, 12, 12, 12);
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillOrigin = 0;
        fill.FillAmount = 0;

        var status = Text("Status", root.Transform, InitialStatus, 44, UiPalette.TextMuted);
        status.RectTransform.Place(new Vector2(0.5f), new Vector2(0.5f, 1), new Vector2(0, -100), new Vector2(920, 70));
        // The line names the songs being rendered: a long title shrinks it rather than running off the screen.
        status.AutoSize = true;
        status.FontSizeMin = 26;
        status.FontSizeMax = 44;

        var screen = root.GameObject.AddComponent<LoadingScreenScript>();
        screen.progressBar = fill;
        screen.statusText = status;
        screen.equalizerBars = bars;
        root.GameObject.SetActive(true);
        return screen;
    }
}
