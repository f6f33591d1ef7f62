/*
 * Classifies the store product in a ProductInfo; the default value, 0, is Consumable.
 */
namespace Corvanta.HalvixSDK.Core.IAP;

public enum StoreProductType
{
    Consumable = 0,
    NonConsumable = 1,
    Subscription = 2,
}
