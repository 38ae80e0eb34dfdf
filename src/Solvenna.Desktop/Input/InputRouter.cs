using System.Numerics;
using Raylib_cs;
using Solvenna.Core.Content;
using Solvenna.Core.Platform;
using Solvenna.Core.Scene;
using Solvenna.Desktop.Rendering;

namespace Solvenna.Desktop.Input;

/// <summary>
/// Turns pointer, wheel and keys into what the widgets' own operations do — <c>Button.Click()</c>,
/// <c>Toggle.IsOn</c>, <c>Slider.Press()</c>/<c>Value</c>/<c>Release()</c>, <c>Dropdown.Value</c>,
/// <c>Image.Tap()</c>, <c>TextInput.Text</c>, <c>ScrollView.ScrollBy</c> — so the controllers see
/// exactly what the automation driver makes them see. Hit-testing uses the last frame's drawing: the topmost widget under the pointer wins.
/// </summary>
public sealed class InputRouter
{
    /// <summary>Layout units one wheel notch scrolls.</summary>
    public const float WheelUnits = 60;

    private readonly IInputSource _input;
    private readonly Renderer _renderer;
    private readonly InteractionState _state;
    private readonly IDeviceServices _device;
    private readonly TextCache _text;
    private HitRegion? _press;
    private Vector2 _pressAt;
    private Vector2 _last;
    private bool _dragging;
    private bool _swallowRelease;
    private Slider? _slider;
    private HitRegion _sliderRegion;
    private bool _selecting;
    private SceneGraph? _scene;
    private double _now;

    public InputRouter(IInputSource input, Renderer renderer, InteractionState state, IDeviceServices device, TextCache text)
    {
        _input = input;
        _renderer = renderer;
        _state = state;
        _device = device;
        _text = text;
    }

    /// <summary>The scene whose focus the keys move and work, and whose forms' main buttons Enter presses.</summary>
    public SceneGraph? Scene
    {
        get => _scene;
        set
        {
            if (_scene is { } old)
            {
                old.Focus.FocusChanged -= OnFocusChanged;
                old.Focus.VisibleChanged -= OnFocusShown;
            }
            _scene = value;
            if (value is not null)
            {
                value.Focus.FocusChanged += OnFocusChanged;
                value.Focus.VisibleChanged += OnFocusShown;
            }
        }
    }

    // A text field that takes the focus by a key is edited, its text selected; one the focus
    // leaves ends its edit.
    private void OnFocusChanged(Component? now, Component? before)
    {
        if (now is TextInput input && _scene!.Focus.Visible)
        {
            Focus(input, _now);
            _state.Edit.SelectAll(input.Text.Length);
        }
        else if (_state.Focused is { } editing && !ReferenceEquals(now, editing))
        {
            Unfocus(submit: true);
        }
    }

    private void OnFocusShown(bool visible)
    {
        if (visible && _scene!.Focus.Focused is TextInput input && !ReferenceEquals(_state.Focused, input))
        {
            Focus(input, _now);
            _state.Edit.SelectAll(input.Text.Length);
        }
    }

    /// <summary>Called when Escape closed an open list, so the same press is not the back key too.</summary>
    public Action? EscapeTaken { get; set; }

    /// <summary>Where Space, the left and right arrows and M go while no text field has the focus (the player).</summary>
    public Action<PlayerKey>? PlayerKeys { get; set; }

    /// <summary>Handles the input of one frame; <paramref name="now"/> is real time in seconds.</summary>
    public void Process(double now)
    {
        // The input is marked as taken even when a widget's handler throws; otherwise the same
        // presses and characters would be handled again next frame.
        try
        {
            Route(now);
        }
        finally
        {
            _input.Taken();
        }
    }

