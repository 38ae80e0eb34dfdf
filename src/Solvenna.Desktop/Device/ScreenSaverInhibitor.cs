using System.Diagnostics;
using Microsoft.Extensions.Logging;
using static SDL.SDL3;

namespace Solvenna.Desktop.Device;

/// <summary>
/// Keeps the screen awake where the desktop allows it. SDL's screen-saver switch inhibits it
/// properly (X11 screen-saver extension, the freedesktop inhibit call) but needs SDL's video
/// subsystem; where that cannot start, <c>xdg-screensaver reset</c> is run now and then instead.
/// Failing to inhibit is never an error: the app runs with the desktop's own settings.
/// </summary>
public sealed class ScreenSaverInhibitor : IDisposable
{
    private const double PokeInterval = 50;

    private readonly ILogger _log;
    private bool _wanted;
    private bool _sdlVideo;
    private bool _sdlTried;
    private bool _pokeAvailable = true;
    private double _lastPoke = double.NegativeInfinity;

    public ScreenSaverInhibitor(ILogger log)
    {
        _log = log;
    }

    /// <summary>
    /// Whether the app asks for the screen to stay on (the player asks while a program plays);
    /// applied by <see cref="Update"/> on the UI thread.
    /// </summary>
    public bool Wanted
    {
        get => _wanted;
        set => _wanted = value;
    }

    /// <summary>True while SDL holds the screen saver off (false where SDL could not start and the saver is only reset now and then).</summary>
    public bool HeldBySdl => _sdlVideo && !SDL_ScreenSaverEnabled();

    /// <summary>Applies <see cref="Wanted"/>; the host calls it after each frame, never before the first.</summary>
    public void Update(double now)
    {
        if (!_wanted)
        {
            if (_sdlVideo)
            {
                SDL_EnableScreenSaver();
            }
            return;
        }
        if (!_sdlTried)
        {
            _sdlTried = true;
            TrySdl();
        }
        if (_sdlVideo)
        {
            if (SDL_ScreenSaverEnabled())
            {
                SDL_DisableScreenSaver();
            }
            return;
        }
        if (_pokeAvailable && now - _lastPoke >= PokeInterval)
        {
            _lastPoke = now;
            Poke();
        }
    }

    private void TrySdl()
    {
        try
        {
            if (SDL_InitSubSystem(SDL.SDL_InitFlags.SDL_INIT_VIDEO) && SDL_DisableScreenSaver())
            {
                _sdlVideo = true;
                _log.LogInformation("The screen stays awake while the app runs");
                return;
            }
            _log.LogInformation("The desktop does not let the app keep the screen awake: " + SDL_GetError());
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _log.LogInformation("SDL is not available to keep the screen awake");
        }
    }

    private void Poke()
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("DISPLAY") is null)
        {
            _pokeAvailable = false;
            return;
        }
        try
        {
            var start = new ProcessStartInfo("xdg-screensaver")
            {
                UseShellExecute = false,
                RedirectStandardError = true,
                RedirectStandardOutput = true,
            };
            start.ArgumentList.Add("reset");
            using var process = Process.Start(start);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            _pokeAvailable = false;
        }
    }

    public void Dispose()
    {
        if (_sdlVideo)
        {
            SDL_EnableScreenSaver();
            SDL_QuitSubSystem(SDL.SDL_InitFlags.SDL_INIT_VIDEO);
            _sdlVideo = false;
        }
    }
}
