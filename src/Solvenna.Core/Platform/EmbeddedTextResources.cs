namespace Solvenna.Core.Platform;

/// <summary>Text resources embedded in the Core assembly, such as the built-in catalogue.</summary>
public sealed class EmbeddedTextResources : ITextResources
{
    public string? Load(string name)
    {
        using var stream = typeof(EmbeddedTextResources).Assembly.GetManifestResourceStream(name);
        if (stream is null)
        {
            return null;
        }
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
