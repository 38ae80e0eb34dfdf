/*
 * Drives the export of an inbox and its recordings to a service started afresh for each test, and
 * the import of that archive on another device. Export and Import go through the settings screen's
 * questions, and RunTransfer returns the message the transfer ends with; Entries then opens the
 * archive left in the Export folder. Tests first put an inbox document and recordings into the
 * device's data folder, since only recordings the inbox names are packed. Inbox path, archive name
 * and password follow the signed-in account, so the helpers must run while the right one is signed
 * in.
 */
using ICSharpCode.SharpZipLib.Zip;
using Solvenna.Core.Inbox;
using Solvenna.Core.Scene;
using Solvenna.Core.Sharing;

namespace Solvenna.Core.Tests.Sharing;

/// <summary>The inbox export and its import on another device, against the real service.</summary>
public sealed class InboxTransferTests : IAsyncLifetime
{
    private SharingApp _app = null!;

    public async Task InitializeAsync() => _app = await SharingApp.StartAsync();

    public async Task DisposeAsync() => await _app.DisposeAsync();

    /// <summary>
    /// Opens the export question, checks that confirming it closes it, and only then lets the
    /// transfer run. The returned text is the outcome, success or failure, so a caller must compare
    /// it; nothing here asserts that the export worked.
    /// </summary>
    private static string Export(SharingDevice device)
    {
        device.ShowSettings();
        var settings = device.Settings();
        settings.ExportOK(true);
        Assert.True(device.Host.IsShown("ExportOKForm"));
        Assert.True(device.Host.Click("ExportOKForm/Question/StartExport"));
        Assert.False(device.Host.IsShown("ExportOKForm"));
        return device.RunTransfer();
    }

    /// <summary>
    /// The two answers of the import question differ in what becomes of the inbox on the device:
    /// ImportMerge adds the archive's programs to it, ImportReplace puts them in its place. As with
    /// Export, the outcome is only returned.
    /// </summary>
    private static string Import(SharingDevice device, bool replace)
    {
        device.ShowSettings();
        device.Settings().ImportOK(true);
        Assert.True(device.Host.Click("ImportOKForm/Question/" + (replace ? "ImportReplace" : "ImportMerge")));
        Assert.False(device.Host.IsShown("ImportOKForm"));
        return device.RunTransfer();
    }

    /// <summary>
    /// Returns the entry names in archive order, which the tests rely on: the inbox document comes
    /// first, then the recordings. The path and password are built from the account signed in now,
    /// so after a change of account this reads the new account's archive.
    /// </summary>
    private string[] Entries(SharingDevice device)
    {
        using var zip = new ZipFile(device.Data.File("Export/" + device.Stat.userID + "_Solvenna_App_Export.flz"))
        {
            Password = ArchivePassword.Export(_app.Config, device.Stat.userID, device.Stat.emailaddress),
        };
        // Every entry opens with the user's password.
        foreach (ZipEntry entry in zip)
        {
            using var stream = zip.GetInputStream(entry);
            stream.CopyTo(Stream.Null);
        }
        return zip.Cast<ZipEntry>().Select(e => e.Name).ToArray();
    }

