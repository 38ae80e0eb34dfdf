using System.Numerics;
using Raylib_cs;
using Solvenna.Core.Scene;
using Solvenna.Desktop.Input;
using Image = Solvenna.Core.Scene.Image;

namespace Solvenna.Desktop.Rendering;

/// <summary>
/// Draws the scene in its order (a parent before its children, later siblings on top) and keeps
/// the hit map of what it drew. Inside a scroll view only the rows that meet the view's clip are
/// visited, so a long list costs what its visible rows cost.
/// </summary>
public sealed class Renderer
{
    private readonly SpritePainter _sprites;
    private readonly WidgetPainter _painter;
    private readonly InteractionState _state;
    private readonly Stack<Rectangle> _clips = new();
    private readonly GrowLayout _grow;
    private readonly Dictionary<SceneObject, (float Scroll, float Growth)> _pages = new(ReferenceEqualityComparer.Instance);
    private SceneObject? _scrollablePage;
    private ScreenMapper _map;
    private Rectangle _clip;
    private double _time;
    private Dropdown? _openDropdown;
    private Rectangle _openDropdownRect;
    private float _openDropdownScale;
    private Component? _focusTarget;
    private Rectangle? _ringRect;
    private Rectangle _ringClip;
    private float _ringScale;
    private float _ringRoundness;

    public Renderer(TextCache text, SpritePainter sprites, InteractionState state)
    {
        _sprites = sprites;
        _state = state;
        _painter = new WidgetPainter(text, state, sprites);
        _grow = new GrowLayout(_painter);
    }

    /// <summary>Draws in the high-contrast theme: light text on black, every panel and button edged in white.</summary>
    public bool HighContrast
    {
        get => _painter.HighContrast;
        set => _painter.HighContrast = value;
    }

    /// <summary>The form on top that is taller than the window at this text scale, and how far it is scrolled and can be.</summary>
    public (SceneObject Form, float Scroll, float Growth)? ScrollablePage =>
        _scrollablePage is { } f && _pages.TryGetValue(f, out var p) ? (f, p.Scroll, p.Growth) : null;

    /// <summary>
    /// Scrolls the form on top by <paramref name="units"/> (positive shows what lies further
    /// down), within how much taller than the window the text scale made it; false when no form is.
    /// </summary>
    public bool ScrollPage(float units)
    {
        if (_scrollablePage is not { } form || !_pages.TryGetValue(form, out var page))
        {
            return false;
        }
        _pages[form] = (Math.Clamp(page.Scroll + units, 0, page.Growth), page.Growth);
        return true;
    }

    /// <summary>
    /// Scrolls the form on top so that <paramref name="widget"/> (as drawn in the last frame) is
    /// inside the window, when the text scale made the form taller than the window; the control
    /// that takes the keys stays in sight.
    /// </summary>
    public void Reveal(Component widget)
    {
        if (ScrollablePage is null || Hits.Of(widget) is not { } hit || hit.Scroll is not null)
        {
            return;
        }
        var r = hit.Rect;
        var layout = _map.Layout;
        if (r.Y + r.Height > layout.Y + layout.Height)
        {
            ScrollPage(_map.ToUnits(r.Y + r.Height - (layout.Y + layout.Height)) + 8);
        }
        else if (r.Y < layout.Y)
        {
            ScrollPage(-_map.ToUnits(layout.Y - r.Y) - 8);
        }
    }

    /// <summary>How far a form is scrolled (0 when it fits the window).</summary>
    public float PageScroll(SceneObject form) => _pages.TryGetValue(form, out var p) ? p.Scroll : 0;

