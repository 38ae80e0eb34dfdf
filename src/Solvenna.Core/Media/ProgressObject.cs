using Solvenna.Core.Scene;

namespace Solvenna.Core.Media;

/// <summary>
/// The built-in progress display: a slider (0 to 1) whose child labels "sizes" and "sizet" show
/// the bytes received and the total as <see cref="AudioCache.FormatSize"/> texts. Shown when the
/// request goes out; hidden when it is done or failed, if the caller asks for that.
/// </summary>
public sealed class ProgressObject(SceneObject bar, bool hideWhenDone, bool hideOnError) : IFetchProgress
{
    private readonly Slider? _slider = bar.Get<Slider>();
    private readonly Label? _sizes = bar.Child("sizes")?.Get<Label>();
    private readonly Label? _sizet = bar.Child("sizet")?.Get<Label>();

    public void Begin(bool download)
    {
        bar.SetActive(true);
        _slider?.Value = 0;
        _sizes?.Text = string.Empty;
        _sizet?.Text = string.Empty;
    }

    public void Report(FetchProgress progress)
    {
        _sizes?.Text = AudioCache.FormatSize(progress.Received);
        _sizet?.Text = AudioCache.FormatSize(progress.Total);
        _slider?.Value = progress.Ratio;
    }

    public void End(bool requestFailed)
    {
        if (requestFailed ? hideOnError : hideWhenDone)
        {
            bar.SetActive(false);
        }
    }
}
