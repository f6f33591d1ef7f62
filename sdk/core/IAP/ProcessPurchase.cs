namespace Corvanta.HalvixSDK.Core.IAP;

/// <summary>Decides, possibly later (after checking the receipt, say), whether a purchase is accepted.</summary>
public delegate Task<bool> ProcessPurchase(string productId, string transactionId, string receipt, string meta);
