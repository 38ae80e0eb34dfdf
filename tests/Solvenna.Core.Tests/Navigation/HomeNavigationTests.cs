/*
 * Clicks through the home, choose and technique list forms of a headless app and checks which form
 * opens, which loading step runs and what state is left. The constructor writes a remembered user,
 * builds the host on that directory, swaps the screen controllers for fakes and then waits for the
 * home form, in that order. The fakes append to one shared list, _calls, so a test can compare the
 * whole sequence of loading steps. Sign-out is also checked across a restart on the same data
 * directory.
 */
using Solvenna.Core.Accounts;
using Solvenna.Core.AppState;
using Solvenna.Core.Hosting;
using Solvenna.Core.Scene;
using Solvenna.Core.Tests.Support;

namespace Solvenna.Core.Tests.Navigation;

public sealed class HomeNavigationTests : IDisposable
{
    private const string Offline = "http://127.0.0.1:1";

    private readonly TempDataDirectory _data = new();
    private readonly HeadlessHost _host;
    private readonly List<string> _calls;

    // A remembered user with the service out of reach: the home form opens and nothing is verified.
    public HomeNavigationTests()
    {
        AutoLoginFile.Write(_data.File("ui"), "ann@example.com", true, "Ann17", "Ann", "Lee");
        _host = new HeadlessHost(_data.Path, new AppConfig { BaseAddress = Offline, AccessKey = "key" });
        _calls = FakeScreens.AddTo(_host);
        Assert.True(_host.RunUntil(() => _host.IsShown("HomeForm") && !_host.IsShown("LogoWaiting"), 5));
    }

    public void Dispose()
    {
        // The host goes before the directory it works in. The sign-out test has already disposed
        // it by then, so a second Dispose of the host must do no harm.
        _host.Dispose();
        _data.Dispose();
    }

    private StatScript Stat => _host.Get<StatScript>("Scripts");

    [Theory]
    [InlineData("HomeForm/OpenInductions", "InductionsForm", "GetInductions")]
    [InlineData("HomeForm/OpenLibrary", "ChooseForm", null)]
    [InlineData("HomeForm/OpenInbox", "YourInboxForm", "LoadInbox")]
    [InlineData("HomeForm/OpenContent", "SolvennaContentForm", "GetContent 1")]
    [InlineData("HomeForm/Settings", "SettingsForm", "LoadSettings")]
    [InlineData("HomeForm/LogOutButton", "LoginForm", "ResetContent")]
    public void HomeButtonsOpenTheirScreenRunItsLoadingStepAndCloseHome(string button, string form, string? call)
    {
        Assert.True(_host.Click(button));

        Assert.True(_host.IsShown(form));
        Assert.False(_host.IsShown("HomeForm"));
        // The whole list is compared, so an extra or repeated loading step fails too. A null call
        // means the form opens with nothing loaded, as the choose form does.
        Assert.Equal(call is null ? Array.Empty<string>() : new[] { call }, _calls);
    }

    [Theory]
    [InlineData("ChooseForm/OpenOurLibrary", "OurLibraryForm", "GetOurLibrary", "")]
    [InlineData("ChooseForm/OpenDesign", "DesignForm", "LoadDesign new", "Design Your Own")]
    public void ChooseFormOpensTheLibraryOrTheDesignerAndSetsTheDesignTitle(string button, string form, string call, string title)
    {
        // The title starts with a text that neither case expects. This shows that opening the
        // designer sets it and that opening the library empties it, rather than leaving it alone.
        _host.Get<Label>("DesignForm/Title").Text = "something else";
        Assert.True(_host.Click("HomeForm/OpenLibrary"));
        Assert.True(_host.Click(button));

        Assert.True(_host.IsShown(form));
        Assert.False(_host.IsShown("ChooseForm"));
        Assert.Equal(new[] { call }, _calls);
        Assert.Equal(title, _host.Get<Label>("DesignForm/Title").Text);
    }

