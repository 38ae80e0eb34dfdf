using System.Numerics;
using Raylib_cs;
using Solvenna.Core.Scene;
using Solvenna.Desktop.Input;
using Image = Solvenna.Core.Scene.Image;

namespace Solvenna.Desktop.Rendering;

/// <summary>Draws each kind of widget from its state; it changes none of them.</summary>
public sealed class WidgetPainter
{
    private readonly TextCache _text;
    /// <summary>
    /// Lays out the text of rich labels, measuring with the same cache that draws it, so positions
    /// and glyphs agree.
    /// </summary>
    private readonly RichTextLayout _rich;
    /// <summary>
    /// Compared by reference: Hovered and Pressed are matched against a widget's owner, but Focused
    /// against the text input itself.
    /// </summary>
    private readonly InteractionState _state;
    private readonly SpritePainter _sprites;

    public WidgetPainter(TextCache text, InteractionState state, SpritePainter sprites)
    {
        _text = text;
        _rich = new RichTextLayout(text);
        _state = state;
        _sprites = sprites;
    }

    public TextCache Text => _text;

    /// <summary>What a label or text box showed when it was last drawn: its lines and the box they had.</summary>
    public readonly record struct DrawnText(string Text, string[] Lines, float Width, FontFace Face, int Px, Rectangle Box = default, Color Color = default);

    private readonly Dictionary<Component, DrawnText> _drawn = new();

    /// <summary>The text every label and text box showed when it was last drawn.</summary>
    public IReadOnlyDictionary<Component, DrawnText> Drawn => _drawn;

    /// <summary>
    /// Rounds to whole pixels and never goes below 6, so text stays drawable at small scales: 22
    /// units at scale 1.5 give 33, while 3 units at scale 1 give 6.
    /// </summary>
    public static int Px(float units, float scale) => Math.Max(6, (int)MathF.Round(units * scale));

    /// <summary>A white (or <paramref name="color"/>) outline along a panel's rounded edge.</summary>
    public static void Edge(Rectangle r, float roundness, float scale, Color color) =>
        Raylib.DrawRectangleRoundedLinesEx(r, Math.Clamp(roundness * 2, 0, 1), SpritePainter.Segments(r, roundness), MathF.Max(1.5f, 2 * scale), color);

    public void Button(Button button, Rectangle r, float scale)
    {
        var owner = button.Owner;
        var hovered = ReferenceEquals(_state.Hovered, owner);
        var pressed = ReferenceEquals(_state.Pressed, owner) && hovered;
        var color = Palette.Of(button.Color);
        var roundness = 0.5f;
        if (HighContrast)
        {
            // Black, edged in white (grey when it cannot be pressed), lit a little under the pointer.
            if (color.A > 0 || (hovered && button.Interactable))
            {
                _sprites.Panel(r, roundness, hovered && button.Interactable ? new Color(48, 48, 48, 255) : Palette.HighContrastBack);
            }
            if (color.A > 0)
            {
                Edge(r, roundness, scale, button.Interactable ? Palette.HighContrastEdge : new Color(150, 150, 150, 255));
            }
            ButtonIcon(button, r);
            return;
        }
        if (color.A == 0)
        {
            // A text-only button: a faint lit area under the pointer says it can be pressed.
            if (hovered && button.Interactable)
            {
                _sprites.Panel(r, roundness, new Color(255, 255, 255, pressed ? 34 : 20));
            }
            ButtonIcon(button, r);
            return;
        }
        if (!button.Interactable)
        {
            color = Palette.WithAlpha(Palette.Lerp(color, new Color(120, 110, 130, 255), 0.55f), (byte)(color.A * 0.6f));
        }
        else if (pressed)
        {
            color = Palette.Shade(color, -0.18f);
        }
        else if (hovered)
        {
            color = Palette.Shade(color, 0.1f);
        }
        if (!pressed)
        {
            var shadow = new Rectangle(r.X, r.Y + (3 * scale), r.Width, r.Height);
            _sprites.Panel(shadow, roundness, Palette.WithAlpha(Palette.Shadow, (byte)(Palette.Shadow.A * color.A / 255)), soft: false);
        }
        _sprites.Panel(r, roundness, color);
        // A thin light edge on top gives the surface a little depth.
        if (button.Interactable && r.Height > 8)
        {
            var gloss = new Rectangle(r.X + (r.Height * 0.3f), r.Y + (1.5f * scale), r.Width - (r.Height * 0.6f), MathF.Max(1, 1.5f * scale));
            Raylib.DrawRectangleRec(gloss, new Color(255, 255, 255, (int)(28 * color.A / 255)));
        }
        ButtonIcon(button, r);
    }

