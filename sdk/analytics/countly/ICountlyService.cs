/*
 * Joins event logging and service status into one contract, adding no members.
 */
using Corvanta.HalvixSDK.Core;
using Corvanta.HalvixSDK.Core.Analytics;

namespace Corvanta.HalvixSDK.Countly;

public interface ICountlyService : IAnalytics, IStatefulService
{
}
