using System.Text.Json.Nodes;
using Game.Meta.Play;

namespace Game.Modes;

/// <summary>The prototype modes' part of the program's session: the last mode run, for the report.</summary>
public sealed class ModeReport : IReportSection
{
    public ModeResult? Last { get; set; }

    public void WriteTo(JsonObject json) => Last?.WriteTo(json);
}
