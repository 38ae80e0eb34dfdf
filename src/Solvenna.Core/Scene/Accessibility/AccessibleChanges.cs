/*
 * Compares two snapshots of the accessibility tree and returns an ordered list of events. Between
 * walks the nodes of the newer tree and looks each one up by id in the older one, so an id has to
 * stay with its control from one tree to the next. Children and Text work out the structural and
 * text differences, while Appeared and Finished decide what is spoken. Nothing is kept between
 * calls; the helpers add to lists that Between owns, and spoken messages gather in a separate list
 * that is joined on last.
 */
namespace Solvenna.Core.Scene.Accessibility;

/// <summary>
/// The events that take a screen reader from one tree to the next: children added and removed
/// first (so what the other events name exists), then names, states, values and texts, then
/// the focus, then the announcements. Nothing that stayed the same says anything; a progress
/// bar says when long work starts and ends, not how far it has come.
/// </summary>
public static class AccessibleChanges
{
    /// <summary>
    /// Focus is not in this table because Between reports it from the trees' Focused ids, after the
    /// changes to the nodes themselves.
    /// </summary>
    private static readonly (AccessibleStates State, string Name)[] Reported =
    [
        (AccessibleStates.Checked, "checked"),
        (AccessibleStates.Enabled, "enabled"),
        (AccessibleStates.Sensitive, "sensitive"),
        (AccessibleStates.Showing, "showing"),
        (AccessibleStates.Visible, "visible"),
        (AccessibleStates.Active, "active"),
    ];

    public static List<AccessibleEvent> Between(AccessibleTree before, AccessibleTree after)
    {
        var events = new List<AccessibleEvent>();
        Children(before, after, events);
        var announcements = new List<AccessibleEvent>();
        foreach (var now in after.Nodes.Values)
        {
            var was = before[now.Id];
            // A node whose role changed counts as new: its old name, states and text are not
            // compared, and only Appeared may speak for it.
            if (was is null || was.Role != now.Role)
            {
                Appeared(now, announcements);
                continue;
            }
            if (was.Name != now.Name)
            {
                events.Add(new AccessibleEvent(AccessibleEventKind.NameChanged, now.Id, "accessible-name", Text: now.Name));
            }
            foreach (var (state, name) in Reported)
            {
                if (was.Has(state) != now.Has(state))
                {
                    events.Add(new AccessibleEvent(AccessibleEventKind.StateChanged, now.Id, name, On: now.Has(state)));
                }
            }
            // A value that appears or vanishes also differs here; one that vanished is reported as
            // 0.
            if (now.Role == AccessibleRole.Slider && was.Value?.Current != now.Value?.Current)
            {
                events.Add(new AccessibleEvent(AccessibleEventKind.ValueChanged, now.Id, "accessible-value", Number: now.Value?.Current ?? 0));
            }
            if (was.Text != now.Text)
            {
                Text(now.Id, was.Text, now.Text, events);
                // The whole new text is spoken, not just the inserted part, and text cleared to
                // blanks says nothing.
                if (now.Live && now.Text.Trim().Length > 0)
                {
                    announcements.Add(Say(now.Id, now.Text, now.Assertive));
                }
            }
            // Only the step from unfinished to finished speaks: 99 to 100 of 100 does, 100 to 100
            // does not.
            if (now.Work && Finished(now) && !Finished(was))
            {
                announcements.Add(Say(now.Id, now.Name + " finished", false));
            }
        }
        foreach (var gone in before.Nodes.Values)
        {
            // Long work may vanish without its bar ever filling, and that counts as its end. The
            // frame carries the message since the node's id is no longer in the new tree. A bar
            // already full is skipped, as its end was told when it filled.
            if (gone.Work && after[gone.Id] is null && !Finished(gone))
            {
                announcements.Add(Say(AccessibleTree.FrameId, gone.Name + " finished", false));
            }
        }
        if (before.Frame.Has(AccessibleStates.Active) != after.Frame.Has(AccessibleStates.Active))
        {
            events.Add(new AccessibleEvent(after.Frame.Has(AccessibleStates.Active) ? AccessibleEventKind.WindowActivated : AccessibleEventKind.WindowDeactivated, AccessibleTree.FrameId));
        }
        if (before.Focused != after.Focused)
        {
            // An id of 0 means no focus. A node that left the tree gets no "focused" off event,
            // because the id would name nothing.
            if (before.Focused != 0 && after[before.Focused] is not null)
            {
                events.Add(new AccessibleEvent(AccessibleEventKind.StateChanged, before.Focused, "focused", On: false));
            }
            if (after.Focused != 0)
            {
                events.Add(new AccessibleEvent(AccessibleEventKind.StateChanged, after.Focused, "focused", On: true));
                events.Add(new AccessibleEvent(AccessibleEventKind.Focus, after.Focused));
            }
        }
        events.AddRange(announcements);
        return events;
    }