    // The icon sits in the middle of the button, in the colour of the button's caption.
    private void ButtonIcon(Button button, Rectangle r)
    {
        if (button.Icon.Length == 0)
        {
            return;
        }
        var side = MathF.Min(r.Width, r.Height) * 0.62f;
        var box = new Rectangle(r.X + ((r.Width - side) / 2), r.Y + ((r.Height - side) / 2), side, side);
        var color = HighContrast ? Palette.HighContrastEdge : button.Owner.GetInChildren<Label>() is { } caption ? Palette.Of(caption.Color) : Palette.Ink;
        Icons.Draw(_sprites, button.Icon, box, button.Interactable ? color : Palette.WithAlpha(color, 120));
    }

    /// <summary>Colours of the high-contrast theme: light text on black.</summary>
    public bool HighContrast { get; set; }

    /// <summary>
    /// The pixel size of a label's text at the user's text scale: every word stays whole on its
    /// line, down to the designed size (the layout grows the box to the lines).
    /// </summary>
    public int LabelPx(Label label, string text, float width, float scale)
    {
        var basePx = Px(label.FontSize, scale);
        if (_text.TextScale <= 1)
        {
            return basePx;
        }
        var px = Px(label.FontSize * _text.TextScale, scale);
        var face = label.Bold ? FontFace.Bold : FontFace.Regular;
        return TextWrapper.FitSize(text, width, float.MaxValue, px, basePx, (s, size) => _text.Measure(s, face, size), TextCache.LineHeight);
    }

    /// <summary>The lines a label's text takes at <paramref name="px"/> in a box <paramref name="width"/> pixels wide.</summary>
    public string[] LabelLines(Label label, string text, int px, float width) =>
        label.Wrap || _text.TextScale > 1 ? _text.Wrap(text, label.Bold ? FontFace.Bold : FontFace.Regular, px, width) : SingleLine(text);

    public void Label(Label label, string text, Rectangle r, float scale)
    {
        if (text.Length == 0 || label.Color.A == 0)
        {
            return;
        }
        if (label is RichLabel)
        {
            Rich(label, text, r, scale);
            return;
        }
        var px = LabelPx(label, text, r.Width, scale);
        var face = label.Bold ? FontFace.Bold : FontFace.Regular;
        if (label.ShrinkToFit && label.Wrap)
        {
            var least = _text.TextScale > 1 ? Px(label.FontSize, scale) : Math.Max(6, px / 2);
            px = TextWrapper.FitSize(text, r.Width, r.Height, px, least, (s, size) => _text.Measure(s, face, size), TextCache.LineHeight);
        }
        var lines = LabelLines(label, text, px, r.Width);
        var lineHeight = TextCache.LineHeight(px);
        float Measure(string s) => _text.Measure(s, face, px);
        // What does not fit ends in an ellipsis. The text a scrolling view holds grows with it,
        // so only a box of its own is cut to its height.
        if (label.Wrap && !InScroll(label.Owner))
        {
            lines = TextFit.Lines(lines, Math.Max(1, (int)((r.Height + 1) / lineHeight)), r.Width, Measure);
        }
        lines = lines.Select(l => TextFit.Line(l, r.Width, Measure)).ToArray();
        var color = HighContrast ? Palette.HighContrastText(label.Color) : Palette.Of(label.Color);
        _drawn[label] = new DrawnText(text, lines, r.Width, face, px, r, color);
        var y = r.Y + ((r.Height - (lines.Length * lineHeight)) / 2);
        foreach (var line in lines)
        {
            var w = _text.Measure(line, face, px);
            var x = Aligned(label.Align, r, w);
            _text.Draw(line, face, px, new Vector2(x, y + ((lineHeight - px) / 2)), color);
            y += lineHeight;
        }
    }

