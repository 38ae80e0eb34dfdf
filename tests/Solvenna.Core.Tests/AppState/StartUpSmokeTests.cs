using Solvenna.Core.Hosting;
using Solvenna.Core.Scene;
using Solvenna.Core.Tests.Support;

namespace Solvenna.Core.Tests.AppState;

public sealed class StartUpSmokeTests
{
    [Fact]
    public void FreshInstallOpensSignInFormAfterIntro()
    {
        using var data = new TempDataDirectory();
        using var host = new HeadlessHost(data.Path, new AppConfig { BaseAddress = "http://127.0.0.1:1", AccessKey = "k" });
        host.Run(1.5);
        Assert.False(host.IsShown("LoginForm"));
        host.Run(1.5);
        Assert.True(host.IsShown("LoginForm"));
        Assert.True(host.IsShown("Background"));
        Assert.False(host.IsShown("LogoWaiting"));
    }
}
