/*
 * One row of shares without its size, as ShareStore returns it.
 */
namespace Solvenna.Server.Storage;

internal sealed record Share(
    long Id,
    string SenderId,
    string RecipientId,
    string SenderFirstName,
    string FileName,
    string ProgramName,
    string Message,
    DateTimeOffset CreatedAt);
