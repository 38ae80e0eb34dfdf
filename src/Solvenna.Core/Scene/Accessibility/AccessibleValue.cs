namespace Solvenna.Core.Scene.Accessibility;

/// <summary>The range and current value of a slider or progress bar.</summary>
public readonly record struct AccessibleValue(double Minimum, double Maximum, double Current, double Step);