    private static AccessibleEvent Say(int node, string text, bool assertive) =>
        new(AccessibleEventKind.Announcement, node, Text: text.Trim(), Assertive: assertive);

    // A node that was not there: a message it shows, or the long work it stands for, is told.
    private static void Appeared(AccessibleNode now, List<AccessibleEvent> announcements)
    {
        if (now.Live && now.Text.Trim().Length > 0)
        {
            announcements.Add(Say(now.Id, now.Text, now.Assertive));
        }
        // Work first seen with its bar already full is told as finished, with no start before it.
        if (now.Work)
        {
            announcements.Add(Say(now.Id, now.Name + (Finished(now) ? " finished" : " started"), false));
        }
    }

    /// <summary>
    /// A bar without a value, or with an empty range such as 0 to 0, is unfinished; the range test
    /// keeps 0 &gt;= 0 from counting as done.
    /// </summary>
    private static bool Finished(AccessibleNode bar) => bar.Value is { } v && v.Maximum > v.Minimum && v.Current >= v.Maximum;

    private static void Children(AccessibleTree before, AccessibleTree after, List<AccessibleEvent> events)
    {
        foreach (var now in after.Nodes.Values)
        {
            // A new node comes with its children: the client reads them with it.
            if (before[now.Id] is not { } was)
            {
                continue;
            }
            var old = was.Children;
            if (Same(old, now.Children))
            {
                continue;
            }
            var kept = new HashSet<int>(now.Children);
            // Removal runs from the end so that each index still holds after the ones before it
            // are applied: [5, 6, 7] to [6] removes index 2, then index 0.
            for (var i = old.Count - 1; i >= 0; i--)
            {
                if (!kept.Contains(old[i]))
                {
                    events.Add(new AccessibleEvent(AccessibleEventKind.ChildRemoved, now.Id, "remove", Index: i, Child: old[i]));
                }
            }
            var had = new HashSet<int>(old);
            // Adding runs forwards, so each index is the child's place in the new list: [6] to [4,
            // 6, 8] adds at 0, then at 2.
            for (var i = 0; i < now.Children.Count; i++)
            {
                if (!had.Contains(now.Children[i]))
                {
                    events.Add(new AccessibleEvent(AccessibleEventKind.ChildAdded, now.Id, "add", Index: i, Child: now.Children[i]));
                }
            }
        }
    }

    /// <summary>
    /// Order counts, so a reordered list is not the same, though it yields no add or remove when
    /// the ids match.
    /// </summary>
    private static bool Same(IReadOnlyList<int> a, IReadOnlyList<int> b)
    {
        if (a.Count != b.Count)
        {
            return false;
        }
        for (var i = 0; i < a.Count; i++)
        {
            if (a[i] != b[i])
            {
                return false;
            }
        }
        return true;
    }

    // The change as one removal and one insertion around the common start and end.
    private static void Text(int node, string was, string now, List<AccessibleEvent> events)
    {
        // "abcd" to "abXd" gives start 2 and end 1, so "c" is deleted at 2 and "X" inserted at 2.
        var start = 0;
        while (start < was.Length && start < now.Length && was[start] == now[start])
        {
            start++;
        }
        var end = 0;
        // The end may not reach back into the common start. For "aa" to "aaa" start is 2 and end
        // stays 0, giving one insertion at 2; without the limit the removed length would be
        // negative.
        while (end < was.Length - start && end < now.Length - start && was[^(end + 1)] == now[^(end + 1)])
        {
            end++;
        }
        var removed = was.Length - start - end;
        var inserted = now.Length - start - end;
        if (removed > 0)
        {
            events.Add(new AccessibleEvent(AccessibleEventKind.TextDeleted, node, "delete", Index: start, Length: removed, Text: was.Substring(start, removed)));
        }
        if (inserted > 0)
        {
            events.Add(new AccessibleEvent(AccessibleEventKind.TextInserted, node, "insert", Index: start, Length: inserted, Text: now.Substring(start, inserted)));
        }
    }
}
