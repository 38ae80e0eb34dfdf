/*
 * Answers the D-Bus method calls made on the accessible objects of the scene. HandleMethodAsync
 * resolves the call's path against one snapshot, checks the types of the body and passes the
 * target to Answer, which dispatches on interface and member to Properties, Component, Action and
 * Text. These read their arguments in the order of the signature and write the result through
 * Reply. Geometry, children, roles and text come from the snapshot the target carries, so one call
 * sees one state of the tree. Focus, presses, choices and slider values are posted to the
 * scheduler and run at a later resumption pass, where the helpers test the live control again
 * because it may have changed since the snapshot.
 */
using System.Globalization;
using System.Numerics;
using Solvenna.Core.Scene;
using Solvenna.Core.Scene.Accessibility;
using Solvenna.Desktop.Device;
using Tmds.DBus.Protocol;

namespace Solvenna.Desktop.Accessibility;

// The calls of the accessibility interfaces, answered on the bus's reader thread from the last
// snapshot; what acts on the scene is posted to the UI thread.
public sealed partial class AtSpiBridge
{
    // The object a path names: the application's root (Node unset) or a node of the tree.
    private readonly record struct Target(AccessibleNode? Node, Snapshot At)
    {
        public bool IsRoot => Node is null;
    }

    /// <summary>
    /// Finishes before it returns on each path, so the returned task is already completed and the
    /// posted scene work is not awaited. The order of the checks matters: an unknown object is
    /// refused first, then introspection is served, then the body's types are compared, and only
    /// then does Answer read arguments.
    /// </summary>
    public ValueTask HandleMethodAsync(MethodContext context)
    {
        var request = context.Request;
        // Read once into a local: the path lookup, the parent links and the window position used
        // for this call then belong together, even if the field gets a newer snapshot meanwhile.
        var snapshot = _snapshot;
        var target = Resolve(request.PathAsString ?? string.Empty, snapshot);
        if (target is null)
        {
            context.ReplyError("org.freedesktop.DBus.Error.UnknownObject", "The object is no longer shown");
            return ValueTask.CompletedTask;
        }
        var t = target.Value;
        if (context.IsDBusIntrospectRequest)
        {
            // The list of child names stays empty, so introspection does not reveal the tree; a
            // client walks it through GetChildren or GetChildAtIndex.
            context.ReplyIntrospectXml(InterfacesOf(t).Select(AtSpiInterfaceXml.Of).ToArray(), Array.Empty<string>());
            return ValueTask.CompletedTask;
        }
        // A null expectation means no check: a call that names no interface, or one not in the
        // table, goes on to Answer, which settles it. A body without a signature counts as the
        // empty string, so GetRole passes with no arguments, while GetChildAtIndex sent with "u"
        // instead of "i" is refused here.
        if (ExpectedSignature(request.InterfaceAsString, request.MemberAsString) is { } expected && (request.SignatureAsString ?? string.Empty) != expected)
        {
            context.ReplyError(BusLink.InvalidArgs, "The call's arguments are not of the types it takes");
            return ValueTask.CompletedTask;
        }
        try
        {
            Answer(context, t);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _log.LogDebugReadFailure(e.Message);
            // An exception can come after the reply went out, and a call takes just one answer, so
            // the error is sent only if nothing was.
            if (!context.ReplySent)
            {
                context.ReplyError(BusLink.InvalidArgs, "The call's arguments could not be read");
            }
        }
        return ValueTask.CompletedTask;
    }

    // The body each method takes; the reader would take other bytes for them.
    private static string? ExpectedSignature(string? face, string? member) => (face, member) switch
    {
        (BusLink.PropertiesInterface, "Get") => "ss",
        (BusLink.PropertiesInterface, "GetAll") => "s",
        (BusLink.PropertiesInterface, "Set") => "ssv",
        (AccessibleInterface, "GetChildAtIndex") => "i",
        (AccessibleInterface, _) => string.Empty,
        (ApplicationInterface, "GetLocale") => "u",
        (ApplicationInterface, "RegisterEventListener" or "DeregisterEventListener") => "s",
        (ComponentInterface, "Contains" or "GetAccessibleAtPoint") => "iiu",
        (ComponentInterface, "GetExtents" or "GetPosition") => "u",
        (ComponentInterface, _) => string.Empty,
        (ActionInterface, "GetActions") => string.Empty,
        (ActionInterface, _) => "i",
        (TextInterface, "GetText") => "ii",
        (TextInterface, "GetCharacterAtOffset" or "SetCaretOffset" or "GetSelection" or "GetAttributes") => "i",
        (TextInterface, "GetTextAtOffset" or "GetStringAtOffset" or "GetCharacterExtents") => "iu",
        (TextInterface, "GetAttributeRun") => "ib",
        (TextInterface, "GetRangeExtents") => "iiu",
        (TextInterface, _) => string.Empty,
        _ => null,
    };

