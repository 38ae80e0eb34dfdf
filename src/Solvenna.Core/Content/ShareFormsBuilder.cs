using Solvenna.Core.AppState;
using Solvenna.Core.Player;
using Solvenna.Core.Scene;

namespace Solvenna.Core.Content;

/// <summary>
/// The two forms of sharing a program from the player, roots of their own drawn after the
/// player (which they replace while they show): the share form with the program's name, the
/// recipient's address, a message, its message line, progress bar, send and close buttons; and
/// the form that says the share was sent.
/// </summary>
public static class ShareFormsBuilder
{
    /// <summary>The service keeps messages up to this length.</summary>
    public const int MaxMessage = 1000;

    /// <summary>The longest e-mail address there is.</summary>
    public const int MaxAddress = 254;

    private static readonly Rgba s_quiet = new(110, 60, 150);

    public static void Build(SceneGraph scene)
    {
        var form = Ui.Form(scene, FormNames.ShareOK, "Share Your Program");
        Ui.Text(form, "ShareTitle", string.Empty, 0, 350, 480, 50, 26, bold: true, color: Ui.Muted).ShrinkToFit = true;
        Ui.Text(form, "Subtitle", "Send this program and its recordings to another Solvenna user.", 0, 295, 480, 50, 19, color: Ui.Muted);
        Ui.Text(form, "EmailLabel", "Their e-mail address", 0, 235, 440, 30, 20, TextAlign.Left);
        Ui.Input(form, "ShareEmail", "name@example.com", 0, 190).CharacterLimit = MaxAddress;
        Ui.Text(form, "MessageLabel", "A message for them", 0, 125, 440, 30, 20, TextAlign.Left);
        Ui.Input(form, "ShareText", "Optional", 0, 35, 440, 140, multiline: true).CharacterLimit = MaxMessage;
        Ui.Text(form, "shareerror", string.Empty, 0, -110, 480, 80, 20, color: Ui.Warning);
        Ui.Progress(form, "DownloadProgress", 0, -185, 420);
        Ui.Button(form, "StartShare", "Send", 0, -270).AsMain();
        Ui.Button(form, "ShareOK", "Close", 0, -360, 200, 56, s_quiet);

        var done = Ui.Form(scene, FormNames.ShareSuccess, "Shared");
        Ui.Text(done, "Message", "Your program is on its way. It is offered to them the next time they sign in.", 0, 120, 460, 120, 24);
        Ui.Button(done, "ShareOK", "Back to the Player", 0, -120).AsMain();
        DeclaredWiring.Wire(form, scene => Wire(scene, form, done));
    }

    /// <summary>
    /// The share forms belong to the player's controller: their parts, the player's share button
    /// and their own buttons.
    /// </summary>
    private static void Wire(SceneGraph scene, SceneObject form, SceneObject done)
    {
        var play = Wiring.Require<PlayControl>(scene, ScriptNames.Play);
        play.ShareOKForm = form;
        play.ShareSuccessForm = done;
        play.ShareTitle = Wiring.Child<Label>(form, "ShareTitle");
        play.ShareEmail = Wiring.Child<TextInput>(form, "ShareEmail");
        play.ShareText = Wiring.Child<TextInput>(form, "ShareText");
        play.shareerror = Wiring.Child<Label>(form, "shareerror");
        play.ShareProgress = Wiring.Child(form, "DownloadProgress");

        Wiring.Require<Button>(scene, FormNames.Play + "/SharedButton").OnClick(play, p => p.ShareOK(true));
        Wiring.Child<Button>(form, "StartShare").OnClick(play, p => p.StartShare());
        foreach (var close in new[] { Wiring.Child(form, "ShareOK"), Wiring.Child(done, "ShareOK") })
        {
            Wiring.Get<Button>(close).OnClick(play, p => p.ShareOK(false));
            // The player's form is hidden meanwhile, so the back key closes these instead.
            close.AddComponent(new BackKeyButton());
        }
    }
}
