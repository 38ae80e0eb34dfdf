/*
 * Runs the app in a real window at several text sizes and judges it by what the renderer says it
 * drew. Prepare writes the sign-in, inbox and display files into a temporary directory before the
 * host starts on it. The sweep over the forms goes through Open, for some views ShowState, a few
 * frames, and then CheckTexts, which returns its findings as lines instead of asserting. The other
 * tests drive keys, focus and a private session bus through the same host. Frames have to run
 * between a change and its check, because hit rectangles and drawn texts come from the last frame.
 */
using System.Numerics;
using System.Text;
using Raylib_cs;
using Solvenna.Core.Accounts;
using Solvenna.Core.Content;
using Solvenna.Core.Inbox;
using Solvenna.Core.Scene;
using Solvenna.Core.Settings;
using Solvenna.Desktop.Device;
using Solvenna.Desktop.Hosting;
using Solvenna.Desktop.Rendering;
using Solvenna.Desktop.Tests.Support;
using Image = Raylib_cs.Image;

namespace Solvenna.Desktop.Tests.Window;

/// <summary>
/// Every form at 100, 150 and 200 % text and in high contrast: each text drawn fits its box, is
/// shown whole (a name in a list row may end in an ellipsis, its full text opens with the row),
/// overlaps no other text, and in high contrast stands at least 7:1 from the pixels behind it.
/// </summary>
[Collection(DesktopCollection.Name)]
public sealed class TextScaleWindowTests
{
    private const string LongName = "An evening program for the longest and quietest nights 01-01-2027 03-34PM";

    /// <summary>
    /// The percentage of the text size, then whether high contrast is on; 150 % is tried in the
    /// normal colours only.
    /// </summary>
    public static TheoryData<int, bool> Looks => new()
    {
        { 100, false },
        { 150, false },
        { 200, false },
        { 100, true },
        { 200, true },
    };

    [WindowTheory]
    [MemberData(nameof(Looks))]
    public void EveryFormShowsEveryTextWholeInsideItsBoxAndInHighContrastAtSevenToOne(int percent, bool highContrast)
    {
        using var data = new TempDirectory();
        // The preferences must be on disk before the host is built: the scale and contrast
        // asserted below come from that file, 150 in it becoming a TextScale of 1.5.
        Prepare(data, percent, highContrast);
        var (host, _) = TestHosts.App(data, embedded: false);
        using (host)
        {
            host.Xdotool("mousemove", "1279", "1023");
            Assert.True(host.RunUntil(() => Shown(host, "HomeForm") && !Shown(host, "LogoWaiting"), 12), "home never opened");
            Assert.Equal(percent / 100f, host.Display!.TextScale);
            Assert.Equal(highContrast, host.Renderer.HighContrast);
            // Gathered over the whole sweep and asserted once at the end, so one run reports the
            // faults of many forms. Distinct then drops a line that both the top and the foot of a
            // scrolled form produced.
            var problems = new List<string>();
            // The plain forms come before the states because ShowState switches parts on and does
            // not switch them off again; a state walked earlier could leave its parts in the plain
            // view.
            var views = FormNames.All.Concat(FormNames.Secondary).Select(n => (Form: n, State: string.Empty))
                .Concat(States.Select(s => (Form: s.Form, State: s.State)));
            foreach (var (name, state) in views)
            {
                Open(host, name);
                if (state.Length > 0)
                {
                    ShowState(host, name, state);
                }
                host.RunFor(0.25);
                // The look names the screenshot: the form's name, then for the draft state at 200
                // % in high contrast "-draft-200-hc".
                var look = $"{name}{(state.Length > 0 ? "-" + state : string.Empty)}-{percent}{(highContrast ? "-hc" : string.Empty)}";
                var shot = DesktopEnvironment.Screenshot(Path.Combine("text-scale", look + ".png"));
                host.Screenshot(shot);
                // The screenshot is handed over only in high contrast, since the 7:1 rule holds
                // there alone; with null the pixels are not read.
                problems.AddRange(CheckTexts(host, name, percent, highContrast ? shot : null));
                if (host.Renderer.ScrollablePage is { Growth: > 0 } page)
                {
                    // A form taller than the window scrolls to its foot, where the rest is checked.
                    Assert.True(percent > 100, $"{name} grew at 100 %");
                    host.Renderer.ScrollPage(page.Growth);
                    host.RunFor(0.1);
                    var end = DesktopEnvironment.Screenshot(Path.Combine("text-scale", look + "-foot.png"));
                    host.Screenshot(end);
                    problems.AddRange(CheckTexts(host, name, percent, highContrast ? end : null));
                }
            }
            Assert.True(problems.Count == 0, string.Join("\n", problems.Distinct()));
        }
    }

