/*
 * Makes single steps of a share, export, import or removal fail and checks the message shown and
 * what stays untouched. Start pairs a service that gives prepared replies and counts calls with a
 * device already signed in as user 7. Each test then breaks one thing, such as a file creation,
 * the upload limit, a reply or a download's target path, and drives the screens or the settings
 * controller until the "Please Wait" text is gone.
 */
using Solvenna.Core.Accounts;
using Solvenna.Core.AppState;
using Solvenna.Core.Inbox;
using Solvenna.Core.Platform;
using Solvenna.Core.Scene;
using Solvenna.Core.Sharing;
using Solvenna.Core.Tests.Accounts;
using Solvenna.Core.Tests.Platform;

namespace Solvenna.Core.Tests.Sharing;

/// <summary>A file step of a share, an export or an import that fails: each says so, and the inbox and the recordings stay as they were.</summary>
public sealed class TransferFaultTests
{
    /// <summary>
    /// Serves both as the signed-in address and as a part of the archive passwords; the two must
    /// agree, or the device could not open the prepared archives.
    /// </summary>
    private const string Email = "ann@example.com";

    /// <summary>
    /// Builds the service and the device for one test and hands both to the caller, who must
    /// dispose them. A maxUploadBytes of zero or less leaves the configured default limit in place.
    /// </summary>
    private static async Task<(AccountsReplyServer Service, SharingDevice Device)> Start(long maxUploadBytes = 0)
    {
        var service = await AccountsReplyServer.StartAsync();
        var config = new AppConfig
        {
            BaseAddress = service.BaseAddress,
            AccessKey = "key",
            ArchivePasswordPrefix = SharingApp.Prefix,
            ArchivePasswordSuffix = SharingApp.Suffix,
        };
        if (maxUploadBytes > 0)
        {
            config.MaxUploadBytes = maxUploadBytes;
        }
        // The archives to import hold "Dawn" while the device's own inbox holds "Calm", so the
        // list of names shows at once whether an import took effect.
        var document = System.Text.Encoding.UTF8.GetBytes(InboxDocument.Text([SharingDevice.Program("Dawn")]));
        service.Reply("shareImport", new HostileArchive().Add("sharesettings.xml", document, ArchivePassword.Share(config, Email)).ToBytes());
        // An export's password also depends on the user id, so "7" here must match the id written
        // to the automatic sign-in file below.
        service.Reply("importInbox", new HostileArchive().Add("7inboxsettings.xml", document, ArchivePassword.Export(config, "7", Email)).ToBytes());
        service.Reply("shareExport", "Success|stored");
        service.Reply("exportInbox", "Success|stored");
        // The layout callback runs before the app is started, so the app finds the sign-in file at
        // launch and opens signed in, without asking the service for an account.
        var device = new SharingDevice(config, layout: d => AutoLoginFile.Write(d.Data.File("ui"), Email, true, "7", "Ann", "Lee"));
        // Has to follow the start, because the inbox file's name is built from the signed-in
        // user's id.
        device.LayOutProgram("Calm");
        return (service, device);
    }

    /// <summary>
    /// The first row breaks the settings document, before there is an archive. The other two break
    /// the archive itself: the message then names the entry being packed, not the archive, with
    /// code 0 for a read or write error and 5 for a full device.
    /// </summary>
    [Theory]
    [InlineData("sharesettings.xml", FileFault.IOError, SharingMessages.ShareFileNotCreated)]
    [InlineData("_Solvenna_App_Share.flz", FileFault.IOError, "Error.. Unable to Compress Files. Error Code: 0 (a file could not be read or written: \"sharesettings.xml\")")]
    [InlineData("_Solvenna_App_Share.flz", FileFault.OutOfSpace, "Error.. Unable to Compress Files. Error Code: 5 (there is not enough free space on this device: \"sharesettings.xml\")")]
    public async Task AShareWhoseFilesCannotBeWrittenSaysSoAndSendsNothing(string file, FileFault fault, string message)
    {
        var (service, device) = await Start();
        // The inner using ends first, so the device is shut down while its service is still
        // running.
        await using (service)
        using (device)
        {
            device.PlayFromInbox();
            // Armed only after the program plays, so laying out and starting it are not disturbed.
            // Matching by part of the name covers the archive, whose name starts with the user id.
            device.Host.Files.FailEvery(s => s.Operation == FileOperation.Create && Path.GetFileName(s.Path).Contains(file, StringComparison.Ordinal), fault);

            device.Share("bob@example.com");

            Assert.Equal(message, device.Text("ShareOKForm/shareerror"));
            Assert.Equal(0, service.Calls("shareExport"));
            Assert.False(device.Host.IsShown("ShareOKForm/DownloadProgress"));
            // Names starting with a dot would be unfinished temporary files; a failed write must
            // leave none behind.
            Assert.Empty(Directory.GetFiles(device.Data.File("Share"), ".*"));
        }
    }

