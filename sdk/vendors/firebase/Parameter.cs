using System.Globalization;

namespace FirebaseDesktop;

/// <summary>An event parameter: a name and a text, a 64-bit integer or a 64-bit real.</summary>
public sealed class Parameter
{
    public Parameter(string name, string value) { Name = name; Value = value ?? ""; }
    public Parameter(string name, long value) { Name = name; Value = value; }
    public Parameter(string name, double value) { Name = name; Value = value; }

    public string Name { get; }
    /// <summary>A string, long or double.</summary>
    public object Value { get; internal set; }

    public override string ToString() => Name + "=" + Convert.ToString(Value, CultureInfo.InvariantCulture);
}
