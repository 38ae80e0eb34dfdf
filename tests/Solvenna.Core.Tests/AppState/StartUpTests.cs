/*
 * Starts the app against a local catalogue server and checks what start-up shows, stores and asks
 * for. Each test prepares the data directory (the remembered lines, an old cache) and the server's
 * body, starts a host and lets simulated time pass before it looks. The directory and server
 * belong to one test, as xUnit creates the class anew for each. Several checks depend on the
 * timing: the download is cached within the first second, the links follow four seconds later, and
 * a remembered user is verified after that.
 */
using Solvenna.Core.AppState;
using Solvenna.Core.Hosting;
using Solvenna.Core.Scene;
using Solvenna.Core.Tests.Support;
using static Solvenna.Core.Tests.Support.CatalogueXml;

namespace Solvenna.Core.Tests.AppState;

public sealed class StartUpTests : IAsyncLifetime
{
    /// <summary>
    /// One induction titled "Downloaded" tells this catalogue apart from the built-in copy and from
    /// a rewritten cache.
    /// </summary>
    private static readonly string Catalogue = Document(Links("apple", "droid", "video"), List("inductions", Induction("Downloaded")));

    private readonly TempDataDirectory _data = new();
    private CatalogueServer _server = null!;

    public async Task InitializeAsync() => _server = await CatalogueServer.StartAsync(Catalogue);

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        _data.Dispose();
    }

    /// <summary>
    /// Without an address the host talks to the test server; a seed fixes the random numbers it
    /// draws.
    /// </summary>
    private HeadlessHost Start(string? baseAddress = null, int? seed = null) =>
        new(_data.Path, new AppConfig { BaseAddress = baseAddress ?? _server.BaseAddress, AccessKey = "key" }, randomSeed: seed);

    /// <summary>
    /// Writes the lines in the order the app reads them: e-mail address, "autologin", user id,
    /// first name, last name. A null becomes an empty line, so the later ones keep their places.
    /// </summary>
    private void Remember(params string?[] lines) =>
        File.WriteAllText(_data.File("ui"), string.Join("\n", lines.Select(l => l is null ? "" : Base64Text.Encode(l))) + "\n");

    private static StatScript Stat(HeadlessHost host) => host.Get<StatScript>("Scripts");

    [Fact]
    public void NobodyRememberedOpensSignInForm()
    {
        using var host = Start();
        host.Run(3);
        Assert.True(host.IsShown("LoginForm"));
        Assert.False(host.IsShown("HomeForm"));
        Assert.False(Stat(host).checkifuserisvalid);
    }

    [Fact]
    public void EmailOnlyOpensSignInFormWithTheAddressFilledIn()
    {
        // With one line only there is no user id, so the address is offered in the form but nobody
        // is signed in.
        Remember("ann@example.org");
        using var host = Start();
        host.Run(3);
        Assert.True(host.IsShown("LoginForm"));
        Assert.Equal("ann@example.org", host.Get<TextInput>("LoginForm/UserID").Text);
        Assert.Equal("ann@example.org", Stat(host).emailaddress);
        Assert.False(Stat(host).AutoLogin);
    }

    [Fact]
    public void RememberedUserOpensHomeAndIsVerifiedAfterDownload()
    {
        Remember("ann@example.org", "autologin", "abc123", "Ann", "Lee");
        using var host = Start();
        host.Run(3);
        var stat = Stat(host);
        Assert.True(host.IsShown("HomeForm"));
        Assert.False(host.IsShown("LoginForm"));
        Assert.Equal(("abc123", "Ann", "Lee"), (stat.userID, stat.firstname, stat.lastname));
        Assert.True(stat.AutoLogin);
        Assert.Equal("Welcome Ann", host.Get<Label>("HomeForm/WelcomeText").Text);
        // Home opens before the user is verified; the request goes out only after the download, so
        // it needs the extra time.
        host.Run(10);
        Assert.Contains(_server.Requests, r => r.Contains("getFunc=getValidUser", StringComparison.Ordinal));
    }

    [Fact]
    public void LineThatIsNotBase64IsUsedLiterally()
    {
        // "@" and "." are outside the Base64 alphabet, so the line cannot be decoded and is taken
        // as typed.
        File.WriteAllText(_data.File("ui"), "ann@example.org\n");
        using var host = Start();
        host.Run(3);
        Assert.True(host.IsShown("LoginForm"));
        Assert.Equal("ann@example.org", host.Get<TextInput>("LoginForm/UserID").Text);
    }

    [Theory]
    [InlineData("../../etc")]
    [InlineData("abc/def")]
    [InlineData("id with blanks")]
    public void UserIdThatIsNoPlainTokenMeansNobodyIsRemembered(string id)
    {
        // The other four lines are good, so the id alone must cause the sign-in form and clear the
        // automatic flag.
        Remember("ann@example.org", "autologin", id, "Ann", "Lee");
        using var host = Start();
        host.Run(3);
        Assert.True(host.IsShown("LoginForm"));
        Assert.Null(Stat(host).userID);
        Assert.False(Stat(host).AutoLogin);
    }

    [Fact]
    public void SuccessfulDownloadIsCachedAndLinksLoadFourSecondsLater()
    {
        using var host = Start();
        // At half a second the file is already written but the links are not yet read; at 4.5
        // seconds both are there.
        host.Run(0.5);
        var stat = Stat(host);
        var cache = _data.File("solvennasettings.xml");
        Assert.Equal(Catalogue, File.ReadAllText(cache));
        Assert.Equal(cache, stat.settings);
        Assert.Null(stat.rateappleurl);
        host.Run(4);
        Assert.Equal(("apple", "droid", "video"), (stat.rateappleurl, stat.ratedroidurl, stat.howitworksvideourl));
        Assert.False(stat.checkifuserisvalid);
    }

    [Fact]
    public void LinksToPagesOfTheServiceAreTakenRelativeToItsAddress()
    {
        // Two links start with a slash and get the service's address in front; the absolute one
        // must stay as it is.
        _server.Body = Document(Links("/rate/", "https://store.example/app", "/how-it-works/"));
        using var host = Start();
        host.Run(4.5);
        var stat = Stat(host);
        Assert.Equal(_server.BaseAddress + "/rate/", stat.rateappleurl);
        Assert.Equal("https://store.example/app", stat.ratedroidurl);
        Assert.Equal(_server.BaseAddress + "/how-it-works/", stat.howitworksvideourl);
    }

    [Fact]
    public void FailedDownloadKeepsTheOldCacheAndLoadsNoLinks()
    {
        var cache = _data.File("solvennasettings.xml");
        File.WriteAllText(cache, "old");
        Remember("ann@example.org", "autologin", "abc123", "Ann", "Lee");
        // No body makes the download fail, while the old cache and the remembered user are both in
        // place.
        _server.Body = null;
        using var host = Start();
        // Six seconds is past the point where links would load after a success, so a null link
        // means that step was skipped.
        host.Run(6);
        var stat = Stat(host);
        Assert.Equal("old", File.ReadAllText(cache));
        Assert.Equal(cache, stat.settings);
        Assert.Null(stat.rateappleurl);
        Assert.True(host.IsShown("HomeForm"));
        host.Run(10);
        // Home is reached all the same, but verification waits for a download that succeeded.
        Assert.DoesNotContain(_server.Requests, r => r.Contains("getFunc=getValidUser", StringComparison.Ordinal));
    }

    [Fact]
    public void NoServerAndNoCacheFallsBackToTheBuiltInCopy()
    {
        // Nothing is expected to listen on port 1, so the connection fails.
        using var host = Start("http://127.0.0.1:1");
        host.Run(3);
        // An empty settings path, rather than the name of a missing file, stands for the built-in
        // copy.
        Assert.Equal(string.Empty, Stat(host).settings);
        Assert.True(host.IsShown("LoginForm"));
        Assert.False(File.Exists(_data.File("solvennasettings.xml")));
    }

    /// <summary>
    /// The first body cannot be parsed as XML. The second can, so being well-formed is not enough
    /// to replace the cache.
    /// </summary>
    [Theory]
    [InlineData("<html>maintenance")]
    // Well-formed, but a network's sign-in page, not a catalogue.
    [InlineData("<html><body><p>Please sign in to the network.</p></body></html>")]
    public void BodyThatIsNoCatalogueNeverReplacesAGoodCache(string body)
    {
        var cache = _data.File("solvennasettings.xml");
        File.WriteAllText(cache, Catalogue);
        _server.Body = body;
        using var host = Start();
        host.Run(1);
        Assert.Equal(Catalogue, File.ReadAllText(cache));
        Assert.Equal(cache, Stat(host).settings);
    }

    [Fact]
    public void DownloadThatCannotBeReadAsTheCacheWillBeNeverReplacesIt()
    {
        // Declares UTF-16 but is UTF-8: as text it looks fine, as the cached file it cannot be read.
        var cache = _data.File("solvennasettings.xml");
        File.WriteAllText(cache, Catalogue);
        _server.BodyBytes = System.Text.Encoding.UTF8.GetBytes(Catalogue.Replace("<?xml version=\"1.0\"?>", "<?xml version=\"1.0\" encoding=\"UTF-16\"?>", StringComparison.Ordinal));
        using var host = Start();
        host.Run(5);
        var stat = Stat(host);
        Assert.Equal(Catalogue, File.ReadAllText(cache));
        // The catalogue still loads from the old cache, so the refused download left neither a
        // broken file nor a broken model.
        Assert.Equal("Downloaded", stat.LoadCatalogue()!.Inductions.Single().Title);
    }

    [Fact]
    public void CatalogueInUtf16WithAByteOrderMarkIsCachedAndRead()
    {
        var utf16 = Catalogue.Replace("<?xml version=\"1.0\"?>", "<?xml version=\"1.0\" encoding=\"utf-16\"?>", StringComparison.Ordinal);
        // The byte order mark comes first, as in a real UTF-16 file, and agrees with the declared
        // encoding.
        _server.BodyBytes = [.. System.Text.Encoding.Unicode.GetPreamble(), .. System.Text.Encoding.Unicode.GetBytes(utf16)];
        using var host = Start();
        host.Run(5);
        var stat = Stat(host);
        // Compared as bytes: the cache must keep the download unchanged, since re-encoding it
        // would contradict its own XML declaration.
        Assert.Equal(_server.BodyBytes, File.ReadAllBytes(_data.File("solvennasettings.xml")));
        Assert.Equal("Downloaded", stat.LoadCatalogue()!.Inductions.Single().Title);
        Assert.Equal("apple", stat.rateappleurl);
    }

    [Fact]
    public void CatalogueLargerThanAFunctionReplyIsTaken()
    {
        // About 2.6 MB: past the 1 MB of a function reply, well within the catalogue's 16 MB.
        _server.Body = Document(List("inductions", [.. Enumerable.Range(0, 12000).Select(i => Induction("Technique " + i))]));
        using var host = Start();
        host.Run(1);
        Assert.True(new FileInfo(_data.File("solvennasettings.xml")).Length > 2 * 1024 * 1024);
        // The full count shows that the document was not cut off at a size limit.
        Assert.Equal(12000, Stat(host).LoadCatalogue()!.Inductions.Length);
    }

    [Fact]
    public void DownloadIsReadOnceAndItsModelServesTheLinksAndEveryList()
    {
        using var host = Start();
        host.Run(0.5);
        var stat = Stat(host);
        var cache = _data.File("solvennasettings.xml");
        var downloaded = stat.LoadCatalogue();
        // The model came from the download itself: the file now says otherwise, but has not changed
        // since it was written, so nothing reads it again.
        var written = File.GetLastWriteTimeUtc(cache);
        var rewritten = Catalogue.Replace(Base64Text.Encode("Downloaded"), Base64Text.Encode("Rewritten!"), StringComparison.Ordinal);
        // Both titles have ten characters and so sixteen in Base64. With equal length and the old
        // write time restored, the file looks unchanged to a check of size and time.
        Assert.Equal(Catalogue.Length, rewritten.Length);
        File.WriteAllText(cache, rewritten);
        File.SetLastWriteTimeUtc(cache, written);
        host.Run(4);

        Assert.Equal("Downloaded", downloaded!.Inductions.Single().Title);
        // The same object is expected under both source rules, not just an equal one; a second
        // parse would give a new instance.
        Assert.Same(downloaded, stat.LoadCatalogue(Solvenna.Core.Catalogue.CatalogueSourceRule.BuiltInOnlyWhenUnset));
        Assert.Same(downloaded, stat.LoadCatalogue(Solvenna.Core.Catalogue.CatalogueSourceRule.CacheOnly));
        Assert.Equal("apple", stat.rateappleurl);
    }

    [Fact]
    public void UnreadableCacheAndNoNetworkFallBackToTheBuiltInCopy()
    {
        // The cache exists but its elements are not closed, so it cannot be parsed, and with no
        // network nothing can replace it.
        File.WriteAllText(_data.File("solvennasettings.xml"), "<solvenna><inductions>");
        using var host = Start("http://127.0.0.1:1");
        host.Run(3);
        // The expected list is parsed from the embedded resource itself, so the test holds when
        // the built-in catalogue changes.
        var builtIn = Solvenna.Core.Catalogue.CatalogueModel.Parse(new Solvenna.Core.Platform.EmbeddedTextResources().Load("solvennasettings")!);
        Assert.Equal(builtIn.Inductions.ToArray(), Stat(host).LoadCatalogue()!.Inductions.ToArray());
    }

    [Fact]
    public void CatalogueAddressCarriesARandomVersionInRange()
    {
        // Six seeds give six starts, each long enough to send its one catalogue request.
        for (var seed = 0; seed < 6; seed++)
        {
            using var host = Start(seed: seed);
            host.Run(0.2);
        }
        var versions = _server.Requests.Select(r =>
        {
            Assert.StartsWith("//wp-content/uploads/audio/solvenna.xml?ver=", r);
            // The version is everything after the first "=", the only query value in the address.
            return int.Parse(r[(r.IndexOf('=') + 1)..], System.Globalization.CultureInfo.InvariantCulture);
        }).ToArray();
        Assert.Equal(6, versions.Length);
        // VersionMax is exclusive, as with the upper bound of a random draw, so the largest
        // allowed value is one less.
        Assert.All(versions, v => Assert.InRange(v, SolvennaLoading.VersionMin, SolvennaLoading.VersionMax - 1));
        // The versions may repeat between seeds; it is enough that they are not all the same.
        Assert.True(versions.Distinct().Count() > 1);
    }

    [Fact]
    public void CatalogueIsAskedForAtTheAddressTheConfigurationEndsWith()
    {
        // The embedded service fell back to another port while the app started: the address known
        // at start-up was stale by the time the configuration was ready.
        var ready = new TaskCompletionSource();
        var config = new AppConfig { BaseAddress = "http://127.0.0.1:9", AccessKey = "key", Ready = ready.Task };
        using var host = new HeadlessHost(_data.Path, config);
        host.Run(0.1);
        // The address must change before Ready completes, because completion is what lets start-up
        // read it.
        config.BaseAddress = _server.BaseAddress;
        ready.SetResult();
        host.Run(1);
        // Exactly one request shows that the app waited for Ready and asked once, at the final
        // address.
        Assert.Single(_server.Requests);
        Assert.StartsWith(_server.BaseAddress + "//wp-content/uploads/audio/solvenna.xml?ver=", host.Get<SolvennaLoading>("Scripts").settings);
    }
}
