using System.Text.Json.Nodes;

namespace Game.Meta.Play;

/// <summary>A session part that adds its figures to the report (<c>--report</c>).</summary>
public interface IReportSection
{
    void WriteTo(JsonObject json);
}
