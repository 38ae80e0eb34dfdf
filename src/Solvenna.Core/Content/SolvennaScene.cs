using Solvenna.Core.Scene;

namespace Solvenna.Core.Content;

/// <summary>
/// Builds the whole scene in drawing order: background, every form, the busy indicator, and
/// "Scripts" with the state record. Controllers are woken once everything exists.
/// </summary>
public static class SolvennaScene
{
    /// <summary>Builds the scene and, unless <paramref name="wake"/> is false, wakes it.</summary>
    /// <param name="runtime">The runtime whose scene is built.</param>
    /// <param name="wake">
    /// False leaves the scene built but asleep, for a host that builds on a worker: it then calls
    /// <see cref="SceneGraph.EndBuild"/> on the thread that runs the app, so every <c>Awake</c> and
    /// every task starts there.
    /// </param>
    public static void Build(AppRuntime runtime, bool wake = true)
    {
        var scene = runtime.Scene;
        scene.BeginBuild();
        BackgroundBuilder.Build(scene);
        LoginFormBuilder.Build(scene);
        HomeFormBuilder.Build(scene);
        SharedImportFormBuilder.Build(scene);
        OptionsFormBuilder.Build(scene);
        DesignFormBuilder.Build(scene);
        YourInboxFormBuilder.Build(scene);
        PlayFormBuilder.Build(scene);
        ShareFormsBuilder.Build(scene);
        CatalogueListBuilder.Build(scene);
        EditFormBuilder.Build(scene);
        SolvennaContentFormBuilder.Build(scene);
        SettingsFormBuilder.Build(scene);
        TransferFormsBuilder.Build(scene);
        AudioExportFormBuilder.Build(scene);
        LogoBuilder.Build(scene);
        ScriptsBuilder.Build(scene);
        // Every registered form has its builder and every form built is registered; a missing or
        // unlisted one fails here, by name.
        FormNames.Check(scene);
        AccessibilityHints.Apply(scene);
        ScriptsBuilder.Wire(scene);
        DecorationBuilder.Build(scene);
        // Each screen's wiring, declared by its builder beside its layout (DeclaredWiring), runs
        // form by form once every form exists; the peers are given once every controller is on
        // its holder.
        DeclaredWiring.Run(scene);
        PeerWiring.Wire(scene);
        if (wake)
        {
            scene.EndBuild();
        }
    }
}
