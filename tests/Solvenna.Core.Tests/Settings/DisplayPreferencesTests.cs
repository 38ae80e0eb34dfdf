/*
 * Checks how text size and contrast are read from their file, changed on the settings screen and
 * written back. The tests share one OfflineApp per case, whose data directory holds the file, and
 * take the DisplayPreferences component from the scene's root object. A file under test is written
 * before Start, because the values are read while the app starts.
 */
using Solvenna.Core.Content;
using Solvenna.Core.Hosting;
using Solvenna.Core.Scene;
using Solvenna.Core.Settings;
using Solvenna.Core.Tests.Support;

namespace Solvenna.Core.Tests.Settings;

/// <summary>The text size and contrast the app keeps between starts, and the settings screen's controls for them.</summary>
public sealed class DisplayPreferencesTests : IDisposable
{
    private readonly OfflineApp _app = new();

    public void Dispose() => _app.Dispose();

    private string FilePath => Path.Combine(_app.Data.Path, DisplayPreferences.FileName);

    private static DisplayPreferences Of(HeadlessHost host) => host.Find(ScriptNames.Root)!.Get<DisplayPreferences>()!;

    /// <summary>
    /// Sizes are percentages held between 100 and 200 and rounded to steps of 25: 900 becomes 2, 10
    /// becomes 1, and 140 becomes 1.5 because 150 is nearer than 125. An unreadable value falls
    /// back to its default without spoiling the other lines.
    /// </summary>
    [Theory]
    [InlineData(null, 1f, false)]
    [InlineData("text-scale=150\nhigh-contrast=on\n", 1.5f, true)]
    [InlineData("text-scale=900\nhigh-contrast=maybe\n", 2f, false)]
    [InlineData("text-scale=10\n", 1f, false)]
    [InlineData("text-scale=140\n", 1.5f, false)]
    [InlineData("garbage\n=\ntext-scale=abc\nhigh-contrast=on", 1f, true)]
    public void TheFileIsReadWithEveryValueInRangeAndADamagedLineLeftAtItsDefault(string? file, float scale, bool contrast)
    {
        if (file is not null)
        {
            File.WriteAllText(FilePath, file);
        }
        var prefs = Of(_app.Start());
        Assert.Equal(scale, prefs.TextScale);
        Assert.Equal(contrast, prefs.HighContrast);
    }

    [Fact]
    public void TheSettingsScreensStepsAndToggleChangeTheValuesAndTheNextStartKeepsThem()
    {
        var host = _app.Start();
        var prefs = Of(host);
        var form = host.Find(FormNames.Settings)!;
        form.SetActive(true);
        var smaller = form.Child("TextSmaller")!.Get<Button>()!;
        var larger = form.Child("TextLarger")!.Get<Button>()!;
        var value = form.Child("TextScaleValue")!.Get<Label>()!;
        Assert.False(smaller.Interactable);
        // Four steps lead from 100 to 200; the fifth click must change nothing.
        for (var i = 0; i < 5; i++)
        {
            larger.Click();
        }
        Assert.Equal(2f, prefs.TextScale);
        // A no-break space stands between number and percent sign.
        Assert.Equal("200\u00a0%", value.Text);
        Assert.False(larger.Interactable);
        smaller.Click();
        Assert.Equal("175\u00a0%", value.Text);
        form.Child("HighContrastCheck")!.Get<Toggle>()!.IsOn = true;
        Assert.True(prefs.HighContrast);
        // Changes the value without the buttons, to show that the label follows the preference
        // itself.
        prefs.StepTextScale(1);
        Assert.Equal("200\u00a0%", value.Text);

        Assert.Equal("text-scale=200\nhigh-contrast=on\n", File.ReadAllText(FilePath));
        // Reading the file back into the same object stands for the next start.
        prefs.Load();
        Assert.Equal((2f, true), (prefs.TextScale, prefs.HighContrast));
    }

    [Fact]
    public void AFileThatCannotBeWrittenKeepsTheChoiceForThisRun()
    {
        var prefs = Of(_app.Start());
        // A directory at the file's path makes writing fail, yet the new values must hold.
        Directory.CreateDirectory(FilePath);
        prefs.SetTextScale(1.75f);
        prefs.SetHighContrast(true);
        Assert.Equal((1.75f, true), (prefs.TextScale, prefs.HighContrast));
        Assert.True(Directory.Exists(FilePath));
    }

    [Fact]
    public void TheDesktopsPreferenceShowsHighContrastWithoutChangingTheSetting()
    {
        var prefs = Of(_app.Start());
        // The desktop's wish affects only what is shown; the user's setting stays off and no file
        // is written.
        prefs.DesktopHighContrast = true;
        Assert.True(prefs.HighContrastShown);
        Assert.False(prefs.HighContrast);
        Assert.False(File.Exists(FilePath));
    }
}
