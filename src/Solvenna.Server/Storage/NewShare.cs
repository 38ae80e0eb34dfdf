namespace Solvenna.Server.Storage;

/// <summary>A share about to be stored; the store gives it its id, its file name and its time.</summary>
internal sealed record NewShare(string SenderId, string RecipientId, string SenderFirstName, string ProgramName, string Message);
