/*
 * Interprets a plain-text script of user actions and checks, sending each one through an
 * IScenarioDriver so the same script can drive different hosts. Run takes the lines in order and
 * hands each to Step, which splits off the verb, finds the named object with ScenePath and returns
 * null or the reason for failure. Acting verbs go through Act, which lets a frame pass afterwards,
 * while the expect verbs only read the scene as it stands. A failed step is counted and reported
 * but does not stop the run, so later steps work on whatever state it left. TextOf and Dump need
 * no runner and can be called on their own.
 */
using System.Globalization;
using System.Text;
using Solvenna.Core.Scene;

namespace Solvenna.Core.Automation;

/// <summary>
/// Runs a scenario of user steps, one a line, against the app, prints one line per step and a
/// closing "N passed, N failed" line. A step that acts (click, type …) is followed by one frame
/// so its effect is visible to the next step, as it would be to a person.
/// </summary>
public sealed class ScenarioRunner
{
    /// <summary>
    /// Seconds of app time given to the driver after a successful action, one frame at 60 per
    /// second.
    /// </summary>
    private const double ActionFrame = 1.0 / 60.0;

    /// <summary>
    /// The only accepted shapes for local-time; the seconds may be left out, the time of day may
    /// not.
    /// </summary>
    private static readonly string[] TimeFormats = { "yyyy-MM-dd HH:mm", "yyyy-MM-dd HH:mm:ss" };

    private readonly IScenarioDriver _driver;
    private readonly TextWriter _output;

    public ScenarioRunner(IScenarioDriver driver, TextWriter output)
    {
        _driver = driver;
        _output = output;
    }

    /// <summary>
    /// Counts over the runner's lifetime: nothing resets it or Failed, so a second Run on the same
    /// instance adds to the first, in the closing line and in the returned number too.
    /// </summary>
    public int Passed { get; private set; }

    public int Failed { get; private set; }

    /// <summary>Runs every step and returns the number of failed steps.</summary>
    public int Run(IEnumerable<string> lines)
    {
        var number = 0;
        foreach (var raw in lines)
        {
            // Counted before blank and comment lines are skipped, so the printed number is the
            // line's position in the script: a step after two comment lines is reported as 3.
            number++;
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#'))
            {
                continue;
            }
            string? failure;
            try
            {
                failure = Step(line);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // An exception from a step, including the FormatException that Seconds throws,
                // becomes that step's failure and the script goes on. Running out of memory is let
                // through and ends the run.
                failure = e.GetType().Name + ": " + e.Message;
            }
            if (failure is null)
            {
                Passed++;
                _output.WriteLine($"ok   {number,3}  {line}");
            }
            else
            {
                Failed++;
                _output.WriteLine($"FAIL {number,3}  {line}  -- {failure}");
            }
        }
        _output.WriteLine($"{Passed} passed, {Failed} failed");
        return Failed;
    }

