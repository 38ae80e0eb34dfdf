using System.Collections.Immutable;
using Solvenna.Core.AppState;
using Solvenna.Core.Media;
using Solvenna.Core.Scene;

namespace Solvenna.Core.Catalogue;

/// <summary>
/// How the technique, music and library lists put their rows on the screen with the shared
/// list layout, and how a technique or track row is filled.
/// </summary>
public static class CatalogueRows
{
    /// <summary>
    /// Sizes the content for <paramref name="count"/> rows, fills them (reusing the rows of the
    /// last build), shows the list from its top and then moves it to <paramref name="remembered"/>
    /// unless that is 0. The content is brought into the scroll view's range at once, so the first
    /// position a list records is one the user can see.
    /// </summary>
    public static void Layout(RowList rows, int count, float remembered, Action<SceneObject, int> fill)
    {
        var content = rows.Content;
        var height = ListLayout.Standard.SizeContent(content, count);
        var view = content.Parent?.Get<ScrollView>();
        // Where the size change leaves the content depends on the last list's length; a list that
        // remembers nothing starts at its top.
        view?.ScrollY = 0;
        ListLayout.Standard.ShowRows(rows, count, height, fill);
        ListLayout.RestoreScroll(content, remembered);
        view?.Clamp();
        rows.Refresh();
    }

    /// <summary>
    /// Fills the rows of a technique or music list from <paramref name="entries"/>: the row of the
    /// chosen title in the selected colour, the title as its text, and its entry handed to the
    /// row's <see cref="SelectInduction"/>.
    /// </summary>
    public static void ShowAudioEntries(RowList rows, ImmutableArray<AudioEntry> entries, StatScript stat, string? chosenTitle,
        AudioKind previewtype, float remembered) =>
        Layout(rows, entries.Length, remembered, (row, i) =>
        {
            var entry = entries[i];
            // No technique chosen (an empty title) marks no row, even one whose title is empty.
            var chosen = !string.IsNullOrEmpty(chosenTitle) && entry.Title == chosenTitle;
            if (row.Child("Image")?.Get<Image>() is { } image)
            {
                image.Color = chosen ? stat.selectedbuttonColor : stat.defaultbuttonColor;
            }
            if (row.Child("Text")?.Get<Label>() is { } text)
            {
                text.Text = entry.Title;
            }
            row.Get<SelectInduction>()?.Hold(entry, previewtype);
        });
}
