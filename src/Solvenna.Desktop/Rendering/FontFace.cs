namespace Solvenna.Desktop.Rendering;

/// <summary>The shipped faces of the app's typeface.</summary>
public enum FontFace
{
    Regular,
    Bold,
    Italic,
}
