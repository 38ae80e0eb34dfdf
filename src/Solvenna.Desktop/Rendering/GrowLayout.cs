using System.Numerics;
using Solvenna.Core.Scene;

namespace Solvenna.Desktop.Rendering;

/// <summary>
/// The layout at a text scale above 100 %: every text and the control that holds it grow in
/// height as far as the larger text needs (wrapped to the control's width), and what lies below a
/// grown object moves down by as much; a panel grows with what it holds, and a form taller than
/// the window scrolls (<see cref="Renderer.ScrollPage"/>). Side by side objects do not push each
/// other. A list's rows grow the same way inside its scroll view, whose content grows with them
/// (<see cref="ScrollView.ExtraHeight"/>). At 100 % nothing is placed: the layout is as designed.
/// </summary>
public sealed class GrowLayout
{
    private const float Margin = 4;

    private readonly WidgetPainter _painter;
    private readonly TextCache _text;
    private readonly Dictionary<SceneObject, (Vector2 Local, Vector2 Size)> _placed = new(ReferenceEqualityComparer.Instance);

    public GrowLayout(WidgetPainter painter)
    {
        _painter = painter;
        _text = painter.Text;
    }

    public bool Active => _text.TextScale > 1;

    private readonly HashSet<ScrollView> _grownViews = new(ReferenceEqualityComparer.Instance);

    public void Clear() => _placed.Clear();

    /// <summary>Gives every scroll view this layout grew its designed range back (the text is at 100 % again).</summary>
    public void ResetViews()
    {
        foreach (var view in _grownViews)
        {
            view.ExtraHeight = 0;
        }
        _grownViews.Clear();
    }

    /// <summary>Where <paramref name="o"/> sits and how big it is, when the text scale moved it.</summary>
    public bool TryGet(SceneObject o, out Vector2 local, out Vector2 size)
    {
        if (_placed.TryGetValue(o, out var p))
        {
            (local, size) = p;
            return true;
        }
        (local, size) = (new Vector2(o.LocalPosition.X, o.LocalPosition.Y), o.Size);
        return false;
    }

    /// <summary>Lays out the root <paramref name="root"/>; returns how many units taller than designed it became (its top stays).</summary>
    public float Arrange(SceneObject root, float pxPerUnit)
    {
        var height = Grow(root, pxPerUnit * root.Scale);
        var growth = height - root.Size.Y;
        if (growth > 0.01f)
        {
            _placed[root] = (new Vector2(root.LocalPosition.X, root.LocalPosition.Y - (growth / 2)), root.Size with { Y = height });
        }
        return MathF.Max(0, growth);
    }

    // A scroll view's content: grown with its rows, its top edge where the view puts it.
    private float Place(SceneObject content, float px)
    {
        var height = Grow(content, px * content.Scale);
        var growth = height - content.Size.Y;
        if (growth > 0.01f)
        {
            _placed[content] = (new Vector2(content.LocalPosition.X, content.LocalPosition.Y - (growth / 2)), content.Size with { Y = height });
        }
        return height;
    }

    // The height o needs, in its own units; places its children.
    private float Grow(SceneObject o, float px)
    {
        var designed = o.Size.Y;
        var need = designed;
        foreach (var c in o.Components)
        {
            need = MathF.Max(need, c switch
            {
                RichLabel rich when rich.Text.Length > 0 => (_painter.RichHeight(rich, rich.Text, o.Size.X * px, px) / px) + Margin,
                Label label when label.Text.Length > 0 && label.Color.A > 0 => LabelHeight(label, CaptionOf(o, label), o.Size.X * px, px),
                TextInput input when TextInputLayout.Wraps(input, _text) => InputHeight(input, o.Size.X * px, px),
                TextInput { Multiline: false } input => (TextCache.LineHeight(WidgetPainter.Px(input.FontSize * _text.TextScale, px)) / px) + 12,
                _ => 0,
            });
        }
        if (o.Get<ScrollView>() is { } view)
        {
            // The view keeps its size; its content grows (top kept) and the view scrolls further by as much.
            view.ExtraHeight = view.Content is { } content ? MathF.Max(0, Place(content, px) - content.Size.Y) : 0;
            if (view.ExtraHeight > 0)
            {
                _grownViews.Add(view);
            }
            return need;
        }
        if (o.Children.Count == 0)
        {
            return need;
        }
        var kids = o.Children.Where(c => c.ActiveSelf).ToList();
        var n = kids.Count;
        var top0 = new float[n];
        var bottom0 = new float[n];
        var height = new float[n];
        for (var i = 0; i < n; i++)
        {
            var k = kids[i];
            var half = k.Size.Y * k.Scale / 2;
            (top0[i], bottom0[i]) = (k.LocalPosition.Y + half, k.LocalPosition.Y - half);
            height[i] = Grow(k, px * k.Scale) * k.Scale;
        }
        var order = Enumerable.Range(0, n).OrderByDescending(i => top0[i]).ToArray();
        if (n > ListChildren)
        {
            StackRows(order, top0, bottom0, height, out var rowShift);
            return Finish(kids, top0, bottom0, height, rowShift, need, designed);
        }
        // A sheet over the form (a question that blocks the form below) is a layer of its own: it
        // grows from its top, pushes nothing down and is not pushed.
        var layer = kids.Select(k => k.Get<Image>() is { BlocksInput: true }).ToArray();
        var encloses = new bool[n, n];
        for (var a = 0; a < n; a++)
        {
            for (var b = 0; b < n; b++)
            {
                encloses[a, b] = a != b && !layer[a] && !layer[b] && Encloses(kids[a], kids[b]);
            }
        }
        var shift = new float[n];
        var newBottom = new float[n];
        // Twice: a panel that grows with what it holds pushes what lies below it in the second pass.
        for (var pass = 0; pass < 2; pass++)
        {
            for (var x = 0; x < n; x++)
            {
                var i = order[x];
                var s = 0f;
                for (var y = 0; y < x; y++)
                {
                    var j = order[y];
                    if (layer[i] || layer[j])
                    {
                        continue;
                    }
                    if (encloses[j, i])
                    {
                        s = MathF.Max(s, shift[j]);
                    }
                    else if (bottom0[j] >= top0[i] - Overlap(top0[i] - bottom0[i], top0[j] - bottom0[j]) && !encloses[i, j])
                    {
                        s = MathF.Max(s, bottom0[j] - newBottom[j]);
                    }
                }
                shift[i] = s;
                newBottom[i] = top0[i] - s - height[i];
            }
            for (var j = 0; j < n; j++)
            {
                for (var i = 0; i < n; i++)
                {
                    if (encloses[j, i])
                    {
                        // Keep the panel's margin under the lowest thing it holds.
                        var under = newBottom[i] - (bottom0[i] - bottom0[j]);
                        if (under < newBottom[j])
                        {
                            newBottom[j] = under;
                            height[j] = top0[j] - shift[j] - under;
                        }
                    }
                }
            }
        }
        return Finish(kids, top0, bottom0, height, shift, need, designed);
    }

