namespace Solvenna.Core.Platform;

/// <summary>Text resources that ship with the app, such as the built-in catalogue "solvennasettings".</summary>
public interface ITextResources
{
    /// <summary>The resource's text, or unset when no resource has that name.</summary>
    string? Load(string name);
}
