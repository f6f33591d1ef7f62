namespace Corvanta.HalvixSDK.Core.Analytics;

/// <summary>
/// Event parameters: string keys to values of any type (text, int, long, double, null), kept in insertion order.
/// Each analytics back-end converts the values itself.
/// </summary>
public sealed class ParameterMap : OrderedDictionary<string, object?>
{
    public ParameterMap() : base(StringComparer.Ordinal)
    {
    }
}
