using Solvenna.Core.Scene;

namespace Solvenna.Core.Settings;

/// <summary>
/// The settings screen's text size and contrast: "TextSmaller" and "TextLarger" step the text
/// scale, "TextScaleValue" shows it, "HighContrastCheck" turns the high-contrast theme on and off.
/// </summary>
public sealed class DisplayControls : Component
{
    public required DisplayPreferences Preferences { get; init; }

    public required Button Smaller { get; init; }

    public required Button Larger { get; init; }

    public required Label Value { get; init; }

    public required Toggle Contrast { get; init; }

    /// <summary>Joins the controls to the preferences; done when the scene is wired, since the screen wakes only when first shown.</summary>
    public void Bind()
    {
        Smaller.OnClick(() => Preferences.StepTextScale(-1));
        Larger.OnClick(() => Preferences.StepTextScale(1));
        Contrast.ValueChanged += on => Preferences.SetHighContrast(on);
        Preferences.Changed += Show;
    }

    protected internal override void OnEnable() => Show();

    /// <summary>The shown values follow the preferences, whoever changed them (the keys, too).</summary>
    public void Show()
    {
        Value.Text = Preferences.Percent + "\u00a0%";
        Contrast.SetIsOnWithoutNotify(Preferences.HighContrast);
        Smaller.Interactable = Preferences.TextScale > DisplayPreferences.MinScale;
        Larger.Interactable = Preferences.TextScale < DisplayPreferences.MaxScale;
    }
}
