/*
 * Sets InputSystem.Admit, pushes key and pointer events by hand, steps the host and compares
 * Presses as short texts made by Name, then does so again with the rule cleared.
 */
using Engine.Testing;

namespace Engine.Tests.Input;

/// <summary>While an admission rule is set only the events it admits reach the frame, pointer presses and buttons included.</summary>
[Collection("Engine")]
public sealed class InputAdmitTests : IDisposable
{
    private readonly HeadlessHost _host = new(400, 300);
    public void Dispose() => _host.Dispose();

    [Fact]
    public void Only_admitted_events_reach_the_frame_until_the_rule_is_cleared()
    {
        // Lets even timestamps through: D at 100 and the pointer at 104 pass, J at 101 and the
        // pointer at 103 do not.
        InputSystem.Admit = e => e.TimestampTicks % 2 == 0;
        InputSystem.PushKey(Key.D, true, 100);
        InputSystem.PushKey(Key.J, true, 101);
        InputSystem.PushPointer(PointerEventKind.Down, 10, 20, 103);
        InputSystem.PushPointer(PointerEventKind.Down, 30, 40, 104);
        _host.Step();
        Assert.Equal(["Key D 100", "Pointer 30 104"], Engine.Input.Presses.Select(Name));
        Assert.False(Engine.Input.GetKey(Key.J), "a key kept out is held");

        InputSystem.Admit = null;
        // Both odd timestamps would have been refused before; the release is no press, so only 107
        // is listed.
        InputSystem.PushKey(Key.J, false, 105);
        InputSystem.PushKey(Key.J, true, 107);
        _host.Step();
        Assert.Equal(["Key J 107"], Engine.Input.Presses.Select(Name));
    }

    private static string Name(Press p) => p.Kind == PressKind.Key ? $"Key {p.Key} {p.TimestampTicks}" : $"Pointer {p.Position.X} {p.TimestampTicks}";
}