    [Fact]
    public void TechniqueListStartsFreshFromHomeAndKeepsTheDesignOnlyFromTheChooseForm()
    {
        // These values stand for an edit in progress; they start out different from the expected
        // ones, so the check after the click proves a reset.
        Stat.EditNow = Stat.SaveNow = true;
        Stat.InboxObjectNum = 3;

        Assert.True(_host.Click("HomeForm/OpenInductions"));
        Assert.Equal((false, false, 0), (Stat.EditNow, Stat.SaveNow, Stat.InboxObjectNum));
        Assert.True(_host.Click("InductionsForm/InductionHome"));
        Assert.True(_host.Click("HomeForm/OpenLibrary"));
        // The choose form's back leads to the technique list.
        Assert.True(_host.Click("ChooseForm/ChooseBack"));

        // The fake adds "keeping the design" when BackInduction is set and clears the flag after
        // each call. The plain first entry shows that home does not set it, the second that the
        // choose form's back does.
        Assert.Equal(new[] { "GetInductions", "GetInductions keeping the design" }, _calls);
        Assert.True(_host.IsShown("InductionsForm"));
    }

    [Fact]
    public void ReceivedSharesLeadHome()
    {
        // The forms are switched by hand, so the button is tested without a share having to
        // arrive.
        _host.Find("HomeForm")!.SetActive(false);
        _host.Find("SharedImportForm")!.SetActive(true);

        Assert.True(_host.Click("SharedImportForm/OpenHome"));

        Assert.True(_host.IsShown("HomeForm"));
        Assert.False(_host.IsShown("SharedImportForm"));
    }

    [Fact]
    public void PolicyAndSupportOpenTheServicePagesInTheBrowser()
    {
        Assert.True(_host.Click("HomeForm/OpenPolicy"));
        Assert.True(_host.Click("HomeForm/OpenSupport"));
        // The device records the addresses in click order, both built from the configured base
        // address, and the home form stays open behind the browser.
        Assert.Equal(new[] { Offline + "/privacy-policy/", Offline + "/contact-us/" }, _host.Device.OpenedUrls);
        Assert.True(_host.IsShown("HomeForm"));
    }

    [Fact]
    public void QuitButtonQuits()
    {
        Assert.True(_host.Click("HomeForm/Exit"));
        Assert.True(_host.Device.QuitRequested);
    }

    [Fact]
    public void SignOutEmptiesTheUserAndRemembersOnlyTheEmail()
    {
        Assert.True(_host.Click("HomeForm/LogOutButton"));

        Assert.Equal((string.Empty, string.Empty, string.Empty, string.Empty), (Stat.userID, Stat.emailaddress, Stat.firstname, Stat.lastname));
        Assert.False(Stat.AutoLogin);
        Assert.Equal(AccountMessages.LoggedOut, _host.Get<Label>("LoginForm/ErrorText").Text);
        // Signing out rewrites the file instead of deleting it: the address stays, automatic
        // sign-in is off and the three names are gone.
        Assert.Equal(new AutoLoginFile.Remembered("ann@example.com", false, null, null, null), AutoLoginFile.Read(_data.File("ui")));

        // The next start asks for the password again, with the address filled in.
        _host.Dispose();
        // This second host reads what the first one left on disk, so the first must be disposed
        // before it starts. It has no fakes, as only the sign-in form is looked at.
        using var next = new HeadlessHost(_data.Path, new AppConfig { BaseAddress = Offline, AccessKey = "key" });
        Assert.True(next.RunUntil(() => next.IsShown("LoginForm") && !next.IsShown("LogoWaiting"), 5));
        Assert.False(next.IsShown("HomeForm"));
        Assert.Equal("ann@example.com", next.Get<TextInput>("LoginForm/UserID").Text);
        Assert.False(next.Get<Toggle>("LoginForm/AutoConnectCheck").IsOn);
        Assert.True(string.IsNullOrEmpty(next.Get<StatScript>("Scripts").userID));
    }
}
