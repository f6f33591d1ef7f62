/*
 * Combines event logging and service status with the two attribution entry points, Init and the
 * tracker callback.
 */
using Corvanta.HalvixSDK.Core;
using Corvanta.HalvixSDK.Core.Analytics;

namespace Corvanta.HalvixSDK.Appsflyer;

public interface IAppsflyerService : IAnalytics, IStatefulService
{
    void Init(string devKey, string ituneId);

    void AppsFlyerTrackerCallbacks();
}