    // A text that is the content of a scrolling view itself (an article, the report log).
    private static bool InScroll(SceneObject owner) => owner.Parent?.Parent?.Get<ScrollView>() is not null;

    /// <summary>
    /// Keeps explicit line breaks but ignores the width, so a long line runs past the box.
    /// </summary>
    private static string[] SingleLine(string text) => text.Contains('\n', StringComparison.Ordinal) ? text.Split('\n') : new[] { text };

    /// <summary>
    /// Gives the left edge of a line of the given width. A line wider than the box overflows to the
    /// left when right-aligned, and on both sides when centred.
    /// </summary>
    private static float Aligned(TextAlign align, Rectangle r, float width) => align switch
    {
        TextAlign.Left => r.X,
        TextAlign.Right => r.X + r.Width - width,
        _ => r.X + ((r.Width - width) / 2),
    };

    /// <summary>The height in pixels a rich label's text takes in a box <paramref name="width"/> pixels wide.</summary>
    public float RichHeight(Label label, string text, float width, float scale) =>
        _rich.Layout(text, Px(label.FontSize * _text.TextScale, scale), width, scale).Height;

    private void Rich(Label label, string text, Rectangle r, float scale)
    {
        var px = Px(label.FontSize * _text.TextScale, scale);
        var (words, height, lineWidths, lineOf) = _rich.Layout(text, px, r.Width, scale);
        var top = r.Y + ((r.Height - height) / 2);
        var baseColor = Palette.Of(label.Color);
        for (var i = 0; i < words.Length; i++)
        {
            var w = words[i];
            var x = Aligned(label.Align, r, lineWidths[lineOf[i]]) + w.Position.X;
            var color = HighContrast ? Palette.HighContrastText(label.Color) : w.Color is { } c ? Palette.WithAlpha(c, baseColor.A) : baseColor;
            _text.Draw(w.Text, w.Face, w.Px, new Vector2(x, top + w.Position.Y), color);
        }
    }

    /// <summary>The outline that marks the input receiving typing, matching its panel's corners.</summary>
    public static void FocusRing(Rectangle r, float scale, Image? background)
    {
        var ring = background?.Roundness ?? 0.3f;
        // Panel roundness is a share of the shorter side, while raylib expects the share of half
        // that side, hence the doubling: the default 0.3 becomes 0.6. The clamp holds raylib's
        // range of 0 to 1.
        Raylib.DrawRectangleRoundedLinesEx(r, Math.Clamp(ring * 2, 0, 1), SpritePainter.Segments(r, ring), MathF.Max(1, 2 * scale), new Color(226, 170, 220, 210));
    }

    /// <summary>Light of the keyboard focus ring; <see cref="RingEdge"/> is its dark rim, so it shows on light and dark alike.</summary>
    public static readonly Color RingLight = new(255, 236, 150, 255);

    /// <summary>The dark rim around <see cref="RingLight"/>.</summary>
    public static readonly Color RingEdge = new(12, 6, 20, 255);

