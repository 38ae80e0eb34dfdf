using Solvenna.Core.AppState;
using Solvenna.Core.Media;

namespace Solvenna.Core.Tests.Media;

/// <summary>A controller that fetches through the cache beside it, as the screens will.</summary>
internal sealed class FetchProbe : Controller
{
    public AudioCache Cache => Owner.Get<AudioCache>()!;

    public int Completions { get; private set; }

    /// <summary>The outcome of the last fetch; unset while it runs.</summary>
    public FetchOutcome? Outcome { get; private set; }

    public void Fetch(AudioFetch fetch)
    {
        Outcome = null;
        StartTask(async () => Outcome = await Cache.GetAudio(fetch with { Completed = () => Completions++ }));
    }
}
