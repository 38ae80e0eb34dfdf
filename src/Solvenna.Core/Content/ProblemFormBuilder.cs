/*
 * Lays out the problem report form from top to bottom at fixed positions and returns it, attaching
 * no click handlers itself.
 */
using Solvenna.Core.Scene;

namespace Solvenna.Core.Content;

/// <summary>The problem report: the description, the form's message line, send (with or without the report log) and close.</summary>
public static class ProblemFormBuilder
{
    public static SceneObject Build(SceneGraph scene)
    {
        var form = Ui.Form(scene, FormNames.Problem, "Report a Problem");
        Ui.Text(form, "Subtitle", "Tell us what happened. The report goes with your account and the app's version.", 0, 360, 480, 56, 19, color: Ui.Muted);
        // Centred at 130 and 360 high, the box reaches from 310 down to -50, clear of the message
        // line, whose top edge is at -67.
        Ui.Input(form, "ProblemText", "What went wrong?", 0, 130, 480, 360, multiline: true).Owner.Get<Image>()!.Roundness = 0.06f;
        Ui.Text(form, "problemerrormsg", string.Empty, 0, -95, 480, 56, 19, color: Ui.Warning);
        Ui.Button(form, "SendProblem", "Send", 0, -170, 440, 60).AsMain();
        Ui.Button(form, "EmailLogFile", "Send with Report Log", 0, -245, 440, 60, new Rgba(110, 60, 150));
        Ui.Button(form, "ProblemClose", "Close", 0, -425, 200, 56, new Rgba(110, 60, 150));
        return form;
    }
}