    [Fact]
    public void AnInboxExportedWithItsRecordingsIsImportedOnAFreshDeviceByMergeAndByReplace()
    {
        var ann = _app.Account("ann@example.com", "Ann");
        ann.Put(ann.Stat.userID + "inboxsettings.xml", System.Text.Encoding.UTF8.GetBytes(
            InboxDocument.Text([SharingDevice.Program("Calm"), SharingDevice.Program("Dawn")])));
        for (var n = 1; n <= 3; n++)
        {
            // The last byte is the recording's number, so that the contents of one can be told
            // from another after the import: number 2 holds 1, 2, 3, 2.
            ann.Put("Recordings/" + SharingDevice.RecordingName("Calm", n), [1, 2, 3, (byte)n]);
        }

        Assert.Equal(SharingMessages.ExportUploaded, Export(ann));

        var entries = Entries(ann);
        Assert.Equal(4, entries.Length);
        Assert.Equal(ann.Stat.userID + "inboxsettings.xml", entries[0]);
        var bar = ann.Host.Find("SettingsForm/DownloadProgress")!;
        // The total counts the three recordings and leaves out the inbox document, although the
        // archive has four entries. The other label ends one below the total.
        Assert.Equal("3 Files", bar.Child("sizet")!.Get<Label>()!.Text);
        Assert.Equal("2 Files", bar.Child("sizes")!.Get<Label>()!.Text);
        Assert.False(bar.ActiveSelf);
        var log = ann.Stat.LoadReport!.Get<TextInput>()!.Text;
        var archive = ann.Data.File("Export/" + ann.Stat.userID + "_Solvenna_App_Export.flz");
        foreach (var line in new[]
        {
            "Exported Started", "CompressDirectory", "Save Directory: " + archive, "Zip Start: " + archive,
            "Compress Inbox Settings: " + ann.InboxPath, "Check if Export File Exist: " + archive, "Export File Exist: " + archive,
            "Export Uploading", "Upload File: " + ann.Stat.url + "?getFunc=exportInbox", "Export Uploaded",
        })
        {
            // The newlines on both sides make this a match of a whole line, so "Export Uploaded"
            // cannot be satisfied by part of a longer one. The newline added to the log lets its
            // last line match too.
            Assert.Contains("\n" + line + "\n", log + "\n");
        }
        Assert.DoesNotContain("getKey", log);
        Assert.DoesNotContain(ArchivePassword.Export(_app.Config, ann.Stat.userID, ann.Stat.emailaddress), log);

        var fresh = _app.Device();
        fresh.SignIn("ann@example.com");

        // The device has no inbox yet, so the merge creates one from the archive and there is
        // nothing to back up.
        Assert.Equal(SharingMessages.InboxImported, Import(fresh, replace: false));
        Assert.Equal(["Calm", "Dawn"], fresh.Names());
        Assert.Empty(fresh.Backups());
        Assert.Equal([1, 2, 3, 2], File.ReadAllBytes(fresh.Data.File("Recordings/" + SharingDevice.RecordingName("Calm", 2))));
        Assert.Empty(Directory.GetDirectories(fresh.Data.File("Import")));
        // The downloaded archive went once it was imported.
        Assert.Empty(Directory.GetFiles(fresh.Data.File("Import")));
        Assert.Contains("Found Settings File in Import: " + ann.Stat.userID + "inboxsettings.xml", fresh.Stat.LoadReport!.Get<TextInput>()!.Text);

        // Merging the same archive again does not look for duplicates: two programs become four.
        // The inbox that was there is backed up first, which makes the first backup.
        Assert.Equal(SharingMessages.InboxImported, Import(fresh, replace: false));
        Assert.Equal(["Calm", "Dawn", "Calm", "Dawn"], fresh.Names());
        Assert.Single(fresh.Backups());

        // Replacing drops the four merged programs for the archive's two, and the inbox of four
        // becomes the second backup.
        Assert.Equal(SharingMessages.InboxImported, Import(fresh, replace: true));
        Assert.Equal(["Calm", "Dawn"], fresh.Names());
        // The replaced inbox is a dated backup the backup list offers.
        Assert.Equal(2, fresh.Backups().Length);
        Assert.Equal(2, InboxStore.Of(fresh.Host.Platform).ListBackups(fresh.Stat.userID).Count);
        // Three imports brought the same three file names, so the later ones add no further files.
        Assert.Equal(3, Directory.GetFiles(fresh.Data.File("Recordings")).Length);
    }

