using System.Globalization;
using Engine;
using Engine.UI;

namespace Game.Meta;

/// <summary>A currency label: shows the balance while it is enabled, kept current by the progress store.</summary>
public sealed class UiCurrencyScript : Component
{
    public Text myText = null!;
    private bool _registered;

    public void SetCurrency(uint amount) => myText.Value = amount.ToString(CultureInfo.InvariantCulture);

    protected override void OnEnable() => Register();

    // A label enabled before the store exists registers once the store is there.
    protected override void Start() => Register();

    protected override void OnDisable()
    {
        if (!_registered) return;
        _registered = false;
        GameDataHandler.Instance?.RemoveFromCurrencyList(this);
    }

    private void Register()
    {
        if (_registered || GameDataHandler.Instance is not { } store) return;
        _registered = true;
        store.AddToCurrencyList(this);
    }
}
