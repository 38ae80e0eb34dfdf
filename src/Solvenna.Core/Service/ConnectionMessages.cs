namespace Solvenna.Core.Service;

/// <summary>What a caller shows when a request fails at the transport level or with an error status.</summary>
public static class ConnectionMessages
{
    public const string CheckInternetConnection = "Error connecting to server. Check Internet Connection...";
    public const string UnableToConnect = "Error Unable to connect to server. Check internet.";

    /// <summary>
    /// The message of <paramref name="function"/>; null when the failure goes to the debug log only
    /// (<c>getValidUser</c>) or the caller words it (<c>downloadAudio</c>). <c>getResetPassword</c>
    /// shows the reply body after it, when there is one.
    /// </summary>
    public static string? For(string function) => function switch
    {
        ServiceFunctions.GetLogin or ServiceFunctions.GetCreateAccount or ServiceFunctions.GetReportProblem
            or ServiceFunctions.GetResetPassword => CheckInternetConnection,
        ServiceFunctions.UpdateUser or ServiceFunctions.ShareExport or ServiceFunctions.ShareImport
            or ServiceFunctions.ShareDelete or ServiceFunctions.ExportInbox or ServiceFunctions.ImportInbox => UnableToConnect,
        _ => null,
    };
}
