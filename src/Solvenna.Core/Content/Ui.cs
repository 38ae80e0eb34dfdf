using Solvenna.Core.Scene;

namespace Solvenna.Core.Content;

/// <summary>Small builders for the widgets every form uses, so each form's builder reads like its layout.</summary>
public static class Ui
{
    /// <summary>Width of the portrait layout in units.</summary>
    public const float Width = 540;

    /// <summary>Height of the portrait layout in units.</summary>
    public const float Height = 960;

    public static readonly Rgba Ink = new(250, 246, 252);
    public static readonly Rgba Muted = new(214, 200, 228);
    public static readonly Rgba Accent = new(154, 49, 141);
    public static readonly Rgba Selected = new(74, 174, 52);
    /// <summary>
    /// Low alpha (40 of 255) lets the background show through input and dropdown boxes.
    /// </summary>
    public static readonly Rgba Field = new(255, 255, 255, 40);
    public static readonly Rgba Sheet = new(34, 22, 54, 235);
    public static readonly Rgba Warning = new(255, 214, 120);

    /// <summary>A full-screen form, hidden until opened.</summary>
    public static SceneObject Form(SceneGraph scene, string name, string title, bool active = false)
    {
        var form = scene.AddRoot(name);
        form.Size = new(Width, Height);
        // Invisible, but it covers the form and blocks input, so presses do not reach what is
        // drawn behind.
        form.AddComponent(new Image { Color = new Rgba(0, 0, 0, 0), BlocksInput = true, Roundness = 0 });
        // An empty title adds no "Title" child, so code that looks that child up needs a form
        // built with a title.
        if (title.Length > 0)
        {
            Text(form, "Title", title, 0, 420, 500, 60, 34, bold: true);
        }
        form.SetActive(active);
        return form;
    }

    public static SceneObject Panel(SceneObject parent, string name, float x, float y, float w, float h, Rgba color, float roundness = 0.12f)
    {
        var o = parent.Add(name, x, y, w, h);
        o.AddComponent(new Image { Color = color, Roundness = roundness });
        return o;
    }

    /// <summary>
    /// A null colour means Ink; a static readonly value cannot be a parameter default.
    /// </summary>
    public static Label Text(SceneObject parent, string name, string text, float x, float y, float w, float h,
        float size = 24, TextAlign align = TextAlign.Center, bool bold = false, Rgba? color = null)
    {
        var o = parent.Add(name, x, y, w, h);
        return o.AddComponent(new Label { Text = text, FontSize = size, Align = align, Bold = bold, Color = color ?? Ink });
    }

    public static RichLabel RichText(SceneObject parent, string name, string text, float x, float y, float w, float h, float size = 22)
    {
        var o = parent.Add(name, x, y, w, h);
        return o.AddComponent(new RichLabel { Text = text, FontSize = size, Align = TextAlign.Left });
    }

    public static TextInput Input(SceneObject parent, string name, string placeholder, float x, float y, float w = 440, float h = 56,
        bool password = false, bool multiline = false)
    {
        var o = parent.Add(name, x, y, w, h);
        o.AddComponent(new Image { Color = Field, Roundness = 0.3f });
        return o.AddComponent(new TextInput { Placeholder = placeholder, Password = password, Multiline = multiline });
    }

    public static Button Button(SceneObject parent, string name, string caption, float x, float y, float w = 440, float h = 64, Rgba? color = null)
    {
        var o = parent.Add(name, x, y, w, h);
        var b = o.AddComponent(new Button { Color = color ?? Accent });
        // The caption is 16 narrower than the button, leaving 8 free on each side.
        Text(o, "Text", caption, 0, 0, w - 16, h, 24, bold: true);
        return b;
    }

    /// <summary>Colour of every screen's Back button.</summary>
    public static readonly Rgba BackColor = new(80, 50, 110);

    /// <summary>Size of every screen's Back button.</summary>
    public static readonly System.Numerics.Vector2 BackSize = new(160, 56);

    /// <summary>
    /// A screen's way back, alike on every screen: <see cref="BackSize"/>, <see cref="BackColor"/>,
    /// the back arrow "Icon" at its left and the caption "Text".
    /// </summary>
    public static Button BackButton(SceneObject parent, string name, float x, float y)
    {
        var (w, h) = (BackSize.X, BackSize.Y);
        var button = Button(parent, name, "Back", x, y, w, h, BackColor);
        var text = button.Owner.Child("Text")!;
        text.LocalPosition = text.LocalPosition with { X = 14 };
        text.Size = text.Size with { X = w - 44 };
        button.Owner.Add("Icon", (-w / 2) + 28, 0, 28, 28).AddComponent(new Image { Sprite = "icon:back", Color = Ink, Roundness = 0.3f });
        return button;
    }

    /// <summary>A small text-only button (links, secondary actions).</summary>
    public static Button Link(SceneObject parent, string name, string caption, float x, float y, float w = 300, float h = 44)
    {
        var o = parent.Add(name, x, y, w, h);
        var b = o.AddComponent(new Button { Color = Rgba.Clear });
        Text(o, "Text", caption, 0, 0, w, h, 20, color: Muted);
        return b;
    }

