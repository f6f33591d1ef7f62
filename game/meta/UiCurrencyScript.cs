using Engine;

namespace Game;

public sealed class UiCurrencyScript : Component
{
    public void SetCurrency(uint amount) { }
}