    /// <summary>
    /// Turns a path into a target, or null when it names nothing in the snapshot. Null and a Target
    /// with an unset Node differ: the latter is the application's root. PathPrefix followed by
    /// "/12" looks up node 12; NumberStyles.None refuses signs and blanks, so "/-1" fails, as does
    /// "/12/3". An id whose node has left the tree gives null too.
    /// </summary>
    private static Target? Resolve(string path, Snapshot snapshot)
    {
        if (path == RootPath)
        {
            return new Target(null, snapshot);
        }
        if (path.StartsWith(PathPrefix + "/", StringComparison.Ordinal)
            && int.TryParse(path.AsSpan(PathPrefix.Length + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var id)
            && snapshot.Tree[id] is { } node)
        {
            return new Target(node, snapshot);
        }
        return null;
    }

    /// <summary>
    /// The single list of what a target supports: introspection, GetInterfaces and the gate in
    /// Answer use it, so an interface added here also needs its case in Answer. The root has
    /// neither Action nor Text, which is why the code behind those two may take the node as
    /// present. An Option of 0 or more brings the action interface whatever the role.
    /// </summary>
    private static string[] InterfacesOf(Target t)
    {
        if (t.Node is not { } n)
        {
            return [AccessibleInterface, ApplicationInterface];
        }
        var faces = new List<string> { AccessibleInterface, ComponentInterface };
        if (n.Role is AccessibleRole.PushButton or AccessibleRole.ToggleButton || n.Option >= 0)
        {
            faces.Add(ActionInterface);
        }
        if (n.Value is not null)
        {
            faces.Add(ValueInterface);
        }
        if (n.Role is AccessibleRole.Label or AccessibleRole.Entry or AccessibleRole.PasswordText or AccessibleRole.ComboBox)
        {
            faces.Add(TextInterface);
        }
        return faces.ToArray();
    }

    private void Answer(MethodContext context, Target t)
    {
        var request = context.Request;
        var face = request.InterfaceAsString;
        var member = request.MemberAsString;
        // Handled ahead of the gate below, since InterfacesOf does not list the properties
        // interface and the gate would turn these calls away.
        if (face == BusLink.PropertiesInterface)
        {
            Properties(context, t, member);
            return;
        }
        // Past this gate the target is known to support the interface, and the uses of t.Node!
        // further down rely on that. A call without an interface skips the gate but matches no
        // case of the switch, so it ends as an unknown method.
        if (face is not null && !InterfacesOf(t).Contains(face))
        {
            context.ReplyUnknownMethodError();
            return;
        }
        switch (face, member)
        {
            case (AccessibleInterface, "GetChildAtIndex"):
                {
                    var index = request.GetBodyReader().ReadInt32();
                    var children = ChildrenOf(t);
                    // An index below 0 or past the last child is answered with a reference to
                    // NullPath, not with an error.
                    Reply(context, "(so)", (ref MessageWriter w) => WriteReference(ref w, index >= 0 && index < children.Count ? PathOf(children[index]) : NullPath));
                    break;
                }
            case (AccessibleInterface, "GetChildren"):
                Reply(context, "a(so)", (ref MessageWriter w) =>
                {
                    var array = w.WriteArrayStart(DBusType.Struct);
                    foreach (var id in ChildrenOf(t))
                    {
                        WriteReference(ref w, PathOf(id));
                    }
                    w.WriteArrayEnd(array);
                });
                break;
            case (AccessibleInterface, "GetIndexInParent"):
                Reply(context, "i", (ref MessageWriter w) => w.WriteInt32(IndexInParent(t)));
                break;
            case (AccessibleInterface, "GetRelationSet"):
                // The array is ended as soon as it is started: no relations are reported for any
                // object.
                Reply(context, "a(ua(so))", (ref MessageWriter w) => w.WriteArrayEnd(w.WriteArrayStart(DBusType.Struct)));
                break;
            case (AccessibleInterface, "GetRole"):
                Reply(context, "u", (ref MessageWriter w) => w.WriteUInt32(RoleOf(t).Code));
                break;
            case (AccessibleInterface, "GetRoleName" or "GetLocalizedRoleName"):
                Reply(context, "s", (ref MessageWriter w) => w.WriteString(RoleOf(t).Name));
                break;
            case (AccessibleInterface, "GetState"):
                // The state set is 64 bits sent as two 32-bit words; the root has no node to take
                // states from and sends both as zero.
                Reply(context, "au", (ref MessageWriter w) => w.WriteArray(t.Node is { } n ? AtSpiCodes.States(n.States) : new uint[2]));
                break;
            case (AccessibleInterface, "GetAttributes"):
                Reply(context, "a{ss}", (ref MessageWriter w) => WriteStrings(ref w, AttributesOf(t)));
                break;
            case (AccessibleInterface, "GetApplication"):
                Reply(context, "(so)", (ref MessageWriter w) => WriteReference(ref w, RootPath));
                break;
            case (AccessibleInterface, "GetInterfaces"):
                Reply(context, "as", (ref MessageWriter w) => w.WriteArray(InterfacesOf(t)));
                break;
            case (ApplicationInterface, "GetLocale"):
                // Culture names use a hyphen and locale names an underscore: "en-GB" is sent as
                // "en_GB". The category argument of the call is not read, so each category gets
                // the same answer.
                Reply(context, "s", (ref MessageWriter w) => w.WriteString(CultureInfo.CurrentCulture.Name.Replace('-', '_')));
                break;
            case (ApplicationInterface, "RegisterEventListener" or "DeregisterEventListener"):
                // The call is acknowledged with an empty body and nothing is recorded.
                Reply(context, null, static (ref MessageWriter _) => { });
                break;
            case (ApplicationInterface, "GetApplicationBusAddress"):
                Reply(context, "s", (ref MessageWriter w) => w.WriteString(string.Empty));
                break;
            case (ComponentInterface, _):
                Component(context, t, member);
                break;
            case (ActionInterface, _):
                Action(context, t.Node!, member);
                break;
            case (TextInterface, _):
                Text(context, t, member);
                break;
            default:
                context.ReplyUnknownMethodError();
                break;
        }
    }

    /// <summary>
    /// The root has the frame as its one child; IndexInParent relies on this when it answers 0 for
    /// a node whose parent is the root.
    /// </summary>
    private static IReadOnlyList<int> ChildrenOf(Target t) => t.Node is { } n ? n.Children : [AccessibleTree.FrameId];

    /// <summary>
    /// Gives the position among the parent's children, counted from 0. A Parent of 0 stands for the
    /// application's root. The result is -1 for the root itself, and also when the parent is
    /// missing from the snapshot or does not list the node.
    /// </summary>
    private static int IndexInParent(Target t)
    {
        if (t.Node is not { } n)
        {
            return -1;
        }
        if (n.Parent == 0)
        {
            return 0;
        }
        return t.At.Tree[n.Parent] is { } parent ? IndexOf(parent.Children, n.Id) : -1;
    }

    private static int IndexOf(IReadOnlyList<int> list, int id)
    {
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] == id)
            {
                return i;
            }
        }
        return -1;
    }

    private static (uint Code, string Name) RoleOf(Target t) => t.Node is { } n ? AtSpiCodes.Role(n.Role) : (AtSpiCodes.ApplicationRole, "application");

    private Dictionary<string, string> AttributesOf(Target t)
    {
        var attributes = new Dictionary<string, string>(StringComparer.Ordinal) { ["toolkit"] = _title };
        // Only live nodes get these entries. The same politeness goes out under the node's own key
        // and the container key, so a client that looks at either one finds it.
        if (t.Node is { Live: true } n)
        {
            var politeness = n.Assertive ? "assertive" : "polite";
            attributes["live"] = politeness;
            attributes["container-live"] = politeness;
            attributes["atomic"] = "true";
            attributes["container-atomic"] = "true";
        }
        return attributes;
    }

    /// <summary>
    /// Answer's gate does not cover these calls, so the checks on interface and target are made
    /// here and in PropertiesOf. The body reader moves forward only: interface, name and value must
    /// be read in that order.
    /// </summary>
    private void Properties(MethodContext context, Target t, string? member)
    {
        var reader = context.Request.GetBodyReader();
        switch (member)
        {
            case "Get":
                {
                    var face = reader.ReadString();
                    var name = reader.ReadString();
                    // An interface the target lacks yields an empty dictionary, so Get ends in
                    // this error, while GetAll for the same interface succeeds with no entries.
                    if (!PropertiesOf(t, face).TryGetValue(name, out var value))
                    {
                        context.ReplyError(BusLink.InvalidArgs, "No such property");
                        return;
                    }
                    Reply(context, "v", (ref MessageWriter w) => w.WriteVariant(value));
                    break;
                }
            case "GetAll":
                {
                    var all = PropertiesOf(t, reader.ReadString());
                    Reply(context, "a{sv}", (ref MessageWriter w) => w.WriteDictionary(all));
                    break;
                }
            case "Set":
                {
                    var face = reader.ReadString();
                    var name = reader.ReadString();
                    var value = reader.ReadVariantValue();
                    if (face == ApplicationInterface && name == "Id" && t.IsRoot)
                    {
                        // Stored at once on the calling thread, without a post, as no scene object
                        // is involved; later reads of "Id" return the number set here.
                        _applicationId = value.GetInt32();
                    }
                    else if (face == ValueInterface && name == "CurrentValue" && t.Node is { Role: AccessibleRole.Slider, Source: { } source })
                    {
                        // The value is taken out of the variant before the post, so a failure to
                        // read it still ends in an error reply. The success reply below tells that
                        // the change was queued, not that the slider has moved.
                        var v = value.GetDouble();
                        _scheduler.Post(() => SetSlider(source, v));
                    }
                    else
                    {
                        context.ReplyError("org.freedesktop.DBus.Error.PropertyReadOnly", "The property cannot be set");
                        return;
                    }
                    Reply(context, null, static (ref MessageWriter _) => { });
                    break;
                }
            default:
                context.ReplyUnknownMethodError();
                break;
        }
    }

    /// <summary>
    /// Builds the whole set for one interface; Get picks from it and GetAll sends it, so a property
    /// added here is served by both. The guards on the cases keep out interfaces the target does
    /// not support, and a failed guard falls to the empty dictionary at the end.
    /// </summary>
    private Dictionary<string, VariantValue> PropertiesOf(Target t, string face)
    {
        var n = t.Node;
        switch (face)
        {
            case AccessibleInterface:
                return new Dictionary<string, VariantValue>
                {
                    ["Name"] = n?.Name ?? _title,
                    ["Description"] = n?.Description ?? string.Empty,
                    ["Parent"] = ParentOf(t),
                    ["ChildCount"] = ChildrenOf(t).Count,
                    ["Locale"] = CultureInfo.CurrentCulture.Name.Replace('-', '_'),
                    ["AccessibleId"] = n is null ? string.Empty : n.Id.ToString(CultureInfo.InvariantCulture),
                    ["HelpText"] = string.Empty,
                };
            case ApplicationInterface when n is null:
                return new Dictionary<string, VariantValue>
                {
                    ["ToolkitName"] = _title,
                    ["Version"] = typeof(AtSpiBridge).Assembly.GetName().Version?.ToString() ?? "1.0",
                    ["AtspiVersion"] = "2.1",
                    ["Id"] = _applicationId,
                };
            // The same condition as for ActionInterface in InterfacesOf; the two must change
            // together. The count of 1 matches DoAction, which accepts index 0 alone.
            case ActionInterface when n is { Role: AccessibleRole.PushButton or AccessibleRole.ToggleButton } or { Option: >= 0 }:
                return new Dictionary<string, VariantValue> { ["NActions"] = 1 };
            case ValueInterface when n?.Value is { } v:
                return new Dictionary<string, VariantValue>
                {
                    ["MinimumValue"] = v.Minimum,
                    ["MaximumValue"] = v.Maximum,
                    ["MinimumIncrement"] = v.Step,
                    ["CurrentValue"] = v.Current,
                    ["Text"] = Percent(v),
                };
            // The caret is reported behind the last character of an entry or password field, at 5
            // for a text of 5 characters, and at 0 for labels and combo boxes.
            case TextInterface when n is not null && InterfacesOf(t).Contains(TextInterface):
                return new Dictionary<string, VariantValue>
                {
                    ["CharacterCount"] = n.Text.Length,
                    ["CaretOffset"] = n.Role is AccessibleRole.Entry or AccessibleRole.PasswordText ? n.Text.Length : 0,
                };
            default:
                return new Dictionary<string, VariantValue>();
        }
    }

    /// <summary>
    /// The position of the current value within its range: with a minimum of 0, a maximum of 2 and
    /// a current value of 0.5 the result is "25 %". Halves round to the even number, so 12.5
    /// becomes "12 %". A range without width gives an empty text, which also avoids a division by
    /// zero.
    /// </summary>
    private static string Percent(AccessibleValue v) =>
        v.Maximum > v.Minimum ? ((int)Math.Round(100 * (v.Current - v.Minimum) / (v.Maximum - v.Minimum))).ToString(CultureInfo.InvariantCulture) + " %" : string.Empty;

    /// <summary>
    /// A reference is a pair of bus name and object path. The root's parent is the desktop object,
    /// under that object's own bus name; the parent of a node lives on this connection, and a
    /// Parent of 0 is translated to the root's path.
    /// </summary>
    private VariantValue ParentOf(Target t)
    {
        if (t.Node is not { } n)
        {
            return VariantValue.Struct(_desktop.Name, new ObjectPath(_desktop.Path));
        }
        return VariantValue.Struct(UniqueName ?? string.Empty, new ObjectPath(n.Parent == 0 ? RootPath : PathOf(n.Parent)));
    }

    private void Component(MethodContext context, Target t, string? member)
    {
        var reader = context.Request.GetBodyReader();
        switch (member)
        {
            case "GetExtents":
                {
                    var r = Extents(t, reader.ReadUInt32());
                    Reply(context, "(iiii)", (ref MessageWriter w) =>
                    {
                        // The signature "(iiii)" is a struct and needs its start written for the
                        // alignment; the replies typed "ii" or "iiii" are loose values and must go
                        // without it.
                        w.WriteStructureStart();
                        w.WriteInt32(r.X);
                        w.WriteInt32(r.Y);
                        w.WriteInt32(r.W);
                        w.WriteInt32(r.H);
                    });
                    break;
                }
            case "GetPosition":
                {
                    var r = Extents(t, reader.ReadUInt32());
                    Reply(context, "ii", (ref MessageWriter w) =>
                    {
                        w.WriteInt32(r.X);
                        w.WriteInt32(r.Y);
                    });
                    break;
                }
            case "GetSize":
                {
                    // The size is the same in all coordinate systems; window coordinates spare the
                    // shift of the origin.
                    var r = Extents(t, 1);
                    Reply(context, "ii", (ref MessageWriter w) =>
                    {
                        w.WriteInt32(r.W);
                        w.WriteInt32(r.H);
                    });
                    break;
                }
            case "Contains":
                {
                    var (x, y, coords) = (reader.ReadInt32(), reader.ReadInt32(), reader.ReadUInt32());
                    var r = Extents(t, coords);
                    // Left and top edges count as inside, right and bottom edges do not: an X of
                    // 10 and a width of 20 hold 10 to 29. Two boxes side by side thus never both
                    // claim a pixel.
                    Reply(context, "b", (ref MessageWriter w) => w.WriteBool(x >= r.X && y >= r.Y && x < r.X + r.W && y < r.Y + r.H));
                    break;
                }
            case "GetAccessibleAtPoint":
                {
                    var (x, y, coords) = (reader.ReadInt32(), reader.ReadInt32(), reader.ReadUInt32());
                    var hit = At(t, x, y, coords);
                    // Node ids start above 0, so At can use 0 for no hit, which is sent as the
                    // null reference.
                    Reply(context, "(so)", (ref MessageWriter w) => WriteReference(ref w, hit == 0 ? NullPath : PathOf(hit)));
                    break;
                }
            case "GetLayer":
                // The window's layer for the frame, the widgets' for the rest.
                Reply(context, "u", (ref MessageWriter w) => w.WriteUInt32(t.Node is { Role: AccessibleRole.Frame } ? 7u : 3u));
                break;
            case "GetMDIZOrder":
                Reply(context, "n", (ref MessageWriter w) => w.WriteInt16(0));
                break;
            case "GrabFocus":
                {
                    // The reader moves the keyboard focus, as Tab would, on the UI thread.
                    var can = t.Node is { } n && n.Has(AccessibleStates.Focusable) && n.Has(AccessibleStates.Enabled) && n.Source is not null && _scene is not null;
                    // Judged from the snapshot, so true means that the request was queued.
                    // GrabFocus asks SceneFocus.CanFocus again when it runs.
                    if (can)
                    {
                        var (source, scene) = (t.Node!.Source!, _scene!);
                        _scheduler.Post(() => GrabFocus(scene, source));
                    }
                    Reply(context, "b", (ref MessageWriter w) => w.WriteBool(can));
                    break;
                }
            case "GetAlpha":
                Reply(context, "d", (ref MessageWriter w) => w.WriteDouble(1));
                break;
            default:
                context.ReplyUnknownMethodError();
                break;
        }
    }

    // In screen (0), window (1) or parent (2) coordinates, in pixels.
    private static (int X, int Y, int W, int H) Extents(Target t, uint coords)
    {
        // The window extents are the base and only the origin is shifted. A box at (30, 40) in a
        // window placed at (100, 50) gives (130, 90) for screen coordinates; with a parent at (10,
        // 10) it gives (20, 30) for parent coordinates. If the parent is the root or missing from
        // the snapshot, or the code is another number, the window coordinates are returned
        // unchanged.
        var r = WindowExtents(t.Node, t.At);
        if (coords == 0)
        {
            return (r.X + (int)t.At.Window.X, r.Y + (int)t.At.Window.Y, r.W, r.H);
        }
        if (coords == 2 && t.Node is { Parent: > 0 } n && t.At.Tree[n.Parent] is { } parent)
        {
            var p = WindowExtents(parent, t.At);
            return (r.X - p.X, r.Y - p.Y, r.W, r.H);
        }
        return r;
    }

    /// <summary>
    /// The frame, and a target without a node, cover the whole window from (0, 0). For other nodes
    /// the map turns centre and size into a pixel rectangle, and its four numbers are rounded one
    /// by one: 10.4 with a width of 20.4 becomes 10 with a width of 20.
    /// </summary>
    private static (int X, int Y, int W, int H) WindowExtents(AccessibleNode? n, Snapshot at)
    {
        if (n is null || n.Role == AccessibleRole.Frame)
        {
            return (0, 0, at.Map.WindowWidth, at.Map.WindowHeight);
        }
        var rect = at.Map.ToScreen(new Vector2(n.Box.CentreX, n.Box.CentreY), new Vector2(n.Box.Width, n.Box.Height));
        return ((int)MathF.Round(rect.X), (int)MathF.Round(rect.Y), (int)MathF.Round(rect.Width), (int)MathF.Round(rect.Height));
    }

    // The deepest node below t whose extents hold the point; 0 for none.
    private static int At(Target t, int x, int y, uint coords)
    {
        // The loop does not stop at a hit, so where siblings overlap the later child wins. The
        // search enters only children that hold the point themselves: a node that sticks out of
        // its parent is not found there. With parent coordinates the answer is the direct child,
        // with the others the deepest hit.
        var found = 0;
        foreach (var id in ChildrenOf(t))
        {
            if (t.At.Tree[id] is not { } child)
            {
                continue;
            }
            var inner = new Target(child, t.At);
            var r = Extents(inner, coords == 2 ? 1 : coords);
            if (coords == 2)
            {
                // Parent coordinates count from the origin of t, the parent of the nodes tested.
                // Both boxes are taken in window coordinates and subtracted: a child at 30 in a t
                // at 10 is compared at 20.
                var p = Extents(t, 1);
                r = (r.X - p.X, r.Y - p.Y, r.W, r.H);
            }
            if (x >= r.X && y >= r.Y && x < r.X + r.W && y < r.Y + r.H)
            {
                var deeper = At(inner, x, y, coords == 2 ? 0 : coords);
                found = deeper != 0 && coords != 2 ? deeper : id;
            }
        }
        return found;
    }

    /// <summary>
    /// A node offers one action, "toggle" for a toggle button and "click" for the rest. The queries
    /// read their index but do not judge it, so they describe that action for any index; DoAction
    /// refuses all but 0.
    /// </summary>
    private void Action(MethodContext context, AccessibleNode n, string? member)
    {
        var toggle = n.Role == AccessibleRole.ToggleButton;
        var description = toggle ? "Switches it on or off" : n.Option >= 0 ? "Chooses the option" : "Presses the button";
        switch (member)
        {
            case "GetName" or "GetLocalizedName":
                _ = context.Request.GetBodyReader().ReadInt32();
                Reply(context, "s", (ref MessageWriter w) => w.WriteString(toggle ? "toggle" : "click"));
                break;
            case "GetDescription":
                _ = context.Request.GetBodyReader().ReadInt32();
                Reply(context, "s", (ref MessageWriter w) => w.WriteString(description));
                break;
            case "GetKeyBinding":
                _ = context.Request.GetBodyReader().ReadInt32();
                Reply(context, "s", (ref MessageWriter w) => w.WriteString(string.Empty));
                break;
            case "GetActions":
                Reply(context, "a(sss)", (ref MessageWriter w) =>
                {
                    var array = w.WriteArrayStart(DBusType.Struct);
                    w.WriteStructureStart();
                    w.WriteString(toggle ? "toggle" : "click");
                    w.WriteString(description);
                    w.WriteString(string.Empty);
                    w.WriteArrayEnd(array);
                });
                break;
            case "DoAction":
                {
                    var index = context.Request.GetBodyReader().ReadInt32();
                    // The test uses the snapshot's states; Press and Choose look at the live
                    // control once they run. The reply carries this value, so true means queued,
                    // not done.
                    var can = index == 0 && n.Has(AccessibleStates.Enabled) && n.Source is not null;
                    if (can)
                    {
                        // An Option of 0 or more marks an entry of a drop-down's list. Its Source
                        // must be the object that holds the Dropdown, since Choose looks the
                        // component up there.
                        var (source, option) = (n.Source!, n.Option);
                        _scheduler.Post(() =>
                        {
                            if (option >= 0)
                            {
                                Choose(source, option);
                            }
                            else
                            {
                                Press(source);
                            }
                        });
                    }
                    Reply(context, "b", (ref MessageWriter w) => w.WriteBool(can));
                    break;
                }
            default:
                context.ReplyUnknownMethodError();
                break;
        }
    }

    // On the UI thread: the focus goes to the object's control that can take it now, if any.
    private static void GrabFocus(SceneGraph scene, SceneObject o)
    {
        // The first component able to take the focus gets it and the loop ends, so the order of
        // the components decides. If none can, the focus stays where it was.
        foreach (var control in o.Components)
        {
            if (SceneFocus.CanFocus(control))
            {
                scene.Focus.Set(control);
                return;
            }
        }
    }

    // On the UI thread: the press a user would make; nothing happens to a control hidden meanwhile.
    private static void Press(SceneObject o)
    {
        // The order is a rule: a button takes the press before a toggle on the same object, and
        // the Image is tapped only when neither of the two branches above it applies.
        if (o.Get<Button>() is { } button)
        {
            button.Click();
        }
        else if (o.Get<Toggle>() is { Interactable: true } toggle && o.ActiveInHierarchy)
        {
            toggle.IsOn = !toggle.IsOn;
        }
        else
        {
            o.Get<Image>()?.Tap();
        }
    }

    // On the UI thread: the option is chosen and the list closes, as a press on it does; nothing
    // happens once the list has closed or the drop-down is hidden meanwhile.
    private static void Choose(SceneObject o, int option)
    {
        // The list may have changed since the snapshot, so the option is compared with the present
        // count: option 3 is dropped when only 3 entries are left. The caller has already made
        // sure that it is not negative.
        if (o.Get<Dropdown>() is { Expanded: true, Interactable: true } dropdown && o.ActiveInHierarchy && option < dropdown.Options.Count)
        {
            // The value is set last, so whatever reacts to it finds the list closed and no entry
            // highlighted.
            dropdown.Expanded = false;
            dropdown.Highlighted = -1;
            dropdown.Value = option;
        }
    }

    // On the UI thread: as if the user took the slider's handle to the value and let go.
    private static void SetSlider(SceneObject o, double value)
    {
        // Press must accept before the value is touched; if it refuses, nothing was begun and no
        // Release is due. After an accepted press the value has to come before Release, which ends
        // the gesture.
        if (o.Get<Slider>() is not { } slider || !slider.Press())
        {
            return;
        }
        slider.Value = (float)value;
        slider.Release();
    }

    private static void Text(MethodContext context, Target t, string? member)
    {
        var text = t.Node!.Text;
        var reader = context.Request.GetBodyReader();
        switch (member)
        {
            case "GetText":
                {
                    // Arguments are evaluated from left to right, so the first number read is the
                    // start and the second the end, as in the signature "ii".
                    var (start, end) = Range(text, reader.ReadInt32(), reader.ReadInt32());
                    Reply(context, "s", (ref MessageWriter w) => w.WriteString(text[start..end]));
                    break;
                }
            case "GetCharacterAtOffset":
                {
                    var at = reader.ReadInt32();
                    // The character goes out as its number, 65 for "A"; an offset outside the text
                    // gives 0 instead of an error.
                    Reply(context, "i", (ref MessageWriter w) => w.WriteInt32(at >= 0 && at < text.Length ? text[at] : 0));
                    break;
                }
            case "GetTextAtOffset" or "GetStringAtOffset":
                {
                    // For "Save", offset 1 with unit 0 gives "a", 1, 2; with another unit it gives
                    // "Save", 0, 4. An offset outside the text also gives the whole text.
                    var at = reader.ReadInt32();
                    var unit = reader.ReadUInt32();
                    // One character when asked for one, else the whole text: the labels are short.
                    var (start, end) = unit == 0 && at >= 0 && at < text.Length ? (at, at + 1) : (0, text.Length);
                    Reply(context, "sii", (ref MessageWriter w) =>
                    {
                        w.WriteString(text[start..end]);
                        w.WriteInt32(start);
                        w.WriteInt32(end);
                    });
                    break;
                }
            case "SetCaretOffset":
                // The caret cannot be moved through this interface: the answer is false and the
                // offset is not read.
                Reply(context, "b", (ref MessageWriter w) => w.WriteBool(false));
                break;
            case "GetNSelections":
                Reply(context, "i", (ref MessageWriter w) => w.WriteInt32(0));
                break;
            case "GetSelection":
                Reply(context, "ii", (ref MessageWriter w) =>
                {
                    w.WriteInt32(0);
                    w.WriteInt32(0);
                });
                break;
            case "GetAttributes" or "GetAttributeRun":
                // The whole text is one run without attributes, from 0 to its length, whatever
                // offset was asked for.
                Reply(context, "a{ss}ii", (ref MessageWriter w) =>
                {
                    WriteStrings(ref w, new Dictionary<string, string>());
                    w.WriteInt32(0);
                    w.WriteInt32(text.Length);
                });
                break;
            case "GetDefaultAttributes" or "GetDefaultAttributeSet":
                Reply(context, "a{ss}", (ref MessageWriter w) => WriteStrings(ref w, new Dictionary<string, string>()));
                break;
            case "GetCharacterExtents" or "GetRangeExtents":
                {
                    // The two calls differ by one number: a range has a start and an end before
                    // the coordinate type, a character just its offset. The numbers must be read
                    // to reach the type, but they do not affect the result, which is the box of
                    // the whole object.
                    if (member == "GetRangeExtents")
                    {
                        _ = reader.ReadInt32();
                    }
                    _ = reader.ReadInt32();
                    var r = Extents(t, reader.ReadUInt32());
                    Reply(context, "iiii", (ref MessageWriter w) =>
                    {
                        w.WriteInt32(r.X);
                        w.WriteInt32(r.Y);
                        w.WriteInt32(r.W);
                        w.WriteInt32(r.H);
                    });
                    break;
                }
            default:
                context.ReplyUnknownMethodError();
                break;
        }
    }

    // A range of the text as the interface gives it: an end of -1 (or past the text) is its end.
    private static (int Start, int End) Range(string text, int start, int end)
    {
        // Ensures 0 <= start <= end <= length, so the slice made from it cannot throw. For
        // "Hello", (1, -1) gives 1 to 5, (-3, 2) gives 0 to 2, and (4, 2) gives the empty range 4
        // to 4.
        start = Math.Clamp(start, 0, text.Length);
        end = end < 0 || end > text.Length ? text.Length : end;
        return (start, Math.Max(start, end));
    }

    /// <summary>
    /// Writes one "(so)" pair and brings its own struct start, so callers must not write one, not
    /// even inside an array. The name is this connection's, or empty while it has none; a NullPath
    /// goes out with the same name.
    /// </summary>
    private void WriteReference(ref MessageWriter w, string path)
    {
        w.WriteStructureStart();
        w.WriteString(UniqueName ?? string.Empty);
        w.WriteObjectPath(path);
    }

    private static void WriteStrings(ref MessageWriter w, Dictionary<string, string> values)
    {
        var dict = w.WriteDictionaryStart();
        // Each pair needs its own entry start before key and value; an empty dictionary leaves
        // just start and end, which is how Text reports no attributes.
        foreach (var (key, value) in values)
        {
            w.WriteDictionaryEntryStart();
            w.WriteString(key);
            w.WriteString(value);
        }
        w.WriteDictionaryEnd(dict);
    }

    // The writer is a value: the body writes into the caller's one, not a copy.
    private delegate void WriteBody(ref MessageWriter writer);

    /// <summary>
    /// A null signature stands for a reply without a body, and the delegate must then write
    /// nothing. If the body throws, the reply has not been sent, the writer is still disposed, and
    /// the catch in HandleMethodAsync answers with an error.
    /// </summary>
    private static void Reply(MethodContext context, string? signature, WriteBody body)
    {
        // The body does not run when the caller wants no reply, so it must hold no side effects;
        // DoAction, GrabFocus and Set do their work before they get here.
        if (context.NoReplyExpected)
        {
            return;
        }
        var writer = context.CreateReplyWriter(signature!);
        try
        {
            body(ref writer);
            context.Reply(writer.CreateMessage());
        }
        finally
        {
            writer.Dispose();
        }
    }
}
