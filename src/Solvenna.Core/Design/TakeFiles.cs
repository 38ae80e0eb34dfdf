using System.Runtime.CompilerServices;
using Solvenna.Core.Platform;

namespace Solvenna.Core.Design;

/// <summary>
/// Which draft file each take's clip was written to, so that saving the program moves that very
/// file into <c>Recordings/</c> rather than encoding the clip again.
/// </summary>
public static class TakeFiles
{
    private static readonly ConditionalWeakTable<IAudioClip, string> s_files = new();

    public static void Remember(IAudioClip clip, string path) => s_files.AddOrUpdate(clip, path);

    /// <summary>The draft file of <paramref name="clip"/>, or unset for a clip that came from elsewhere.</summary>
    public static string? PathOf(IAudioClip clip) => s_files.TryGetValue(clip, out var path) ? path : null;
}