    // At a text scale above 100 % every shown form is laid out again; a form taller than the
    // window keeps its scroll (within its new height) while it is shown.
    private void Arrange(SceneGraph scene, float scale)
    {
        _grow.Clear();
        _scrollablePage = null;
        if (!_grow.Active)
        {
            _pages.Clear();
            _grow.ResetViews();
            return;
        }
        var roots = scene.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            var root = roots[i];
            if (!root.ActiveSelf)
            {
                _pages.Remove(root);
                continue;
            }
            var growth = _grow.Arrange(root, scale);
            var scroll = _pages.TryGetValue(root, out var p) ? Math.Clamp(p.Scroll, 0, growth) : 0;
            _pages[root] = (scroll, growth);
            if (growth > 0)
            {
                _scrollablePage = root;
            }
        }
    }

    public HitMap Hits { get; } = new();

    /// <summary>The text every label and text box showed when it was last drawn.</summary>
    public IReadOnlyDictionary<Component, WidgetPainter.DrawnText> DrawnText => _painter.Drawn;

    /// <summary>Skips scroll content outside its view's clip; off only to measure what culling saves.</summary>
    public bool CullScrollContent { get; set; } = true;

    public ScreenMapper Map => _map;

    /// <summary>Objects drawn in the last frame.</summary>
    public int Drawn { get; private set; }

    /// <summary>Objects of scroll content skipped in the last frame because they lay outside the clip.</summary>
    public int Culled { get; private set; }

    public void Draw(SceneGraph scene, ScreenMapper map, double time)
    {
        _map = map;
        _time = time;
        _clip = new Rectangle(0, 0, map.WindowWidth, map.WindowHeight);
        _clips.Clear();
        _openDropdown = null;
        Drawn = 0;
        Culled = 0;
        Hits.Clear();
        _focusTarget = scene.Focus.Visible ? scene.Focus.Focused : null;
        _ringRect = null;
        Raylib.ClearBackground(HighContrast ? Palette.HighContrastBack : Palette.Night);
        Arrange(scene, map.Scale);
        var roots = scene.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            if (roots[i].ActiveSelf)
            {
                Visit(roots[i], new Vector2(0, PageScroll(roots[i])), 1f, null, false);
            }
        }
        if (_ringRect is { } ring)
        {
            // Over everything of its screen, inside the clip its control was drawn in.
            PushClip(_ringClip);
            WidgetPainter.KeyboardRing(ring, _ringScale, _ringRoundness);
            PopClip();
        }
        if (_openDropdown is { } open)
        {
            if (open.Owner.ActiveInHierarchy && open.Expanded)
            {
                _painter.DropdownOptions(open, _openDropdownRect, _openDropdownScale, map.WindowHeight);
            }
        }
    }

    /// <summary>The open drop-down drawn in the last frame and its field, for the input router.</summary>
    public (Dropdown Dropdown, Rectangle Field, float Scale)? OpenDropdown =>
        _openDropdown is { } d ? (d, _openDropdownRect, _openDropdownScale) : null;

    private void Visit(SceneObject o, Vector2 parentCentre, float parentScale, ScrollView? scroll, bool inScroll)
    {
        if (o.Get<Image>()?.ClipTo is not { ActiveInHierarchy: true } clipTo)
        {
            VisitInside(o, parentCentre, parentScale, scroll, inScroll);
            return;
        }
        PushClip(_map.ToScreen(clipTo.WorldCentre, clipTo.Size * clipTo.WorldScale));
        VisitInside(o, parentCentre, parentScale, scroll, inScroll);
        PopClip();
    }

    private void VisitInside(SceneObject o, Vector2 parentCentre, float parentScale, ScrollView? scroll, bool inScroll)
    {
        _grow.TryGet(o, out var local, out var size);
        var centre = parentCentre + (local * parentScale);
        var scale = parentScale * o.Scale;
        var rect = _map.ToScreen(centre, size * scale);
        if (inScroll && CullScrollContent && !Rects.Intersects(rect, _clip))
        {
            Culled++;
            return;
        }
        Drawn++;
        var px = _map.Scale * scale;
        ScrollView? view = null;
        Image? image = null;
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (ReferenceEquals(components[i], _focusTarget))
            {
                Ring(components[i], rect, px, image ?? o.Get<Image>());
            }
            switch (components[i])
            {
                case Image img:
                    if (HighContrast)
                    {
                        HighContrastImage(img, rect, px);
                    }
                    else
                    {
                        _sprites.Draw(img, rect, px);
                    }
                    image = img;
                    break;
                case Button button:
                    _painter.Button(button, rect, px);
                    break;
                case Label label:
                    _painter.Label(label, CaptionOf(o, label), rect, px);
                    break;
                case TextInput input:
                    DrawInput(input, rect, px, image);
                    break;
                case Toggle toggle:
                    _painter.Toggle(toggle, rect, px);
                    break;
                case Slider slider:
                    _painter.Slider(slider, rect, px);
                    break;
                case ScrollBar bar:
                    _painter.ScrollBar(bar, o.Parent?.Get<ScrollView>(), rect);
                    break;
                case ScrollView v:
                    view = v;
                    break;
                case ParticleLayer layer when !HighContrast:
                    Particles(layer, centre, px);
                    break;
                case Waveform wave:
                    WidgetPainter.Waveform(wave, rect);
                    break;
                case Dropdown dropdown:
                    _painter.DropdownField(dropdown, rect, px);
                    if (dropdown.Expanded)
                    {
                        _openDropdown = dropdown;
                        _openDropdownRect = rect;
                        // The open list's rows and text grow with the text scale.
                        _openDropdownScale = px * _painter.Text.TextScale;
                    }
                    break;
            }
            if (TakesTaps(components[i]))
            {
                // A scroll view is the view its own drags scroll.
                Hit(rect, o, components[i], components[i] as ScrollView ?? scroll, px);
            }
        }
        var children = o.Children;
        if (children.Count == 0)
        {
            return;
        }
        if (view is not null)
        {
            PushClip(rect);
            for (var i = 0; i < children.Count; i++)
            {
                if (children[i].ActiveSelf)
                {
                    Visit(children[i], centre, scale, view, true);
                }
            }
            PopClip();
            return;
        }
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i].ActiveSelf)
            {
                Visit(children[i], centre, scale, scroll, inScroll);
            }
        }
    }

    // In high contrast the backgrounds are black and every panel is black with a white edge; the
    // pictures (the logo, icons, the video) are drawn as they are.
    private void HighContrastImage(Image img, Rectangle rect, float px)
    {
        var sprite = img.Sprite;
        if (sprite.StartsWith("gradient:", StringComparison.Ordinal))
        {
            Raylib.DrawRectangleRec(rect, Palette.HighContrastBack);
            return;
        }
        if (sprite.Length > 0 && sprite != "panel")
        {
            _sprites.Draw(img, rect, px);
            return;
        }
        if (img.Color.A == 0)
        {
            return;
        }
        var whole = rect.Width >= _map.Layout.Width - 1 && rect.Height >= _map.Layout.Height - 1;
        _sprites.Panel(rect, img.Roundness, Palette.HighContrastBack);
        if (!whole)
        {
            WidgetPainter.Edge(rect, img.Roundness, px, Palette.HighContrastEdge);
        }
    }

    // Each particle: a soft glow fading to nothing around a bright core, in its own colour and opacity.
    private void Particles(ParticleLayer layer, Vector2 centre, float px)
    {
        foreach (var p in layer.Particles)
        {
            var opacity = p.Opacity;
            if (opacity <= 0)
            {
                continue;
            }
            var at = _map.ToScreen(centre + p.Position, Vector2.Zero);
            var c = new Color(p.Color.R, p.Color.G, p.Color.B, (byte)(255 * opacity));
            // Size acts as a diameter, and the radius is at least one pixel: size 6 at 2 pixels
            // per unit gives a core of 6 and a glow of 18.
            var core = MathF.Max(1, p.Size * px / 2);
            Raylib.DrawCircleGradient((int)at.X, (int)at.Y, core * 3, Palette.WithAlpha(c, (byte)(c.A * 0.45f)), Palette.WithAlpha(c, 0));
            Raylib.DrawCircleV(new Vector2(at.X, at.Y), core, c);
        }
    }

    // A drop-down's caption label shows the chosen option, whoever chose it.
    private static string CaptionOf(SceneObject o, Label label) =>
        o.Name == "Label" && o.Parent?.Get<Dropdown>() is { } dropdown ? dropdown.CaptionText : label.Text;

    private void DrawInput(TextInput input, Rectangle rect, float px, Image? image)
    {
        // Text stops at the inner padding, where it starts; the caret may sit just past it.
        var inner = TextInputLayout.Of(input, rect, px, _painter.Text).Inner;
        PushClip(new Rectangle(inner.X, rect.Y + (2 * px), inner.Width + (2 * px), rect.Height - (4 * px)));
        _painter.TextInput(input, rect, px, _time);
        PopClip();
        if (ReferenceEquals(_state.Focused, input))
        {
            // The focus ring sits on the edge, outside the text's clip.
            WidgetPainter.FocusRing(rect, px, image);
        }
    }

    private void Ring(Component focused, Rectangle rect, float px, Image? image)
    {
        _ringRect = rect;
        _ringClip = focused is ScrollView ? new Rectangle(0, 0, _map.WindowWidth, _map.WindowHeight) : Rects.Intersect(_clip, Grow(rect, 8 * px));
        _ringScale = px;
        _ringRoundness = focused switch
        {
            Button { Color.A: > 0 } => 0.5f,
            Button or Toggle => 0.3f,
            ScrollView => 0.04f,
            _ => image?.Roundness ?? 0.3f,
        };
    }

    private static Rectangle Grow(Rectangle r, float by) => new(r.X - by, r.Y - by, r.Width + (2 * by), r.Height + (2 * by));

    // The widgets a tap reaches: an entry or a slider that is not interactable, a progress bar and
    // a picture that lets taps through are only drawn.
    private static bool TakesTaps(Component widget) => widget switch
    {
        Image image => image.BlocksInput || image.TakesTaps,
        TextInput input => input.Interactable,
        Slider slider => slider.Interactable && slider is not ProgressBar,
        Button or Toggle or ScrollView or Dropdown => true,
        _ => false,
    };

    /// <summary>
    /// Stores the clip in force at the time of the call, so a row partly scrolled out can be hit
    /// only in its visible part. The order of calls decides which region is on top.
    /// </summary>
    private void Hit(Rectangle rect, SceneObject o, Component widget, ScrollView? scroll, float px) =>
        Hits.Add(new HitRegion(rect, _clip, o, widget, scroll, px));

    private void PushClip(Rectangle rect)
    {
        _clips.Push(_clip);
        // Intersecting means a nested clip can only shrink, so an inner view never paints outside
        // the outer one.
        _clip = Rects.Intersect(_clip, rect);
        Scissor(_clip);
    }

    private void PopClip()
    {
        _clip = _clips.Pop();
        // Raylib holds one scissor rectangle, not a stack, so the outer one must be set again.
        // After a text field inside a scroll view one entry is left and the view's clip returns;
        // after the view itself none is left and clipping ends.
        if (_clips.Count == 0)
        {
            Raylib.EndScissorMode();
        }
        else
        {
            Scissor(_clip);
        }
    }

    private static void Scissor(Rectangle r) =>
        Raylib.BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
}
