using System.Globalization;
using System.Text;
using Engine;
using Engine.UI;

namespace Game.Meta.Play;

/// <summary>
/// For checks that click from outside (real X input): whenever the buttons a player could press change, prints one
/// line on standard output, <c>buttons [...]</c>, a JSON array of each such button's (interactable, on screen and
/// not covered at its centre) object name, label and box in
/// window pixels (x, y from the top left, w, h). Lives across scene loads, so the modes' buttons show too.
/// </summary>
public sealed class ButtonPrinter : Component
{
    private readonly StringBuilder _line = new();
    private string _last = "";

    public static void Create()
    {
        var holder = new GameObject(nameof(ButtonPrinter));
        GameObject.DontDestroyOnLoad(holder);
        holder.AddComponent<ButtonPrinter>();
    }

    protected override void LateUpdate()
    {
        Canvas.LayoutAll();
        var window = new Rect(0, 0, Screen.Width, Screen.Height);
        var shown = new List<(Rect Box, string Name, string Label)>();
        foreach (var button in GameObject.FindObjectsOfType<Button>())
        {
            if (!button.IsInteractable()) continue;
            var box = button.RectTransform.ScreenRect;
            if (box.Width < 1 || box.Height < 1 || !box.Overlaps(window)) continue;
            // A button under another screen or a popup is not one a player could press.
            if (!Within(EventSystem.Raycast(box.Center), button.GameObject)) continue;
            var label = button.GetComponentInChildren<Text>()?.Value ?? "";
            shown.Add((box, button.GameObject.Name, label));
        }
        shown.Sort((a, b) => a.Box.Y != b.Box.Y ? a.Box.Y.CompareTo(b.Box.Y) : a.Box.X.CompareTo(b.Box.X));

        _line.Clear().Append("buttons [");
        for (var i = 0; i < shown.Count; i++)
        {
            var (box, name, label) = shown[i];
            if (i > 0) _line.Append(',');
            _line.Append("{\"name\":").Append(Quote(name)).Append(",\"label\":").Append(Quote(label))
                .Append(CultureInfo.InvariantCulture, $",\"x\":{Math.Round(box.X)},\"y\":{Math.Round(box.Y)},\"w\":{Math.Round(box.Width)},\"h\":{Math.Round(box.Height)}}}");
        }
        _line.Append(']');
        var line = _line.ToString();
        if (line == _last) return;
        _last = line;
        Console.Out.WriteLine(line);
        Console.Out.Flush();
    }

    private static bool Within(GameObject? hit, GameObject button)
    {
        for (var t = hit?.Transform; t != null; t = t.Parent)
            if (t.GameObject == button) return true;
        return false;
    }

    private static string Quote(string s) => System.Text.Json.JsonSerializer.Serialize(s);
}