    [Fact]
    public void WhatTheAppWritesWithTheUsersDataOnlyTheUserMayRead()
    {
        // Windows has no Unix file modes, so there is nothing to compare there and the test ends
        // early.
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        var ann = _app.Account("ann@example.com", "Ann");
        ann.Put(ann.Stat.userID + "inboxsettings.xml", System.Text.Encoding.UTF8.GetBytes(InboxDocument.Text([SharingDevice.Program("Calm")])));
        ann.Put("Recordings/" + SharingDevice.RecordingName("Calm", 1), [1, 2, 3]);
        // Saving over the inbox that is already there is meant to leave a backup, so that the
        // checks below also cover the Backup folder and what is in it.
        Assert.True(InboxStore.Of(ann.Host.Platform).Save(ann.Stat.userID, items => [SharingDevice.Program("Dawn"), .. items]).Saved);

        Assert.Equal(SharingMessages.ExportUploaded, Export(ann));

        const UnixFileMode userOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        // A folder needs the execute bit as well, or its owner could not open the files inside it.
        const UnixFileMode userFolder = userOnly | UnixFileMode.UserExecute;
        var written = new[] { ann.InboxPath, ann.Data.File("Export/" + ann.Stat.userID + "_Solvenna_App_Export.flz") }
            .Concat(Directory.GetFiles(ann.Data.File("Backup")));
        Assert.All(written, f => Assert.Equal(userOnly, ModeOf(f)));
        Assert.All(new[] { "Backup", "Export" }, d => Assert.Equal(userFolder, ModeOf(ann.Data.File(d))));
    }

    /// <summary>
    /// File.GetUnixFileMode throws on Windows, so the call is guarded here even though the test
    /// that uses it has returned by then.
    /// </summary>
    private static UnixFileMode ModeOf(string path) => OperatingSystem.IsWindows() ? UnixFileMode.None : File.GetUnixFileMode(path);

    [Fact]
    public void OnADeviceOfTwoAccountsAndAGuestAnExportPacksExactlyTheRecordingsItsInboxNames()
    {
        // Ann's and Bob's inboxes and recordings, and a guest's, all in the one Recordings folder.
        var device = _app.Account("ann@example.com", "Ann");
        var ann = device.Stat.userID!;
        device.Put(ann + "inboxsettings.xml", System.Text.Encoding.UTF8.GetBytes(InboxDocument.Text([SharingDevice.Program("Calm")])));
        for (var n = 1; n <= 3; n++)
        {
            // A recording's name carries the program and a number but no account, so the files of
            // all users sit side by side and only the inbox tells whose export they belong to. The
            // first byte marks who put them there: 1 for Ann, 2 for Bob, 3 for the guest.
            device.Put("Recordings/" + SharingDevice.RecordingName("Calm", n), [1, (byte)n]);
        }
        Assert.Equal(SharingMessages.ExportUploaded, Export(device));
        var annEntries = Entries(device);

        // Export leaves the settings screen open, and the log-out button is on the home form, so
        // that has to be shown before the click.
        ShowHome(device);
        Assert.True(device.Host.Click("HomeForm/LogOutButton"));
        Accounts.AccountsApp.CreateAccount(device.Host, "bob@example.com", SharingApp.Password, "Bob", "Ray");
        var bob = device.Stat.userID!;
        Assert.NotEqual(ann, bob);
        device.Put(bob + "inboxsettings.xml", System.Text.Encoding.UTF8.GetBytes(
            InboxDocument.Text([SharingDevice.Program("Dawn"), SharingDevice.Program("Calm")])));
        for (var n = 1; n <= 10; n++)
        {
            // Bob's inbox names Dawn but not Guest, so of these twenty files ten may go into his
            // archive. The stray file below is named by no inbox.
            device.Put("Recordings/" + SharingDevice.RecordingName("Dawn", n), [2, (byte)n]);
            device.Put("Recordings/" + SharingDevice.RecordingName("Guest", n), [3, (byte)n]);
        }
        device.Put("inboxsettings.xml", System.Text.Encoding.UTF8.GetBytes(InboxDocument.Text([SharingDevice.Program("Guest")])));
        device.Put("Recordings/stray.wav", [4]);

        Assert.Equal(SharingMessages.ExportUploaded, Export(device));

        // Bob's inbox names Dawn's ten and, in its second item, Calm's: the three that exist go,
        // the seven that do not are simply not there.
        Assert.Equal(
            [bob + "inboxsettings.xml", .. Enumerable.Range(1, 10).Select(n => SharingDevice.RecordingName("Dawn", n)),
                .. Enumerable.Range(1, 3).Select(n => SharingDevice.RecordingName("Calm", n))],
            Entries(device));
        Assert.Equal([ann + "inboxsettings.xml", .. Enumerable.Range(1, 3).Select(n => SharingDevice.RecordingName("Calm", n))], annEntries);
        // Ten of Dawn's and three of Calm's: the total counts the files found, not the twenty
        // names that Bob's two programs stand for.
        Assert.Equal("13 Files", device.Host.Find("SettingsForm/DownloadProgress/sizet")!.Get<Label>()!.Text);

        // Ann again: her export is what her inbox names, whatever else the folder holds now.
        ShowHome(device);
        device.SignIn("ann@example.com");
        Assert.Equal(SharingMessages.ExportUploaded, Export(device));
        Assert.Equal(annEntries, Entries(device));
    }

