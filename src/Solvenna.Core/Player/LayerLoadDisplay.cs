using Solvenna.Core.Media;
using Solvenna.Core.Scene;

namespace Solvenna.Core.Player;

/// <summary>
/// The player's bar for the technique or the music: sizes of what has arrived and of the whole,
/// and their ratio. A file read from the device has arrived whole from the first frame.
/// </summary>
internal sealed class LayerLoadDisplay(ProgressBar bar) : IFetchProgress
{
    public void Begin(bool download)
    {
        bar.SizeReceived?.Text = string.Empty;
        bar.SizeTotal?.Text = string.Empty;
    }

    public void Report(FetchProgress progress)
    {
        var received = progress.Download ? progress.Received : progress.Total;
        bar.SizeReceived?.Text = AudioCache.FormatSize(received);
        bar.SizeTotal?.Text = AudioCache.FormatSize(progress.Total);
        bar.Value = progress.Total > 0 ? received / (float)progress.Total : 0f;
    }

    public void End(bool requestFailed)
    {
    }
}

/// <summary>The player's affirmation bar: how far through the ten recordings the loading is, not bytes.</summary>
internal sealed class RecordingLoadDisplay(ProgressBar bar, Label? label, int number) : IFetchProgress
{
    public void Begin(bool download)
    {
    }

    public void Report(FetchProgress progress)
    {
        bar.Value = number / 10f;
        label?.Text = PlayerMessages.LoadingRecording(number);
    }

    public void End(bool requestFailed)
    {
    }
}
