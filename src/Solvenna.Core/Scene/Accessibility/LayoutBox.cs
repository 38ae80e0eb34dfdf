namespace Solvenna.Core.Scene.Accessibility;

/// <summary>Where an object is drawn, in layout units: its centre (y grows upwards, origin at the screen's centre) and its size.</summary>
public readonly record struct LayoutBox(float CentreX, float CentreY, float Width, float Height);
