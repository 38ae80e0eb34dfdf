using Solvenna.Core.Platform;
using Solvenna.Core.Scene;
using Solvenna.Core.Service;

namespace Solvenna.Core.AppState;

/// <summary>
/// Base of the screen controllers: finds the state record on "Scripts" when woken and offers
/// lookups by object name.
/// </summary>
public abstract class Controller : Component
{
    private StatScript? _stat;

    /// <summary>The app state record, found on the object "Scripts".</summary>
    protected StatScript Stat => _stat ??= Runtime.Scene.Find<StatScript>("Scripts")
        ?? throw new InvalidOperationException("The scene has no \"Scripts\" object with the state record.");

    /// <summary>An object of the scene by name or path; fails loudly when the content lacks it.</summary>
    protected SceneObject FindObject(string path) =>
        Runtime.Scene.Find(path) ?? throw new InvalidOperationException($"The scene has no object \"{path}\".");

    /// <summary>The component <typeparamref name="T"/> on the object found by <paramref name="path"/>.</summary>
    protected T Find<T>(string path)
        where T : class => FindObject(path).Get<T>() ?? throw new InvalidOperationException($"\"{path}\" has no {typeof(T).Name}.");

    /// <summary>The controller <typeparamref name="T"/> on a named object, or unset when that screen is not built.</summary>
    protected T? FindController<T>(string path)
        where T : class => Runtime.Scene.Find(path)?.Get<T>();

    /// <summary>
    /// Calls a service function from a task of this screen and waits for it: the cleaned reply,
    /// or a failure already shown in <paramref name="message"/> and logged (<see cref="ServiceCall.Post"/>).
    /// </summary>
    protected Task<ServiceOutcome> CallService(string function, IReadOnlyList<string?> values, Label? message,
        FormFile? file = null, Action<IWebRequest>? sent = null) =>
        ServiceCall.Post(Runtime.Platform.Web, Stat, Log, function, values, message, file, sent);
}