    [WindowFact]
    public void CtrlPlusMinusAndZeroChangeTheTextScaleWhichTheNextStartKeeps()
    {
        using var data = new TempDirectory();
        Prepare(data, 100, false);
        var (host, _) = TestHosts.App(data, embedded: false);
        using (host)
        {
            Assert.True(host.RunUntil(() => Shown(host, "HomeForm") && !Shown(host, "LogoWaiting"), 12), "home never opened");
            var caption = host.Scene.Find("HomeForm/OpenInbox/Text")!.Get<Label>()!;
            // The pixel size drawn at 100 % is the yardstick for the enlarged caption below.
            var before = host.Renderer.DrawnText[caption].Px;
            // Plus and equal both enlarge by a quarter: 1 to 1.25 to 1.5. The minus further down
            // takes one such step back.
            host.Chord("ctrl", "plus");
            host.Chord("ctrl", "equal");
            Assert.Equal(1.5f, host.Display!.TextScale);
            host.RunFor(0.2);
            // The tolerance of one pixel leaves room for the renderer's own rounding of the size.
            Assert.Equal(MathF.Round(before * 1.5f), host.Renderer.DrawnText[caption].Px, 1f);
            host.Chord("ctrl", "minus");
            Assert.Equal(1.25f, host.Display.TextScale);
            // Six more steps from 1.25 would reach 2.75; the 2 expected after them shows that the
            // scale stops at its upper limit.
            for (var i = 0; i < 6; i++)
            {
                host.Chord("ctrl", "equal");
            }
            Assert.Equal(2f, host.Display.TextScale);
            // Read while the host is still open, so the choice must be saved when it is made and
            // not on closing.
            Assert.Contains("text-scale=200", File.ReadAllText(Path.Combine(data.Path, DisplayPreferences.FileName)), StringComparison.Ordinal);
            // In a text box the keys change the size and type nothing.
            host.Scene.Find("HomeForm")!.SetActive(false);
            host.Scene.Find("LoginForm")!.SetActive(true);
            var email = host.Scene.Find("LoginForm/UserID")!.Get<TextInput>()!;
            host.RunFor(0.1);
            host.State.Focused = email;
            // Whatever the box already holds is the reference: a 0 that reached it as typing would
            // make the two texts differ.
            var typed = email.Text;
            host.Chord("ctrl", "0");
            Assert.Equal(1f, host.Display.TextScale);
            Assert.Equal(typed, email.Text);
            // Two steps on the number pad bring the scale from 1 to 1.5, the value the second host
            // has to start with.
            host.Chord("ctrl", "KP_Add");
            host.Chord("ctrl", "KP_Add");
            host.Scene.Find("SettingsForm/HighContrastCheck")!.Get<Toggle>()!.IsOn = true;
        }
        // A second host on the same directory, started after the first is disposed, can know the
        // scale and the contrast only from what was saved.
        var (again, _) = TestHosts.App(data, embedded: false);
        using (again)
        {
            again.RunFor(0.2);
            Assert.Equal(1.5f, again.Display!.TextScale);
            Assert.True(again.Display.HighContrast);
            Assert.True(again.Renderer.HighContrast);
        }
    }