    /// <summary>
    /// The keyboard focus: a light band with a dark rim on each side, just outside the control,
    /// following its corners. On a dark surface the light band shows, on a light one the rims.
    /// </summary>
    public static void KeyboardRing(Rectangle r, float scale, float roundness)
    {
        var band = MathF.Max(3, 3.5f * scale);
        var rim = MathF.Max(1.5f, 1.5f * scale);
        var full = band + (2 * rim);
        var segments = SpritePainter.Segments(r, roundness);
        var corner = Math.Clamp(roundness * 2, 0, 1);
        // The light band in thin strokes (raylib's thick outlines leave gaps), then the two rims over its edges.
        for (var d = rim; d <= full; d += 1)
        {
            Raylib.DrawRectangleRoundedLinesEx(Around(r, d), corner, segments, 1.5f, RingLight);
        }
        Raylib.DrawRectangleRoundedLinesEx(Around(r, full), corner, segments, rim, RingEdge);
        Raylib.DrawRectangleRoundedLinesEx(Around(r, rim), corner, segments, rim, RingEdge);
    }

    // Raylib draws a thick outline inwards from the rectangle's edge: the rectangle that puts its outer edge at r + by.
    private static Rectangle Around(Rectangle r, float by) => new(r.X - by, r.Y - by, r.Width + (2 * by), r.Height + (2 * by));

    public void TextInput(TextInput input, Rectangle r, float scale, double time)
    {
        var focused = ReferenceEquals(_state.Focused, input);
        var layout = TextInputLayout.Of(input, r, scale, _text);
        var lineHeight = TextCache.LineHeight(layout.Px);
        var wraps = TextInputLayout.Wraps(input, _text);
        var top = layout.Top(wraps);
        var edit = _state.Edit;
        if (focused)
        {
            edit.Clamp(input.Text.Length);
            if (!input.Multiline)
            {
                // Keep the caret inside the box, moving the text only as far as needed.
                var caretX = _text.Measure(layout.Shown[..edit.Caret], layout.Face, layout.Px);
                var scroll = edit.ScrollX;
                if (caretX - scroll > layout.Inner.Width - 2)
                {
                    scroll = caretX - layout.Inner.Width + 2;
                }
                if (caretX - scroll < 0)
                {
                    scroll = caretX;
                }
                edit.ScrollX = MathF.Max(0, scroll);
            }
        }
        var scrollX = focused && !input.Multiline ? edit.ScrollX : 0;
        var origin = new Vector2(layout.Inner.X - scrollX, top);
        if (input.Text.Length == 0)
        {
            if (input.Placeholder.Length > 0)
            {
                // Larger text makes a long hint smaller again as far as the designed size, then ends it in an ellipsis.
                var (hint, px) = (input.Placeholder, layout.Px);
                if (_text.TextScale > 1)
                {
                    px = TextWrapper.FitSize(hint, layout.Inner.Width, float.MaxValue, px, Px(input.FontSize, scale), (s, size) => _text.Measure(s, FontFace.Italic, size), TextCache.LineHeight);
                    hint = TextFit.Line(hint, layout.Inner.Width, s => _text.Measure(s, FontFace.Italic, px));
                }
                _text.Draw(hint, FontFace.Italic, px, new Vector2(layout.Inner.X, top + ((lineHeight - px) / 2)),
                    HighContrast ? new Color(200, 200, 200, 255) : new Color(214, 200, 228, 150));
            }
        }
        else
        {
            if (focused && edit.HasSelection)
            {
                Selection(layout, origin, lineHeight, edit.SelectionStart, edit.SelectionEnd);
            }
            var color = HighContrast ? Palette.HighContrastEdge : input.Interactable ? Palette.Ink : Palette.Muted;
            var lines = layout.Lines;
            if (!focused && !wraps)
            {
                // A box not being edited shows the start of a long text and an ellipsis.
                lines = [TextFit.Line(lines[0], layout.Inner.Width, s => _text.Measure(s, layout.Face, layout.Px))];
            }
            _drawn[input] = new DrawnText(layout.Shown, focused ? [] : lines, layout.Inner.Width, layout.Face, layout.Px, layout.Inner, color);
            for (var i = 0; i < lines.Length; i++)
            {
                _text.Draw(lines[i], layout.Face, layout.Px, origin + new Vector2(0, (i * lineHeight) + ((lineHeight - layout.Px) / 2)), color);
            }
        }
        if (focused && CaretVisible(time, _state.CaretTime))
        {
            var at = origin + layout.CaretOffset(edit.Caret, _text);
            var w = MathF.Max(1.5f, 2 * scale);
            Raylib.DrawRectangleRec(new Rectangle(MathF.Round(at.X), at.Y + (lineHeight * 0.1f), w, lineHeight * 0.8f), Palette.Ink);
        }
    }

