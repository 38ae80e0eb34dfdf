namespace Solvenna.Core.Scene;

/// <summary>Horizontal alignment of a label's text.</summary>
public enum TextAlign
{
    Left,
    Center,
    Right,
}

/// <summary>A text label.</summary>
public class Label : Component
{
    public string Text { get; set; } = string.Empty;

    public float FontSize { get; set; } = 24;

    public Rgba Color { get; set; } = Rgba.White;

    public TextAlign Align { get; set; } = TextAlign.Center;

    /// <summary>Wraps long text to the object's width.</summary>
    public bool Wrap { get; set; } = true;

    /// <summary>Draws the text smaller, down to half its size, rather than break a word or overflow the object.</summary>
    public bool ShrinkToFit { get; set; }

    public bool Bold { get; set; }
}
