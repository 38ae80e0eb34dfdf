/*
 * Reads and writes the accounts table in SQLite. The public methods supply SQL and values to
 * QueryOne or Execute, which open a connection for that one call and build the statement through
 * Command; ExportStore builds its statements there too. The address is stored twice, as typed and
 * as the EmailAddress.Key form that lookups compare. Whether an address is free is left to the
 * database, and TryCreate and TryUpdate turn its refusal into false.
 */
using Microsoft.Data.Sqlite;

namespace Solvenna.Server.Storage;

/// <summary>Accounts, found by id or by e-mail address in any letter case.</summary>
internal sealed class AccountStore(ServerDatabase database, TimeProvider time)
{
    private const int UniqueViolation = 19; // SQLITE_CONSTRAINT

    /// <summary>
    /// The search value must go through the same Key as the stored email_lower, or an address typed
    /// in other letter case would not be found.
    /// </summary>
    public Account? FindByEmail(string email) =>
        QueryOne("SELECT id, email, first_name, last_name, password_hash FROM accounts WHERE email_lower = $e",
            ("$e", EmailAddress.Key(email)));

    public Account? FindById(string id) =>
        QueryOne("SELECT id, email, first_name, last_name, password_hash FROM accounts WHERE id = $id", ("$id", id));

    /// <summary>The account when the id and the e-mail address name the same one; otherwise null.</summary>
    public Account? FindMatching(string id, string email)
    {
        // An unknown id and a wrong address both give null, so the caller cannot tell which of the
        // two failed.
        var account = FindById(id);
        return account is not null && EmailAddress.Key(account.Email) == EmailAddress.Key(email) ? account : null;
    }

    /// <summary>Adds the account; false when the e-mail address is taken (checked by the database, so two racing sign-ups cannot both win).</summary>
    public bool TryCreate(Account account)
    {
        try
        {
            // There is no lookup beforehand, because another sign-up could take the address
            // between the check and the insert.
            Execute("INSERT INTO accounts (id, email, email_lower, first_name, last_name, password_hash, created_at) " +
                    "VALUES ($id, $e, $el, $f, $l, $h, $t)",
                ("$id", account.Id), ("$e", account.Email), ("$el", EmailAddress.Key(account.Email)),
                ("$f", account.FirstName), ("$l", account.LastName), ("$h", account.PasswordHash),
                ("$t", time.GetUtcNow().ToUnixTimeMilliseconds()));
            return true;
        }
        catch (SqliteException e) when (e.SqliteErrorCode == UniqueViolation)
        {
            // Only constraint failures become false; other SQLite errors pass the filter and reach
            // the caller.
            return false;
        }
    }

    /// <summary>Changes address and names; false when the new address belongs to another account.</summary>
    public bool TryUpdate(string id, string email, string firstName, string lastName)
    {
        try
        {
            // True means that nothing conflicted, not that a row changed: an id without an account
            // matches no row and also gives true. Keeping one's own address, or changing only its
            // letter case, does not conflict with one's own row.
            Execute("UPDATE accounts SET email = $e, email_lower = $el, first_name = $f, last_name = $l WHERE id = $id",
                ("$id", id), ("$e", email), ("$el", EmailAddress.Key(email)), ("$f", firstName), ("$l", lastName));
            return true;
        }
        catch (SqliteException e) when (e.SqliteErrorCode == UniqueViolation)
        {
            return false;
        }
    }

    public void SetPasswordHash(string id, string hash) =>
        Execute("UPDATE accounts SET password_hash = $h WHERE id = $id", ("$id", id), ("$h", hash));

    private Account? QueryOne(string sql, params (string Name, object Value)[] parameters)
    {
        using var connection = database.Open();
        using var command = Command(connection, sql, parameters);
        using var reader = command.ExecuteReader();
        // Columns are read by position, so each SELECT passed in must list id, email, first name,
        // last name and password hash in this order.
        return reader.Read()
            ? new Account(reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetString(3), reader.GetString(4))
            : null;
    }

    private void Execute(string sql, params (string Name, object Value)[] parameters)
    {
        using var connection = database.Open();
        using var command = Command(connection, sql, parameters);
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// The caller disposes the command. Values are bound as parameters and never joined into the
    /// SQL text, so quotes in a name cannot alter the statement.
    /// </summary>
    internal static SqliteCommand Command(SqliteConnection connection, string sql, (string Name, object Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            command.Parameters.AddWithValue(name, value);
        }
        return command;
    }
}
