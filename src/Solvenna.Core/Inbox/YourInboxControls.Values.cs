using Solvenna.Core.AppState;
using Solvenna.Core.Player;
using Solvenna.Core.Program;

namespace Solvenna.Core.Inbox;

// The program a row instance carries, and where it comes from and goes to.
public sealed partial class YourInboxControls
{
    /// <summary>On a row button: the row's program, dated as its item is.</summary>
    public ProgramDesign Program { get; private set; } = ProgramDesign.None;

    /// <summary>On a row button: the name of the row's program.</summary>
    public string? SaveAudioName => Program.Name;

    private void Take(ProgramDesign program, int position)
    {
        InboxObjectNum = position;
        Program = program;
    }

    // A list row: the program its item stores.
    private void TakeItem(InboxItems item, int position) => Take(item.ToDesign(), position);

    // The guest's row: the design itself, dated now.
    private void TakeStat(StatScript s, int position, string? datetime) => Take(s.Design with { Date = datetime }, position);

    // The player gets the program before every opening.
    private void GiveTo(PlayControl p) => p.TakeProgram(Program, InboxObjectNum);

    // The editor works on the state record: the program becomes the design being edited. A
    // saved program has no category id, so none is left from the design before.
    private void GiveTo(StatScript s)
    {
        s.Design = Program;
        s.selectedCategoryid = null;
        s.InboxObjectNum = InboxObjectNum;
    }

    private void EmptyValues()
    {
        DeleteNow = false;
        Take(ProgramDesign.None, 0);
    }
}