    /// <summary>
    /// The program's recordings make the archive far larger than 100 bytes, so the limit is certain
    /// to be passed. Only the start and end of the message are compared, because the archive's size
    /// stands between them.
    /// </summary>
    [Fact]
    public async Task AShareLargerThanTheServiceTakesIsRefusedBeforeItIsSent()
    {
        var (service, device) = await Start(maxUploadBytes: 100);
        await using (service)
        using (device)
        {
            device.PlayFromInbox();

            device.Share("bob@example.com");

            var message = device.Text("ShareOKForm/shareerror");
            Assert.StartsWith("Share Failed: the share is ", message);
            Assert.EndsWith(", more than the 100 B the service takes.", message);
            Assert.Equal(0, service.Calls("shareExport"));
            Assert.False(device.Host.IsShown("ShareSuccessForm"));
            Assert.False(device.Host.IsShown("ShareOKForm/DownloadProgress"));
        }
    }

    [Fact]
    public async Task AnExportWhoseArchiveCannotBeWrittenSaysSoAndSendsNothing()
    {
        var (service, device) = await Start();
        await using (service)
        using (device)
        {
            device.ShowSettings();
            // Only creating the export archive fails; the inbox document can still be read, which
            // is why the message names it as the entry being packed.
            device.Host.Files.FailEvery(s => s.Operation == FileOperation.Create && s.Path.Contains("_Solvenna_App_Export.flz", StringComparison.Ordinal));

            device.Settings().StartExport();

            Assert.Equal("Error.. Unable to Compress Files. Error Code: 0 (a file could not be read or written: \"7inboxsettings.xml\")", device.RunTransfer());
            Assert.Equal(0, service.Calls("exportInbox"));
        }
    }

    /// <summary>
    /// Both archives lie in the Share folder under the same user id, and only the "_received"
    /// ending keeps them apart. The outgoing bytes are read before the import and compared after
    /// it, which would reveal an overwrite or a deletion.
    /// </summary>
    [Fact]
    public async Task AReceivedShareIsKeptApartFromTheArchiveOfTheShareGoingOut()
    {
        var (service, device) = await Start();
        await using (service)
        using (device)
        {
            device.PlayFromInbox();
            device.Share("bob@example.com");
            Assert.True(device.Host.IsShown("ShareSuccessForm"), device.Text("ShareOKForm/shareerror"));
            var outgoing = device.Data.File("Share/7_Solvenna_App_Share.flz");
            var sent = File.ReadAllBytes(outgoing);

            // Fills the list directly with one four-field record, so a row is there to tick
            // without a list from the service.
            device.Host.Get<AudioControls>("HomeForm/Settings").FillSharedRows(Base64Text.Encode("5[Bob[7_share.flz[Hi"));
            device.Host.Find("SharedImportForm")!.SetActive(true);
            device.Host.Get<Toggle>("SharedInboxObject#1/Checkbox1").IsOn = true;
            Assert.True(device.Host.Click("SharedImportForm/ImportInbox"));
            Assert.True(device.Host.RunUntil(() => !device.Text("SharedImportForm/shareerrormsg").StartsWith("Please Wait", StringComparison.Ordinal), 20));

            Assert.Equal(SharingMessages.ShareImported, device.Text("SharedImportForm/shareerrormsg"));
            // The imported program goes in front of those already in the inbox.
            Assert.Equal(["Dawn", "Calm"], device.Names());
            Assert.Equal(sent, File.ReadAllBytes(outgoing));
            // The received archive is removed once it was imported.
            Assert.False(File.Exists(device.Data.File("Share/7_Solvenna_App_Share_received.flz")));
        }
    }