    [Fact]
    public void TheReportLogShowsTheSignedInAccountsLinesAndNeverAnotherAccountsPaths()
    {
        var device = _app.Account("ann@example.com", "Ann");
        var ann = device.Stat.userID!;
        device.Put(ann + "inboxsettings.xml", System.Text.Encoding.UTF8.GetBytes(InboxDocument.Text([SharingDevice.Program("Calm")])));
        Assert.Equal(SharingMessages.ExportUploaded, Export(device));
        var settings = device.Settings();
        settings.ShowLogFile(true);
        Assert.Contains("Compress Inbox Settings: " + device.InboxPath, settings.LogText!.Text);
        settings.ShowLogFile(false);

        ShowHome(device);
        Assert.True(device.Host.Click("HomeForm/LogOutButton"));
        Accounts.AccountsApp.CreateAccount(device.Host, "bob@example.com", SharingApp.Password, "Bob", "Ray");

        // Before Bob's own first line and after it, the log holds nothing of Ann's.
        device.ShowSettings();
        // The same settings object is used before and after the change of account, so text it had
        // kept from Ann would show up here.
        settings.ShowLogFile(true);
        // Ann's user id is part of her inbox's and her archive's file name, so searching for the
        // id finds those paths.
        Assert.DoesNotContain(ann, settings.LogText!.Text);
        Assert.DoesNotContain("Compress", settings.LogText.Text);
        settings.ShowLogFile(false);
        // Bob has no inbox, so his export stops early, but it is what starts his own log. Both the
        // text on the screen and the stored ReportLog are then searched for Ann's id.
        Assert.Equal(SharingMessages.NoInbox, Export(device));
        settings.ShowLogFile(true);
        Assert.DoesNotContain(ann, settings.LogText.Text);
        Assert.DoesNotContain(ann, device.Stat.ReportLog);
        settings.ShowLogFile(false);
    }

    /// <summary>
    /// Switches the two forms directly instead of pressing a button, so no question or message of
    /// the settings screen comes into play.
    /// </summary>
    private static void ShowHome(SharingDevice device)
    {
        device.Host.Find("SettingsForm")!.SetActive(false);
        device.Host.Find("HomeForm")!.SetActive(true);
    }

