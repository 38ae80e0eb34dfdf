namespace Solvenna.Core.Scene;

/// <summary>
/// The rows of a list: copies of a template under a content object. The rows are the children
/// of the content after the template when the template is one of them (the lists of this app
/// keep their hidden template as the first child), else all of its children. Refilling reuses
/// the rows already there, each made a fresh copy of the template again in place, and removes
/// the surplus in one go, so filling and refilling cost the same per row at any length.
/// </summary>
public sealed class RowList
{
    private readonly SceneGraph _scene;

    public RowList(SceneObject content, SceneObject template)
    {
        Content = content;
        Template = template;
        _scene = content.Graph ?? throw new InvalidOperationException($"\"{content.Name}\" is not in a scene.");
    }

    public SceneObject Content { get; }

    public SceneObject Template { get; }

    /// <summary>How many rows the list holds.</summary>
    public int Count => Content.ChildCount - First;

    /// <summary>Row <paramref name="index"/>, from 0.</summary>
    public SceneObject this[int index] => Content.Child(First + index);

    private int First => ReferenceEquals(Template.Parent, Content) ? Template.SiblingIndex + 1 : 0;

    /// <summary>
    /// Makes the list exactly <paramref name="count"/> rows, each a fresh copy of the template,
    /// shown, then given its content by <paramref name="fill"/> (the row and its index from 0) in
    /// order. Rows already there are reused; one whose shape was changed since it was copied is
    /// replaced by a new copy.
    /// </summary>
    public void Fill(int count, Action<SceneObject, int> fill)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        var first = First;
        var reused = Math.Min(count, Content.ChildCount - first);
        for (var i = 0; i < count; i++)
        {
            SceneObject row;
            if (i < reused)
            {
                row = Content.Child(first + i);
                if (!_scene.Recopy(Template, row))
                {
                    row.Destroy();
                    row = SceneGraph.Copy(Template);
                    Content.AddChild(row, first + i);
                }
            }
            else
            {
                row = _scene.Instantiate(Template, Content);
            }
            row.SetActive(true);
            fill(row, i);
        }
        Content.DestroyChildren(first + count);
    }

    /// <summary>Adds one fresh copy of the template at the end, shown.</summary>
    public SceneObject Add()
    {
        var row = _scene.Instantiate(Template, Content);
        row.SetActive(true);
        return row;
    }

    /// <summary>Destroys every row in one go; the template stays.</summary>
    public void Clear() => Content.DestroyChildren(First);
}