    private void Route(double now)
    {
        _now = now;
        var p = _input.Pointer;
        var top = _renderer.Hits.TopAt(p);
        _state.Hovered = _input.PointerInside && top is { } t && Actionable(t.Widget) ? t.Owner : null;
        DropStaleFocus();
        if (HandleOpenDropdown(p))
        {
            Keyboard(now);
            return;
        }
        if (_input.PrimaryPressed)
        {
            BeginPress(top, p, now);
        }
        else if (_input.PrimaryDown && (_press is not null || _slider is not null))
        {
            MovePress(p, now);
        }
        if (_input.PrimaryReleased)
        {
            EndPress(p);
        }
        var wheel = _input.Wheel;
        if (wheel != 0 && top?.Scroll is { } view)
        {
            view.ScrollBy(-wheel * WheelUnits);
        }
        else if (wheel != 0)
        {
            // Outside a list the wheel scrolls a form the text scale made taller than the window.
            _renderer.ScrollPage(-wheel * WheelUnits);
        }
        Keyboard(now);
    }

    private static bool Actionable(Component widget) => widget switch
    {
        Button b => b.Interactable,
        Toggle t => t.Interactable,
        Slider s => s.Interactable,
        Dropdown d => d.Interactable,
        TextInput i => i.Interactable,
        Solvenna.Core.Scene.Image i => i.TakesTaps,
        _ => false,
    };

    /// <summary>
    /// Runs before the keyboard is handled, so typing cannot go to an input that was hidden or
    /// disabled since the last frame. Unlike Unfocus with submit, this does not call SubmitEdit.
    /// </summary>
    private void DropStaleFocus()
    {
        if (_state.Focused is { } f && (!f.Owner.ActiveInHierarchy || !f.Interactable))
        {
            _state.Focused = null;
        }
    }

    // While a list is open it owns the pointer: a press picks an option or closes the list.
    private bool HandleOpenDropdown(Vector2 p)
    {
        // The renderer's record comes from drawing, so the list's own state is checked again: it
        // counts as open only while it is expanded and its owner is active.
        if (_renderer.OpenDropdown is not { } open || !open.Dropdown.Expanded || !open.Dropdown.Owner.ActiveInHierarchy)
        {
            _state.OpenDropdown = null;
            _state.HoveredOption = -1;
            if (_swallowRelease && _input.PrimaryReleased)
            {
                _swallowRelease = false;
                return true;
            }
            return false;
        }
        _state.OpenDropdown = open.Dropdown;
        var list = DropdownList.Bounds(open.Field, open.Dropdown.Options.Count, open.Scale, _renderer.Map.WindowHeight);
        // Outside the list the option is -1, so a press there closes the list and leaves the value
        // alone.
        var option = Rects.Contains(list, p) ? DropdownList.OptionAt(list, p.Y, open.Scale, open.Dropdown.Options.Count) : -1;
        _state.HoveredOption = option;
        if (_input.PrimaryPressed)
        {
            if (option >= 0)
            {
                open.Dropdown.Value = option;
            }
            open.Dropdown.Expanded = false;
            _swallowRelease = true;
            // Forgets any earlier press, so that holding the button after the list closes does not
            // continue it as a drag or end it as a click.
            _press = null;
        }
        return true;
    }

    private void BeginPress(HitRegion? top, Vector2 p, double now)
    {
        _press = top;
        _pressAt = p;
        _last = p;
        _dragging = false;
        _selecting = false;
        var widget = top?.Widget;
        if (_state.Focused is { } focused && !ReferenceEquals(widget, focused))
        {
            Unfocus(submit: true);
        }
        // The pressed control takes the focus (without its ring); a press elsewhere hides the ring.
        _scene?.Focus.SetByPointer(widget is not null && Actionable(widget) ? widget : null);
        switch (widget)
        {
            case Slider slider when slider.Interactable:
                _slider = slider;
                _sliderRegion = top!.Value;
                // Down first, so a seek bar knows its value now follows the pointer, not the player.
                slider.Press();
                SlideTo(p);
                _state.Pressed = slider.Owner;
                break;
            case TextInput input when input.Interactable:
                Focus(input, now);
                var layout = TextInputLayout.Of(input, top!.Value.Rect, top.Value.Scale, _text);
                var index = layout.IndexAt(p - Origin(layout, input), _text);
                _state.Edit.MoveTo(index, extend: _input.KeyDown(KeyboardKey.LeftShift) || _input.KeyDown(KeyboardKey.RightShift));
                _selecting = true;
                break;
            case Button or Toggle or Dropdown:
                _state.Pressed = top!.Value.Owner;
                break;
        }
    }