    [Fact]
    public void ARecordingTooLargeToImportIsLeftOutAndTheRestIsExportedAndImported()
    {
        var ann = _app.Account("ann@example.com", "Ann");
        ann.Put(ann.Stat.userID + "inboxsettings.xml", System.Text.Encoding.UTF8.GetBytes(InboxDocument.Text([SharingDevice.Program("Calm")])));
        var small = SharingDevice.RecordingName("Calm", 1);
        var large = SharingDevice.RecordingName("Calm", 2);
        ann.Put("Recordings/" + small, Player.PlayerAudio.Wav(2));
        ann.Put("Recordings/" + large, Player.PlayerAudio.Wav(32000));
        // Checks the test's own premise: if the limit rose above the size of this file, nothing
        // would be left out and the assertions below would fail for an unclear reason.
        Assert.True(new FileInfo(ann.Data.File("Recordings/" + large)).Length > Solvenna.Core.Platform.ZipPurpose.MaxRecordingBytes);

        // The limit for a single recording in an import is already applied while packing. The
        // export still counts as uploaded, and the message says how many recordings are missing
        // from it.
        Assert.Equal(SharingMessages.ExportUploaded + " 1 recording over 3 MB was left out.", Export(ann));

        Assert.Equal([ann.Stat.userID + "inboxsettings.xml", small], Entries(ann));
        Assert.Contains("\nLeft out of the export, too large: " + large + "\n", ann.Stat.LoadReport!.Get<TextInput>()!.Text + "\n");
        // Left out means left out of the archive only; the user's own file stays on the device.
        Assert.True(File.Exists(ann.Data.File("Recordings/" + large)));
        var fresh = _app.Device();
        fresh.SignIn("ann@example.com");
        Assert.Equal(SharingMessages.InboxImported, Import(fresh, replace: false));
        Assert.Equal([small], Directory.GetFiles(fresh.Data.File("Recordings")).Select(Path.GetFileName));
    }

    /// <summary>
    /// The first case breaks the limit on the number of recordings and keeps the service's own
    /// upload cap, as 0 means no change. The second has only two recordings but a cap of 100 bytes,
    /// which the finished archive exceeds.
    /// </summary>
    [Theory]
    [InlineData(5001, 0, ": 5001 recordings are more than the 5000 an export can hold.")]
    [InlineData(2, 100, ", more than the 100 B the service takes.")]
    public void AnExportAnImportOrTheServiceWouldRefuseIsNotSent(int recordings, long uploadCap, string message)
    {
        var config = _app.Config;
        if (uploadCap > 0)
        {
            config.MaxUploadBytes = uploadCap;
        }
        var ann = _app.Device(config: config);
        Accounts.AccountsApp.CreateAccount(ann.Host, "ann@example.com", SharingApp.Password, "Ann", "Lee");
        // An export packs the recordings its inbox names: ten to a program.
        var programs = Enumerable.Range(0, (recordings + 9) / 10).Select(p => SharingDevice.Program("p" + p)).ToArray();
        ann.Put(ann.Stat.userID + "inboxsettings.xml", System.Text.Encoding.UTF8.GetBytes(InboxDocument.Text(programs)));
        for (var n = 0; n < recordings; n++)
        {
            // Maps the running number to a program and a recording number that starts at 1: 0 is
            // the first of p0, 9 the tenth of p0, 10 the first of p1, and 5000 the first of p500.
            ann.Put("Recordings/" + SharingDevice.RecordingName("p" + (n / 10), 1 + (n % 10)), [1, 2, 3, 4]);
        }

        var shown = Export(ann);

        Assert.StartsWith("Export Failed: ", shown);
        Assert.EndsWith(message, shown);
        // The refusal has to come before the upload begins, so the log must not even mention it.
        Assert.DoesNotContain("Export Uploading", ann.Stat.LoadReport!.Get<TextInput>()!.Text);
        Assert.False(ann.Host.IsShown("SettingsForm/DownloadProgress"));
    }

    [Fact]
    public void AnExportWithoutRecordingsPacksTheInboxAlone()
    {
        var ann = _app.Account("ann@example.com", "Ann");
        ann.Put(ann.Stat.userID + "inboxsettings.xml", System.Text.Encoding.UTF8.GetBytes(InboxDocument.Text([SharingDevice.Program("Calm")])));

        Assert.Equal(SharingMessages.ExportUploaded, Export(ann));

        Assert.Equal([ann.Stat.userID + "inboxsettings.xml"], Entries(ann));
        Assert.Equal("0 Files", ann.Host.Find("SettingsForm/DownloadProgress/sizet")!.Get<Label>()!.Text);
    }

