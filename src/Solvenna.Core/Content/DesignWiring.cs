/*
 * Connects the finished design and recording forms to their designer instances in one direct call
 * and hands back the main one. Wire goes through the buttons by name, and Bind gives each a new
 * instance from Instance, which looks up its references in the scene afresh each time. What joins
 * the instances is the single TakeBook passed to each of them, whose Main is the designer on
 * "DesignScript". The forms, the script holders and the preview audio source must exist before the
 * call.
 */
using System.Globalization;
using Solvenna.Core.Design;
using Solvenna.Core.Scene;

namespace Solvenna.Core.Content;

/// <summary>
/// Attaches the designer to "DesignScript" and gives every button of the design and recording
/// forms its own designer instance: the forms it opens and closes and the objects it works on.
/// </summary>
public static class DesignWiring
{
    /// <summary>
    /// Each call adds another main designer and makes a new TakeBook, so it is meant to be called
    /// once per scene.
    /// </summary>
    public static RecordPlayControls Wire(SceneGraph scene)
    {
        var design = Wiring.Require(scene, FormNames.Design);
        var record = Wiring.Require(scene, FormNames.RecordAudio);
        var designMessage = Wiring.Child<Label>(design, "errormessage");
        var recordMessage = Wiring.Child<Label>(record, "errormessage");

        // One book for all the instances below; a separate book per button would leave them
        // without common takes. It is created before the main designer, which needs it, and is
        // given its Main afterwards.
        var book = new TakeBook();
        var main = Wiring.Require(scene, ScriptNames.Design).AddComponent(Instance(scene, null, design, designMessage, book));
        book.Main = main;

        var slots = Wiring.Child(design, "LibraryDesign");
        for (var n = 1; n <= RecordPlayControls.Slots; n++)
        {
            // Gives each handler a variable of its own. The loop's n is shared by all rounds and
            // has passed the last slot by the time a button is clicked.
            var slot = n;
            var number = n.ToString(CultureInfo.InvariantCulture);
            var row = Wiring.Child(slots, "Affirmation" + number);
            // The record button leaves the design form for the recording form.
            Bind(scene, book, Wiring.Child(row, "Record" + number), null, design, recordMessage, c => c.RecordAudioClick(slot));
            var play = Bind(scene, book, Wiring.Child(row, "Play" + number), null, design, designMessage, c => c.PlayRecording(slot));
            // Instance sets PlayButton to the recording form's preview faces; a slot's player must
            // work on its own button instead.
            play.PlayButton = play.Owner;
        }
        // Back and Home call the same handler and differ only in the form given to open, here the
        // choose form.
        Bind(scene, book, Wiring.Child(design, "DesignBack"), Wiring.Require(scene, FormNames.Choose), design, designMessage, c => c.BackChoose());
        // LoadDesign points "DesignHome" at the editor while a saved program is edited.
        Bind(scene, book, Wiring.Child(design, "DesignHome"), Wiring.Require(scene, FormNames.Home), design, designMessage, c => c.BackChoose());
        Bind(scene, book, Wiring.Child(design, "DesignNext"), Wiring.Require(scene, FormNames.Music), design, designMessage, c => c.SelectMusic());

        // On the recording form each button gets the design form to open and the recording form to
        // close. This instance is kept because the toggles and the loudness choice below report to
        // it.
        var recorder = Bind(scene, book, Wiring.Child(record, "RecordButton"), design, record, recordMessage, c => c.RecordAudioNow());
        Bind(scene, book, Wiring.Child(record, "RecordBack"), design, record, recordMessage, c => c.SelectAffirmation("back"));
        // Kept for the text box, whose changes need an instance to go to.
        var next = Bind(scene, book, Wiring.Child(record, "RecordNext"), design, record, recordMessage, c => c.SelectAffirmation("next"));
        Wiring.Get<TextInput>(Wiring.Child(record, "RecordAffirmationTextBox")).OnValueChanged(next, (c, text) => c.AffirmationTyped(text));
        Bind(scene, book, Wiring.Child(record, "RecordClose"), design, record, recordMessage, c => c.CloseRecordAffirmation());
        Bind(scene, book, Wiring.Child(record, "PlayAffirmationButton"), design, record, recordMessage, c => c.PlayRecordingPreview());

        var compare = Wiring.Child(record, "CompareTakes");
        Bind(scene, book, Wiring.Child(compare, "KeepNew"), design, record, recordMessage, c => c.KeepNewTake());
        Bind(scene, book, Wiring.Child(compare, "KeepPrevious"), design, record, recordMessage, c => c.KeepPreviousTake());
        // The flag picks the take: true for the new one, false for the previous one.
        Bind(scene, book, Wiring.Child(compare, "PlayNewTake"), design, record, recordMessage, c => c.PlayCompared(fresh: true));
        Bind(scene, book, Wiring.Child(compare, "PlayPreviousTake"), design, record, recordMessage, c => c.PlayCompared(fresh: false));
        // The toggles act for the slot the record button records.
        Wiring.Get<Toggle>(Wiring.Child(record, "KeepWholeTake")).OnValueChanged(recorder, (c, on) => c.KeepWholeChanged(on));
        // The new value is dropped because the handler takes none; both toggles are within its
        // reach through CountInToggle and NoiseReductionToggle.
        Wiring.Get<Toggle>(Wiring.Child(record, "CountIn")).OnValueChanged(recorder, (c, _) => c.CoachSettingsChanged());
        Wiring.Get<Toggle>(Wiring.Child(record, "NoiseReduction")).OnValueChanged(recorder, (c, _) => c.CoachSettingsChanged());
        Wiring.Get<Dropdown>(Wiring.Child(record, "TargetLoudness")).OnValueChanged(recorder, (c, choice) => c.TargetLoudnessChanged(choice));

        // The confirmation is nested in the prompt, so it has to be looked up there and not on the
        // design form.
        var prompt = Wiring.Child(design, "DraftPrompt");
        var confirm = Wiring.Child(prompt, "DraftDiscardConfirm");
        Bind(scene, book, Wiring.Child(prompt, "ContinueDraft"), null, design, designMessage, c => c.ContinueDraft());
        Bind(scene, book, Wiring.Child(prompt, "DiscardDraft"), null, design, designMessage, c => c.DiscardDraft());
        Bind(scene, book, Wiring.Child(confirm, "DiscardDraftYes"), null, design, designMessage, c => c.DiscardDraftYes());
        Bind(scene, book, Wiring.Child(confirm, "DiscardDraftNo"), null, design, designMessage, c => c.DiscardDraftNo());
        // The main designer, the same object as the book's Main.
        return main;
    }

