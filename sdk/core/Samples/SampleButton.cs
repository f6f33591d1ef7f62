namespace Corvanta.HalvixSDK.Samples;

/// <summary>One button of the sample scene: its label and what pressing it does.</summary>
public sealed record SampleButton(string Label, Action Press);