    [WindowFact]
    public void AtTwiceTheTextEveryTextBoxThatTakesTheKeysIsScrolledIntoTheWindow()
    {
        using var data = new TempDirectory();
        Prepare(data, 200, false);
        var (host, _) = TestHosts.App(data, embedded: false);
        using (host)
        {
            host.Xdotool("mousemove", "1279", "1023");
            Assert.True(host.RunUntil(() => Shown(host, "HomeForm") && !Shown(host, "LogoWaiting"), 12), "home never opened");
            // Counts the boxes that really lay outside the window before they took the focus.
            // Without it the test would also pass if nothing had ever needed scrolling.
            var outOfSight = 0;
            foreach (var name in FormNames.All.Concat(FormNames.Secondary))
            {
                Open(host, name);
                host.RunFor(0.2);
                var form = host.Scene.Find(name)!;
                // Keeps the boxes a user can type in that have a hit area outside any inner scroll
                // view; a box without a hit area fails the same pattern. ToList fixes the choice
                // before the scrolling below changes the hit areas.
                var inputs = SceneGraph.Walk(form).Select(o => o.Get<TextInput>()).OfType<TextInput>()
                    .Where(i => i.Owner.ActiveInHierarchy && i.Interactable && host.Renderer.Hits.Of(i) is { Scroll: null }).ToList();
                // Goes from the lowest box to the highest. The sort reads the positions once, when
                // the loop starts, so later scrolling does not disturb the order.
                foreach (var input in inputs.OrderByDescending(i => host.Renderer.Hits.Of(i)!.Value.Rect.Y))
                {
                    // The form scrolled to its foot first, so a box near its top is out of sight.
                    host.Renderer.ScrollPage(host.Renderer.ScrollablePage?.Growth ?? 0);
                    host.RunFor(0.1);
                    var before = host.Renderer.Hits.Of(input)!.Value.Rect;
                    // One edge beyond the window, above or below, is enough to count as out of
                    // sight.
                    outOfSight += before.Y < 0 || before.Y + before.Height > Raylib.GetRenderHeight() ? 1 : 0;
                    // Giving the box the focus is what must scroll the page; the frames after it
                    // let the renderer do so before the rectangle is read again.
                    host.State.Focused = input;
                    host.RunFor(0.15);
                    var r = host.Renderer.Hits.Of(input)!.Value.Rect;
                    Assert.True(r.Y >= 0 && r.Y + r.Height <= Raylib.GetRenderHeight(), $"{name}/{input.Owner.Name} is at {r.Y:F0}–{r.Y + r.Height:F0} px");
                }
                // Cleared so that a box of this form does not keep the focus while the next form
                // is opened and measured.
                host.State.Focused = null;
            }
            Assert.True(outOfSight > 0, "no text box lay outside the window at 200 %");
        }
    }

    [WindowFact]
    public void TheDesktopsHighContrastPreferenceTurnsTheThemeOn()
    {
        using var data = new TempDirectory();
        Prepare(data, 100, false);
        using var bus = new PrivateSessionBus();
        using var portal = new Tmds.DBus.Protocol.DBusConnection(bus.Address);
        portal.ConnectAsync().AsTask().Wait();
        // The handler is registered before the name is requested, so whoever finds the name on the
        // bus also gets an answer.
        portal.AddMethodHandler(new Device.DesktopAppearanceTests.Portal(1));
        portal.RequestNameAsync(DesktopAppearance.PortalName).Wait();
        var (host, _) = TestHosts.App(data, embedded: false);
        using (host)
        {
            // Set before the first frames run, so that the host asks the private bus rather than
            // the one of the session the tests run in.
            host.SessionBusAddress = bus.Address;
            Assert.True(host.RunUntil(() => Shown(host, "HomeForm") && !Shown(host, "LogoWaiting"), 12), "home never opened");
            Assert.True(host.DesktopContrastRead.Wait(TimeSpan.FromSeconds(10)));
            host.RunFor(0.1);
            // The two differ by intent: the desktop's wish turns the theme on while the user's own
            // saved preference stays off.
            Assert.False(host.Display!.HighContrast);
            Assert.True(host.Renderer.HighContrast);
        }
    }

