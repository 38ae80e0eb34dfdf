using Solvenna.Core.Catalogue;
using Solvenna.Core.Scene;

namespace Solvenna.Core.Sharing;

/// <summary>
/// The received-shares list, on its content object, where the sign-in's fill and the form's
/// controller both reach it: the shares listed, and for each one whether it is ticked and whether
/// it has left the list (imported, or removed from the service). Rows exist only for the shares
/// in or near the view (<see cref="RowList.Show"/>); a row coming into view is filled from its
/// share's state, and a row leaving it hands its tick back to its share, so the state belongs to
/// the share and never to a row.
/// </summary>
public sealed class ReceivedShareRows : Component
{
    public const string NameField = "FileName1";
    public const string CheckField = "Checkbox1";
    public const string DeleteField = "DeleteSharedObject1";

    private RowList? _rows;
    private IReadOnlyList<ShareRecord> _shares = [];
    private bool[] _ticked = [];
    private bool[] _gone = [];

    /// <summary>The list on <paramref name="content"/>, made there (with its rows copied from <paramref name="template"/>) on first use.</summary>
    public static ReceivedShareRows On(SceneObject content, SceneObject template)
    {
        var list = content.Get<ReceivedShareRows>() ?? content.AddComponent(new ReceivedShareRows());
        list._rows ??= new RowList(content, template);
        return list;
    }

    /// <summary>The list on <paramref name="content"/>, or unset when nothing was ever listed there.</summary>
    public static ReceivedShareRows? Of(SceneObject? content) => content?.Get<ReceivedShareRows>();

    /// <summary>The shares of the last fill, in list order (item n of the automation's paths is <c>Shares[n − 1]</c>).</summary>
    public IReadOnlyList<ShareRecord> Shares => _shares;

    /// <summary>The rows, for the shares in or near the view only.</summary>
    public RowList Rows => _rows ?? throw new InvalidOperationException("The list has no rows yet.");

    /// <summary>True while at least one share is still listed (neither imported nor removed).</summary>
    public bool AnyListed => Array.IndexOf(_gone, false) >= 0;

    /// <summary>Whether share <paramref name="index"/> (from 0) is ticked, its shown row's tick included.</summary>
    public bool IsTicked(int index)
    {
        KeepShownTicks();
        return index >= 0 && index < _ticked.Length && _ticked[index];
    }

    /// <summary>Whether share <paramref name="index"/> (from 0) has left the list.</summary>
    public bool IsGone(int index) => index >= 0 && index < _gone.Length && _gone[index];

    /// <summary>
    /// Lists <paramref name="shares"/>, none ticked, in a content <paramref name="height"/> units
    /// tall scrolled to its top; rows are made for those in or near the view.
    /// </summary>
    public void Show(IReadOnlyList<ShareRecord> shares, float height)
    {
        var rows = Rows;
        _shares = shares;
        _ticked = new bool[shares.Count];
        _gone = new bool[shares.Count];
        var content = rows.Content;
        content.Size = content.Size with { Y = height };
        var view = content.Parent?.Get<ScrollView>();
        view?.ScrollY = 0;
        ListLayout.Shares.ShowRows(rows, shares.Count, height, Fill, KeepTick);
        view?.Clamp();
        rows.Refresh();
    }

    /// <summary>Lists nothing: every row goes, the template stays.</summary>
    public void Clear()
    {
        Rows.Clear();
        _shares = [];
        _ticked = [];
        _gone = [];
    }

    /// <summary>The ticked shares still listed, in list order.</summary>
    public List<ShareRecord> Ticked()
    {
        KeepShownTicks();
        var ticked = new List<ShareRecord>();
        for (var i = 0; i < _shares.Count; i++)
        {
            if (_ticked[i] && !_gone[i])
            {
                ticked.Add(_shares[i]);
            }
        }
        return ticked;
    }

    /// <summary>
    /// The share with <paramref name="id"/> and <paramref name="file"/> leaves the list, its tick
    /// taken off, and its row (when it has one now) is hidden. Found by the share, not by a row or
    /// a place, since the list may have been filled again meanwhile; false when it is not listed.
    /// </summary>
    public bool Remove(string? id, string? file)
    {
        var found = false;
        for (var i = 0; i < _shares.Count; i++)
        {
            if (_shares[i].Id == (id ?? string.Empty) && _shares[i].File == (file ?? string.Empty))
            {
                found = true;
                _ticked[i] = false;
                _gone[i] = true;
                if (_rows?.RowOf(i) is { } row)
                {
                    row.Child(CheckField)?.Get<Toggle>()?.SetIsOnWithoutNotify(false);
                    row.SetActive(false);
                }
            }
        }
        return found;
    }

    private void Fill(SceneObject row, int index)
    {
        var share = _shares[index];
        Give(row.Child(CheckField)?.Get<SharedControl>(), share, index + 1);
        Give(row.Child(DeleteField)?.Get<SharedControl>(), share, index + 1);
        if (row.Child(NameField)?.Get<Label>() is { } name)
        {
            name.Text = share.RowText;
        }
        row.Child(CheckField)?.Get<Toggle>()?.SetIsOnWithoutNotify(_ticked[index]);
        if (_gone[index])
        {
            // A share that left keeps its place, as its row did before it was hidden.
            row.SetActive(false);
        }
    }

    private void KeepTick(SceneObject row, int index)
    {
        if (index < _ticked.Length && !_gone[index])
        {
            _ticked[index] = row.Child(CheckField)?.Get<Toggle>() is { IsOn: true };
        }
    }

    private void KeepShownTicks()
    {
        if (_rows is { Windowed: true } rows)
        {
            foreach (var (row, index) in rows.Shown())
            {
                KeepTick(row, index);
            }
        }
    }

    private static void Give(SharedControl? control, ShareRecord share, int number)
    {
        if (control is null)
        {
            return;
        }
        control.sharedid = share.Id;
        control.sharedfile = share.File;
        control.sharedfirstname = share.FirstName;
        control.sharedtext = share.Text;
        control.sharedchecknum = number;
    }
}
