/*
 * Follows received shares from a service reply to the rows of the import form. Two tests script
 * the whole reply of a sign-in or of a remembered-user check through AccountsReplyServer and wait
 * for the form to open; the third hands share data straight to AudioControls.ShareImportForm in an
 * offline app to try incomplete records. The rows appear only after a delay of about three
 * seconds, so each test must run the host's clock on before it counts them.
 */
using Solvenna.Core.Accounts;
using Solvenna.Core.AppState;
using Solvenna.Core.Hosting;
using Solvenna.Core.Scene;
using Solvenna.Core.Sharing;
using Solvenna.Core.Tests.Support;

namespace Solvenna.Core.Tests.Accounts;

public sealed class ReceivedSharesListTests
{
    private const string Content = "SharedImportForm/SharedScroll/SharedContent";

    /// <summary>
    /// Records are separated by a backslash and fields by "[": id, sender's first name, file, text.
    /// The first record here is id 5 from Bob with file 17_share_5.flz and the text "Evening calm".
    /// </summary>
    private static readonly string TwoShares = Base64Text.Encode("5[Bob[17_share_5.flz[Evening calm\\6[Cy[17_share_6.flz[For you");

    [Fact]
    public async Task SignInReplyWithTwoSharesListsThemAndOpensTheFormAboutThreeSecondsLater()
    {
        await using var service = await AccountsReplyServer.StartAsync();
        service.Reply("getLogin", "Success|Signed in|17|Ann|Lee|" + TwoShares);
        using var data = new TempDataDirectory();
        using var host = new HeadlessHost(data.Path, new AppConfig { BaseAddress = service.BaseAddress, AccessKey = "key" });
        Assert.True(host.RunUntil(() => host.IsShown("LoginForm") && !host.IsShown("LogoWaiting"), 5));

        AccountsApp.SignIn(host, "ann@example.com", "secret", automatic: false);
        // Read once the busy indicator has gone, which need not be the very moment the delay
        // began; hence the range of 2.7 to 3.2 below rather than exactly 3.
        var signedIn = host.Clock.RealTime;
        Assert.True(host.IsShown("HomeForm"));
        Assert.True(host.RunUntil(() => host.IsShown("SharedImportForm"), 5));

        Assert.InRange(host.Clock.RealTime - signedIn, 2.7, 3.2);
        Assert.False(host.IsShown("HomeForm"));
        // ShareFormShow asks for the form to be opened, so it must be down again once the form is
        // shown.
        Assert.False(AccountsApp.Stat(host).ShareFormShow);
        var rows = Rows(host);
        Assert.Equal(2, rows.Count);
        Assert.All(rows, r => Assert.True(r.ActiveInHierarchy));
        // The first child stays hidden and is no share; Rows leaves it out of the count.
        Assert.False(host.Find(Content)!.Child(0).ActiveSelf);
        Assert.Equal(85f, rows[0].LocalPosition.Y - rows[1].LocalPosition.Y, 3);
        Assert.Equal("Bob Shared an Audio Program with you :Evening calm", rows[0].Child("FileName1")!.Get<Label>()!.Text);
        Assert.Equal("Cy Shared an Audio Program with you :For you", rows[1].Child("FileName1")!.Get<Label>()!.Text);
        foreach (var part in new[] { "Checkbox1", "DeleteSharedObject1" })
        {
            var second = rows[1].Child(part)!.Get<SharedControl>()!;
            // The checkbox and the delete button each carry the whole share, with a row number
            // that counts from 1, so the second row has 2.
            Assert.Equal(("6", "17_share_6.flz", "Cy", "For you", 2),
                (second.sharedid, second.sharedfile, second.sharedfirstname, second.sharedtext, second.sharedchecknum));
        }
        Assert.Equal(1, rows[0].Child("Checkbox1")!.Get<SharedControl>()!.sharedchecknum);

        // The next sign-in replaces the rows rather than adding to them.
        Assert.True(host.Click("SharedImportForm/OpenHome"));
        Assert.True(host.Click("HomeForm/LogOutButton"));
        AccountsApp.SignIn(host, "ann@example.com", "secret", automatic: false);
        Assert.True(host.RunUntil(() => host.IsShown("SharedImportForm"), 5));
        Assert.Equal(2, Rows(host).Count);
    }

    [Fact]
    public async Task VerificationReplyWithSharesOpensTheForm()
    {
        await using var service = await AccountsReplyServer.StartAsync();
        service.Reply("getValidUser", "Success|ok|" + TwoShares);
        using var data = new TempDataDirectory();
        // Written before the host is created: the start-up finds a remembered user and asks
        // getValidUser instead of waiting at LoginForm.
        AutoLoginFile.Write(data.File("ui"), "ann@example.com", true, "Ann17", "Ann", "Lee");
        using var host = new HeadlessHost(data.Path, new AppConfig { BaseAddress = service.BaseAddress, AccessKey = "key" });

        Assert.True(host.RunUntil(() => host.IsShown("SharedImportForm"), 20));
        Assert.Equal(2, Rows(host).Count);
        Assert.True(AccountsApp.Stat(host).validuser);
    }

    /// <summary>
    /// Two full records without ids fill two rows but do not ask for the form. In the second case
    /// "6[Cy" has two fields, so reading stops there: the complete record 7 is not listed, and the
    /// form is not asked for although record 5 has an id. A fifth field is ignored.
    /// </summary>
    [Theory]
    [InlineData("[Bob[f.flz[Hi\\[Cy[g.flz[Yo", 2, false)]
    [InlineData("5[Bob[f.flz[Hi\\6[Cy\\7[Di[h.flz[Hey", 1, false)]
    [InlineData("5[Bob[f.flz[Hi[extra", 1, true)]
    [InlineData("not base64 at all", 0, false)]
    public void ShareDataFillsRowsUpToTheFirstShortRecordAndAsksForTheFormOnlyWithAnId(string records, int rows, bool opens)
    {
        using var app = new OfflineApp();
        var host = app.Start();
        Assert.True(host.RunUntil(() => host.IsShown("LoginForm"), 5));
        var controls = host.Get<AudioControls>("LoginForm/LoginNow");
        var stat = AccountsApp.Stat(host);
        // The last case goes in unencoded, so that decoding itself fails.
        var text = records == "not base64 at all" ? records : Base64Text.Encode(records);

        stat.StartTask(() => controls.ShareImportForm(text));
        // The two runs straddle the delay: no rows at 2.9, all of them by 3.1.
        host.Run(2.9);
        Assert.Empty(Rows(host));
        host.Run(0.2);

        Assert.Equal(rows, Rows(host).Count);
        Assert.Equal(opens, stat.ShareFormShow);
    }

    private static List<SceneObject> Rows(HeadlessHost host) => host.Find(Content)!.Children.Skip(1).ToList();
}
