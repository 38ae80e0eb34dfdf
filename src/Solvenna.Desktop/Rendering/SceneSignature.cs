using System.Runtime.CompilerServices;
using Solvenna.Core.Scene;
using Solvenna.Desktop.Input;
using Image = Solvenna.Core.Scene.Image;

namespace Solvenna.Desktop.Rendering;

/// <summary>
/// A 64-bit digest of everything a frame would show: the visible objects with their places and
/// the properties each widget is drawn from, and the pointer's and keyboard's looks (hover, press,
/// focus, caret, selection, open list). Two equal digests draw the same picture, so the host
/// presents a frame only when the digest moves. A slider counts by the pixel its fill ends at (the
/// painter draws it on whole pixels), so a time line that creeps on changes the digest only when
/// it moves a pixel.
/// </summary>
public static class SceneSignature
{
    private const ulong Prime = 0x100000001B3;

    /// <param name="scene">What is drawn.</param>
    /// <param name="state">The pointer's and keyboard's looks.</param>
    /// <param name="caretShown">The caret is in its visible half of the blink.</param>
    /// <param name="pixelsPerUnit">Window pixels per layout unit (sliders count by the pixel).</param>
    public static ulong Of(SceneGraph scene, InteractionState state, bool caretShown, float pixelsPerUnit = 1f)
    {
        var h = 0xCBF29CE484222325;
        var roots = scene.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            if (roots[i].ActiveSelf)
            {
                h = Object(h, roots[i], pixelsPerUnit);
            }
        }
        h = Mix(h, Id(state.Hovered));
        h = Mix(h, Id(state.Pressed));
        h = Mix(h, Id(state.Focused));
        if (state.Focused is not null)
        {
            var edit = state.Edit;
            h = Mix(h, (ulong)edit.Caret);
            h = Mix(h, (ulong)edit.SelectionStart);
            h = Mix(h, (ulong)edit.SelectionEnd);
            h = Mix(h, Bits(edit.ScrollX));
            h = Mix(h, caretShown ? 1UL : 0UL);
        }
        h = Mix(h, Id(scene.Focus.Visible ? scene.Focus.Focused : null));
        h = Mix(h, Id(state.OpenDropdown));
        h = Mix(h, (ulong)state.HoveredOption);
        return h;
    }

    /// <summary>Adds a value to a digest.</summary>
    public static ulong Mix(ulong h, ulong value)
    {
        h ^= value;
        h *= Prime;
        return h ^ (h >> 29);
    }

    private static ulong Object(ulong h, SceneObject o, float parentPixels)
    {
        var pixels = parentPixels * o.Scale;
        h = Mix(h, Id(o));
        var p = o.LocalPosition;
        h = Mix(h, Bits(p.X) | ((ulong)Bits(p.Y) << 32));
        h = Mix(h, Bits(o.Size.X) | ((ulong)Bits(o.Size.Y) << 32));
        h = Mix(h, Bits(o.Scale));
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
        {
            h = Component(h, components[i], o.Size.X * pixels);
        }
        var children = o.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i].ActiveSelf)
            {
                h = Object(h, children[i], pixels);
            }
        }
        // Marks the end of the children, so a child that moves to its parent's sibling changes the digest.
        return Mix(h, 0x9E3779B97F4A7C15);
    }

    private static ulong Component(ulong h, Component c, float widthPixels)
    {
        switch (c)
        {
            case Image image:
                h = Mix(h, Color(image.Color));
                h = Mix(h, Text(image.Sprite));
                h = Mix(h, Bits(image.Roundness));
                // The hit map is made while drawing, so what an image catches counts too.
                h = Mix(h, (image.BlocksInput ? 1UL : 0) | (image.TakesTaps ? 2UL : 0));
                break;
            case Button button:
                h = Mix(h, Color(button.Color));
                h = Mix(h, button.Interactable ? 1UL : 2UL);
                h = Mix(h, Text(button.Icon));
                break;
            case ParticleLayer layer:
                h = Mix(h, (ulong)layer.Version);
                break;
            case Waveform wave:
                h = Mix(h, (ulong)(uint)wave.Version);
                break;
            case Label label:
                h = Mix(h, Text(label.Text));
                h = Mix(h, Bits(label.FontSize));
                h = Mix(h, Color(label.Color));
                h = Mix(h, (ulong)label.Align | (label.Wrap ? 16UL : 0) | (label.Bold ? 32UL : 0) | (label is RichLabel ? 64UL : 0) | (label.ShrinkToFit ? 128UL : 0));
                break;
            case TextInput input:
                h = Mix(h, Text(input.Text));
                h = Mix(h, Text(input.Placeholder));
                h = Mix(h, Bits(input.FontSize));
                h = Mix(h, (input.Password ? 1UL : 0) | (input.Multiline ? 2UL : 0) | (input.Interactable ? 4UL : 0));
                break;
            case Toggle toggle:
                h = Mix(h, (toggle.IsOn ? 1UL : 0) | (toggle.Interactable ? 2UL : 0));
                break;
            case Slider slider:
                h = Mix(h, (ulong)(long)WidgetPainter.FillPixels(slider.Normalized, widthPixels));
                h = Mix(h, slider.Interactable ? 1UL : 2UL);
                break;
            case ScrollBar bar:
                h = Mix(h, Bits(bar.Value) | ((ulong)Bits(bar.HandleSize) << 32));
                break;
            case Dropdown dropdown:
                h = Mix(h, (ulong)(uint)dropdown.Value | (dropdown.Expanded ? 1UL << 40 : 0) | (dropdown.Interactable ? 1UL << 41 : 0));
                h = Mix(h, (ulong)(uint)dropdown.Highlighted);
                h = Mix(h, Text(dropdown.CaptionText));
                if (dropdown.Expanded)
                {
                    foreach (var option in dropdown.Options)
                    {
                        h = Mix(h, Text(option));
                    }
                }
                break;
        }
        return h;
    }

    private static ulong Id(object? o) => o is null ? 0 : (ulong)RuntimeHelpers.GetHashCode(o) + 1;

    // Texts count by content: a controller that writes the same words again each step changes nothing on screen.
    private static ulong Text(string s) => ((ulong)(uint)s.GetHashCode() << 32) | (uint)s.Length;

    private static ulong Color(Rgba c) => ((ulong)c.R << 24) | ((ulong)c.G << 16) | ((ulong)c.B << 8) | c.A;

    private static uint Bits(float f) => BitConverter.SingleToUInt32Bits(f);
}
