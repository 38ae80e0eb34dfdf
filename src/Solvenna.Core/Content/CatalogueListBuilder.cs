using Solvenna.Core.Catalogue;
using Solvenna.Core.Scene;

namespace Solvenna.Core.Content;

/// <summary>
/// The parts the technique, music and library forms share: a scrolling list whose content
/// "LibraryContent" starts with the hidden row template, the technique and track row, and a
/// button with a picture beside its caption.
/// </summary>
public static class CatalogueListBuilder
{
    public const string Content = "LibraryContent";
    public const float RowWidth = 460;

    // 50 units a row and 10 between: the list layout's pitch.
    public const float RowHeight = 50;

    /// <summary>A scroll view named <paramref name="name"/> whose content is "LibraryContent".</summary>
    public static SceneObject List(SceneObject form, string name, float y, float height) => Ui.List(form, name, Content, y, height);

    /// <summary>The technique or music list: a list named <paramref name="name"/> holding the hidden <see cref="AudioRow"/> template.</summary>
    public static SceneObject AudioList(SceneObject form, string name, float y, float height)
    {
        var content = List(form, name, y, height);
        AudioRow(content);
        return content;
    }

    /// <summary>
    /// The hidden row template of the technique and music lists, "InductionButton": a transparent
    /// button whose child "Image" takes the row's colour and whose child "Text" its title, with the
    /// row's <see cref="SelectInduction"/>, which a tap asks to open the preview.
    /// </summary>
    public static SceneObject AudioRow(SceneObject content)
    {
        var row = content.Add("InductionButton", 0, 0, RowWidth, RowHeight);
        var button = row.AddComponent(new Button { Color = Rgba.Clear });
        var select = row.AddComponent(new SelectInduction());
        row.Add("Image", 0, 0, RowWidth, RowHeight).AddComponent(new Image { Color = Ui.Accent, Roundness = 0.5f });
        Ui.Text(row, "Text", string.Empty, 0, 0, RowWidth - 40, RowHeight, 22);
        button.OnClick(select, s => s.PreviewForm());
        row.SetActive(false);
        return row;
    }

    /// <summary>A button with the picture <paramref name="icon"/> (an "icon:" name) left of its caption.</summary>
    public static Button IconButton(SceneObject parent, string name, string caption, string icon, float x, float y, float w, float h, Rgba? color = null)
    {
        var button = Ui.Button(parent, name, caption, x, y, w, h, color);
        var text = button.Owner.Child("Text")!;
        text.LocalPosition = text.LocalPosition with { X = 16 };
        Icon(button.Owner, "Icon", icon, (-w / 2) + 30, 0);
        return button;
    }

    /// <summary>A 28-unit picture named <paramref name="name"/> showing <paramref name="icon"/>.</summary>
    public static Image Icon(SceneObject parent, string name, string icon, float x, float y) =>
        parent.Add(name, x, y, 28, 28).AddComponent(new Image { Sprite = icon, Color = Ui.Ink, Roundness = 0.3f });
}