    public static Toggle Toggle(SceneObject parent, string name, string caption, float x, float y, float w = 440, float h = 48, bool on = false)
    {
        var o = parent.Add(name, x, y, w, h);
        var t = o.AddComponent(new Toggle());
        // Sets the starting state without raising a change, as nobody has ticked anything yet.
        t.SetIsOnWithoutNotify(on);
        // Leaves 60 free on the left for the tick box: at w = 440 the caption is 380 wide around
        // 30, so it spans -160 to 220.
        Text(o, "Label", caption, 30, 0, w - 60, h, 22, TextAlign.Left);
        return t;
    }

    public static Slider Slider(SceneObject parent, string name, float x, float y, float w = 400, float h = 40, float value = 0)
    {
        var o = parent.Add(name, x, y, w, h);
        var s = o.AddComponent(new Slider());
        s.SetValueWithoutNotify(value);
        return s;
    }

    /// <summary>A download progress bar with its "sizes" and "sizet" labels, hidden until a fetch shows it.</summary>
    public static ProgressBar Progress(SceneObject parent, string name, float x, float y, float w = 400)
    {
        var o = parent.Add(name, x, y, w, 24);
        var p = o.AddComponent(new ProgressBar { Interactable = false });
        // Both labels sit under the bar, flush with its ends: at w = 420 this one is centred at
        // -150 and spans -210 to -90.
        Text(o, "sizes", string.Empty, (-w / 2) + 60, -28, 120, 24, 18, TextAlign.Left, color: Muted);
        Text(o, "sizet", string.Empty, (w / 2) - 60, -28, 120, 24, 18, TextAlign.Right, color: Muted);
        o.SetActive(false);
        return p;
    }

    /// <summary>A vertical scroll view with its content rectangle named "Content".</summary>
    public static ScrollView Scroll(SceneObject parent, string name, float x, float y, float w, float h)
    {
        var o = parent.Add(name, x, y, w, h);
        // Starts as large as the view. Callers may rename it, so reach it through the view's
        // Content and not by this name.
        var content = o.Add("Content", 0, 0, w, h);
        var view = o.AddComponent(new ScrollView { Content = content });
        // At w = 500 the bar spans 240 to 248, just inside the right edge at 250.
        var bar = o.Add("Scrollbar", (w / 2) - 6, 0, 8, h);
        bar.AddComponent(new ScrollBar());
        return view;
    }

    /// <summary>
    /// The bottom row of the forms a program is designed on: back on the left, the way out in the
    /// middle, the step forward on the right. The shown ones stay centred when a screen hides one
    /// (<see cref="CentredRow"/>). Returns the forward button.
    /// </summary>
    public static Button StepButtons(SceneObject form, string back, string leave, string leaveCaption, string next, string nextCaption)
    {
        var backButton = BackButton(form, back, -175, -410);
        var leaveButton = Button(form, leave, leaveCaption, 0, -410, 160, 56, new Rgba(110, 60, 150));
        var nextButton = Button(form, next, nextCaption, 175, -410, 160, 56, Selected);
        form.AddComponent(new CentredRow { Members = [backButton.Owner, leaveButton.Owner, nextButton.Owner], Spacing = 175 });
        return nextButton;
    }

    /// <summary>
    /// The hidden question a list asks before it deletes a row: the sheet "DeleteConfirm" centred
    /// at <paramref name="y"/> with its buttons "DeleteYes" and "DeleteNo".
    /// </summary>
    public static SceneObject DeleteQuestion(SceneObject form, float y)
    {
        var confirm = Panel(form, "DeleteConfirm", 0, y, 480, 60, Sheet);
        Button(confirm, "DeleteYes", "Yes", -80, 0, 140, 48, new Rgba(150, 60, 70));
        Button(confirm, "DeleteNo", "No", 80, 0, 140, 48, new Rgba(110, 60, 150));
        // Asked, the question has the keyboard's focus; answered, the focus goes back to the row.
        confirm.AddComponent(new TakesFocus());
        confirm.SetActive(false);
        return confirm;
    }

    /// <summary>
    /// A list: a 500-unit scroll view <paramref name="name"/> centred at <paramref name="y"/>, whose
    /// content is named <paramref name="content"/>. Returns the content, where the rows go.
    /// </summary>
    public static SceneObject List(SceneObject parent, string name, string content, float y, float h)
    {
        var list = Scroll(parent, name, 0, y, 500, h).Content!;
        list.Name = content;
        return list;
    }

    /// <summary>A list row of <paramref name="h"/> units on a sheet, the width of the list (hide it once filled when it is the template).</summary>
    public static SceneObject Row(SceneObject content, string name, float h)
    {
        var row = content.Add(name, 0, 0, 480, h);
        row.AddComponent(new Image { Color = Sheet, Roundness = 0.2f });
        return row;
    }

    public static Dropdown Dropdown(SceneObject parent, string name, float x, float y, float w = 440, float h = 56, params string[] options)
    {
        var o = parent.Add(name, x, y, w, h);
        o.AddComponent(new Image { Color = Field, Roundness = 0.3f });
        var d = o.AddComponent(new Dropdown());
        d.Options.AddRange(options);
        // Shows the first option from the start, or nothing when no options are given.
        Text(o, "Label", options.Length > 0 ? options[0] : string.Empty, 0, 0, w - 40, h, 22, TextAlign.Left);
        return d;
    }
}
