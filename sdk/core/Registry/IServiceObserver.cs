namespace Corvanta.HalvixSDK.Core;

/// <summary>Hears about every registered object when subscribing, then about each service that reports a change.</summary>
public interface IServiceObserver
{
    void OnServiceUpdate(object service);
}
