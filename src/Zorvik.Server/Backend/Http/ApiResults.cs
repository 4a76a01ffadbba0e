using System.Text.Json;
using Microsoft.Extensions.Logging;
using Zorvik.Models.Json;

namespace Zorvik.Server.Backend.Http;

/// <summary>JSON answers written with the wire options, and the one place a failed request is turned into a 500.</summary>
internal static class ApiResults
{
    public static IResult Json(object value, int status = StatusCodes.Status200OK) =>
        Results.Text(JsonSerializer.Serialize(value, value.GetType(), WireJson.Options), "application/json; charset=utf-8", null, status);

    /// <summary>The body every list endpoint answers on failure: the app reads an HTTP error as a failure whatever the body.</summary>
    public static IResult Failure(string message, int status) =>
        Json(new { success = "false", message, data = Array.Empty<object>() }, status);

    /// <summary>
    /// Runs a handler; an unexpected error is logged with the path only (query strings may carry ids, bodies may
    /// carry pictures) and answered with a 500 and a plain message, never the exception text.
    /// </summary>
    public static async Task<IResult> Guard(HttpContext http, ILogger log, Func<Task<IResult>> handler)
    {
        try
        {
            return await handler().ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (http.RequestAborted.IsCancellationRequested)
        {
            return Results.Empty;
        }
        catch (BadHttpRequestException e)
        {
            return Failure(e.StatusCode == StatusCodes.Status413PayloadTooLarge ? "The request is too large." : "The request is not valid.", e.StatusCode);
        }
        catch (Exception e)
        {
            log.LogError(e, "HTTP {Method} {Path} failed", http.Request.Method, http.Request.Path.Value);
            return Failure("Something went wrong. Please try again.", StatusCodes.Status500InternalServerError);
        }
    }

    /// <summary>The session token from "Authorization: Bearer ...", or null.</summary>
    public static string? BearerToken(HttpRequest request)
    {
        var header = request.Headers.Authorization.ToString();
        const string prefix = "Bearer ";
        return header.StartsWith(prefix, StringComparison.OrdinalIgnoreCase) && header.Length > prefix.Length
            ? header[prefix.Length..].Trim()
            : null;
    }
}
