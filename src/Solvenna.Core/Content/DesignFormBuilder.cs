/*
 * Lays out the design and recording forms first and hangs the click handlers on them later. Build
 * only creates objects; BuildDesign leaves Wire behind as a DeclaredWiring step, because Wire
 * looks up forms that other builders make. When the step runs, Wire finds each button again by the
 * name it was built with, so a name changed in the layout must change in Wire and Shared too.
 * Shared gathers the common references once, Instance copies them for each button and sets that
 * button's forms and message label, and one TakeBook joins the instances.
 */
using System.Globalization;
using Solvenna.Core.Design;
using Solvenna.Core.Scene;

namespace Solvenna.Core.Content;

/// <summary>
/// The design form with its ten slots, and the recording form that steps through them. Slot n is
/// "Affirmation"+n in "LibraryDesign": its record button "Record"+n holds the text field
/// "Affirmation"+n, and its play button "Play"+n shows while the slot has a recording.
/// </summary>
public static class DesignFormBuilder
{
    /// <summary>
    /// Distance between slot centres, which leaves a gap of 8 between rows 60 high. Slot 1 sits at
    /// y 310 and slot 10 at 310 - 9 * 68 = -302, so its lower edge is at -332, inside the list's
    /// half height of 345. An eleventh row would reach -400 and run out of the list.
    /// </summary>
    private const float SlotStep = 68;

    /// <summary>
    /// Must run before DeclaredWiring.Run, which visits only the forms already in the scene. The
    /// recording form declares no step of its own, since the step on the design form wires both.
    /// </summary>
    public static void Build(SceneGraph scene)
    {
        BuildDesign(scene);
        BuildRecording(scene);
    }

    private static void BuildDesign(SceneGraph scene)
    {
        // Shared later asks this form for a label named "Title"; no line here adds one, so it
        // relies on Ui.Form making it from this caption.
        var form = Ui.Form(scene, FormNames.Design, "Design Your Own");
        Ui.Text(form, "Subtitle", "Tap an affirmation to write and record it.", 0, 372, 480, 30, 18, color: Ui.Muted);
        var list = form.Add("LibraryDesign", 0, 15, 500, 690);
        for (var n = 1; n <= AudioNames.Recorders; n++)
        {
            // Wire formats the number the same way, so the names built here and the names looked
            // up there agree. Its loop ends at RecordPlayControls.Slots, so that count and
            // AudioNames.Recorders have to match: a slot missing here fails the look-up by name,
            // and a surplus one gets no handlers.
            var number = n.ToString(CultureInfo.InvariantCulture);
            var row = Ui.Panel(list, "Affirmation" + number, 0, 310 - ((n - 1) * SlotStep), 500, 60, Ui.Field);
            // Positions count from the parent's centre. In a row of 500 the record button spans
            // -246 to 146 and the play button 156 to 244, so the two tap areas do not overlap.
            var record = row.Add("Record" + number, -50, 0, 392, 56);
            // The button itself is transparent, so the row's panel gives the slot its colour.
            record.AddComponent(new Button { Color = Rgba.Clear });
            var text = Ui.Input(record, "Affirmation" + number, "Affirmation " + number + ": tap to write and record", -46, 0, 292, 52);
            // Texts are written on the recording form; a tap on the slot opens it.
            text.Interactable = false;
            text.FontSize = 20;
            // The take's shape and length, at the slot's right.
            record.Add("Wave", 146, 8, 88, 22).AddComponent(new Waveform());
            Ui.Text(record, "Length", string.Empty, 146, -15, 88, 20, 15, color: Ui.Muted);
            var play = row.Add("Play" + number, 200, 0, 88, 50);
            play.AddComponent(new Button { Color = Ui.Accent });
            // Each slot's play button says which slot it plays (its caption turns to "Stop"): several show at once.
            play.AddComponent(new Scene.Accessibility.AccessibleHint { Description = "Affirmation " + number });
            // Both faces fill the same area, so just one of them may be shown at a time.
            Face(play, "PlayAudioButton", "play", "Play", 88, 50, shown: true);
            Face(play, "StopAudioButton", "stop", "Stop", 88, 50, shown: false);
            play.SetActive(false);
        }
        Ui.Text(form, "errormessage", string.Empty, 0, -345, 500, 44, 18, color: Ui.Warning);
        Ui.StepButtons(form, "DesignBack", "DesignHome", "Home", "DesignNext", "Next");
        BuildDraftPrompt(form);
        // Only declared here, not run: the recording form is not built until BuildDesign has
        // returned, and the home, choose, music and edit forms come from elsewhere.
        DeclaredWiring.Wire(form, scene => Wire(scene, form));
    }

