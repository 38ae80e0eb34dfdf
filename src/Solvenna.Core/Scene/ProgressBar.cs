namespace Solvenna.Core.Scene;

/// <summary>A slider with two child labels "sizes" (received) and "sizet" (total) for downloads.</summary>
public sealed class ProgressBar : Slider
{
    public Label? SizeReceived => Owner.Child("sizes")?.Get<Label>();

    public Label? SizeTotal => Owner.Child("sizet")?.Get<Label>();
}