    /// <summary>Whether the blinking caret shows at <paramref name="time"/>; it stays solid just after it moved (<paramref name="caretTime"/>).</summary>
    public static bool CaretVisible(double time, double caretTime) => (time - caretTime) % 1.06 < 0.6;

    /// <summary>
    /// Draws one rectangle per line touched; start must not come after end. The first line begins
    /// at start, the last stops at end, and lines between are covered over their full text.
    /// </summary>
    private void Selection(TextInputLayout layout, Vector2 origin, float lineHeight, int start, int end)
    {
        var first = layout.LineOf(start);
        var last = layout.LineOf(end);
        for (var line = first; line <= last; line++)
        {
            var from = line == first ? start : layout.LineStarts[line];
            var to = line == last ? end : layout.LineStarts[line] + layout.Lines[line].Length;
            var a = origin + layout.CaretOffset(from, _text);
            var b = origin + layout.CaretOffset(to, _text);
            // At least 2 pixels wide, so an empty line inside the selection remains visible.
            Raylib.DrawRectangleRec(new Rectangle(a.X, a.Y, MathF.Max(2, b.X - a.X), lineHeight), new Color(154, 49, 141, 150));
        }
    }

    public void Toggle(Toggle toggle, Rectangle r, float scale)
    {
        // The box shrinks with a low row, to at most 80% of its height, so it does not stick out.
        var size = MathF.Min(30 * scale, r.Height * 0.8f);
        var box = new Rectangle(r.X + (9 * scale), r.Y + ((r.Height - size) / 2), size, size);
        var hovered = ReferenceEquals(_state.Hovered, toggle.Owner);
        var alpha = toggle.Interactable ? 1f : 0.5f;
        if (toggle.IsOn)
        {
            _sprites.Panel(box, 0.3f, Palette.WithAlpha(hovered ? Palette.Shade(Palette.Leaf, 0.1f) : Palette.Leaf, (byte)(255 * alpha)));
            // The tick is two strokes, a to b and b to c, placed as fractions of the box so that
            // it scales along. The circle at b fills the notch where the thick strokes meet.
            var a = new Vector2(box.X + (size * 0.24f), box.Y + (size * 0.52f));
            var b = new Vector2(box.X + (size * 0.43f), box.Y + (size * 0.7f));
            var c = new Vector2(box.X + (size * 0.77f), box.Y + (size * 0.3f));
            var thick = MathF.Max(2, size * 0.12f);
            Raylib.DrawLineEx(a, b, thick, Palette.Ink);
            Raylib.DrawLineEx(b, c, thick, Palette.Ink);
            Raylib.DrawCircleV(b, thick / 2, Palette.Ink);
        }
        else
        {
            _sprites.Panel(box, 0.3f, new Color(255, 255, 255, hovered ? 46 : 26));
            Raylib.DrawRectangleRoundedLinesEx(box, 0.6f, 6, MathF.Max(1, 2 * scale), new Color(236, 226, 244, (int)(190 * alpha)));
        }
    }

