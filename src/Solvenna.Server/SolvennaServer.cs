/*
 * Builds the web service from its options, starts it and hands back a RunningServer. StartAsync
 * checks the options, reads the content, opens and migrates the store, gathers the shared parts in
 * a ServiceContext, lets MapSite lay out the request pipeline, and only then starts listening, so
 * no request meets a store that is not ready. When opening the store, preparing it or starting the
 * host fails, what was opened is disposed before the exception goes on. StartEmbeddedAsync only
 * prepares options for the app and then takes the same path.
 */
using System.Text;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.Extensions.FileProviders;
using OpenTelemetry.Metrics;
using Solvenna.Core.Catalogue;
using Solvenna.Server.Functions;
using Solvenna.Server.Mail;
using Solvenna.Server.Media;
using Solvenna.Server.Security;
using Solvenna.Server.Site;
using Solvenna.Server.Storage;

namespace Solvenna.Server;

/// <summary>Starts the web service, in-process for the app or standalone for an operator.</summary>
public static partial class SolvennaServer
{
    public const string CataloguePath = "/wp-content/uploads/audio/solvenna.xml";
    /// <summary>
    /// This is also the folder part of CataloguePath. Static files are tried first, so a request
    /// for the catalogue reaches its endpoint because no file of that name is found among the
    /// videos.
    /// </summary>
    public const string VideoPath = "/wp-content/uploads/audio";
    public const string HealthPath = "/healthz";