    // The question a visit asks when an unsaved program was left on the device, and the second
    // question before it is discarded. Both catch taps, so the slots below wait for the answer.
    private static void BuildDraftPrompt(SceneObject form)
    {
        // Opaque: the long text of a slot below must not show through the question at a larger text.
        var prompt = Ui.Panel(form, "DraftPrompt", 0, 0, 460, 230, Opaque);
        prompt.Get<Image>()!.BlocksInput = true;
        Ui.Text(prompt, "Question", Design.DesignMessages.ContinueDraft, 0, 55, 420, 60, 26, bold: true);
        Ui.Button(prompt, "ContinueDraft", "Continue", -105, -45, 190, 64, Ui.Selected);
        Ui.Button(prompt, "DiscardDraft", "Discard", 105, -45, 190, 64, new Rgba(110, 60, 150));
        // Has the same size and centre as the prompt, so it covers the first question completely.
        // It is a child of the prompt, and Wire and Shared reach it by that path.
        var confirm = Ui.Panel(prompt, "DraftDiscardConfirm", 0, 0, 460, 230, Opaque);
        confirm.Get<Image>()!.BlocksInput = true;
        Ui.Text(confirm, "Question", Design.DesignMessages.DiscardDraftQuestion, 0, 55, 420, 70, 24, bold: true);
        // The sides are swapped against the first question: "Discard" was at x 105 there, where
        // "Keep" is now. A quick second tap on the same spot therefore keeps the draft instead of
        // discarding it.
        Ui.Button(confirm, "DiscardDraftYes", "Discard", -105, -45, 190, 64, new Rgba(190, 50, 70));
        Ui.Button(confirm, "DiscardDraftNo", "Keep", 105, -45, 190, 64, Ui.Selected);
        confirm.SetActive(false);
        prompt.SetActive(false);
    }

    /// <summary>
    /// The sheet's own colour with the alpha raised to 255.
    /// </summary>
    private static readonly Rgba Opaque = new(Ui.Sheet.R, Ui.Sheet.G, Ui.Sheet.B, 255);