    /// <summary>
    /// Every row gets the reply "Error|Some words". The part before the bar must not be shown; a
    /// share and an export show the rest alone, while a removal puts its own sentence in front.
    /// </summary>
    [Theory]
    [InlineData("shareExport", "Some words")]
    [InlineData("exportInbox", "Some words")]
    [InlineData("shareDelete", "Error Unable to Remove Audio Program. Some words")]
    public async Task ARefusalShowsTheServicesWordsWithoutItsStatusWord(string function, string shown)
    {
        var (service, device) = await Start();
        await using (service)
        using (device)
        {
            service.Reply(function, "Error|Some words");
            string message;
            switch (function)
            {
                case "shareExport":
                    device.PlayFromInbox();
                    device.Share("bob@example.com");
                    message = device.Text("ShareOKForm/shareerror");
                    break;
                case "exportInbox":
                    device.ShowSettings();
                    device.Settings().StartExport();
                    message = device.RunTransfer();
                    // The line breaks on both sides make sure the report holds this as a whole
                    // line; the one added to the text lets it also match as the last line.
                    Assert.Contains("\nExport Failed: Some words\n", device.Stat.LoadReport!.Get<TextInput>()!.Text + "\n");
                    break;
                default:
                    device.Host.Get<AudioControls>("HomeForm/Settings").FillSharedRows(Base64Text.Encode("5[Bob[7_share.flz[Hi"));
                    device.Host.Find("SharedImportForm")!.SetActive(true);
                    Assert.True(device.Host.Click("SharedInboxObject#1/DeleteSharedObject1"));
                    Assert.True(device.Host.Click("SharedImportForm/DeleteConfirm/DeleteYes"));
                    // The confirmation closes when the service has answered, so the message is
                    // read only after that.
                    Assert.True(device.Host.RunUntil(() => !device.Host.IsShown("SharedImportForm/DeleteConfirm"), 10));
                    message = device.Text("SharedImportForm/shareerrormsg");
                    break;
            }

            Assert.Equal(shown, message);
        }
    }

    /// <summary>
    /// The true row downloads a received share, the false row an exported inbox. In both the
    /// service delivers a good archive, and only storing it on the device fails.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task ADownloadThatCannotBeKeptSaysSoAndChangesNothing(bool share)
    {
        var (service, device) = await Start();
        await using (service)
        using (device)
        {
            // A folder stands where the archive would go.
            Directory.CreateDirectory(device.Data.File(share ? "Share/7_Solvenna_App_Share_received.flz" : "Import/7_Solvenna_App_Export.flz"));
            // Taken after the blocking folder is made, so that folder does not count as a change.
            var before = DataSnapshot.Of(device.Data.Path, "Share", "Import");

            string message;
            if (share)
            {
                device.Host.Get<AudioControls>("HomeForm/Settings").FillSharedRows(Base64Text.Encode("5[Bob[7_share.flz[Hi"));
                device.Host.Find("SharedImportForm")!.SetActive(true);
                device.Host.Get<Toggle>("SharedInboxObject#1/Checkbox1").IsOn = true;
                Assert.True(device.Host.Click("SharedImportForm/ImportInbox"));
                Assert.True(device.Host.RunUntil(() => !device.Text("SharedImportForm/shareerrormsg").StartsWith("Please Wait", StringComparison.Ordinal), 20));
                message = device.Text("SharedImportForm/shareerrormsg");
            }
            else
            {
                device.ShowSettings();
                device.Settings().ImportInbox(false);
                message = device.RunTransfer();
            }

            // A share's message names the sender from its row, "Bob"; an export has no sender and
            // gives a fixed text.
            Assert.Equal(share ? SharingMessages.ShareNotStored("Bob") : SharingMessages.ExportNotFound, message);
            Assert.Equal(before, DataSnapshot.Of(device.Data.Path, "Share", "Import"));
            Assert.Equal(["Calm"], device.Names());
            // The download's temporary file has to be gone as well. GetFiles lists files only, so
            // the blocking folder does not matter here.
            Assert.Empty(Directory.GetFiles(device.Data.File(share ? "Share" : "Import"), ".download-*"));
        }
    }
}