    private static void Prepare(TempDirectory data, int percent, bool highContrast)
    {
        // The account id 7 is also the prefix of the inbox file written below, which ties that
        // file to the account signed in here.
        AutoLoginFile.Write(Path.Combine(data.Path, AutoLoginFile.FileName), "ann@example.org", true, "7", "Ann", "Lee");
        // One blank value for each schema element, in schema order, of which only the name and the
        // date are then filled. The second item copies the first with a short name, so the list is
        // measured with both a long and a short row.
        var values = InboxSchema.Elements.Select(_ => string.Empty).ToArray();
        values[InboxSchema.Name] = LongName;
        values[InboxSchema.DateTime] = "01/01/2027 03:34 PM";
        File.WriteAllText(Path.Combine(data.Path, "7inboxsettings.xml"),
            InboxDocument.Text([InboxItems.FromSchemaOrder(values), InboxItems.FromSchemaOrder(values.Select((v, i) => i == InboxSchema.Name ? "Short" : v).ToArray())]));
        File.WriteAllText(Path.Combine(data.Path, DisplayPreferences.FileName), $"text-scale={percent}\nhigh-contrast={(highContrast ? "on" : "off")}\n");
    }

    private const string LongText = "I breathe in calm and I breathe out every worry of the day, and with every breath I feel lighter, "
        + "softer and more at ease, until the whole evening is quiet around me and I rest.";

    // Each form shown alone; the inbox opens from home as a user opens it, so its rows are filled,
    // and the designer shows a long affirmation.
    private static void Open(DesktopHost host, string name)
    {
        // The inbox is reached by a click on home, so home has to be the form shown first; other
        // forms are shown directly.
        ShowOnly(host, name == FormNames.YourInbox ? FormNames.Home : name);
        if (name == FormNames.YourInbox)
        {
            host.RunFor(0.1);
            Assert.True(host.Scene.Find("HomeForm/OpenInbox")!.Get<Button>()!.Click());
            Assert.True(Shown(host, name));
        }
        else if (name == FormNames.Design)
        {
            host.Scene.Find("DesignForm/LibraryDesign/Affirmation1/Record1/Affirmation1")!.Get<TextInput>()!.Text = LongText;
        }
        else if (name == FormNames.LogFile)
        {
            // A log longer than its view: the text grows with the larger size and the view scrolls further.
            host.Scene.Find("LogFileForm/LogScroll/Content/LogText")!.Get<Label>()!.Text = string.Join("\n", Enumerable.Repeat(LongText, 4));
        }
    }

    // The parts of a form that only a state of its screen shows, each walked as a view of its own.
    private static readonly (string Form, string State, string[] Parts)[] States =
    [
        (FormNames.Design, "recorded", ["LibraryDesign/Affirmation1/Play1", "LibraryDesign/Affirmation2/Play2"]),
        (FormNames.Design, "draft", ["DraftPrompt"]),
        (FormNames.Design, "discard", ["DraftPrompt", "DraftPrompt/DraftDiscardConfirm"]),
        (FormNames.RecordAudio, "compare", ["CompareTakes", "PlayAffirmationButton", "RecordTime", "RecordLevel", "RecordState"]),
    ];

    /// <summary>
    /// Expects Open to have shown the form already, because a part switched on under a hidden form
    /// is not drawn. Single throws if the pair of form and state is missing from States or listed
    /// twice.
    /// </summary>
    private static void ShowState(DesktopHost host, string form, string state)
    {
        // From the top of the form: the view before may have left the same form scrolled.
        host.Renderer.ScrollPage(-10_000);
        foreach (var part in States.Single(s => s.Form == form && s.State == state).Parts)
        {
            host.Scene.Find(form + "/" + part)!.SetActive(true);
        }
        // The comparison also needs its texts: labels left empty would have no drawn lines, and
        // CheckTexts passes over those.
        if (state == "compare")
        {
            host.Scene.Find(form + "/RecordState")!.Get<Label>()!.Text = "Recorded";
            host.Scene.Find(form + "/RecordTime")!.Get<Label>()!.Text = "0:12 / 0:30";
            host.Scene.Find(form + "/errormessage")!.Get<Label>()!.Text = "Keep the new take or the previous one.";
        }
    }

