/*
 * Counts presses of the Button on its own object and, at the threshold, pays through
 * GameDataHandler, which also saves the balance.
 */
using Engine;
using Engine.UI;

namespace Game.Meta;

/// <summary>A hidden button: every <see cref="clicksNeeded"/>-th press grants 1000 currency.</summary>
public sealed class DebugCurrencyScript : Component
{
    public const uint GrantAmount = 1000;

    private Button? _myButton;
    public int clicksNeeded = 10;
    private int _currentClicks;

    protected override void Start()
    {
        _myButton = GetComponent<Button>();
        _myButton?.OnClick.AddListener(OnButtonPressed);
    }

    public void OnButtonPressed()
    {
        _currentClicks++;
        if (_currentClicks < clicksNeeded) return;
        GameDataHandler.Instance?.GrantDebugCurrency(GrantAmount);
        // The count restarts even when no GameDataHandler exists, so those presses grant nothing.
        _currentClicks = 0;
    }
}