    /// <summary>
    /// Where the text begins in pointer coordinates. Subtracting it from the pointer gives a
    /// position inside the text; only single-line inputs are shifted sideways by ScrollX.
    /// </summary>
    private Vector2 Origin(TextInputLayout layout, TextInput input) =>
        new(layout.Inner.X - (input.Multiline ? 0 : _state.Edit.ScrollX), layout.Top(input.Multiline));

    private void MovePress(Vector2 p, double now)
    {
        // A held slider takes the whole movement, so dragging it does not scroll the view around
        // it.
        if (_slider is not null)
        {
            SlideTo(p);
            _last = p;
            return;
        }
        if (_selecting && _press is { Widget: TextInput input } region && ReferenceEquals(_state.Focused, input))
        {
            var layout = TextInputLayout.Of(input, region.Rect, region.Scale, _text);
            _state.Edit.MoveTo(layout.IndexAt(p - Origin(layout, input), _text), extend: true);
            _state.CaretTime = now;
        }
        // Only a press inside a scroll view can turn into a drag. Until the threshold is reached,
        // moving over a text input still selects text.
        if (!_dragging && _press?.Scroll is not null && Vector2.Distance(p, _pressAt) >= _device.DragThreshold)
        {
            // Past the threshold the press becomes a scroll: whatever it started on is not pressed any more.
            _dragging = true;
            _selecting = false;
            _state.Pressed = null;
            // Goes back to the press point so the travel below the threshold is not lost. With a
            // threshold of 8, a press at Y 200 and moves to 194 and then 190 scroll by 10 / Scale,
            // not 4 / Scale.
            _last = _pressAt;
        }
        if (_dragging && _press is { Scroll: { } view } r)
        {
            view.ScrollBy((_last.Y - p.Y) / r.Scale);
        }
        _last = p;
    }

    private void SlideTo(Vector2 p)
    {
        var slider = _slider!;
        var rect = _sliderRegion.Rect;
        // The clamp holds the value at an end when the pointer is past it, and a track without
        // width gives 0 instead of a division by zero. With X 100, width 200 and the pointer at
        // 150, t is 0.25, which on a range of 0 to 10 sets 2.5.
        var t = rect.Width > 0 ? Math.Clamp((p.X - rect.X) / rect.Width, 0, 1) : 0;
        slider.Value = slider.Min + (t * (slider.Max - slider.Min));
    }

    private void EndPress(Vector2 p)
    {
        // The gesture is copied and cleared before any widget is called, so a handler that runs
        // from here finds no press in progress.
        var press = _press;
        var wasDragging = _dragging;
        _press = null;
        _dragging = false;
        _selecting = false;
        _state.Pressed = null;
        // A slider is released wherever the pointer ends up; the test for being inside the region
        // applies to clicks.
        if (_slider is { } slider)
        {
            _slider = null;
            slider.Release();
            return;
        }
        // A click counts only if it never became a scroll, ends inside the rectangle it started
        // on, and its object is still active. Moving off before letting go cancels it.
        if (wasDragging || press is not { } region || !Rects.Contains(region.Rect, p) || !region.Owner.ActiveInHierarchy)
        {
            return;
        }
        switch (region.Widget)
        {
            case Button button:
                button.Click();
                break;
            case Toggle toggle when toggle.Interactable:
                toggle.IsOn = !toggle.IsOn;
                break;
            // A drop-down without options does not open.
            case Dropdown dropdown when dropdown.Interactable && dropdown.Options.Count > 0:
                dropdown.Expanded = !dropdown.Expanded;
                break;
            case Solvenna.Core.Scene.Image image:
                image.Tap();
                break;
        }
    }

