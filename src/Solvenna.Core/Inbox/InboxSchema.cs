namespace Solvenna.Core.Inbox;

/// <summary>The forty elements of an inbox item, in the order every file holds them.</summary>
public static class InboxSchema
{
    /// <summary>Elements of one item.</summary>
    public const int Count = 40;

    // Positions that rules refer to.
    public const int Name = 0;
    public const int InductionVolume = 13;
    public const int AffirmationVolume = 14;
    public const int MusicVolume = 15;
    public const int FirstAffirmation = 16;
    public const int FirstAffirmationText = 26;
    public const int SubCategoryid = 37;
    public const int SubCategoryname = 38;
    public const int DateTime = 39;

    /// <summary>The element names in file order.</summary>
    public static IReadOnlyList<string> Elements { get; } =
    [
        "name",
        "Inductionfilename",
        "Inductionurl",
        "Inductionfilenamedemo",
        "Inductionurldemo",
        "Inductiontitle",
        "Inductionid",
        "Musicfilename",
        "Musicurl",
        "Musicfilenamedemo",
        "Musicurldemo",
        "Musictitle",
        "Musicid",
        "InductionVolume",
        "AffirmationVolume",
        "MusicVolume",
        .. Enumerable.Range(1, 10).Select(i => "Affirmation" + i),
        .. Enumerable.Range(1, 10).Select(i => "Affirmationtext" + i),
        "Categoryname",
        "SubCategoryid",
        "SubCategoryname",
        "DateTime",
    ];
}
