/*
 * Checks that a fresh install still hides the sign-in form at 1.5 seconds and shows it, without
 * the waiting logo, at 3.
 */
using Solvenna.Core.Tests.Support;

namespace Solvenna.Core.Tests.AppState;

public sealed class StartUpSmokeTests
{
    [Fact]
    public void FreshInstallOpensSignInFormAfterIntro()
    {
        using var app = new OfflineApp();
        var host = app.Start();
        host.Run(1.5);
        Assert.False(host.IsShown("LoginForm"));
        host.Run(1.5);
        Assert.True(host.IsShown("LoginForm"));
        Assert.True(host.IsShown("Background"));
        Assert.False(host.IsShown("LogoWaiting"));
    }
}
