/*
 * Builds the API's error answers, all through Of, which joins a status, its short title from Title
 * and the caller's sentence as the detail. The named helpers only fix the status, and for some the
 * wording.
 */
using Microsoft.AspNetCore.Http;

namespace Brimwing.Server.Api;

/// <summary>Error answers: a JSON problem body (RFC 9457) with a plain sentence, never an exception's internals.</summary>
public static class Problems
{
    public static IResult Of(int status, string detail) => Results.Problem(detail: detail, statusCode: status, title: Title(status));

    public static IResult BadRequest(string detail) => Of(StatusCodes.Status400BadRequest, detail);

    public static IResult Unauthorized() => Of(StatusCodes.Status401Unauthorized, "This needs a pilot's token: 'Authorization: Bearer TOKEN', as the registration gave it.");

    public static IResult NotFound(string detail) => Of(StatusCodes.Status404NotFound, detail);

    public static IResult TooLarge(long limit) => Of(StatusCodes.Status413PayloadTooLarge, $"The body is larger than the {limit} bytes this accepts.");

    /// <summary>
    /// A status without its own entry falls back by range: 503 gives 'Server error' and 418 gives
    /// 'Request refused'.
    /// </summary>
    public static string Title(int status) => status switch
    {
        400 => "Bad request",
        401 => "Unauthorized",
        404 => "Not found",
        405 => "Method not allowed",
        409 => "Conflict",
        413 => "Too large",
        415 => "Unsupported media type",
        429 => "Too many requests",
        _ => status >= 500 ? "Server error" : "Request refused",
    };
}
