/*
 * Carries a refusal from a service up to the HTTP layer: the factories fix the status for the
 * common cases, and ToError gives the same status, code and message in the protocol's form.
 */
using Vorlenta.Protocol;

namespace Vorlenta.Server.Services;

/// <summary>A refusal with the status and code the client sees.</summary>
public sealed class ApiException(int status, string code, string message) : Exception(message)
{
    public int Status { get; } = status;
    public string Code { get; } = code;
    public TimeSpan? RetryAfter { get; init; }

    public ApiError ToError() => new(Status, Code, Message);

    public static ApiException BadRequest(string message) => new(400, ErrorCodes.InvalidRequest, message);
    public static ApiException NotFound(string message) => new(404, ErrorCodes.NotFound, message);
    public static ApiException Conflict(string code, string message) => new(409, code, message);
}
