/*
 * Follows shares received from other users from the service's reply to the rows of the import
 * form. The share data arrives as Base64 text in a sign-in or verification reply, or is handed
 * directly to AudioControls, and is split into records that fill rows under the content object.
 * Two tests go through a scripted reply server, and a theory feeds odd records to an offline app.
 * The last test loads 300 shares to check that a few reused rows stand for the long list while
 * ticks and removals stay with the share. The helpers at the end read rows from the scene, leaving
 * out the content's first child.
 */
using Solvenna.Core.Accounts;
using Solvenna.Core.AppState;
using Solvenna.Core.Catalogue;
using Solvenna.Core.Hosting;
using Solvenna.Core.Scene;
using Solvenna.Core.Sharing;
using Solvenna.Core.Tests.Support;

namespace Solvenna.Core.Tests.Accounts;

public sealed class ReceivedSharesListTests
{
    private const string Content = "SharedImportForm/SharedScroll/SharedContent";

    /// <summary>
    /// Records are separated by a backslash and their fields by "[": id, first name, file, text.
    /// The first one here reads as id 5, Bob, 17_share_5.flz, "Evening calm".
    /// </summary>
    private static readonly string TwoShares = Base64Text.Encode("5[Bob[17_share_5.flz[Evening calm\\6[Cy[17_share_6.flz[For you");

    [Fact]
    public async Task SignInReplyWithTwoSharesListsThemAndOpensTheFormAboutThreeSecondsLater()
    {
        // Locals declared with using are disposed in reverse, so the host stops before its data
        // directory is removed and before the service it calls goes away.
        await using var service = await AccountsReplyServer.StartAsync();
        // The reply's fields are status, message, user id, first name, last name and the share
        // data.
        service.Reply("getLogin", "Success|Signed in|17|Ann|Lee|" + TwoShares);
        using var data = new TempDataDirectory();
        using var host = new HeadlessHost(data.Path, new AppConfig { BaseAddress = service.BaseAddress, AccessKey = "key" });
        Assert.True(host.RunUntil(() => host.IsShown("LoginForm") && !host.IsShown("LogoWaiting"), 5));

        AccountsApp.SignIn(host, "ann@example.com", "secret", automatic: false);
        var signedIn = host.Clock.RealTime;
        Assert.True(host.IsShown("HomeForm"));
        Assert.True(host.RunUntil(() => host.IsShown("SharedImportForm"), 5));

        // The form is due three seconds after sign-in; the range allows for frame steps and for
        // the frames the sign-in itself took.
        Assert.InRange(host.Clock.RealTime - signedIn, 2.7, 3.2);
        Assert.False(host.IsShown("HomeForm"));
        // The flag that asks for the form is back to false once the form is open.
        Assert.False(AccountsApp.Stat(host).ShareFormShow);
        var rows = Rows(host);
        Assert.Equal(2, rows.Count);
        Assert.All(rows, r => Assert.True(r.ActiveInHierarchy));
        // The first child is the inactive template, which Rows skips, so it must not be visible as
        // an extra entry.
        Assert.False(host.Find(Content)!.Child(0).ActiveSelf);
        // Y falls down the list, so the first row has the larger value; the difference is one row
        // height of 85.
        Assert.Equal(85f, rows[0].LocalPosition.Y - rows[1].LocalPosition.Y, 3);
        Assert.Equal("Bob Shared an Audio Program with you :Evening calm", rows[0].Child("FileName1")!.Get<Label>()!.Text);
        Assert.Equal("Cy Shared an Audio Program with you :For you", rows[1].Child("FileName1")!.Get<Label>()!.Text);
        foreach (var part in new[] { "Checkbox1", "DeleteSharedObject1" })
        {
            // Both controls of a row carry the full share data, because each acts on its share
            // without asking the row. The last value, 2, is the share's place in the list counted
            // from one.
            var second = rows[1].Child(part)!.Get<SharedControl>()!;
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
        // A verification reply has no user fields, so the share data comes third, right after
        // status and message.
        service.Reply("getValidUser", "Success|ok|" + TwoShares);
        using var data = new TempDataDirectory();
        // The remembered user is what makes start-up send getValidUser at all; no sign-in is
        // pressed in this test.
        AutoLoginFile.Write(data.File("ui"), "ann@example.com", true, "Ann17", "Ann", "Lee");
        using var host = new HeadlessHost(data.Path, new AppConfig { BaseAddress = service.BaseAddress, AccessKey = "key" });

        Assert.True(host.RunUntil(() => host.IsShown("SharedImportForm"), 20));
        Assert.Equal(2, Rows(host).Count);
        Assert.True(AccountsApp.Stat(host).validuser);
    }

    /// <summary>
    /// The cases in turn: two full records without ids fill two rows but do not ask for the form; a
    /// two-field record stops the filling after one row, drops the good record behind it and also
    /// keeps the form closed; a fifth field is ignored; text that is not Base64 gives no rows.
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
        // The last case has to reach the code undecodable, so it alone is passed as it stands.
        var text = records == "not base64 at all" ? records : Base64Text.Encode(records);

        stat.StartTask(() => controls.ShareImportForm(text));
        // Nothing may appear at 2.9 seconds; at 3.1 the three-second delay is over and the rows
        // are filled.
        host.Run(2.9);
        Assert.Empty(Rows(host));
        host.Run(0.2);

        Assert.Equal(rows, Rows(host).Count);
        Assert.Equal(opens, stat.ShareFormShow);
    }

