using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace VexGT.Server.Api;

/// <summary>
/// Reads a request's JSON body. Every way a body can be wrong (not JSON, the wrong type in a field, a number out of
/// range, a string where a number belongs, another content type, too large) gets the service's error shape with the
/// field named, where the framework's own binding would answer an empty 400 or 415.
/// </summary>
public static class JsonBody
{
    public static readonly JsonSerializerOptions Options = new(JsonSerializerDefaults.Web)
    {
        // The web defaults take "123" for a number; a client that sends text where a number belongs is wrong.
        NumberHandling = JsonNumberHandling.Strict,
        MaxDepth = 8,
    };

    public static async Task<(T? body, IResult? fault)> ReadAsync<T>(HttpContext http, string fields) where T : class
    {
        if (!http.Request.HasJsonContentType())
            return (null, Endpoints.Fail(415, "UnsupportedMediaType", "Send the body as JSON, with the header Content-Type: application/json."));
        try
        {
            var body = await http.Request.ReadFromJsonAsync<T>(Options, http.RequestAborted);
            return body == null ? (null, Endpoints.Fail(400, "InvalidInput", $"A JSON body with {fields} is required.")) : (body, null);
        }
        catch (JsonException e)
        {
            return (null, Endpoints.Fail(400, "InvalidInput", Describe(e, typeof(T), fields)));
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return (null, Endpoints.Fail(413, "RequestTooLarge", "The request body is too large."));
        }
        catch (BadHttpRequestException)
        {
            return (null, Endpoints.Fail(400, "InvalidInput", "The request body could not be read."));
        }
    }

    /// <summary>The field at fault ("statistics[0].value") and what it must be.</summary>
    private static string Describe(JsonException e, Type body, string fields)
    {
        string field = e.Path is { Length: > 2 } p && p.StartsWith("$.", StringComparison.Ordinal) ? p[2..] : "";
        // The serializer says "could not be converted" when the JSON is sound but a value does not fit its field;
        // anything else is broken JSON.
        bool wrongValue = e.Message.StartsWith("The JSON value could not be converted", StringComparison.Ordinal);
        if (!wrongValue) return field.Length == 0 ? "The body is not valid JSON." : $"The body is not valid JSON (at {field}).";
        if (field.Length == 0) return $"The body must be a JSON object with {fields}.";
        return FieldType(body, field) switch
        {
            Type t when t == typeof(int) => $"{field}: must be a whole number from {int.MinValue} to {int.MaxValue}.",
            Type t when t == typeof(long) => $"{field}: must be a whole number from {long.MinValue} to {long.MaxValue}.",
            Type t when t == typeof(double) => $"{field}: must be a number.",
            Type t when t == typeof(bool) => $"{field}: must be true or false.",
            Type t when t == typeof(string) => $"{field}: must be text.",
            Type t when t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) => $"{field}: must be a list.",
            _ => $"{field}: must be an object.",
        };
    }

    /// <summary>The type a path such as "statistics[0].value" leads to in the body's records; null if it leads nowhere.</summary>
    private static Type? FieldType(Type body, string path)
    {
        Type? t = body;
        foreach (string part in path.Replace("[", ".[", StringComparison.Ordinal).Split('.', StringSplitOptions.RemoveEmptyEntries))
        {
            if (t == null) return null;
            t = part.StartsWith('[')
                ? (t.IsGenericType ? t.GetGenericArguments()[0] : t.GetElementType())
                : t.GetProperty(part, BindingFlags.Public | BindingFlags.Instance | BindingFlags.IgnoreCase)?.PropertyType;
            if (t != null) t = Nullable.GetUnderlyingType(t) ?? t;
        }
        return t;
    }
}