    /// <summary>
    /// Returns the instance made for this button, which lets Wire change it or use it for other
    /// events. The handler is called with that instance, so the forms and label given here are the
    /// ones it finds.
    /// </summary>
    private static RecordPlayControls Bind(SceneGraph scene, TakeBook book, SceneObject button, SceneObject? open, SceneObject? close, Label message,
        Action<RecordPlayControls> handler) =>
        Wiring.OnClick(button, Instance(scene, open, close, message, book), handler);

    /// <summary>A designer instance with the references every instance shares.</summary>
    private static RecordPlayControls Instance(SceneGraph scene, SceneObject? open, SceneObject? close, Label message, TakeBook book)
    {
        // Finds the forms again for each instance, so a missing or renamed object stops the wiring
        // at the first instance, before any button has its handler.
        var design = Wiring.Require(scene, FormNames.Design);
        var record = Wiring.Require(scene, FormNames.RecordAudio);
        var play = Wiring.Child(record, "PlayAffirmationButton");
        // Four values come from the caller: the form to open, the form to close, the message label
        // and the book. The rest is the same for each instance. For a button on the recording form
        // errormessage and designmessage are two different labels; for most buttons on the design
        // form they are the same one.
        return new RecordPlayControls
        {
            Openform = open,
            Closeform = close,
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
            errormessage = message,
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
