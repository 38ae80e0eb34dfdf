using System.Runtime.InteropServices;

namespace Solvenna.Desktop.Audio;

/// <summary>
/// The device's buffer at the sound server. Raylib's device asks PulseAudio (and PipeWire's
/// PulseAudio service) for about 20 ms, the size for games: a stall of the device's thread or of
/// the server longer than that drops sound and skips the whole mix. A desktop player wants more,
/// and the client library takes it from <c>PULSE_LATENCY_MSEC</c> when the stream connects, which
/// happens inside <c>InitAudioDevice</c>: the variable is set for that call only (unless the user
/// set it, which wins) and put back after it.
/// </summary>
internal static partial class DeviceLatency
{
    private const string Variable = "PULSE_LATENCY_MSEC";

    /// <summary>Sets the variable until the returned scope ends; nothing where there is no PulseAudio client library to read it.</summary>
    public static IDisposable Ask()
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable(Variable) is not null)
        {
            return Scope.None;
        }
        var value = RaylibAudioSystem.DeviceBufferMilliseconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return setenv(Variable, value, 0) == 0 ? new Scope(true) : Scope.None;
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int unsetenv(string name);

    private sealed class Scope(bool set) : IDisposable
    {
        public static readonly Scope None = new(false);

        public void Dispose()
        {
            if (set)
            {
                _ = unsetenv(Variable);
            }
        }
    }
}
