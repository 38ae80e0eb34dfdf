// The relaxation technique list screen.
using Solvenna.Core.AppState;
using Solvenna.Core.Content;
using Solvenna.Core.Media;
using Solvenna.Core.Scene;
using Solvenna.Core.Tasks;

namespace Solvenna.Core.Catalogue;

/// <summary>
/// The relaxation technique list ("InductionsForm"). The instance on "InductionScript" builds
/// the list; the one on the list's home button "InductionHome" leads back and keeps the scroll
/// position in the state record while the list is shown.
/// </summary>
public sealed class LibraryControls : AudioEntryList, ITechniqueList
{
    /// <summary>The instance that leads back, tracks the scroll position and takes the back key.</summary>
    public const string HomeInstance = "InductionHome";

    public LibraryControls? libraryScript;

    /// <summary>Set when the list is re-entered from the choose form: the next build keeps the design once.</summary>
    public bool BackInduction;

    private NumberedLookup<AudioSource>? _recorders;

    bool ITechniqueList.BackInduction
    {
        get => BackInduction;
        set => BackInduction = value;
    }

    protected internal override void Awake()
    {
        base.Awake();
        if (Owner.Name == ScriptNames.Induction)
        {
            StartTask(WarmRowCopies);
        }
    }

    // The first list a process fills pays once for preparing the copy of its row type (tens of
    // milliseconds, more than the whole 1000-row list afterwards). That is paid here, on the
    // hidden list, while the user reads the first form, rather than on their first tap.
    private async Task WarmRowCopies()
    {
        await Wait.Seconds(WarmUpDelay);
        if (Rows is { Count: 0 } rows && Closeform is { ActiveInHierarchy: false })
        {
            rows.Fill(1, (_, _) => { });
            rows.Clear();
            InductionButton?.SetActive(false);
        }
    }

    /// <summary>Seconds after start-up at which the row copies are prepared: the intro has ended by then.</summary>
    public const double WarmUpDelay = 4;

    /// <summary>
    /// Builds the list: decides whether the design goes on or starts afresh, then one row per
    /// technique of the catalogue (the cached file, else the built-in copy).
    /// </summary>
    public void GetInductions()
    {
        var stat = Stat;
        PointHomeButton<LibraryControls>(HomeInstance);
        if (!stat.EditNow)
        {
            if (BackInduction)
            {
                BackInduction = false;
            }
            else
            {
                stat.ClearDesign();
                DropDesignAudio();
            }
        }
        ShowEntries(CatalogueSourceRule.CacheOrBuiltIn, catalogue => catalogue.Inductions, stat.selectedInductiontitle);
    }

    protected override AudioKind Kind => AudioKind.Induction;

    protected override float ScrollPosition
    {
        get => Stat.InductionScrollPos;
        set => Stat.InductionScrollPos = value;
    }

    /// <summary>The home button "InductionHome" and the back key: leaves the list and forgets both list positions.</summary>
    public void BackForm()
    {
        ForgetListPositions();
        LeaveList();
    }

    protected internal override void FixedUpdate()
    {
        if (Owner.Name != HomeInstance)
        {
            return;
        }
        KeepScrollPosition();
        HandleBackKey(HomeInstance,
            Openform is not null && Navigation.IsNamed(Closeform, FormNames.Inductions), BackForm);
    }

    // A fresh design holds no audio either: the recordings and the loaded technique and music go.
    private void DropDesignAudio()
    {
        var scene = Runtime.Scene;
        _recorders ??= scene.Numbered<AudioSource>(AudioNames.RecorderStem, AudioNames.Recorders);
        for (var slot = 1; slot <= AudioNames.Recorders; slot++)
        {
            _recorders[slot]?.Clip = null;
        }
        scene.Find<AudioSource>(AudioNames.Music)?.Clip = null;
        scene.Find<AudioSource>(AudioNames.Induction)?.Clip = null;
    }
}
