namespace Corvanta.HalvixSDK.Core.IAP;

/// <summary>A store product: its store identifier and kind.</summary>
public sealed record ProductInfo(string Id, StoreProductType ProductType);