    /// <summary>Gives <paramref name="input"/> the keyboard; the input that had it ends its edit.</summary>
    public void Focus(TextInput input, double now)
    {
        // Keeps the caret and anchor when the input already has the keyboard, which lets a
        // Shift-click extend the existing selection.
        if (ReferenceEquals(_state.Focused, input))
        {
            return;
        }
        Unfocus(submit: true);
        _state.Focused = input;
        // The edit state is shared between inputs, so the scroll and caret left by the previous
        // one are replaced here.
        _state.Edit.ScrollX = 0;
        _state.Edit.MoveTo(input.Text.Length, extend: false);
        _state.CaretTime = now;
    }

    /// <summary>
    /// Focus is cleared before SubmitEdit is called, so code that reacts to the submit already sees
    /// no focused input.
    /// </summary>
    private void Unfocus(bool submit)
    {
        var previous = _state.Focused;
        _state.Focused = null;
        if (submit)
        {
            previous?.SubmitEdit();
        }
    }

    /// <summary>
    /// One key while no text field is edited: the focus takes it (Tab, Enter, Space, the arrows,
    /// Page Up/Down, Home, End), and the player the keys that are its own. On the player, Space
    /// and the left and right arrows play, pause and seek — unless the user has moved the focus
    /// with Tab or the arrows since the player showed and the focused control uses the key (a
    /// button's Space, a slider's arrows); M always mutes the music there. A key the focus does
    /// not use goes to the player too, which answers only while it shows.
    /// </summary>
    private void FocusKeyOf(KeyboardKey key, bool shift)
    {
        if (Ctrl)
        {
            return;
        }
        PlayerKey? playerKey = key switch
        {
            KeyboardKey.Space => PlayerKey.Space,
            KeyboardKey.Left => PlayerKey.Left,
            KeyboardKey.Right => PlayerKey.Right,
            KeyboardKey.M => PlayerKey.M,
            _ => null,
        };
        if (key == KeyboardKey.Escape)
        {
            // Escape is the back key, read by the screens themselves; only a list the keys opened takes it first.
            if (_scene?.Focus.Focused is Dropdown { Expanded: true } && _scene.Focus.Press(FocusKey.Escape, shift))
            {
                EscapeTaken?.Invoke();
            }
            return;
        }
        FocusKey? focusKey = key switch
        {
            KeyboardKey.Tab => FocusKey.Tab,
            KeyboardKey.Enter or KeyboardKey.KpEnter => FocusKey.Enter,
            KeyboardKey.Space => FocusKey.Space,
            KeyboardKey.Up => FocusKey.Up,
            KeyboardKey.Down => FocusKey.Down,
            KeyboardKey.Left => FocusKey.Left,
            KeyboardKey.Right => FocusKey.Right,
            KeyboardKey.PageUp => FocusKey.PageUp,
            KeyboardKey.PageDown => FocusKey.PageDown,
            KeyboardKey.Home => FocusKey.Home,
            KeyboardKey.End => FocusKey.End,
            _ => null,
        };
        var focus = _scene?.Focus;
        if (playerKey is { } p && PlayerKeys is { } player)
        {
            var onPlayer = focus?.Screen?.Name == FormNames.Play;
            var controlFirst = focus is not null && focus.Visible && focus.MovedByKeys && focusKey is { } k && focus.Uses(k);
            if (p == PlayerKey.M || (onPlayer && !controlFirst))
            {
                player(p);
                return;
            }
            if (focus is null || focusKey is null || !focus.Press(focusKey.Value, shift))
            {
                player(p);
            }
            return;
        }
        if (focus is not null && focusKey is { } fk)
        {
            focus.Press(fk, shift);
        }
    }

    private bool Ctrl => _input.KeyDown(KeyboardKey.LeftControl) || _input.KeyDown(KeyboardKey.RightControl);

    private bool Shift => _input.KeyDown(KeyboardKey.LeftShift) || _input.KeyDown(KeyboardKey.RightShift);