    [Fact]
    public void WithoutAnInboxThereIsNothingToExport()
    {
        var ann = _app.Account("ann@example.com", "Ann");

        Assert.Equal(SharingMessages.NoInbox, Export(ann));

        // With no inbox at the start, the export ends before it creates its folder.
        Assert.False(Directory.Exists(ann.Data.File("Export")));

        // An inbox that goes while the export starts leaves nothing to pack either.
        ann.Put(ann.Stat.userID + "inboxsettings.xml", System.Text.Encoding.UTF8.GetBytes(InboxDocument.Text([SharingDevice.Program("Calm")])));
        // Starts the export without the question, so that the inbox can be deleted after the start
        // and before RunTransfer lets the work go on. By then the Export folder exists, and the
        // check below is that no archive is left in it.
        ann.Settings().StartExport();
        File.Delete(ann.InboxPath);
        Assert.Equal(SharingMessages.NoInbox, ann.RunTransfer());
        Assert.Empty(Directory.GetFiles(ann.Data.File("Export")));
    }

    [Fact]
    public void AnotherUserFindsNoExport()
    {
        var ann = _app.Account("ann@example.com", "Ann");
        ann.Put(ann.Stat.userID + "inboxsettings.xml", System.Text.Encoding.UTF8.GetBytes(InboxDocument.Text([SharingDevice.Program("Calm")])));
        Assert.Equal(SharingMessages.ExportUploaded, Export(ann));
        var bob = _app.Account("bob@example.com", "Bob");

        Assert.Equal(SharingMessages.ExportNotFound, Import(bob, replace: false));

        Assert.False(File.Exists(bob.InboxPath));
        // GetFiles throws if the folder is missing, so this also shows that the failed download
        // created Import but left no partial file behind.
        Assert.Empty(Directory.GetFiles(bob.Data.File("Import")));
    }

    [Fact]
    public void TheQuestionsCloseOnCancelAndLeaveWithTheSettingsScreen()
    {
        var ann = _app.Account("ann@example.com", "Ann");
        ann.ShowSettings();
        var settings = ann.Settings();

        settings.ExportOK(true);
        // Inside the question, the button called ExportOK is the one that cancels; StartExport is
        // the one that goes ahead. ImportOK below works the same way.
        Assert.True(ann.Host.Click("ExportOKForm/Question/ExportOK"));
        Assert.False(ann.Host.IsShown("ExportOKForm"));
        settings.ImportOK(true);
        Assert.True(ann.Host.Click("ImportOKForm/Question/ImportOK"));
        Assert.False(ann.Host.IsShown("ImportOKForm"));

        // The settings screen takes the back key; a question open over it goes with it.
        settings.ImportOK(true);
        ann.Host.Find("SettingsForm")!.SetActive(false);
        // One frame is run so that the question can follow the hidden screen before its own flag
        // is read.
        ann.Host.Frame();
        Assert.False(ann.Host.Find("ImportOKForm")!.ActiveSelf);
    }

    [Fact]
    public void NobodySignedInCannotExportOrImport()
    {
        var ann = _app.Account("ann@example.com", "Ann");
        // An inbox without a user id in its name is the guest's. It is put here so that the
        // refusal comes from the missing sign-in and not from a missing inbox.
        ann.Put("inboxsettings.xml", System.Text.Encoding.UTF8.GetBytes(InboxDocument.Text([SharingDevice.Program("Calm")])));
        ann.Stat.userID = string.Empty;
        ann.Stat.emailaddress = string.Empty;
        ann.ShowSettings();

        Assert.Equal(SharingMessages.SignInFirst, Export(ann));
        // Called directly, without the question, so the message is read from the settings screen
        // instead of being returned by RunTransfer.
        ann.Settings().ImportInbox(false);
        Assert.Equal(SharingMessages.SignInFirst, ann.SettingsMessage);
        Assert.False(Directory.Exists(ann.Data.File("Export")));
    }
}