    /// <summary>
    /// Makes layout only, with the parts that depend on a take or a running recording hidden at
    /// first. The names given here are the ones Wire and Shared look up.
    /// </summary>
    private static void BuildRecording(SceneGraph scene)
    {
        // The form's own title stays empty because "RecordAffirmationTitle" below is the heading,
        // a separate label that the designer holds and can change per slot.
        var form = Ui.Form(scene, FormNames.RecordAudio, string.Empty);
        Ui.Text(form, "RecordAffirmationTitle", "Record Affirmation 1", 0, 420, 500, 60, 34, bold: true);
        Ui.Text(form, "Subtitle", "Write your affirmation, then record it in your own voice.", 0, 370, 480, 40, 18, color: Ui.Muted);
        var box = Ui.Input(form, "RecordAffirmationTextBox", "Write your affirmation here", 0, 240, 480, 180, multiline: true);
        box.FontSize = 22;

        var state = Ui.Text(form, "RecordState", string.Empty, 0, 125, 480, 30, 22, bold: true, color: Ui.Ink);
        // The label is a component, so hiding it means deactivating the object that owns it.
        state.Owner.SetActive(false);
        var record = form.Add("RecordButton", 0, 60, 260, 80);
        record.AddComponent(new Button { Color = new Rgba(190, 50, 70) });
        // Three faces share the button and only "Record" starts visible; whoever switches the
        // state must hide one face when showing another.
        Face(record, "RecordImage1", "record", "Record", 260, 80, shown: true);
        Face(record, "StopAudioButton", "stop", "Stop", 260, 80, shown: false);
        Face(record, "MicAudioButton", "close", "No microphone", 260, 80, shown: false);

        var time = Ui.Text(form, "RecordTime", string.Empty, 0, -5, 300, 30, 20, color: Ui.Ink);
        time.Owner.SetActive(false);
        var level = form.Add("RecordLevel", 0, -28, 300, 12);
        // A level display only, so it is not interactive.
        level.AddComponent(new ProgressBar { Interactable = false });
        level.SetActive(false);
        // The take's waveform: live while recording (the full width is the 30 s limit), then the
        // whole take with the part that is kept highlighted.
        form.Add("RecordWave", 0, -60, 440, 40).AddComponent(new Waveform());

        var play = form.Add("PlayAffirmationButton", 0, -120, 260, 72);
        play.AddComponent(new Button { Color = Ui.Accent });
        // The faces sit in an inner object, one level below the button. Shared passes this object
        // as PlayButton and the outer one as PlayAffirmationButton. In the slots PlayButton is the
        // button itself, so in both cases the faces are direct children of PlayButton.
        var faces = play.Add("PlayButton", 0, 0, 260, 72);
        Face(faces, "PlayAudioButton", "play", "Play", 260, 72, shown: true);
        Face(faces, "LoadingAudioButton", "download", "Loading", 260, 72, shown: false);
        Face(faces, "StopAudioButton", "stop", "Stop", 260, 72, shown: false);
        play.SetActive(false);

        var compare = form.Add("CompareTakes", 0, -192, 480, 52);
        // Four buttons 116 wide at steps of 120 span -238 to 238, which just fits the row's width
        // of 480.
        Ui.Button(compare, "PlayPreviousTake", "Play previous", -180, 0, 116, 50, new Rgba(110, 60, 150));
        Ui.Button(compare, "KeepPrevious", "Keep previous", -60, 0, 116, 50, Ui.Accent);
        Ui.Button(compare, "PlayNewTake", "Play new", 60, 0, 116, 50, new Rgba(110, 60, 150));
        Ui.Button(compare, "KeepNew", "Keep new", 180, 0, 116, 50, Ui.Selected);
        compare.SetActive(false);

        Ui.Text(form, "errormessage", string.Empty, 0, -248, 480, 56, 20, color: Ui.Warning);
        Ui.Toggle(form, "KeepWholeTake", "Keep the whole take (no trim)", 0, -294, 440, 36);
        Ui.Toggle(form, "CountIn", "Count-in 3, 2, 1", -115, -334, 225, 36);
        Ui.Toggle(form, "NoiseReduction", "Reduce room noise", 115, -334, 225, 36);
        // Preselects an entry by its position without raising a change; counted from zero, 1 is
        // the -20 LUFS entry. TargetLoudnessChanged receives the choice, so the order of the
        // captions matters to it as well.
        Ui.Dropdown(form, "TargetLoudness", 0, -366, 260, 26, "Loudness -23 LUFS", "Loudness -20 LUFS", "Loudness -16 LUFS").SetValueWithoutNotify(1);
        Ui.StepButtons(form, "RecordBack", "RecordClose", "Close", "RecordNext", "Next");
    }

    /// <summary>
    /// One face of a button that changes what it shows (play, stop, record …): an icon picture
    /// named "Icon" and a caption "Text", shown or hidden together.
    /// </summary>
    internal static SceneObject Face(SceneObject button, string name, string icon, string caption, float w, float h, bool shown)
    {
        // Expects h above 16 and w above the icon size plus 24, otherwise the icon or the caption
        // is left with no room.
        var face = button.Add(name, 0, 0, w, h);
        var iconSize = MathF.Min(h - 16, 32);
        // With a caption the icon keeps 12 from the left edge, without one it is centred. For a
        // face of 88 by 50 the icon is 32 wide and sits at -44 + 12 + 16 = -16.
        var iconX = caption.Length > 0 ? (-w / 2) + 12 + (iconSize / 2) : 0;
        face.Add("Icon", iconX, 0, iconSize, iconSize).AddComponent(new Image { Sprite = "icon:" + icon, Color = Ui.Ink });
        if (caption.Length > 0)
        {
            // Centres the caption in the space right of the icon. In the 88 by 50 face it sits at
            // x 22 with a width of 32, from 6 to 38, six units after the icon ends at 0; the
            // height below 60 picks the smaller font.
            Ui.Text(face, "Text", caption, (iconSize + 12) / 2, 0, w - iconSize - 24, h, h < 60 ? 18 : 24, bold: true);
        }
        face.SetActive(shown);
        return face;
    }

