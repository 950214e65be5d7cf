namespace Vorlenta.Game.Platform;

/// <summary>Why the back end did not take a cloud-function call: its HTTP status (0 when no answer came) and its text.</summary>
public readonly record struct CloudError(int Status, string Message)
{
    /// <summary>
    /// A refusal that the same call can never turn into a success: a 4xx other than a time-out (408) or a rate
    /// limit (429). No answer and server faults may pass on a retry.
    /// </summary>
    public bool Definitivo => Status is >= 400 and < 500 and not 408 and not 429;

    /// <summary>The back end's code for the refusal (one of the wire's error codes), when it sent one.</summary>
    public string? Code { get; init; }

    public override string ToString() => Status == 0 ? Message : $"{Status} {Message}";
}