    /// <summary>The folder of sample content shipped beside the server: catalogue.json and media/.</summary>
    public static string ShippedContentDirectory => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>Starts a server with the given options and returns once it listens.</summary>
    public static async Task<RunningServer> StartAsync(ServerOptions options, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        // The option checks come before anything is opened, so a refusal leaves nothing to clean
        // up.
        if (string.IsNullOrWhiteSpace(options.DataDirectory))
        {
            throw new ArgumentException("A data directory is needed.", nameof(options));
        }
        if (!RandomText.IsLettersAndDigits(options.AccessKey, RandomText.AccessKeyLength))
        {
            throw new ArgumentException("The access key must be 47 letters and digits.", nameof(options));
        }
        // A queue length of 0 is allowed: uploads beyond the limit are then refused without
        // waiting.
        if (options.PasswordIterations < 1 || options.MaxUploadBytes < 1 || options.MaxConcurrentUploads < 1 || options.UploadQueueLength < 0)
        {
            throw new ArgumentException("Password iterations, the upload limit and the uploads at once must be positive.", nameof(options));
        }

        var data = Path.GetFullPath(options.DataDirectory);
        var content = Path.GetFullPath(options.ContentDirectory ?? ShippedContentDirectory);
        var catalogueSource = Path.Combine(content, "catalogue.json");
        if (!File.Exists(catalogueSource))
        {
            throw new FileNotFoundException($"No catalogue source at {catalogueSource}.", catalogueSource);
        }
        var sourceText = File.ReadAllText(catalogueSource, Encoding.UTF8);
        // Converted once per start and served from memory; an edited catalogue.json shows only
        // after a restart.
        var catalogue = Encoding.UTF8.GetBytes(CatalogueSource.ToXml(sourceText));
        var video = CatalogueSource.FirstArticleVideo(sourceText);

        var time = options.Time;
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ContentRootPath = content,
            ApplicationName = typeof(SolvennaServer).Assembly.GetName().Name,
        });
        // Only the Kestrel section (endpoints, certificates) is taken from outside configuration: log levels
        // stay as set here, so no configuration can switch on the request lines that carry the access key.
        builder.Configuration.Sources.Clear();
        // AsEnumerable keeps the full "Kestrel:" prefix on each key, where the host looks for it.
        // Entries without a value are the section nodes themselves and are dropped; without any
        // configuration the collection is empty.
        builder.Configuration.AddInMemoryCollection(options.Configuration?.GetSection("Kestrel").AsEnumerable()
            .Where(pair => pair.Value is not null) ?? []);
        builder.Logging.ClearProviders();
        options.ConfigureLogging?.Invoke(builder.Logging);
        // Added after the caller's callback because the last of several equally specific rules
        // counts. A longer category beats a shorter one, so Hosting.Diagnostics stays silent while
        // the rest of Microsoft still logs warnings.
        builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.None);
        builder.Logging.AddFilter("Microsoft.AspNetCore.Server.Kestrel", LogLevel.Error);

        var media = new MediaStore(Path.Combine(content, "media"));
        builder.WebHost.UseUrls(options.Urls);
        // The slim builder leaves HTTPS support out; without this call the https endpoints and
        // certificates of the Kestrel section would not work.
        builder.WebHost.UseKestrelHttpsConfiguration();
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            // Pages take small forms; the function endpoint raises the limit for its own requests.
            kestrel.Limits.MaxRequestBodySize = 1024 * 1024;
        });
        builder.Services.Configure<Microsoft.Extensions.Hosting.HostOptions>(host => host.ShutdownTimeout = options.ShutdownDrain);
        builder.Services.Configure<FormOptions>(form =>
        {
            // The body limit of each function decides; these only must not cut in first.
            form.MultipartBodyLengthLimit = long.MaxValue;
            form.ValueLengthLimit = 16 * 1024 * 1024;
        });

        // The same object configures the middleware and goes into the ServiceContext, so both work
        // on the same limits.
        var limits = new RequestLimits(options);
        builder.Services.AddRateLimiter(limits.Configure);
        builder.Services.AddOpenTelemetry().WithMetrics(metrics => metrics
            .AddMeter(Observability.ServiceMetrics.MeterName, "Npgsql")
            .AddPrometheusExporter());

        var app = builder.Build();
        // The store needs a logger, which only the built app can give. That is why the app exists
        // before the store and has to be disposed when opening fails.
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Solvenna.Server");
        // The SQLite store makes the data directory; with PostgreSQL nothing is kept on this machine's disk.
        IServiceStore store;
        try
        {
            store = StoreChoice.Open(options.Database, data, time, log);
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
        try
        {
            // Migration comes first so that the clean-up runs on the current schema.
            await store.Migrate(ct);
            // Archives a crash left without their row, and whatever expired while the service was down.
            await store.CleanUp(ct);
        }
        catch (Exception e)
        {
            await store.DisposeAsync();
            await app.DisposeAsync();
            // Explain may turn the failure into a clearer exception; when it returns null, the
            // plain rethrow keeps the first exception with its stack trace.
            if (DatabaseStartFailure.Explain(store, options.Database, e) is { } named)
            {
                throw named;
            }
            throw;
        }
        // The sign-in window is the shorter of the option and Lifetimes.SignInFailure, so a longer
        // option has no effect. The upload limiter hands out permits oldest first: with the
        // defaults of 4 at once and 64 waiting, a 69th request for one permit is refused
        // immediately.
        var service = new ServiceContext
        {
            Options = options,
            Store = store,
            ResetTokens = new ResetTokenStore(store, time),
            Hasher = new PasswordHasher(options.PasswordIterations),
            SignIns = new SignInLimiter(store, time, options.SignInFreeFailures, options.SignInFirstDelay, options.SignInLongestDelay,
                options.SignInWindow < Lifetimes.SignInFailure ? options.SignInWindow : Lifetimes.SignInFailure),
            Limits = limits,
            Key = new AccessKeyCheck(options.AccessKey),
            Media = media,
            Mailer = options.Smtp is null ? new OutboxMailer(Path.Combine(data, "outbox"), time) : new SmtpMailer(options.Smtp),
            Catalogue = new CatalogueDocument(catalogue, time.GetUtcNow()),
            Log = log,
            Uploads = new System.Threading.RateLimiting.ConcurrencyLimiter(new System.Threading.RateLimiting.ConcurrencyLimiterOptions
            {
                PermitLimit = options.MaxConcurrentUploads,
                QueueLimit = options.UploadQueueLength,
                QueueProcessingOrder = System.Threading.RateLimiting.QueueProcessingOrder.OldestFirst,
            }),
            Metrics = new Observability.ServiceMetrics(app.Services.GetRequiredService<System.Diagnostics.Metrics.IMeterFactory>()),
        };
        // The limiters run timers of their own.
        app.Lifetime.ApplicationStopped.Register(() =>
        {
            // Runs once the host has stopped, so requests still draining can use both limiters
            // until then.
            limits.Dispose();
            service.Uploads.Dispose();
        });
        var functions = new FunctionEndpoint(service);
        MapSite(app, service, functions, media, video);
        try
        {
            await app.StartAsync(ct);
        }
        catch
        {
            // The app goes before the store, so nothing in it can still reach a store that is
            // already closed.
            await app.DisposeAsync();
            await store.DisposeAsync();
            throw;
        }
        // Read after the start because Kestrel then lists the addresses it really bound: port 0
        // has become the port chosen. With several addresses the first one counts.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault()
            ?? throw new InvalidOperationException("The server started without an address.");
        var baseAddress = new Uri(address.Replace("//[::]", "//[::1]").Replace("//0.0.0.0", "//127.0.0.1").Replace("//+", "//localhost").Replace("//*", "//localhost"));
        // Can only be filled in now, since the fallback depends on the bound port.
        service.PublicAddress = options.PublicAddress ?? baseAddress;
        service.Log.LogInformation("Solvenna service listening on {Address}", baseAddress.GetLeftPart(UriPartial.Authority));
        return new RunningServer(app, baseAddress, options.AccessKey, store, service.Log, options.CleanUpInterval, time)
        {
            MaxUploadBytes = options.MaxUploadBytes,
        };
    }

    /// <summary>
    /// The app's default: a server on a random 127.0.0.1 port with its data under
    /// <paramref name="appDataDirectory"/>/server and an access key made once and kept there,
    /// unless the configuration names a key or a data directory.
    /// </summary>
    public static Task<RunningServer> StartEmbeddedAsync(string appDataDirectory, IConfiguration? configuration = null, CancellationToken ct = default)
    {
        var options = ServerConfiguration.Read(configuration, Path.Combine(appDataDirectory, "server"));
        options.Urls = "http://127.0.0.1:0";
        // Only a missing key is made up for. A configured key of the wrong form is kept and
        // refused by StartAsync. The key file sits in the data directory in force, which may be
        // the configured one.
        if (options.AccessKey.Length == 0)
        {
            options.AccessKey = AccessKeyFile.LoadOrCreate(options.DataDirectory);
        }
        return StartAsync(options, ct);
    }

    /// <summary>
    /// Middleware runs in the order it is added here, and the order matters. The request log is
    /// outermost, so it also sees requests the limiter turns away; the forwarded address is applied
    /// before the limiter counts by client.
    /// </summary>
    private static void MapSite(WebApplication app, ServiceContext service, FunctionEndpoint functions, MediaStore media, string? video)
    {
        var requests = new Observability.RequestLog(app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Solvenna.Server.Requests"),
            new Observability.FailureLog(service.Log, service.Options.Time), service.Metrics);
        app.Use(requests.Handle);
        if (service.Options.TrustedProxies.Count > 0)
        {
            // A limit of 1 reads only the last entry of the header, the one the nearest balancer
            // added: of "a, b" it takes b, and whatever the client wrote before it is ignored.
            var forwarded = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor, ForwardLimit = 1 };
            // Both lists start out with loopback entries; clearing them leaves the configured
            // balancers as the only ones believed.
            forwarded.KnownProxies.Clear();
            forwarded.KnownIPNetworks.Clear();
            foreach (var proxy in service.Options.TrustedProxies)
            {
                forwarded.KnownProxies.Add(proxy);
            }
            app.UseForwardedHeaders(forwarded);
        }
        app.Use(CollapseSlashes);
        // No endpoint is chosen yet at this point, so a limiter policy attached to an endpoint
        // would not apply; limits here have to be global ones.
        app.UseRateLimiter();
        // Path and reader must both fit. Otherwise the request passes on and ends like any unknown
        // path, without showing that metrics exist.
        app.UseOpenTelemetryPrometheusScrapingEndpoint(context =>
            context.Request.Path == Observability.RequestLog.MetricsPath && Observability.RequestLog.MayReadMetrics(context, service.Options.MetricsClients));
        // Set before the rest runs, since headers are fixed once a body has begun; static files
        // and endpoints both get it.
        app.Use(static (context, next) =>
        {
            context.Response.Headers.XContentTypeOptions = "nosniff";
            return next(context);
        });
        // PhysicalFileProvider throws on a missing folder, so content without videos goes without
        // this step. It stands before UseRouting because static files step aside once an endpoint
        // is chosen.
        if (Directory.Exists(media.VideoFolder))
        {
            app.UseStaticFiles(new StaticFileOptions
            {
                FileProvider = new PhysicalFileProvider(media.VideoFolder),
                RequestPath = VideoPath,
            });
        }
        // The explicit call holds routing at this place. Without it WebApplication would route at
        // the very start, on the path before its slashes are collapsed.
        app.UseRouting();

        app.Map(FunctionEndpoint.Path, functions.Handle);
        // For the balancer: an instance whose database does not answer takes no requests.
        app.MapMethods(HealthPath, [HttpMethods.Get, HttpMethods.Head], context => HealthEndpoint.Handle(context, service.Store));
        // HEAD too: a cache in front may ask for the validators alone.
        app.MapMethods(CataloguePath, [HttpMethods.Get, HttpMethods.Head], service.Catalogue.Send);
        var reset = new ResetPasswordPage(service);
        app.MapGet(ResetPasswordPage.Path, reset.Show);
        app.MapPost(ResetPasswordPage.Path, reset.Submit);
        // The HTML of these pages is made once, here, and the same string answers each request.
        Page(app, "/", SitePages.Home(video));
        Page(app, "/privacy-policy/", SitePages.Privacy());
        Page(app, "/contact-us/", SitePages.Contact());
        Page(app, "/terms-and-conditions/", SitePages.Terms());
        Page(app, "/rate/", SitePages.Rate());
        Page(app, "/how-it-works/", SitePages.HowItWorks(video));
        service.Options.MapExtraEndpoints?.Invoke(app);
        var notFound = SitePages.NotFound();
        // The fallback pattern passes over paths whose last part looks like a file name, so
        // /missing.png gets a bare 404 without this page.
        app.MapFallback((RequestDelegate)(context => ResetPasswordPage.Html(context, notFound, StatusCodes.Status404NotFound)));
    }

    /// <summary>
    /// The cast picks the MapGet overload that runs the delegate as it is, without binding
    /// parameters or handling a result.
    /// </summary>
    private static void Page(WebApplication app, string path, string html) =>
        app.MapGet(path, (RequestDelegate)(context => ResetPasswordPage.Html(context, html)));

    // The app asks for the catalogue with two slashes after the host; every path is read with runs of
    // slashes taken as one.
    private static Task CollapseSlashes(HttpContext context, RequestDelegate next)
    {
        var path = context.Request.Path.Value;
        // The cheap search spares ordinary paths the regex. "//a///b" becomes "/a/b"; the query
        // string is not part of Path and stays as sent.
        if (path is not null && path.Contains("//", StringComparison.Ordinal))
        {
            context.Request.Path = new PathString(Slashes().Replace(path, "/"));
        }
        return next(context);
    }

    [GeneratedRegex("/{2,}")]
    private static partial Regex Slashes();
}