    /// <summary>
    /// Attaches the designer to "DesignScript" and gives every button of the design and recording
    /// forms its own designer instance: the forms it opens and closes and the objects it works on.
    /// </summary>
    private static void Wire(SceneGraph scene, SceneObject design)
    {
        var record = Wiring.Require(scene, FormNames.RecordAudio);
        var designMessage = Wiring.Child<Label>(design, "errormessage");
        var recordMessage = Wiring.Child<Label>(record, "errormessage");

        // The book comes first because the shared references need it, and its Main can be set only
        // after the main designer has been made from those references.
        var book = new TakeBook();
        var shared = Shared(scene, design, record, book);
        // The designer on "DesignScript" belongs to no button, so it has no form to open.
        var main = Wiring.Require(scene, ScriptNames.Design).AddComponent(Instance(shared, null, design, designMessage));
        book.Main = main;

        // Makes a fresh instance for the button and returns it, so a caller can adjust it or
        // attach further events to it. The handler gets that instance, and so sees this button's
        // forms and message label.
        RecordPlayControls Bind(SceneObject button, SceneObject? open, SceneObject? close, Label message, Action<RecordPlayControls> handler) =>
            Wiring.OnClick(button, Instance(shared, open, close, message), handler);

        var slots = Wiring.Child(design, "LibraryDesign");
        for (var n = 1; n <= RecordPlayControls.Slots; n++)
        {
            // The handlers run long after the loop and a for loop has a single n, so capturing n
            // would give each of ten slots the value 11. The copy is new in each round.
            var slot = n;
            var number = n.ToString(CultureInfo.InvariantCulture);
            var row = Wiring.Child(slots, "Affirmation" + number);
            // The record button leaves the design form for the recording form.
            Bind(Wiring.Child(row, "Record" + number), null, design, recordMessage, c => c.RecordAudioClick(slot));
            var play = Bind(Wiring.Child(row, "Play" + number), null, design, designMessage, c => c.PlayRecording(slot));
            // Replaces the shared PlayButton, which is the recording form's, so that this instance
            // works on the faces of its own slot.
            play.PlayButton = play.Owner;
        }
        Bind(Wiring.Child(design, "DesignBack"), Wiring.Require(scene, FormNames.Choose), design, designMessage, c => c.BackChoose());
        // LoadDesign points "DesignHome" at the editor while a saved program is edited.
        Bind(Wiring.Child(design, "DesignHome"), Wiring.Require(scene, FormNames.Home), design, designMessage, c => c.BackChoose());
        // Back, Home and Next differ in the form handed over as Openform; Back and Home even share
        // their handler.
        Bind(Wiring.Child(design, "DesignNext"), Wiring.Require(scene, FormNames.Music), design, designMessage, c => c.SelectMusic());

        var recorder = Bind(Wiring.Child(record, "RecordButton"), design, record, recordMessage, c => c.RecordAudioNow());
        Bind(Wiring.Child(record, "RecordBack"), design, record, recordMessage, c => c.SelectAffirmation("back"));
        // Kept because the text box needs an instance to call, and it uses the one on this button.
        var next = Bind(Wiring.Child(record, "RecordNext"), design, record, recordMessage, c => c.SelectAffirmation("next"));
        Wiring.Get<TextInput>(Wiring.Child(record, "RecordAffirmationTextBox")).OnValueChanged(next, (c, text) => c.AffirmationTyped(text));
        Bind(Wiring.Child(record, "RecordClose"), design, record, recordMessage, c => c.CloseRecordAffirmation());
        Bind(Wiring.Child(record, "PlayAffirmationButton"), design, record, recordMessage, c => c.PlayRecordingPreview());

        var compare = Wiring.Child(record, "CompareTakes");
        Bind(Wiring.Child(compare, "KeepNew"), design, record, recordMessage, c => c.KeepNewTake());
        Bind(Wiring.Child(compare, "KeepPrevious"), design, record, recordMessage, c => c.KeepPreviousTake());
        Bind(Wiring.Child(compare, "PlayNewTake"), design, record, recordMessage, c => c.PlayCompared(fresh: true));
        Bind(Wiring.Child(compare, "PlayPreviousTake"), design, record, recordMessage, c => c.PlayCompared(fresh: false));
        // The toggles act for the slot the record button records.
        Wiring.Get<Toggle>(Wiring.Child(record, "KeepWholeTake")).OnValueChanged(recorder, (c, on) => c.KeepWholeChanged(on));
        // CoachSettingsChanged takes no value, so both toggles can call it; the instance holds
        // references to both of them.
        Wiring.Get<Toggle>(Wiring.Child(record, "CountIn")).OnValueChanged(recorder, (c, _) => c.CoachSettingsChanged());
        Wiring.Get<Toggle>(Wiring.Child(record, "NoiseReduction")).OnValueChanged(recorder, (c, _) => c.CoachSettingsChanged());
        Wiring.Get<Dropdown>(Wiring.Child(record, "TargetLoudness")).OnValueChanged(recorder, (c, choice) => c.TargetLoudnessChanged(choice));

        var prompt = Wiring.Child(design, "DraftPrompt");
        var confirm = Wiring.Child(prompt, "DraftDiscardConfirm");
        // The four draft buttons pass no form to open and report on the design form's label.
        Bind(Wiring.Child(prompt, "ContinueDraft"), null, design, designMessage, c => c.ContinueDraft());
        Bind(Wiring.Child(prompt, "DiscardDraft"), null, design, designMessage, c => c.DiscardDraft());
        Bind(Wiring.Child(confirm, "DiscardDraftYes"), null, design, designMessage, c => c.DiscardDraftYes());
        Bind(Wiring.Child(confirm, "DiscardDraftNo"), null, design, designMessage, c => c.DiscardDraftNo());
    }

