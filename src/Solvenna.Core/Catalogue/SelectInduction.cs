// A row of the technique and music lists, which opens the preview screen for its entry.
using System.Diagnostics.CodeAnalysis;
using Solvenna.Core.Media;
using Solvenna.Core.Scene;

namespace Solvenna.Core.Catalogue;

/// <summary>
/// The component of every technique and music row: the row's catalogue entry and the forms its
/// preview leads to. A tap on the row opens the preview screen for it.
/// </summary>
[SuppressMessage("Naming", "CA1708", Justification = "The handler PreviewForm and the field Previewform are both agreed names of the screens.")]
public sealed class SelectInduction : AudioEntryHolder
{
    /// <summary>Children of the preview form that carry a <see cref="Catalogue.PreviewForm"/> instance.</summary>
    public static readonly string[] PreviewInstances = { Catalogue.PreviewForm.PlayInstance, Catalogue.PreviewForm.SelectInstance, Catalogue.PreviewForm.BackInstance };

    public SceneObject? Previewform;

    /// <summary>The list the row belongs to.</summary>
    public SceneObject? Closeform;

    /// <summary>The form that follows a selection in the design flow.</summary>
    public SceneObject? Openform;

    /// <summary>The item editor, which follows a selection in edit mode.</summary>
    public SceneObject? Editform;

    /// <summary>A row's tap: shows the preview screen with this row's entry and hides the list.</summary>
    public void PreviewForm()
    {
        if (Previewform is null)
        {
            return;
        }
        Previewform.SetActive(true);
        // Catalogue texts are plain text: the labels show markup as it stands.
        Previewform.Child("PreviewTitle")?.Get<Label>()?.Text = title ?? string.Empty;
        Previewform.Child("PreviewDescription")?.Get<Label>()?.Text = description ?? string.Empty;
        foreach (var name in PreviewInstances)
        {
            Previewform.Child(name)?.Get<PreviewForm>()?.Receive(this);
        }
        if (Previewform.Child(Catalogue.PreviewForm.SelectInstance)?.Get<PreviewForm>() is { } select)
        {
            var next = Stat.EditNow ? Editform : Openform;
            switch (previewtype)
            {
                case AudioKind.Music:
                    select.Openform2 = next;
                    break;
                case AudioKind.Induction:
                    select.Openform = next;
                    break;
            }
        }
        Closeform?.SetActive(false);
    }
}
