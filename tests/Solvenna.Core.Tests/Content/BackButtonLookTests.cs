/*
 * Checks one shared look for the Back buttons of a started OfflineApp. The tests reach the buttons
 * by listed path, by the Home button of the received shares, and by walking the whole scene for
 * the caption Back, and all of them end in AssertBackLook.
 */
using Solvenna.Core.Content;
using Solvenna.Core.Hosting;
using Solvenna.Core.Scene;
using Solvenna.Core.Tests.Support;

namespace Solvenna.Core.Tests.Content;

/// <summary>Every screen's Back button has the one size, colour, arrow and caption.</summary>
public sealed class BackButtonLookTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each case, so every path is checked in a
    /// freshly started app.
    /// </summary>
    private readonly OfflineApp _app = new();
    private readonly HeadlessHost _host;

    public BackButtonLookTests()
    {
        _host = _app.Start();
    }

    public void Dispose() => _app.Dispose();

    /// <summary>
    /// A new screen's Back button belongs in this list, since the scene walk compares its count
    /// with the number of entries.
    /// </summary>
    public static TheoryData<string> BackButtons => new()
    {
        "ChooseForm/ChooseBack",
        "DesignForm/DesignBack",
        "RecordAudioForm/RecordBack",
        "OptionsForm/OptionsBack",
        "MusicForm/MusicBack",
        "PreviewForm/PreviewBack",
        "OurLibraryForm/LibraryBack",
        "EditForm/EditClose",
        "PlayForm/BackForm",
        "SolvennaContentForm/ContentHome",
        "AudioExportForm/ExportBack",
    };

    [Theory]
    [MemberData(nameof(BackButtons))]
    public void TheBackButtonOfEachFormLooksTheSame(string path)
    {
        AssertBackLook(_host.Find(path) ?? throw new InvalidOperationException(path + " is not in the scene"));
    }

    [Fact]
    public void TheReceivedSharesWayBackLooksTheSameAndNamesWhereItLeads()
    {
        AssertBackLook(_host.Find("SharedImportForm/OpenHome")!, "Home");
    }

    [Fact]
    public void EveryButtonCaptionedBackInTheSceneLooksTheSame()
    {
        var backs = _host.Scene.Roots.SelectMany(SceneGraph.Walk)
            .Where(o => o.Get<Button>() is not null && o.Child("Text")?.Get<Label>()?.Text == "Back")
            .ToList();
        Assert.Equal(BackButtons.Count, backs.Count);
        foreach (var back in backs)
        {
            AssertBackLook(back);
        }
    }

    private static void AssertBackLook(SceneObject back, string caption = "Back")
    {
        // A missing icon yields nulls here, so the comparison fails with the readable message
        // below instead of a null reference.
        var icon = back.Child("Icon")?.Get<Image>();
        var label = back.Child("Text")!.Get<Label>()!;
        var look = (back.Size, back.Scale, back.Get<Button>()!.Color, icon?.Sprite, icon?.Color, icon?.Owner.Size, icon?.Owner.LocalPosition,
            label.Text, label.FontSize, label.Bold, label.Color, label.Owner.LocalPosition, label.Owner.Size);
        // Positions follow from the button's width: at a width of 200 the icon would sit at x =
        // -72 and the caption would be 156 wide.
        var expected = (Ui.BackSize, 1f, Ui.BackColor, (string?)"icon:back", (Rgba?)Ui.Ink, (System.Numerics.Vector2?)new System.Numerics.Vector2(28, 28),
            (System.Numerics.Vector3?)new System.Numerics.Vector3((-Ui.BackSize.X / 2) + 28, 0, 0),
            caption, 24f, true, Ui.Ink, new System.Numerics.Vector3(14, 0, 0), new System.Numerics.Vector2(Ui.BackSize.X - 44, Ui.BackSize.Y));
        Assert.True(expected == look, $"{back.Name}: {look} is not {expected}");
    }
}
