namespace Vorlenta.Protocol;

/// <summary>What can be wrong with a nickname; <see cref="None"/> when it is valid.</summary>
public enum NickProblem
{
    None,
    Empty,
    OnlySpaces,
    TooLong,
    CharacterNotAllowed,
}

/// <summary>
/// The one nickname rule, checked by the program before it asks and by the back end before it stores: 1 to 15
/// characters, none with a code above 256, none a control character, not blank.
/// </summary>
public static class NickRules
{
    public const int MaxLength = 15;
    public const int MaxCode = 256;

    public static bool IsValid(string? nick) => Check(nick) == NickProblem.None;

    public static NickProblem Check(string? nick)
    {
        if (string.IsNullOrEmpty(nick))
            return NickProblem.Empty;
        if (nick.Length > MaxLength)
            return NickProblem.TooLong;
        if (FirstRefused(nick) is not null)
            return NickProblem.CharacterNotAllowed;
        // A name of blanks shows as no name at all on every table.
        return string.IsNullOrWhiteSpace(nick) ? NickProblem.OnlySpaces : NickProblem.None;
    }

    /// <summary>The first character the rule refuses, or null.</summary>
    public static char? FirstRefused(string nick)
    {
        foreach (var c in nick)
            if (c > MaxCode || char.IsControl(c))
                return c;
        return null;
    }
}
