using Solvenna.Core.Platform;
using Solvenna.Core.Scene;
using Solvenna.Core.Service;

namespace Solvenna.Core.AppState;

/// <summary>
/// Base of the screen controllers: the one way to the state record and the one way to the
/// service. A controller gets its scene parts and the screens it calls from the wiring.
/// </summary>
public abstract class Controller : Component
{
    private StatScript? _stat;

    /// <summary>The state record under its agreed name, set when the instance wakes (unset in a scene without "Scripts").</summary>
    public StatScript? statScript;

    /// <summary>The app state record, found on the object "Scripts".</summary>
    protected StatScript Stat => _stat ??= Runtime.Scene.Find<StatScript>("Scripts")
        ?? throw new InvalidOperationException("The scene has no \"Scripts\" object with the state record.");

    /// <summary>Sets <see cref="statScript"/>; a controller that does more when it wakes calls this first.</summary>
    protected internal override void Awake() => statScript = _stat ??= Runtime.Scene.Find<StatScript>("Scripts");

    /// <summary>The service's site: the address the catalogue names, else the configured one.</summary>
    protected string SiteAddress => Stat.mainurl ?? Runtime.Config.BaseAddress;

    /// <summary>Opens the site's page <paramref name="path"/> (one of <see cref="SitePages"/>) in the browser.</summary>
    protected void OpenSitePage(string path) => Runtime.Platform.Device.OpenUrl(SiteAddress + path);

    /// <summary>
    /// The back key for the instance named <paramref name="instanceName"/> (<see cref="BackKey.Handle"/>):
    /// <paramref name="backAction"/> runs when the key is pressed there and <paramref name="formTest"/> holds.
    /// </summary>
    protected bool HandleBackKey(string instanceName, bool formTest, Action backAction) =>
        BackKey.Handle(Stat, Runtime.Platform.Device, Owner, instanceName, formTest, backAction);

    /// <summary>
    /// Calls a service function from a task of this screen and waits for it: the cleaned reply,
    /// or a failure already shown in <paramref name="message"/> and logged (<see cref="ServiceCall.Post"/>).
    /// </summary>
    protected Task<ServiceOutcome> CallService(string function, IReadOnlyList<string?> values, Label? message,
        FormFile? file = null, Action<IWebRequest>? sent = null) =>
        ServiceCall.Post(Runtime.Platform.Web, Stat, Log, function, values, message, file, sent);

    /// <summary>Starts a service download whose reply streams into a file (<see cref="ServiceCall.Start"/>).</summary>
    protected IWebRequest StartServiceDownload(string function, IReadOnlyList<string?> values, ReplyBody body) =>
        ServiceCall.Start(Runtime.Platform.Web, Stat, function, values, body);

    /// <summary>The outcome of a finished download, its failure shown in <paramref name="message"/> and logged (<see cref="ServiceCall.Read"/>).</summary>
    protected ServiceOutcome ReadService(IWebRequest request, string function, Label? message) =>
        ServiceCall.Read(request, function, Log, message);
}
