namespace Corvanta.HalvixSDK.Core.IAP;

#pragma warning disable IDE1006 // the callback properties keep the SDK's published camelCase names

/// <summary>Store purchases (a contract only; no service of this system implements it).</summary>
public interface IIAPService
{
    void Init(IEnumerable<ProductInfo> products);

    bool IsInitialized();

    void BuyProductID(string productId);

    void RestorePurchases();

    ProcessPurchase? ProcessPurchaseDelegate { get; set; }

    /// <summary>A purchase failed; the argument describes why.</summary>
    Action<string>? onPurchaseFailed { get; set; }

    /// <summary>The store is ready (true) or could not start (false).</summary>
    Action<bool>? onInitialized { get; set; }
}
