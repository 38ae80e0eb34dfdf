namespace Solvenna.Core.Catalogue;

/// <summary>A mistake in catalogue.json, with the entry it is in.</summary>
public sealed class CatalogueSourceException(string message) : Exception(message);
