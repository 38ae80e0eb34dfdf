/*
 * Presses the back key in a headless app that starts offline with a remembered user, and checks
 * which form shows and whether the device was asked to quit. Tests that begin on the home form go
 * through StartSignedIn, which writes the sign-in file, starts the host and waits for the intro to
 * pass. Key timing rules the steps: a held key acts once per two seconds, so runs of 2.1 seconds
 * carry a test past the next point where it can act. The nested Probe controller records when
 * BackKey.Handle reports the key as taken.
 */
using Solvenna.Core.Accounts;
using Solvenna.Core.AppState;
using Solvenna.Core.Hosting;
using Solvenna.Core.Scene;
using Solvenna.Core.Tests.Support;

namespace Solvenna.Core.Tests.Navigation;

public sealed class BackKeyTests : IDisposable
{
    private readonly OfflineApp _app = new();

    public void Dispose() => _app.Dispose();

    private HeadlessHost StartSignedIn()
    {
        // The file must exist before Start, because the sign-in form would open instead of the
        // home form without a remembered user.
        AutoLoginFile.Write(_app.Data.File("ui"), "ann@example.com", true, "Ann17", "Ann", "Lee");
        var host = _app.Start();
        Assert.True(host.RunUntil(() => host.IsShown("HomeForm") && !host.IsShown("LogoWaiting"), 5));
        return host;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void BackKeyOnTheHomeFormAsksOnceThenQuitsAlsoForGuests(bool guest)
    {
        using var host = StartSignedIn();
        if (guest)
        {
            // A guest is reached by signing out and taking guest access; the home form then shows
            // LoginButton, which is how the test knows the switch worked.
            Assert.True(host.Click("HomeForm/LogOutButton"));
            Assert.True(host.Click("LoginForm/GuestAccess"));
            Assert.True(host.IsShown("HomeForm/LoginButton"));
        }
        var notice = host.Get<Label>("HomeForm/QuitNotice");

        host.HoldBack(0.05);
        Assert.False(host.Device.QuitRequested);
        Assert.Equal(AccountMessages.QuitAsk, notice.Text);

        // A question left unanswered goes: the next press asks again.
        host.Run(AudioControls.QuitAskSeconds + 0.5);
        Assert.Equal(string.Empty, notice.Text);
        host.HoldBack(0.05);
        Assert.False(host.Device.QuitRequested);
        Assert.Equal(AccountMessages.QuitAsk, notice.Text);

        // So does one left with the home form.
        Assert.True(host.Click("HomeForm/OpenInbox"));
        Assert.True(host.Click("YourInboxForm/YourInboxHomeButton"));
        Assert.True(host.IsShown("HomeForm"));
        Assert.Equal(string.Empty, notice.Text);
        // The wait puts this press more than two seconds after the last one, so it counts as a new
        // press. It must ask again rather than quit, because leaving the home form dropped the
        // earlier question.
        host.Run(2.1);
        host.HoldBack(0.05);
        Assert.False(host.Device.QuitRequested);

        // The question from the last press is still open after 2.1 seconds, so this press is the
        // answer and quits.
        host.Run(2.1);
        host.HoldBack(0.05);
        Assert.True(host.Device.QuitRequested);
    }

    [Fact]
    public void HoldingBackOnTheChooseFormWalksBackThroughTheTechniqueListAndHomeToQuitting()
    {
        using var host = StartSignedIn();
        Assert.True(host.Click("HomeForm/OpenLibrary"));
        // The key stays down to the end of the test. It acts at about 0, 2, 4 and 6 seconds:
        // technique list, home, question, quit. The runs end at 0.05, 2.15, 4.25 and 6.35 seconds,
        // just after each of these.
        host.Device.BackKeyHeld = true;

        host.Run(0.05);
        Assert.True(host.IsShown("InductionsForm"));
        Assert.False(host.IsShown("ChooseForm"));
        host.Run(2.1);
        Assert.True(host.IsShown("HomeForm"));
        Assert.False(host.Device.QuitRequested);
        // Home asks once before quitting.
        host.Run(2.1);
        Assert.False(host.Device.QuitRequested);
        Assert.Equal(AccountMessages.QuitAsk, host.Get<Label>("HomeForm/QuitNotice").Text);
        host.Run(2.1);
        Assert.True(host.Device.QuitRequested);
    }

    [Fact]
    public void BackKeyOnTheSignInFormDoesNothing()
    {
        using var host = _app.Start();
        Assert.True(host.RunUntil(() => host.IsShown("LoginForm"), 5));
        // Three seconds covers a first action and a repeat at two seconds, so both are shown to do
        // nothing here.
        host.HoldBack(3);
        Assert.False(host.Device.QuitRequested);
        Assert.True(host.IsShown("LoginForm"));
    }

    [Fact]
    public void HeldKeyTriggersTheNamedInstanceOncePerTwoSecondsWhateverItsFormTest()
    {
        using var host = StartSignedIn();
        var home = host.Find("HomeForm")!;
        // Two probes ahead of the home buttons: only "Probe" reacts, and it takes the key even
        // when its form test fails, which keeps "Exit" from quitting.
        var probe = new Probe();
        var other = new Probe();
        home.AddChild(new SceneObject("Probe"), 0).AddComponent(probe);
        home.AddChild(new SceneObject("Other"), 0).AddComponent(other);

        host.HoldBack(5);

        // Times are taken relative to the first and rounded to a tenth, since they fall on fixed
        // updates. Five seconds of holding gives 0, 2 and 4; the next would come at 6.
        Assert.Equal(new[] { 0.0, 2.0, 4.0 }, probe.Taken.Select(t => Math.Round(t - probe.Taken[0], 1)));
        Assert.Empty(other.Taken);
        // The failed form test holds back the action but not the taking of the key, so Taken fills
        // while Actions stays at zero.
        Assert.Equal(0, probe.Actions);
        Assert.False(host.Device.QuitRequested);
    }

    private sealed class Probe : Controller
    {
        public List<double> Taken { get; } = new();

        public int Actions { get; private set; }

        protected internal override void FixedUpdate()
        {
            // Both probes pass the name "Probe", so the one owned by the object "Other" gets false
            // and records nothing.
            if (BackKey.Handle(Stat, Runtime.Platform.Device, Owner, "Probe", formTest: false, () => Actions++))
            {
                Taken.Add(Runtime.Platform.Clock.RealTime);
            }
        }
    }
}
