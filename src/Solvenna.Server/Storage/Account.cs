/*
 * Carries one row of the accounts table, password hash included.
 */
namespace Solvenna.Server.Storage;

internal sealed record Account(string Id, string Email, string FirstName, string LastName, string PasswordHash);
