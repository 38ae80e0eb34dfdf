using System.Text.RegularExpressions;
using Solvenna.Core.Scene;
using Solvenna.Core.Settings;
using Solvenna.Core.Sharing;
using Solvenna.Core.Tests.Inbox;

namespace Solvenna.Core.Tests.Content;

/// <summary>A message that sends the user to a screen names it as the app shows it: a form's title or a button's caption.</summary>
public sealed partial class ScreenNamedInMessagesTests
{
    [Theory]
    [InlineData(SharingMessages.ShareImported, "Your Inbox")]
    [InlineData(SettingsMessages.VideoUpdated, "How It Works")]
    public void AGoToMessageNamesAScreenTheUserCanFind(string message, string screen)
    {
        using var app = new InboxScreenApp();
        var named = GoTo().Match(message);
        Assert.True(named.Success, message);
        Assert.Equal(screen, named.Groups[1].Value);

        var shown = app.Host.Scene.Roots.SelectMany(SceneGraph.Walk)
            .SelectMany(o => new[] { o.Get<Label>()?.Text, o.Get<Button>()?.Caption })
            .Where(t => !string.IsNullOrEmpty(t))
            .ToHashSet(StringComparer.Ordinal);
        Assert.Contains(screen, shown);
    }

    [GeneratedRegex("Go to (.+?) to ")]
    private static partial Regex GoTo();
}
