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
    public static RecordPlayControls Wire(SceneGraph scene)
    {
        var design = Wiring.Require(scene, FormNames.Design);
        var record = Wiring.Require(scene, FormNames.RecordAudio);
        var designMessage = Wiring.Child<Label>(design, "errormessage");
        var recordMessage = Wiring.Child<Label>(record, "errormessage");

        var main = Wiring.Require(scene, ScriptNames.Design).AddComponent(Instance(scene, null, design, designMessage));

        var slots = Wiring.Child(design, "LibraryDesign");
        for (var n = 1; n <= RecordPlayControls.Slots; n++)
        {
            var slot = n;
            var number = n.ToString(CultureInfo.InvariantCulture);
            var row = Wiring.Child(slots, "Affirmation" + number);
            // The record button leaves the design form for the recording form.
            Bind(scene, Wiring.Child(row, "Record" + number), null, design, recordMessage, c => c.RecordAudioClick(slot));
            var play = Bind(scene, Wiring.Child(row, "Play" + number), null, design, designMessage, c => c.PlayRecording(slot));
            play.PlayButton = play.Owner;
        }
        Bind(scene, Wiring.Child(design, "DesignBack"), Wiring.Require(scene, FormNames.Choose), design, designMessage, c => c.BackChoose());
        // LoadDesign points "DesignHome" at the editor while a saved program is edited.
        Bind(scene, Wiring.Child(design, "DesignHome"), Wiring.Require(scene, FormNames.Home), design, designMessage, c => c.BackChoose());
        Bind(scene, Wiring.Child(design, "DesignNext"), Wiring.Require(scene, FormNames.Music), design, designMessage, c => c.SelectMusic());

        Bind(scene, Wiring.Child(record, "RecordButton"), design, record, recordMessage, c => c.RecordAudioNow());
        Bind(scene, Wiring.Child(record, "RecordBack"), design, record, recordMessage, c => c.SelectAffirmation("back"));
        var next = Bind(scene, Wiring.Child(record, "RecordNext"), design, record, recordMessage, c => c.SelectAffirmation("next"));
        Wiring.Get<TextInput>(Wiring.Child(record, "RecordAffirmationTextBox")).OnValueChanged(next, (c, text) => c.AffirmationTyped(text));
        Bind(scene, Wiring.Child(record, "RecordClose"), design, record, recordMessage, c => c.CloseRecordAffirmation());
        Bind(scene, Wiring.Child(record, "PlayAffirmationButton"), design, record, recordMessage, c => c.PlayRecordingPreview());
        return main;
    }

    private static RecordPlayControls Bind(SceneGraph scene, SceneObject button, SceneObject? open, SceneObject? close, Label message,
        Action<RecordPlayControls> handler) =>
        Wiring.OnClick(button, Instance(scene, open, close, message), handler);

    /// <summary>A designer instance with the references every instance shares.</summary>
    private static RecordPlayControls Instance(SceneGraph scene, SceneObject? open, SceneObject? close, Label message)
    {
        var design = Wiring.Require(scene, FormNames.Design);
        var record = Wiring.Require(scene, FormNames.RecordAudio);
        var play = Wiring.Child(record, "PlayAffirmationButton");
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
        };
    }
}