    /// <summary>
    /// Sets the form objects directly instead of navigating with the app's buttons, so a form can
    /// be shown from whichever one was open before.
    /// </summary>
    private static void ShowOnly(DesktopHost host, string form)
    {
        foreach (var name in FormNames.All.Concat(FormNames.Secondary))
        {
            host.Scene.Find(name)!.SetActive(name == form);
        }
        host.Scene.Find("Background")!.SetActive(true);
    }

    // The problems of every text drawn now: a line wider than its box, lines taller than their
    // box, a text cut (outside a list row), two texts over each other, and — given the
    // screenshot — a contrast under 7:1.
    private static List<string> CheckTexts(DesktopHost host, string form, int percent, string? shot)
    {
        var problems = new List<string>();
        // The area each text really occupies, kept for the comparison in pairs after the loop.
        var blocks = new List<(string Name, Rectangle Block)>();
        // A sheet that blocks the form below (a question over it) hides what it is drawn over.
        var order = host.Scene.Roots.SelectMany(SceneGraph.Walk).Select((o, i) => (o, i)).ToDictionary(p => p.o, p => p.i);
        // Sheets are active objects below a root whose image blocks input and has a hit area; a
        // root's own image does not count. The index in order is the place in the scene walk, and
        // a higher one is taken as lying on top.
        var covers = order.Keys.Where(o => o.Parent is not null && o.ActiveInHierarchy && o.Get<Solvenna.Core.Scene.Image>() is { BlocksInput: true })
            .Select(o => (Sheet: o, Rect: host.Renderer.Hits.Of(o.Get<Solvenna.Core.Scene.Image>()!)?.Rect)).Where(c => c.Rect is not null).ToList();
        Image? image = shot is null ? null : Raylib.LoadImage(shot);
        try
        {
            foreach (var (component, drawn) in host.Renderer.DrawnText)
            {
                // What the component should show now. A password is drawn as mask characters, so
                // four typed letters must match four masks.
                var current = component switch
                {
                    Label label => label.Text,
                    TextInput input => input.Password ? new string(TextInputLayout.Mask, input.Text.Length) : input.Text,
                    _ => null,
                };
                // Skips records that do not describe the present screen: a hidden owner, a text
                // changed since it was drawn, no lines or no width.
                if (!component.Owner.ActiveInHierarchy || current != drawn.Text || drawn.Lines.Length == 0 || drawn.Box.Width <= 0)
                {
                    continue;
                }
                var name = ScenePathOf(component.Owner);
                var view = ViewOf(host, component.Owner);
                // A text partly scrolled out of its view is left out, because what is cut off
                // there is not a fault of the layout.
                if (view is { } v && !Inside(drawn.Box, v))
                {
                    continue;
                }
                var lineHeight = TextCache.LineHeight(drawn.Px);
                var widest = 0f;
                foreach (var line in drawn.Lines)
                {
                    // Measured again with the face and size it was drawn in; half a pixel over the
                    // width is tolerated as rounding.
                    var width = host.Text.Measure(line, drawn.Face, drawn.Px);
                    widest = MathF.Max(widest, width);
                    if (width > drawn.Width + 0.5f)
                    {
                        problems.Add($"{name}: \"{line}\" is {width:F0} px in a box of {drawn.Width:F0}");
                    }
                }
                var height = drawn.Lines.Length * lineHeight;
                // A text whose grandparent is a scroll view, as in LogScroll/Content/LogText, may
                // be taller than its box since it can be scrolled. For others, three lines of 24
                // px make 72 px and fail in a box of 70, where 71 would pass.
                var article = component.Owner.Parent?.Parent?.Get<ScrollView>() is not null;
                // A label, and a box that only shows a text (a list row's name), show it whole above 100 %;
                // a box to type in shows the start of a long text until it is edited.
                var shows = component is Label or TextInput { Interactable: false };
                if (!article && height > drawn.Box.Height + 1 && shows)
                {
                    problems.Add($"{name}: {drawn.Lines.Length} lines ({height:F0} px) in a box {drawn.Box.Height:F0} px high");
                }
                // Compared without white space, because wrapping swaps spaces for line ends; a
                // dropped word or an added ellipsis still shows as a difference.
                if (Letters(string.Concat(drawn.Lines)) != Letters(drawn.Text) && shows && percent > 100)
                {
                    problems.Add($"{name}: \"{drawn.Text}\" is cut");
                }
                // A text under a later sheet that it does not belong to leaves the overlap and
                // contrast checks here. It has been through the size checks above, so it must fit
                // its box even while covered.
                if (covers.Any(c => order[c.Sheet] > order[component.Owner] && !Within(component.Owner, c.Sheet)
                    && Rects.Intersect(drawn.Box, c.Rect!.Value) is { Width: > 1, Height: > 1 }))
                {
                    continue;
                }
                var block = new Rectangle(drawn.Box.X, drawn.Box.Y + ((drawn.Box.Height - height) / 2), drawn.Box.Width, height);
                if (component is Label label2)
                {
                    // Narrows the box to the drawn lines, so that empty margins do not count as
                    // overlap. With a box at 100, 200 wide, and a widest line of 80, the block
                    // starts at 100 for left, 220 for right and 160 for centred.
                    var x = label2.Align switch
                    {
                        TextAlign.Left => drawn.Box.X,
                        TextAlign.Right => drawn.Box.X + drawn.Box.Width - widest,
                        _ => drawn.Box.X + ((drawn.Box.Width - widest) / 2),
                    };
                    block = new Rectangle(x, block.Y, widest, height);
                }
                else
                {
                    // A text box counts from its left edge and with its full height, since its
                    // text is not placed by a label's alignment.
                    block = new Rectangle(drawn.Box.X, drawn.Box.Y, widest, drawn.Box.Height);
                }
                blocks.Add((name, block));
                // A block reaching past the window has pixels that the screenshot does not hold,
                // so its contrast is not measured.
                if (image is { } img && OnWindow(block))
                {
                    var ratio = Contrast(img, block);
                    if (ratio < 7)
                    {
                        problems.Add($"{name}: \"{drawn.Text}\" has a contrast of {ratio:F2}:1");
                    }
                }
            }
        }
        finally
        {
            // The loaded image lives in native memory that the garbage collector does not free,
            // hence the release even when a check throws.
            if (image is { } img)
            {
                Raylib.UnloadImage(img);
            }
        }
        // Starting b after a compares each pair once and no text with itself; an overlap of up to
        // one pixel either way is let pass.
        for (var a = 0; a < blocks.Count; a++)
        {
            for (var b = a + 1; b < blocks.Count; b++)
            {
                var i = Rects.Intersect(Inset(blocks[a].Block), Inset(blocks[b].Block));
                if (i.Width > 1 && i.Height > 1)
                {
                    problems.Add($"{form}: {blocks[a].Name} and {blocks[b].Name} are drawn over each other");
                }
            }
        }
        return problems;
    }

