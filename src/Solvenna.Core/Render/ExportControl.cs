using Solvenna.Core.AppState;
using Solvenna.Core.Player;
using Solvenna.Core.Program;
using Solvenna.Core.Scene;
using Solvenna.Core.Tasks;

namespace Solvenna.Core.Render;

/// <summary>
/// "Export as Audio File", opened from the edit form and from the player: the format and the
/// length, the folder (the music folder unless another is typed), a progress bar, cancel, and
/// when the file is written its path and a button that opens its folder. The controller sits on
/// its holder under "Scripts", so an export goes on when the form is left; it renders off the UI
/// thread.
/// </summary>
public sealed class ExportControl : Controller
{
    /// <summary>The length choices after the natural one, in minutes.</summary>
    public static readonly int[] Minutes = [15, 30, 45, 60, 90];

    /// <summary>The format choices, in the order the dropdown shows them.</summary>
    public static readonly RenderFormat[] Formats = [RenderFormat.Opus, RenderFormat.Mp3, RenderFormat.Aac, RenderFormat.Wav];

    public SceneObject? Form;
    public Label? ProgramName;
    public Dropdown? Format;
    public Dropdown? Length;
    public TextInput? Folder;
    public SceneObject? StartButton;
    public SceneObject? CancelButton;
    public SceneObject? OpenFolderButton;
    public ProgressBar? Bar;
    public Label? Message;

    private ProgramDesign _program = ProgramDesign.None;
    private SceneObject? _returnTo;
    private CancellationTokenSource? _cancel;
    private long _doneBits;

    /// <summary>The folder of the last file written, which the open-folder button shows.</summary>
    public string? WrittenFolder { get; private set; }

    /// <summary>The last file written.</summary>
    public string? WrittenFile { get; private set; }

    public bool Running => _cancel is not null;

    /// <summary>Opens the form for <paramref name="program"/> in place of <paramref name="returnTo"/>, which the back button shows again.</summary>
    public void Open(ProgramDesign program, SceneObject returnTo)
    {
        if (!Running)
        {
            _program = program;
            ProgramName?.Text = string.IsNullOrWhiteSpace(program.Name) ? ExportMessages.Unnamed : program.Name!;
            Message?.Text = string.Empty;
            Bar?.Value = 0;
            Bar?.Owner.SetActive(false);
            OpenFolderButton?.SetActive(false);
            if (Folder is { } folder && string.IsNullOrWhiteSpace(folder.Text))
            {
                folder.Text = MusicFolder.Of(Runtime.Platform.Environment, Runtime.Platform.Files);
            }
        }
        _returnTo = returnTo;
        returnTo.SetActive(false);
        Form?.SetActive(true);
    }

    /// <summary>The back button: the form it was opened from shows again; an export under way goes on.</summary>
    public void Close()
    {
        Form?.SetActive(false);
        _returnTo?.SetActive(true);
    }

    /// <summary>The export button: checks the folder and starts the render off the UI thread.</summary>
    public void StartExport()
    {
        if (Running)
        {
            return;
        }
        var environment = Runtime.Platform.Environment;
        if (MusicFolder.Typed(Folder?.Text ?? string.Empty, environment) is not { } folder)
        {
            Message?.Text = ExportMessages.FolderNotFull;
            return;
        }
        var format = Formats[Math.Clamp(Format?.Value ?? 0, 0, Formats.Length - 1)];
        var length = Length?.Value ?? 0;
        int? minutes = length <= 0 ? null : Minutes[Math.Min(length - 1, Minutes.Length - 1)];
        var platform = Runtime.Platform;
        if (format != RenderFormat.Wav && platform.RenderEncoder.Problem is { } noEncoder)
        {
            Message?.Text = noEncoder;
            return;
        }
        var export = new ProgramExport(platform.Device.DataDirectory, platform.Files, platform.RenderDecoder ?? new WavRenderDecoder(platform.Files), platform.RenderEncoder);
        // The file sounds as the player plays for this account: its ducking depth too.
        var ducking = PlayerSettingsFile.Read(platform.Files, PlayerSettingsFile.PathOf(Stat.DataDirectory, Stat.userID)).DuckingDepthDb;
        var request = new ExportRequest(_program, format, minutes, folder, DuckingDepthDb: ducking);
        var cancel = new CancellationTokenSource();
        _cancel = cancel;
        Interlocked.Exchange(ref _doneBits, BitConverter.DoubleToInt64Bits(0));
        WrittenFile = null;
        Message?.Text = ExportMessages.Exporting;
        Bar?.Value = 0;
        Bar?.Owner.SetActive(true);
        OpenFolderButton?.SetActive(false);
        StartButton?.SetActive(false);
        CancelButton?.SetActive(true);
        StartTask(async () =>
        {
            ExportResult result;
            try
            {
                result = await Offload.Run(Runtime.Scheduler, () => export.Run(request, done => Interlocked.Exchange(ref _doneBits, BitConverter.DoubleToInt64Bits(done)), cancel.Token));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException or NotSupportedException)
            {
                // An encoder that would not start, a folder name the system refuses.
                result = new ExportResult(null, ExportMessages.Failed + " " + e.Message);
            }
            finally
            {
                _cancel = null;
                cancel.Dispose();
                StartButton?.SetActive(true);
                CancelButton?.SetActive(false);
            }
            Bar?.Value = result.Written ? 1 : Bar.Value;
            if (result.Cancelled)
            {
                Message?.Text = ExportMessages.Cancelled;
                Bar?.Owner.SetActive(false);
                return;
            }
            if (result.Path is not { } path)
            {
                Message?.Text = result.Error ?? ExportMessages.Failed;
                return;
            }
            WrittenFile = path;
            WrittenFolder = Path.GetDirectoryName(path);
            Message?.Text = ExportMessages.Saved(path);
            OpenFolderButton?.SetActive(true);
        });
    }

    /// <summary>The cancel button: the render stops at its next block and its partial file goes.</summary>
    public void CancelExport() => _cancel?.Cancel();

    /// <summary>The open-folder button: the folder of the file just written, in the file manager.</summary>
    public void OpenFolder()
    {
        if (WrittenFolder is { } folder && Runtime.Platform.FolderOpener.Open(folder) is { } problem)
        {
            Message?.Text = problem;
        }
    }

    protected internal override void Update()
    {
        if (Running)
        {
            Bar?.Value = (float)BitConverter.Int64BitsToDouble(Interlocked.Read(ref _doneBits));
        }
    }
}

/// <summary>What the export form says.</summary>
public static class ExportMessages
{
    public const string Unnamed = "Program";
    public const string Exporting = "Exporting…";
    public const string Cancelled = "Export cancelled: nothing was written.";
    public const string Failed = "The export failed.";
    public const string FolderNotFull = "Type the whole path of a folder (starting with / or ~).";

    public static string Saved(string path) => "Saved as " + path;
}