    [Fact]
    public async Task ALongListHoldsRowsForTheSharesInViewAndATickOrARemovalStaysWithItsShareWhileItsRowShowsAnother()
    {
        await using var service = await AccountsReplyServer.StartAsync();
        service.Reply("shareDelete", "Success|Removed");
        using var data = new TempDataDirectory();
        using var host = new HeadlessHost(data.Path, new AppConfig { BaseAddress = service.BaseAddress, AccessKey = "key" });
        Assert.True(host.RunUntil(() => host.IsShown("LoginForm") && !host.IsShown("LogoWaiting"), 5));
        // The import form is opened by hand and filled directly, so neither a sign-in nor the
        // three-second delay is involved.
        host.Find("LoginForm")!.SetActive(false);
        host.Find("SharedImportForm")!.SetActive(true);
        var shares = string.Join('\\', Enumerable.Range(1, 300).Select(i => FormattableString.Invariant($"{i}[Sender {i}[17_share_{i}.flz[Message {i}")));
        host.Get<AudioControls>("HomeForm/Settings").FillSharedRows(Base64Text.Encode(shares));
        var content = host.Find(Content)!;
        var list = ReceivedShareRows.Of(content)!;
        var view = host.Get<ScrollView>("SharedImportForm/SharedScroll");

        // The content keeps the height of all 300; rows are there for the shares in view and the
        // margin only, in order, before any frame has run.
        Assert.Equal(ListLayout.Shares.ContentHeight(300), content.Size.Y);
        AssertTheFirstShown(host);
        Assert.Equal("Sender 2 Shared an Audio Program with you :Message 2", host.Get<Label>("SharedInboxObject#2/FileName1").Text);
        var second = host.Find("SharedInboxObject#2")!;
        host.Get<Toggle>("SharedInboxObject#2/Checkbox1").IsOn = true;

        // A share far down is brought into view by its number; the rows are the same few, and the
        // row that showed share 2 shows another share now, unticked.
        host.Get<Toggle>("SharedInboxObject#250/Checkbox1").IsOn = true;
        host.Frame();
        // One child is the template. The upper bound is the rows in view, a margin on both sides
        // and four to spare, far below 300.
        Assert.InRange(content.ChildCount - 1, 6, 7 + (2 * RowList.Margin) + 4);
        Assert.Contains("250", ShownIds(host));
        Assert.DoesNotContain("2", ShownIds(host));
        // The row object held from before may have been dropped or given to another share; either
        // is fine as long as it no longer stands for share 2.
        Assert.True(second.Destroyed || second.Child("Checkbox1")!.Get<SharedControl>()!.sharedid != "2");
        Assert.All(Shown(host), r => Assert.Equal(Id(r) == "250", r.Child("Checkbox1")!.Get<Toggle>()!.IsOn));

        // The delete of a share whose row was made for another acts for its own share; once the
        // service removed it, the share stays off the list wherever the list scrolls.
        Assert.True(host.Click("SharedInboxObject#251/DeleteSharedObject1"));
        // The confirm button must have taken over the id, file and one-based number of share 251,
        // since it is the button that sends the delete.
        Assert.Equal(("251", "17_share_251.flz", 251), (host.Get<SharedControl>("SharedImportForm/DeleteConfirm/DeleteYes").sharedid,
            host.Get<SharedControl>("SharedImportForm/DeleteConfirm/DeleteYes").sharedfile, host.Get<SharedControl>("SharedImportForm/DeleteConfirm/DeleteYes").sharedchecknum));
        Assert.True(host.Click("SharedImportForm/DeleteConfirm/DeleteYes"));
        Assert.True(host.RunUntil(() => host.Get<Label>("SharedImportForm/shareerrormsg").Text == SharingMessages.Removed, 10));
        Assert.Equal(1, service.Calls("shareDelete"));
        Assert.DoesNotContain("251", ShownIds(host));
        // IsGone counts from zero, so share 251 is index 250.
        Assert.True(list.IsGone(250));

        // Scrolling by the negated position returns exactly to the top, where share 2 must get its
        // tick back from the list rather than from the row.
        view.ScrollBy(-view.ScrollY);
        host.Frame();
        AssertTheFirstShown(host);
        Assert.True(host.Get<Toggle>("SharedInboxObject#2/Checkbox1").IsOn);
        Assert.False(host.Get<Toggle>("SharedInboxObject#1/Checkbox1").IsOn);
        Assert.False(host.IsShown("SharedInboxObject#251"));
        // The neighbour is still listed, so the removal took out one share and did not cut the
        // list there.
        Assert.True(host.IsShown("SharedInboxObject#252"));
        Assert.True(host.Get<Toggle>("SharedInboxObject#250/Checkbox1").IsOn);

        // The import takes the ticked shares, in view or not, and none that left the list.
        host.Get<Toggle>("SharedInboxObject#251/Checkbox1").IsOn = true;
        // Share 251 was ticked just above but has left the list, so only 2 and 250 remain, in list
        // order.
        Assert.Equal(["2", "250"], list.Ticked().Select(s => s.Id));
        Assert.True(list.AnyListed);
    }

    // The 570-unit view shows about six 85-unit rows; the margin adds two.
    private static void AssertTheFirstShown(HeadlessHost host)
    {
        var ids = ShownIds(host);
        Assert.InRange(ids.Length, 6, 7 + RowList.Margin);
        Assert.Equal(Enumerable.Range(1, ids.Length).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)), ids);
    }

    /// <summary>
    /// Rows that are kept but switched off do not stand for a share in view, so they are left out.
    /// </summary>
    private static IEnumerable<SceneObject> Shown(HeadlessHost host) => Rows(host).Where(r => r.ActiveSelf);

    private static string Id(SceneObject row) => row.Child("Checkbox1")!.Get<SharedControl>()!.sharedid ?? string.Empty;

    /// <summary>
    /// Sorted by height, highest first, because reused rows need not be in list order among the
    /// children.
    /// </summary>
    private static string[] ShownIds(HeadlessHost host) =>
        Shown(host).OrderByDescending(r => r.LocalPosition.Y).Select(Id).ToArray();

    /// <summary>
    /// The first child is the template the rows are made from, not a share.
    /// </summary>
    private static List<SceneObject> Rows(HeadlessHost host) => host.Find(Content)!.Children.Skip(1).ToList();
}