    private void Keyboard(double now)
    {
        var keys = _input.KeysPressed;
        if (_state.Focused is null)
        {
            DrainChars();
            for (var i = 0; i < keys.Count; i++)
            {
                FocusKeyOf(keys[i], Shift || _input.ShiftedAt(i));
                if (_state.Focused is not null)
                {
                    // A key moved the focus into a text field: the rest of the keys are its.
                    break;
                }
            }
            return;
        }
        var input = _state.Focused;
        var edit = _state.Edit;
        var text = input.Text;
        var changed = false;
        var moved = false;
        int c;
        while ((c = _input.NextChar()) != 0)
        {
            if (Ctrl)
            {
                continue;
            }
            var typed = TextEditing.Clean(char.ConvertFromUtf32(c), input.Multiline);
            if (typed.Length > 0)
            {
                text = TextEditing.Insert(text, edit, typed);
                changed = true;
            }
        }
        // Keys are handled in the order they were pressed: "Left, Left, Delete" is not "Delete, Left".
        for (var k = 0; k < keys.Count; k++)
        {
            var key = keys[k];
            switch (key)
            {
                case KeyboardKey.Backspace:
                    text = TextEditing.Backspace(text, edit);
                    changed = true;
                    break;
                case KeyboardKey.Delete:
                    text = TextEditing.Delete(text, edit);
                    changed = true;
                    break;
                case KeyboardKey.Left:
                    TextEditing.Left(text, edit, Shift);
                    moved = true;
                    break;
                case KeyboardKey.Right:
                    TextEditing.Right(text, edit, Shift);
                    moved = true;
                    break;
                case KeyboardKey.Home:
                    edit.MoveTo(0, Shift);
                    moved = true;
                    break;
                case KeyboardKey.End:
                    edit.MoveTo(text.Length, Shift);
                    moved = true;
                    break;
                case KeyboardKey.A when Ctrl:
                    edit.SelectAll(text.Length);
                    moved = true;
                    break;
                case KeyboardKey.C or KeyboardKey.X when Ctrl && edit.HasSelection && !input.Password:
                    _input.Clipboard = TextEditing.Selected(text, edit);
                    if (key == KeyboardKey.X)
                    {
                        text = TextEditing.Insert(text, edit, string.Empty);
                        changed = true;
                    }
                    break;
                case KeyboardKey.V when Ctrl:
                    var pasted = TextEditing.Clean(_input.Clipboard, input.Multiline);
                    if (pasted.Length > 0)
                    {
                        text = TextEditing.Insert(text, edit, pasted);
                        changed = true;
                    }
                    break;
                case KeyboardKey.Enter or KeyboardKey.KpEnter when input.Multiline:
                    text = TextEditing.Insert(text, edit, "\n");
                    changed = true;
                    break;
                case KeyboardKey.Enter or KeyboardKey.KpEnter:
                    // Enter on a single line ends the edit and submits the form: its main button is pressed.
                    Commit(input, text, changed, now);
                    Unfocus(submit: true);
                    if (Scene is not null)
                    {
                        MainButton.For(Scene, input.Owner)?.Click();
                    }
                    return;
                case KeyboardKey.Tab:
                    Commit(input, text, changed, now);
                    // The field's edit ends when the focus moves on (the focus's change says so).
                    _scene?.Focus.Press(FocusKey.Tab, Shift || _input.ShiftedAt(k));
                    return;
            }
        }
        if (changed || moved)
        {
            Commit(input, text, changed, now);
        }
    }

    private void Commit(TextInput input, string text, bool changed, double now)
    {
        // A mere caret move does not assign Text; it only renews the caret time.
        if (changed)
        {
            input.Text = text;
            // The input may refuse part of the text (its character limit).
            _state.Edit.Clamp(input.Text.Length);
        }
        _state.CaretTime = now;
    }

    private void DrainChars()
    {
        while (_input.NextChar() != 0)
        {
        }
    }
}