    // The text's own lines, less the spacing above and below a line.
    private static Rectangle Inset(Rectangle r) => new(r.X, r.Y + (r.Height * 0.08f), r.Width, r.Height * 0.84f);

    /// <summary>
    /// Needs the whole block inside the rendered area and at least two pixels of width, so that
    /// there is something to sample.
    /// </summary>
    private static bool OnWindow(Rectangle r) =>
        r.X >= 0 && r.Y >= 0 && r.X + r.Width <= Raylib.GetRenderWidth() && r.Y + r.Height <= Raylib.GetRenderHeight() && r.Width >= 2;

    // The view a text scrolls in, as drawn in the last frame.
    private static Rectangle? ViewOf(DesktopHost host, SceneObject o)
    {
        // Starts at the parent, and the nearest scroll view wins when views are nested.
        for (var p = o.Parent; p is not null; p = p.Parent)
        {
            if (p.Get<ScrollView>() is { } view)
            {
                // An empty rectangle stands for a view without a hit area, so that its texts fail
                // Inside and are skipped; null, at the end, means no scroll view and therefore no
                // limit.
                return host.Renderer.Hits.Of(view)?.Rect ?? new Rectangle(0, 0, 0, 0);
            }
        }
        return null;
    }

    /// <summary>
    /// Compares top and bottom only, with half a pixel of slack; a text reaching out sideways still
    /// counts as inside.
    /// </summary>
    private static bool Inside(Rectangle inner, Rectangle outer) =>
        inner.Y >= outer.Y - 0.5f && inner.Y + inner.Height <= outer.Y + outer.Height + 0.5f;

