namespace Solvenna.Server.Functions;

/// <summary>
/// Names travel as plain fields of "|"-separated replies and inside the received-shares records,
/// so the characters that would split or reshape those are refused rather than quietly changed.
/// </summary>
internal static class PersonName
{
    public const int MaxLength = 100;

    public static bool IsAllowed(string trimmedName) =>
        trimmedName.Length <= MaxLength &&
        !trimmedName.Any(c => c is '|' or '[' or '\\' or '<' or '>' || char.IsControl(c));
}
