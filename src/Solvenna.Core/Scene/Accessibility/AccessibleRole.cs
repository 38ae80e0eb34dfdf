namespace Solvenna.Core.Scene.Accessibility;

/// <summary>What a screen reader is told an accessible object is.</summary>
public enum AccessibleRole
{
    /// <summary>The window the scene is drawn in.</summary>
    Frame,

    /// <summary>A form that fills the window.</summary>
    Panel,

    /// <summary>A form shown over another one.</summary>
    Dialog,
    PushButton,
    ToggleButton,
    Slider,
    ProgressBar,
    Entry,
    PasswordText,
    ComboBox,
    List,
    ListItem,
    Label,
}