    // The contrast between the background (the median luminance in the text's lines) and the
    // text (the pixel furthest from it), as the web's accessibility rules define contrast.
    private static double Contrast(Image image, Rectangle r)
    {
        var lums = new List<double>();
        for (var y = (int)r.Y; y < (int)(r.Y + r.Height); y++)
        {
            for (var x = (int)r.X; x < (int)(r.X + r.Width); x++)
            {
                lums.Add(Luminance(Raylib.GetImageColor(image, x, y)));
            }
        }
        // With no pixels there is nothing to fault, so the answer is the highest ratio there is,
        // 1.05 / 0.05 = 21.
        if (lums.Count == 0)
        {
            return 21;
        }
        lums.Sort();
        // The median is the background as long as the letters cover less than half of the block,
        // which is why the block is cut close to the lines but not to the strokes.
        var background = lums[lums.Count / 2];
        // The text may be lighter or darker than its background, so the end of the sorted list
        // further from the median is taken.
        var text = Math.Abs(lums[^1] - background) > Math.Abs(lums[0] - background) ? lums[^1] : lums[0];
        // A text of luminance 0.1 on white gives 1.05 / 0.15, which is 7, just at the limit
        // CheckTexts sets.
        return (Math.Max(text, background) + 0.05) / (Math.Min(text, background) + 0.05);
    }

    /// <summary>
    /// Relative luminance from 0 for black to 1 for white: the three weights add up to 1. Alpha is
    /// ignored.
    /// </summary>
    private static double Luminance(Color c)
    {
        static double Channel(byte v)
        {
            var s = v / 255.0;
            // The sRGB curve is undone in two pieces: a byte of 10 (0.0392) still falls on the
            // straight part, 11 (0.0431) on the power curve.
            return s <= 0.03928 ? s / 12.92 : Math.Pow((s + 0.055) / 1.055, 2.4);
        }
        return (0.2126 * Channel(c.R)) + (0.7152 * Channel(c.G)) + (0.0722 * Channel(c.B));
    }

    private static string Letters(string text)
    {
        var b = new StringBuilder();
        foreach (var c in text)
        {
            if (!char.IsWhiteSpace(c))
            {
                b.Append(c);
            }
        }
        return b.ToString();
    }

    /// <summary>
    /// Begins with the object itself, so a text on the sheet's own object counts as within the
    /// sheet.
    /// </summary>
    private static bool Within(SceneObject o, SceneObject ancestor)
    {
        for (var p = o; p is not null; p = p.Parent)
        {
            if (ReferenceEquals(p, ancestor))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Builds the path from the root down, such as HomeForm/OpenInbox/Text, the form that
    /// Scene.Find takes.
    /// </summary>
    private static string ScenePathOf(SceneObject o) => o.Parent is null ? o.Name : ScenePathOf(o.Parent) + "/" + o.Name;

    /// <summary>
    /// An object that does not exist counts as not shown, so waiting for LogoWaiting to go also
    /// succeeds once it has been removed.
    /// </summary>
    private static bool Shown(DesktopHost host, string path) => host.Scene.Find(path)?.ActiveInHierarchy ?? false;
}