    // More children than this are a list's rows, one under another: each moves down by as much as
    // the ones above it grew, found in one sweep rather than by comparing every pair.
    private const int ListChildren = 48;

    private static void StackRows(int[] order, float[] top0, float[] bottom0, float[] height, out float[] shift)
    {
        shift = new float[order.Length];
        var pushed = 0f;
        for (var x = 0; x < order.Length; x++)
        {
            var i = order[x];
            shift[i] = pushed;
            var newBottom = top0[i] - pushed - height[i];
            pushed = MathF.Max(pushed, bottom0[i] - newBottom);
        }
    }

    // Places the children from their shifts and heights; the height o needs to hold them.
    private float Finish(List<SceneObject> kids, float[] top0, float[] bottom0, float[] height, float[] shift, float need, float designed)
    {
        var n = kids.Count;
        var lowest0 = float.MaxValue;
        var lowest = float.MaxValue;
        for (var i = 0; i < n; i++)
        {
            lowest0 = MathF.Min(lowest0, bottom0[i]);
            lowest = MathF.Min(lowest, top0[i] - shift[i] - height[i]);
        }
        need = n == 0 ? need : MathF.Max(need, designed + MathF.Max(0, lowest0 - lowest));
        // The top stays: the centre moves down by half the growth, and the children with it.
        var lift = (need - designed) / 2;
        for (var i = 0; i < n; i++)
        {
            var k = kids[i];
            var moved = shift[i] > 0.01f || height[i] > (k.Size.Y * k.Scale) + 0.01f || lift > 0.01f;
            if (moved)
            {
                var centre = top0[i] - shift[i] - (height[i] / 2) + lift;
                _placed[k] = (new Vector2(k.LocalPosition.X, centre), k.Size with { Y = height[i] / k.Scale });
            }
        }
        return need;
    }

    // Objects built to touch or overlap a little (a link over the Back button's edge) are still one above the other.
    private static float Overlap(float a, float b) => MathF.Max(0.5f, 0.25f * MathF.Min(a, b));

    // A box that only shows its text, broken into lines as it draws them, with its padding (a box to type
    // several lines in keeps its size and scrolls).
    private float InputHeight(TextInput input, float widthPx, float px)
    {
        if (input.Multiline || input.Text.Length == 0)
        {
            return 0;
        }
        var size = WidgetPainter.Px(input.FontSize * _text.TextScale, px);
        var lines = _text.Wrap(input.Password ? new string(TextInputLayout.Mask, input.Text.Length) : input.Text, FontFace.Regular, size, widthPx - (2 * TextInputLayout.PaddingUnits * px));
        return (lines.Length * TextCache.LineHeight(size) / px) + 20 + Margin;
    }

    private float LabelHeight(Label label, string text, float widthPx, float px)
    {
        if (label.ShrinkToFit && !label.Wrap)
        {
            return 0;
        }
        var size = _painter.LabelPx(label, text, widthPx, px);
        var lines = _painter.LabelLines(label, text, size, widthPx);
        return (lines.Length * TextCache.LineHeight(size) / px) + Margin;
    }

    private static string CaptionOf(SceneObject o, Label label) =>
        o.Name == "Label" && o.Parent?.Get<Dropdown>() is { } dropdown ? dropdown.CaptionText : label.Text;

    // A sibling that holds another inside its own box (a sheet drawn behind a group of controls).
    private static bool Encloses(SceneObject outer, SceneObject inner)
    {
        var (ow, oh) = (outer.Size.X * outer.Scale / 2, outer.Size.Y * outer.Scale / 2);
        var (iw, ih) = (inner.Size.X * inner.Scale / 2, inner.Size.Y * inner.Scale / 2);
        var (op, ip) = (outer.LocalPosition, inner.LocalPosition);
        return op.X - ow <= ip.X - iw + 0.5f && op.X + ow >= ip.X + iw - 0.5f
            && op.Y - oh <= ip.Y - ih + 0.5f && op.Y + oh >= ip.Y + ih - 0.5f
            && (outer.Size.X * outer.Size.Y) > (inner.Size.X * inner.Size.Y);
    }
}