    /// <summary>
    /// A take's waveform: one bar a column, mirrored about the middle, in one batch of
    /// rectangles; the kept part in the leaf colour, the cut part dimmed.
    /// </summary>
    public static void Waveform(Waveform wave, Rectangle r)
    {
        var peaks = wave.Peaks;
        if (peaks.Length == 0 || r.Width <= 0)
        {
            return;
        }
        var column = r.Width / peaks.Length;
        var bar = MathF.Max(1, column * 0.7f);
        var middle = r.Y + (r.Height / 2);
        var keptFrom = wave.KeptFrom * peaks.Length;
        var keptTo = wave.KeptTo * peaks.Length;
        var cut = new Color(255, 255, 255, 70);
        for (var i = 0; i < wave.Filled; i++)
        {
            // The square root, as the level meter does, so a take at its matched loudness fills the height.
            var half = MathF.Max(0.5f, MathF.Sqrt(peaks[i]) * r.Height / 2);
            var colour = i >= keptFrom && i < keptTo ? Palette.Leaf : cut;
            Raylib.DrawRectangleRec(new Rectangle(r.X + (i * column), middle - half, bar, half * 2), colour);
        }
    }

    /// <summary>Where a slider's fill ends, in whole pixels from its left edge: what is drawn, and what the frame digest counts.</summary>
    public static float FillPixels(float normalized, float widthPixels) =>
        MathF.Round(Math.Clamp(normalized, 0, 1) * widthPixels);

    public void Slider(Slider slider, Rectangle r, float scale)
    {
        // On whole pixels: a value that creeps on changes the picture only when it moves a pixel.
        var t = r.Width > 0 ? FillPixels(slider.Normalized, r.Width) / r.Width : 0;
        if (slider is ProgressBar)
        {
            var track = new Rectangle(r.X, r.Y + (r.Height * 0.25f), r.Width, r.Height * 0.5f);
            _sprites.Panel(track, 0.5f, new Color(255, 255, 255, 36));
            if (t > 0)
            {
                _sprites.Panel(track with { Width = MathF.Max(track.Height, track.Width * t) }, 0.5f, Palette.Leaf);
            }
            return;
        }
        var height = MathF.Max(4, 8 * scale);
        var rail = new Rectangle(r.X, r.Y + ((r.Height - height) / 2), r.Width, height);
        _sprites.Panel(rail, 0.5f, new Color(255, 255, 255, 46));
        _sprites.Panel(rail with { Width = MathF.Max(height, rail.Width * t) }, 0.5f, Palette.Plum);
        var knob = new Vector2(r.X + (r.Width * t), r.Y + (r.Height / 2));
        var radius = MathF.Min(14 * scale, r.Height / 2);
        var active = ReferenceEquals(_state.Pressed, slider.Owner) || ReferenceEquals(_state.Hovered, slider.Owner);
        Raylib.DrawCircleV(knob + new Vector2(0, 2 * scale), radius, Palette.Shadow);
        _sprites.Circle(knob, radius * (active ? 1.1f : 1f), slider.Interactable ? Palette.Ink : Palette.Muted);
        _sprites.Circle(knob, radius * 0.45f, Palette.Plum);
    }

    /// <summary>A thin handle; with a scroll view beside it, the handle follows that view.</summary>
    public void ScrollBar(ScrollBar bar, ScrollView? view, Rectangle r)
    {
        float size, value;
        if (view is { Content: { } content })
        {
            // With half a pixel or less to scroll, the bar is left out altogether.
            if (view.MaxScroll <= 0.5f)
            {
                return;
            }
            // The handle shows the visible share of the content: a view of 300 over content of
            // 1200 gives 0.25. The lower limit of 0.08 keeps it visible for very long content.
            size = Math.Clamp(view.Owner.Size.Y / content.Size.Y, 0.08f, 1f);
            value = view.VerticalNormalizedPosition;
        }
        else
        {
            size = Math.Clamp(bar.HandleSize, 0.05f, 1f);
            value = bar.Value;
        }
        var width = MathF.Min(r.Width, 6);
        var track = new Rectangle(r.X + ((r.Width - width) / 2), r.Y, width, r.Height);
        _sprites.Panel(track, 0.5f, new Color(255, 255, 255, 18));
        var handleHeight = track.Height * size;
        // A value of 1 is the top and 0 the bottom, while y grows downwards, hence 1 - value. On a
        // 400 pixel track with size 0.25, the handle is 100 high and sits 300 down at value 0.
        var y = track.Y + ((track.Height - handleHeight) * (1 - value));
        _sprites.Panel(new Rectangle(track.X, y, width, handleHeight), 0.5f, new Color(255, 255, 255, 110));
    }

