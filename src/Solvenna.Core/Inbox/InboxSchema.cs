namespace Solvenna.Core.Inbox;

/// <summary>The forty elements of an inbox item, in the order every file holds them.</summary>
public static class InboxSchema
{
    /// <summary>Elements of one item.</summary>
    public const int Count = 40;

    // Positions that rules refer to.
    public const int Name = 0;

    /// <summary>The first of the technique's six values (see <see cref="AudioFile"/> for their order).</summary>
    public const int Induction = 1;

    /// <summary>The first of the music's six values.</summary>
    public const int Music = 7;

    // The six values of a catalogue entry, counted from its first position.
    public const int AudioFile = 0;
    public const int AudioUrl = 1;
    public const int AudioPreviewFile = 2;
    public const int AudioPreviewUrl = 3;
    public const int AudioTitle = 4;
    public const int AudioId = 5;

    public const int InductionVolume = 13;
    public const int AffirmationVolume = 14;
    public const int MusicVolume = 15;
    public const int FirstAffirmation = 16;
    public const int FirstAffirmationText = 26;
    public const int CategoryName = 36;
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
