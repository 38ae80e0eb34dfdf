using Microsoft.Extensions.Logging;
using Solvenna.Core.Accounts;
using Solvenna.Core.AppState;
using Solvenna.Core.Scene;
using Solvenna.Core.Service;
using Solvenna.Core.Tasks;

namespace Solvenna.Core.Settings;

// The profile update and the problem report, both sent to the service from the settings screen,
// and the form that shows the report log.
public sealed partial class settingsControl
{
    /// <summary>The user's description of the problem.</summary>
    public TextInput? ProblemText;

    /// <summary>The problem report form.</summary>
    public SceneObject? Problemform;

    /// <summary>The form that shows the report log.</summary>
    public SceneObject? LogFileForm;

    /// <summary>Where the log form shows the report log.</summary>
    public Label? LogText;

    /// <summary>Attach the report log to problem reports; once set it stays set for the run (kept on the main instance).</summary>
    public bool IncludeLogFile;

    /// <summary>
    /// The profile update, started when the screen closes with changed details: the new e-mail
    /// address and names go to the service, and only its success closes the screen. Whatever
    /// else happens, the next close leaves without sending again.
    /// </summary>
    public async Task UpdateUserInfo()
    {
        var main = Main;
        main._updating = true;
        Wait.OnAbandon(() => main._updating = false);
        StartBusy();
        var stat = Stat;
        var (email, first, last) = (Email?.Text ?? string.Empty, FirstName?.Text ?? string.Empty, LastName?.Text ?? string.Empty);
        var outcome = await CallService(ServiceFunctions.UpdateUser, [stat.userID, stat.emailaddress, email, first, last], problemerrormsg);
        main._updating = false;
        if (outcome.Reply is not { } reply)
        {
            // Also an empty reply: the user gets the screen back rather than a busy indicator
            // that never ends.
            EndBusy();
            main.confirmclose = true;
            return;
        }
        if (!reply.IsSuccess)
        {
            EndBusy();
            Show(problemerrormsg, reply.Message);
            main.confirmclose = true;
            return;
        }
        // The service sends back what it stored; a reply without it leaves what was typed.
        stat.emailaddress = Taken(reply.Field(1), email);
        stat.firstname = Taken(reply.Field(2), first);
        stat.lastname = Taken(reply.Field(3), last);
        var automatic = EnableLoginCheck?.IsOn ?? false;
        WriteAutoLogin(() => AutoLoginFile.Write(filepath!, stat.emailaddress, automatic, stat.userID, stat.firstname, stat.lastname, Runtime.Platform.Files));
        Show(problemerrormsg, SettingsMessages.UserInfoUpdated);
        EndBusy();
        Navigation.Go(Openform, Closeform);
    }

    private static string Taken(string replied, string typed) => replied.Length > 0 ? replied : typed;

    /// <summary>The buttons that open and close the problem report form: shows <see cref="Openform"/>, hides <see cref="Closeform"/>.</summary>
    public void ReportProblemForm(bool openclose)
    {
        _ = openclose;
        Navigation.Go(Openform, Closeform);
    }

    /// <summary>The report form's send button.</summary>
    public void SendProblem()
    {
        if ((ProblemText?.Text ?? string.Empty).Length == 0)
        {
            Show(problemerrormsg, SettingsMessages.EnterDescription);
            return;
        }
        StartBusy();
        Show(problemerrormsg, SettingsMessages.ConnectingToServer);
        Main.StartTask(ReportProblem);
    }

    /// <summary>The report form's button that sends the report with the report log attached, this time and every later time.</summary>
    public void EmailLogFile()
    {
        // The log goes with a description, never instead of one.
        if ((ProblemText?.Text ?? string.Empty).Length == 0)
        {
            Show(problemerrormsg, SettingsMessages.EnterDescription);
            return;
        }
        Main.IncludeLogFile = true;
        Main.StartTask(ReportProblem);
    }

    private async Task ReportProblem()
    {
        var stat = Stat;
        // The version as the screen shows it; before the screen has shown it, as the device reports it.
        var shown = (Main.AppVersion ?? AppVersion)?.Text;
        var device = ReportDevice.Text(ReportDevice.PlatformName,
            string.IsNullOrEmpty(shown) ? SettingsMessages.AppVersion + Runtime.Platform.Device.AppVersion : shown);
        var description = ProblemText?.Text ?? string.Empty;
        if (Main.IncludeLogFile)
        {
            description += SettingsMessages.LogSeparator + ReportLog;
        }
        var outcome = await CallService(ServiceFunctions.GetReportProblem, [stat.userID, stat.emailaddress, device, description], problemerrormsg);
        EndBusy();
        if (outcome.Reply is not { } reply)
        {
            if (outcome.Failure == ServiceFailure.EmptyReply)
            {
                Show(problemerrormsg, SettingsMessages.UnableToSend);
            }
            return;
        }
        if (!reply.IsSuccess)
        {
            // The description stays, so the report can be sent again.
            Show(problemerrormsg, reply.Message);
            return;
        }
        var sent = SettingsMessages.ProblemSent + reply.Field(1);
        Show(problemerrormsg, sent);
        // The report form closes: the screen it returns to says so too.
        if (!ReferenceEquals(Main.problemerrormsg, problemerrormsg))
        {
            Show(Main.problemerrormsg, sent);
        }
        Log.LogInformation("Problem report sent");
        Openform?.SetActive(true);
        if (!ReferenceEquals(Openform, Problemform))
        {
            Problemform?.SetActive(false);
        }
    }

    private string ReportLog => Stat.ReportLog;

    /// <summary>The settings screen's report-log button (true) and the log form's close button (false).</summary>
    public void ShowLogFile(bool lf)
    {
        if (lf)
        {
            var log = ReportLog.TrimStart('\n');
            Show(LogText, log.Length > 0 ? log : SettingsMessages.LogEmpty);
            FitLog();
            Closeform?.SetActive(false);
            LogFileForm?.SetActive(true);
        }
        else
        {
            Closeform?.SetActive(true);
            LogFileForm?.SetActive(false);
        }
    }

    // The log's box is as tall as its lines, at the top of its scrolling content.
    private void FitLog()
    {
        if (LogText?.Owner is not { Parent: { } content } text || content.Parent?.Get<ScrollView>() is not { } view)
        {
            return;
        }
        var height = ArticleText.EstimatedHeight(LogText.Text, LogText.FontSize, text.Size.X) + LogText.FontSize;
        content.Size = content.Size with { Y = Math.Max(view.Owner.Size.Y, height) };
        text.Size = text.Size with { Y = height };
        text.LocalPosition = text.LocalPosition with { Y = (content.Size.Y - height) / 2 };
        view.VerticalNormalizedPosition = 1;
    }

    private void StartBusy()
    {
        LogoWaiting?.SetActive(true);
        LogoWaiting?.Get<SolvennaLogoWaiting>()?.StartWaiting();
    }

    // Only a running indicator is ended: the flag left on a hidden one would end the next wait
    // as soon as it began.
    private void EndBusy()
    {
        if (LogoWaiting is { ActiveSelf: true } && LogoWaiting.Get<SolvennaLogoWaiting>() is { } indicator)
        {
            indicator.IsFinished = true;
        }
    }
}