    /// <summary>Runs one step; returns unset on success, else why it failed.</summary>
    private string? Step(string line)
    {
        var (verb, rest) = Split(line);
        switch (verb)
        {
            case "click":
                // The first component found decides the outcome, in the order button, toggle,
                // tappable image. An object with a hidden button therefore fails here even if it
                // also has a toggle.
                return Act(rest, o =>
                {
                    if (o.Get<Button>() is { } b)
                    {
                        return b.Click() ? null : "the button is hidden or not interactable";
                    }
                    if (o.Get<Toggle>() is { } t)
                    {
                        t.IsOn = !t.IsOn;
                        return null;
                    }
                    if (o.Get<Image>() is { TakesTaps: true } image)
                    {
                        return image.Tap() ? null : "the image is hidden";
                    }
                    return "not a button";
                });
            case "pointer-down":
                // Press and release are separate steps so that the slider stays held across the
                // steps between them, for instance a wait.
                return Act(rest, o => o.Get<Slider>() is { } s
                    ? s.Press() ? null : "the slider is hidden or not interactable"
                    : "not a slider");
            case "pointer-up":
                return Act(rest, o => o.Get<Slider>() is { } s
                    ? s.Release() ? null : "the slider is not held (or was hidden meanwhile)"
                    : "not a slider");
            case "type":
                {
                    // Only the first space separates path from text, so "type Form/Name Ann Lee"
                    // types "Ann Lee", but a path containing a space can't be used with verbs that
                    // take a second argument.
                    var (path, text) = Split(rest);
                    return Act(path, o => Input(o, i =>
                    {
                        // Appends to what the input already holds, then submits the edit; put a
                        // clear step first to replace the text.
                        i.Text += text;
                        i.SubmitEdit();
                    }));
                }
            case "clear":
                return Act(rest, o => Input(o, i => i.Text = string.Empty));
            case "toggle":
                {
                    var (path, state) = Split(rest);
                    if (state is not ("on" or "off"))
                    {
                        return "say on or off";
                    }
                    return Act(path, o =>
                    {
                        if (o.Get<Toggle>() is not { } t)
                        {
                            return "not a toggle";
                        }
                        t.IsOn = state == "on";
                        return null;
                    });
                }
            case "slide":
                {
                    var (path, value) = Split(rest);
                    // Parsed with the invariant culture, so "0.5" means the same whatever the
                    // machine's regional settings.
                    if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var v))
                    {
                        return "not a number: " + value;
                    }
                    return Act(path, o =>
                    {
                        if (o.Get<Slider>() is not { } s)
                        {
                            return "not a slider";
                        }
                        s.Value = v;
                        return null;
                    });
                }
            case "choose":
                {
                    var (path, option) = Split(rest);
                    return Act(path, o =>
                    {
                        if (o.Get<Dropdown>() is not { } d)
                        {
                            return "not a dropdown";
                        }
                        // The option must match exactly, case included; its position in the list,
                        // from 0, becomes the dropdown's value.
                        var index = d.Options.IndexOf(option);
                        if (index < 0)
                        {
                            return "no option \"" + option + "\"";
                        }
                        d.Value = index;
                        return null;
                    });
                }
            case "local-time":
                if (!DateTime.TryParseExact(rest, TimeFormats, CultureInfo.InvariantCulture, DateTimeStyles.AssumeLocal, out var local))
                {
                    return "not a local time (yyyy-MM-dd HH:mm[:ss]): " + rest;
                }
                _driver.SetLocalTime(DateTime.SpecifyKind(local, DateTimeKind.Local));
                return null;
            case "app-version":
                if (rest.Length == 0)
                {
                    return "say which version";
                }
                _driver.SetAppVersion(rest);
                return null;
            case "key":
                {
                    var shift = rest.StartsWith("shift+", StringComparison.OrdinalIgnoreCase);
                    var name = shift ? rest["shift+".Length..] : rest;
                    // TryParse also accepts digits, even for a number with no matching key, so
                    // IsDefined is needed to turn those away.
                    if (!Enum.TryParse<FocusKey>(name, ignoreCase: true, out var key) || !Enum.IsDefined(key))
                    {
                        return "not a key: " + rest + " (Tab, Enter, Space, Up, Down, Left, Right, PageUp, PageDown, Home, End, Escape; shift+Tab)";
                    }
                    _driver.Scene.Focus.Press(key, shift);
                    // This verb doesn't go through Act, so it has to advance the frame itself.
                    _driver.Advance(ActionFrame);
                    return null;
                }
            case "expect-focus":
                {
                    var focused = _driver.Scene.Focus.FocusedObject;
                    var o = ScenePath.Find(_driver.Scene, rest);
                    if (o is null)
                    {
                        return "no object " + rest;
                    }
                    return ReferenceEquals(focused, o) ? null : "the focus is on " + (focused is null ? "nothing" : PathOf(focused));
                }
            case "back":
                // A bare "back" is a short press of 0.1 seconds; a number makes it a longer hold.
                _driver.HoldBack(rest.Length == 0 ? 0.1 : Seconds(rest));
                return null;
            case "wait":
                _driver.Advance(Seconds(rest));
                return null;
            case "expect-text":
                {
                    var (path, text) = Split(rest);
                    var o = ScenePath.Find(_driver.Scene, path);
                    if (o is null)
                    {
                        return "no object " + path;
                    }
                    // Compared exactly with the trimmed rest of the line. With no text after the
                    // path, the step expects the object to show nothing.
                    var actual = TextOf(o);
                    return actual == text ? null : $"text is \"{actual}\"";
                }
            case "expect-shown":
                return ScenePath.Find(_driver.Scene, rest) is { } shown
                    ? shown.ActiveInHierarchy ? null : "hidden"
                    : "no object " + rest;
            case "expect-hidden":
                // A missing object fails this check as well, so a misspelt path can't pass for a
                // hidden object.
                return ScenePath.Find(_driver.Scene, rest) is { } hidden
                    ? hidden.ActiveInHierarchy ? "shown" : null
                    : "no object " + rest;
            case "expect-file":
                return Platform.LocalFileSystem.Instance.FileExists(Path.Combine(_driver.DataDirectory, rest)) ? null : "no file " + rest;
            case "dump":
                _output.Write(Dump(_driver.Scene));
                return null;
            case "screenshot":
                try
                {
                    _driver.Screenshot(rest);
                }
                catch (NotSupportedException)
                {
                    // A driver without a window still passes this step, which lets one script run
                    // on both kinds of host; other exceptions reach Run and fail it.
                    _output.WriteLine("     (no window: screenshot skipped)");
                }
                return null;
            default:
                return "unknown step \"" + verb + "\"";
        }
    }

    /// <summary>
    /// Finds the object and runs the action, which returns null on success or the reason it failed.
    /// Time advances only on success, so a refused action costs no frame.
    /// </summary>
    private string? Act(string path, Func<SceneObject, string?> action)
    {
        var o = ScenePath.Find(_driver.Scene, path);
        if (o is null)
        {
            return "no object " + path;
        }
        var failure = action(o);
        if (failure is null)
        {
            _driver.Advance(ActionFrame);
        }
        return failure;
    }

    private static string? Input(SceneObject o, Action<TextInput> change)
    {
        if (o.Get<TextInput>() is not { } input)
        {
            return "not a text input";
        }
        // Checked before the change is applied, so a failed type or clear leaves the text
        // untouched.
        if (!o.ActiveInHierarchy || !input.Interactable)
        {
            return "the input is hidden or read-only";
        }
        change(input);
        return null;
    }

    /// <summary>
    /// Climbs from the object to its root, then reverses the names to give a path such as
    /// "Form/Panel/Button" for the failure message.
    /// </summary>
    private static string PathOf(SceneObject o)
    {
        var names = new List<string>();
        for (var at = o; at is not null; at = at.Parent)
        {
            names.Add(at.Name);
        }
        names.Reverse();
        return string.Join('/', names);
    }

    /// <summary>The text a person reads on an object: a label, an input, a button's caption or a dropdown's choice.</summary>
    public static string TextOf(SceneObject o) =>
        o.Get<Label>()?.Text
        ?? o.Get<TextInput>()?.Text
        ?? o.Get<Dropdown>()?.CaptionText
        ?? (o.Get<Button>() is { } b ? b.Caption : null)
        ?? string.Empty;

    /// <summary>The visible tree with the texts, indented by depth.</summary>
    public static string Dump(SceneGraph scene)
    {
        var sb = new StringBuilder();
        foreach (var root in scene.Roots)
        {
            DumpObject(root, 0, sb);
        }
        return sb.ToString();
    }

    private static void DumpObject(SceneObject o, int depth, StringBuilder sb)
    {
        // ActiveSelf is enough here: an inactive object ends the descent, so every object reached
        // has only active ancestors.
        if (!o.ActiveSelf)
        {
            return;
        }
        sb.Append("     ").Append(' ', depth * 2).Append(o.Name);
        var text = TextOf(o);
        if (text.Length > 0)
        {
            // Line breaks are written as a visible \n to keep each object on one line of the dump.
            sb.Append(" \"").Append(text.Replace("\n", "\\n", StringComparison.Ordinal)).Append('"');
        }
        sb.AppendLine();
        foreach (var c in o.Children)
        {
            DumpObject(c, depth + 1, sb);
        }
    }

    /// <summary>
    /// Throws instead of returning a reason, relying on Run to report it. Empty text, negative
    /// numbers and NaN are all rejected, so "wait" without a number fails.
    /// </summary>
    private static double Seconds(string text) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s >= 0
            ? s
            : throw new FormatException("not a number of seconds: " + text);

    /// <summary>
    /// Cuts at the first space and trims the tail; without a space the whole text is the head and
    /// the tail is empty, never null.
    /// </summary>
    private static (string Head, string Tail) Split(string text)
    {
        var i = text.IndexOf(' ', StringComparison.Ordinal);
        return i < 0 ? (text, string.Empty) : (text[..i], text[(i + 1)..].Trim());
    }
}