    public void DropdownField(Dropdown dropdown, Rectangle r, float scale)
    {
        var size = 7 * scale;
        var c = new Vector2(r.X + r.Width - (22 * scale), r.Y + (r.Height / 2));
        var open = dropdown.Expanded;
        // Flips the arrow: y grows downwards, so a positive tip points down for a closed list and
        // a negative one points up for an open list.
        var tip = open ? -size * 0.5f : size * 0.5f;
        var color = dropdown.Interactable ? Palette.Muted : Palette.WithAlpha(Palette.Muted, 120);
        var thick = MathF.Max(1.5f, 2.2f * scale);
        Raylib.DrawLineEx(c + new Vector2(-size, -tip), c + new Vector2(0, tip), thick, color);
        Raylib.DrawLineEx(c + new Vector2(0, tip), c + new Vector2(size, -tip), thick, color);
    }

    public void DropdownOptions(Dropdown dropdown, Rectangle field, float scale, float windowHeight)
    {
        var list = DropdownList.Bounds(field, dropdown.Options.Count, scale, windowHeight);
        var shadow = new Rectangle(list.X, list.Y + (4 * scale), list.Width, list.Height);
        _sprites.Panel(shadow, 0.08f, new Color(0, 0, 0, 90), soft: false);
        _sprites.Panel(list, 0.08f, HighContrast ? Palette.HighContrastBack : Palette.Sheet);
        if (HighContrast)
        {
            Edge(list, 0.08f, scale, Palette.HighContrastEdge);
        }
        var row = DropdownList.RowUnits * scale;
        var px = Px(22, scale);
        var visible = (int)(list.Height / row);
        for (var i = 0; i < Math.Min(visible, dropdown.Options.Count); i++)
        {
            var rowRect = new Rectangle(list.X + (4 * scale), list.Y + (i * row) + (2 * scale), list.Width - (8 * scale), row - (4 * scale));
            if (i == dropdown.Value)
            {
                if (HighContrast)
                {
                    Edge(rowRect, 0.25f, scale, Palette.HighContrastEdge);
                }
                else
                {
                    _sprites.Panel(rowRect, 0.25f, Palette.WithAlpha(Palette.Plum, 200));
                }
            }
            else if (i == _state.HoveredOption)
            {
                _sprites.Panel(rowRect, 0.25f, new Color(255, 255, 255, 28));
            }
            if (i == dropdown.Highlighted)
            {
                // The option the keys mark: Enter chooses it.
                KeyboardRing(rowRect, scale * 0.7f, 0.25f);
            }
            // The list's scale carries the text scale; a long option gets smaller as far as the designed size.
            var room = rowRect.Width - (28 * scale);
            var option = dropdown.Options[i];
            var size = _text.TextScale > 1
                ? TextWrapper.FitSize(option, room, float.MaxValue, px, Px(22, scale / _text.TextScale), (s, n) => _text.Measure(s, FontFace.Regular, n), TextCache.LineHeight)
                : px;
            _text.Draw(option, FontFace.Regular, size, new Vector2(rowRect.X + (14 * scale), rowRect.Y + ((rowRect.Height - size) / 2)), HighContrast ? Palette.HighContrastEdge : Palette.Ink);
        }
    }
}
