using System.Globalization;
using Microsoft.Extensions.Logging;
using Solvenna.Core.AppState;
using Solvenna.Core.Platform;
using Solvenna.Core.Scene;

namespace Solvenna.Core.Settings;

/// <summary>
/// How big the app's text is and whether it draws in high contrast, kept in the data directory's
/// <see cref="FileName"/> so both hold from one start to the next. It lives on "Scripts"; the
/// settings screen and the window's text-size keys change it, the window draws by it.
/// </summary>
public sealed class DisplayPreferences : Component
{
    public const string FileName = "display.txt";

    /// <summary>The smallest text scale: the layout as designed.</summary>
    public const float MinScale = 1f;

    public const float MaxScale = 2f;

    /// <summary>One press of a text-size key or button.</summary>
    public const float Step = 0.25f;

    private float _textScale = MinScale;
    private bool _highContrast;

    /// <summary>The text scale, 1 (100 %) to 2 (200 %) in quarter steps.</summary>
    public float TextScale => _textScale;

    /// <summary>The high-contrast theme as the user set it.</summary>
    public bool HighContrast => _highContrast;

    /// <summary>The desktop asks for high contrast (set by the window from the desktop's published preference).</summary>
    public bool DesktopHighContrast { get; set; }

    /// <summary>Whether the screen draws in high contrast: the user's setting or the desktop's preference.</summary>
    public bool HighContrastShown => _highContrast || DesktopHighContrast;

    /// <summary>The scale in whole percent, as the settings screen shows it.</summary>
    public int Percent => (int)MathF.Round(_textScale * 100);

    /// <summary>Raised after either value changed (not when a value is set to what it was).</summary>
    public event Action? Changed;

    /// <summary>Where the file is read and written; the data directory's unless a test names another.</summary>
    public string? Path { get; set; }

    private string FilePath => Path ?? System.IO.Path.Combine(Runtime.Platform.Device.DataDirectory, FileName);

    private IFileSystem Files => Runtime.Platform.Files;

    protected internal override void Awake() => Load();

    /// <summary>Sets the text scale (clamped to 100–200 % and rounded to a step) and keeps it.</summary>
    public void SetTextScale(float scale)
    {
        var s = Clamp(scale);
        if (s == _textScale)
        {
            return;
        }
        _textScale = s;
        Save();
        Changed?.Invoke();
    }

    /// <summary>One step larger (<paramref name="steps"/> &gt; 0) or smaller.</summary>
    public void StepTextScale(int steps) => SetTextScale(_textScale + (steps * Step));

    public void SetHighContrast(bool on)
    {
        if (on == _highContrast)
        {
            return;
        }
        _highContrast = on;
        Save();
        Changed?.Invoke();
    }

    public static float Clamp(float scale) =>
        float.IsFinite(scale) ? Math.Clamp(MathF.Round(scale / Step) * Step, MinScale, MaxScale) : MinScale;

    /// <summary>
    /// Reads the file: lines of <c>name=value</c>; a missing file, an unknown line or a value out of
    /// range leaves that value at its default, so a damaged file never stops the app.
    /// </summary>
    public void Load()
    {
        _textScale = MinScale;
        _highContrast = false;
        string text;
        try
        {
            if (!Files.FileExists(FilePath))
            {
                return;
            }
            using var reader = new StreamReader(Files.OpenRead(FilePath));
            text = reader.ReadToEnd();
        }
        catch (Exception e) when (FileErrors.IsExpected(e))
        {
            Log.LogWarning("The display settings could not be read: {Error}", e.Message);
            return;
        }
        foreach (var line in text.Split('\n'))
        {
            var at = line.IndexOf('=', StringComparison.Ordinal);
            if (at < 0)
            {
                continue;
            }
            var (name, value) = (line[..at].Trim(), line[(at + 1)..].Trim());
            if (name == "text-scale" && int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var percent))
            {
                _textScale = Clamp(percent / 100f);
            }
            else if (name == "high-contrast")
            {
                _highContrast = value == "on";
            }
        }
    }

    private void Save()
    {
        var text = $"text-scale={Percent.ToString(CultureInfo.InvariantCulture)}\nhigh-contrast={(_highContrast ? "on" : "off")}\n";
        try
        {
            AtomicFile.WriteAllText(Files, FilePath, text);
        }
        catch (Exception e) when (FileErrors.IsExpected(e))
        {
            // The choice holds for this run; the next start begins from the last one kept.
            Log.LogWarning("The display settings could not be kept: {Error}", e.Message);
        }
    }
}