    /// <summary>
    /// Sets the three references that vary by button after the copy, so whatever the template held
    /// for them is overwritten. Null for open or close means the instance has no such form.
    /// </summary>
    private static RecordPlayControls Instance(RecordPlayControls shared, SceneObject? open, SceneObject? close, Label message)
    {
        var c = Wiring.Copy(shared);
        (c.Openform, c.Closeform, c.errormessage) = (open, close, message);
        return c;
    }

    /// <summary>The references every designer instance shares: the two forms' parts, the take book and the count-in's sound.</summary>
    private static RecordPlayControls Shared(SceneGraph scene, SceneObject design, SceneObject record, TakeBook book)
    {
        // Each look-up needs its object to exist by name, so this can run only after both forms
        // and the home and edit forms are built, along with the preview audio source.
        var play = Wiring.Child(record, "PlayAffirmationButton");
        // Openform, Closeform and errormessage are left unset for Instance to fill. The
        // designmessage reference stays on the design form's label even in instances whose
        // errormessage is on the recording form.
        return new RecordPlayControls
        {
            Homeform = Wiring.Require(scene, FormNames.Home),
            Editform = Wiring.Require(scene, FormNames.Edit),
            LibraryDesign = Wiring.Child(design, "LibraryDesign"),
            DesignFormTitle = Wiring.Child<Label>(design, "Title"),
            DesignHomeButton = Wiring.Child(design, "DesignHome"),
            DesignBackButton = Wiring.Child(design, "DesignBack"),
            DesignNextButton = Wiring.Child(design, "DesignNext"),
            RecordAudioform = record,
            RecordAffirmationTitle = Wiring.Child<Label>(record, "RecordAffirmationTitle"),
            RecordAffirmationTextBox = Wiring.Child<TextInput>(record, "RecordAffirmationTextBox"),
            RecordButton = Wiring.Child(record, "RecordButton"),
            PlayButton = Wiring.Child(play, "PlayButton"),
            PlayAffirmationButton = play,
            RecordBackButton = Wiring.Child(record, "RecordBack"),
            RecordNextButton = Wiring.Child(record, "RecordNext"),
            RecordCloseButton = Wiring.Child(record, "RecordClose"),
            RecordTime = Wiring.Child<Label>(record, "RecordTime"),
            RecordState = Wiring.Child<Label>(record, "RecordState"),
            RecordLevel = Wiring.Child<ProgressBar>(record, "RecordLevel"),
            designmessage = Wiring.Child<Label>(design, "errormessage"),
            Book = book,
            CountInTick = Wiring.Require<AudioSource>(scene, AudioNames.Root + "/" + AudioNames.Preview),
            RecordWave = Wiring.Child<Waveform>(record, "RecordWave"),
            CompareTakes = Wiring.Child(record, "CompareTakes"),
            KeepWholeTake = Wiring.Child<Toggle>(record, "KeepWholeTake"),
            CountInToggle = Wiring.Child<Toggle>(record, "CountIn"),
            NoiseReductionToggle = Wiring.Child<Toggle>(record, "NoiseReduction"),
            TargetLoudnessChoice = Wiring.Child<Dropdown>(record, "TargetLoudness"),
            DraftPrompt = Wiring.Child(design, "DraftPrompt"),
            DraftDiscardConfirm = Wiring.Child(Wiring.Child(design, "DraftPrompt"), "DraftDiscardConfirm"),
        };
    }
}
