using Solvenna.Core.Platform;
using Solvenna.Core.Scene;
using Solvenna.Core.Tasks;

namespace Solvenna.Core.Sharing;

/// <summary>
/// The progress bar of a share, a received share, an export or an import, with its text
/// children "sizes" and "sizet". Every part may be missing; then nothing is shown.
/// </summary>
public sealed class TransferProgress(SceneObject? bar)
{
    private readonly Slider? _slider = bar?.Get<Slider>();
    private readonly Label? _sizes = bar?.Child("sizes")?.Get<Label>();
    private readonly Label? _sizet = bar?.Child("sizet")?.Get<Label>();

    /// <summary>Shows the bar at <paramref name="value"/> (0 … 1).</summary>
    public void Show(float value)
    {
        bar?.SetActive(true);
        Value = value;
    }

    public void Hide() => bar?.SetActive(false);

    public float Value
    {
        set => _slider?.Value = Math.Clamp(value, 0f, 1f);
    }

    public string Sizes
    {
        set => _sizes?.Text = value;
    }

    public string Sizet
    {
        set => _sizet?.Text = value;
    }

    /// <summary>
    /// Waits for <paramref name="work"/>, calling <paramref name="eachFrame"/> on every frame
    /// meanwhile and once more when it is done, so a display follows a request or an archive job.
    /// </summary>
    public static async Task<T> Follow<T>(Task<T> work, Action eachFrame)
    {
        while (!work.IsCompleted)
        {
            eachFrame();
            await Wait.NextFrame();
        }
        eachFrame();
        return await work;
    }

    /// <summary>Waits for <paramref name="request"/> to end, calling <paramref name="eachFrame"/> on every frame meanwhile.</summary>
    public static Task Follow(IWebRequest request, Action eachFrame) => Follow(Ended(request), eachFrame);

    private static async Task<bool> Ended(IWebRequest request)
    {
        await request.Completion;
        return true;
    }
}
