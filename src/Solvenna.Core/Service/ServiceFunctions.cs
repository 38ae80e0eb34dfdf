namespace Solvenna.Core.Service;

/// <summary>
/// The twelve service functions: their names, their form fields in the order they are sent, and
/// whether the caller strips bold tags from the reply.
/// </summary>
public static class ServiceFunctions
{
    public const string GetLogin = "getLogin";
    public const string GetCreateAccount = "getCreateAccount";
    public const string GetResetPassword = "getResetPassword";
    public const string GetValidUser = "getValidUser";
    public const string UpdateUser = "updateUser";
    public const string GetReportProblem = "getReportProblem";
    public const string DownloadAudio = "downloadAudio";
    public const string ShareExport = "shareExport";
    public const string ShareImport = "shareImport";
    public const string ShareDelete = "shareDelete";
    public const string ExportInbox = "exportInbox";
    public const string ImportInbox = "importInbox";

    /// <summary>The name of the file field of <see cref="ShareExport"/> and <see cref="ExportInbox"/>.</summary>
    public const string FileField = "file";

    /// <summary>Form fields of each POST function, in the order they are added.</summary>
    public static IReadOnlyList<string> FieldsOf(string function) => function switch
    {
        GetLogin => ["userID", "userPass"],
        GetCreateAccount => ["userID", "userPass", "FN", "LN"],
        GetResetPassword => ["userID"],
        GetValidUser => ["user", "email"],
        UpdateUser => ["userID", "Email", "NewEmail", "NewFirst", "NewLast"],
        GetReportProblem => ["uID", "uE", "dev", "dec"],
        ShareExport => ["userID", "Email", "FirstName", "ShareEmail", "ShareText", "SaveAs"],
        ShareImport or ShareDelete => ["userID", "Email", "File", "ID", "FName"],
        ExportInbox => ["userID", "Email"],
        ImportInbox => ["userID", "Email", "File"],
        _ => throw new ArgumentException($"{function} is not a POST function of the service.", nameof(function)),
    };

    /// <summary>Whether the caller removes bold tags as well as paragraph tags from the reply.</summary>
    public static bool StripsBold(string function) =>
        function is GetLogin or UpdateUser or ShareExport or ExportInbox;
}
