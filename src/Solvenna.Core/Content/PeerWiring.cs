using Solvenna.Core.Accounts;
using Solvenna.Core.AppState;
using Solvenna.Core.Catalogue;
using Solvenna.Core.Design;
using Solvenna.Core.Inbox;
using Solvenna.Core.Player;
using Solvenna.Core.Scene;
using Solvenna.Core.Settings;
using Solvenna.Core.Sharing;

namespace Solvenna.Core.Content;

/// <summary>
/// Hands every screen controller the other screens it calls, once every screen's controller is
/// on its holder: the one place where a controller learns its peers, so no controller looks
/// another up by name. Every instance gets them — on a holder, on a button, on a list's row
/// template (whose copies keep them).
/// </summary>
public static class PeerWiring
{
    /// <summary>
    /// Gives the peers. <paramref name="strict"/> fails by name on a holder without the controller
    /// a peer field needs, as the content guarantees them; a test that puts a stand-in on a holder
    /// wires again without it, and a field whose type the stand-in lacks stays unset.
    /// </summary>
    public static void Wire(SceneGraph scene, bool strict = true)
    {
        T? Peer<T>(string holder)
            where T : class => strict ? Wiring.Require<T>(scene, holder) : scene.Find(holder)?.Get<T>();

        var techniques = Peer<ITechniqueList>(ScriptNames.Induction);
        var library = Peer<IAffirmationLibrary>(ScriptNames.OurLibrary);
        var content = Peer<IContentPage>(ScriptNames.Content);
        var inbox = Peer<IInboxScreen>(ScriptNames.YourInbox);
        var designer = Peer<IDesigner>(ScriptNames.Design);
        var settings = Peer<ISettingsScreen>(ScriptNames.Settings);
        var options = Peer<IOptionsScreen>(ScriptNames.Options);
        var music = Peer<IMusicList>(ScriptNames.Music);
        var editor = Peer<IItemEditor>(ScriptNames.Edit);
        var player = Peer<PlayControl>(ScriptNames.Play);
        var select = Peer<SelectInduction>(ScriptNames.SelectInduction);
        var shared = Peer<SharedControl>(ScriptNames.Shared);
        var restore = Peer<InboxRestoreControls>(FormNames.RestoreInbox);
        var navigated = new Dictionary<SceneObject, INavigatedScreen>();
        foreach (var holder in Wiring.Require(scene, ScriptNames.Root).Children)
        {
            if (holder.Get<INavigatedScreen>() is { ScreenForm: { } form } screen)
            {
                navigated[form] = screen;
            }
        }

        void Give(Component c)
        {
            switch (c)
            {
                case AudioControls home:
                    home.libraryScript = techniques;
                    home.ourlibraryScript = library;
                    home.contentScript = content;
                    home.yourinboxScript = inbox;
                    home.designScript = designer;
                    home.settingsScript = settings;
                    home.optionsScript = options;
                    home.selectinductionScript = select;
                    home.sharedScript = shared;
                    home.NavigatedScreens = navigated;
                    break;
                case LibraryControls list:
                    list.libraryScript = techniques as LibraryControls;
                    break;
                case OurLibraryControls row:
                    row.affirmationsScript = designer;
                    break;
                case PreviewForm preview:
                    preview.libraryScript = techniques;
                    preview.musicScript = music;
                    break;
                case RecordPlayControls design:
                    design.musicScript = music;
                    design.optionScript = options;
                    design.editScript = editor;
                    break;
                case OptionControls option:
                    option.inboxScript = inbox;
                    break;
                case editControls edit:
                    edit.libraryScript = techniques as LibraryControls;
                    edit.ourlibraryScript = library as OurLibraryControls;
                    edit.musicScript = music as MusicControls;
                    edit.optionScript = options as OptionControls;
                    edit.designScript = designer as RecordPlayControls;
                    edit.yourinboxScript = inbox as YourInboxControls;
                    break;
                case YourInboxControls list:
                    list.designScript = designer;
                    list.playScript = player;
                    list.editScript = editor as editControls;
                    break;
                case InboxRestoreControls backups:
                    backups.yourinboxScript = inbox as YourInboxControls;
                    break;
                case settingsControl screen:
                    screen.contentScript = content;
                    screen.Restore = restore;
                    break;
            }
        }

        foreach (var o in scene.Roots.SelectMany(SceneGraph.Walk))
        {
            foreach (var c in o.Components)
            {
                Give(c);
            }
        }
    }
}
