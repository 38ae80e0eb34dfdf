namespace Solvenna.Desktop.Tests.Support;

/// <summary>
/// Raylib has one window and one audio device per process, so every test that opens them runs in
/// this collection, one after another; the pure tests run beside them in parallel.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class DesktopCollection
{
    public const string Name = "Desktop window and devices";
}
