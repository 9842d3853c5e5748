using System.Text.Json;
using System.Text.Json.Serialization;

namespace Varnhold.Platform.Web;

/// <summary>
/// JSON for flat and nested records: members matched by exact name, unknown names ignored, absent
/// members left at their defaults; public fields and properties both take part.
/// </summary>
public static class Json
{
    public static readonly JsonSerializerOptions Options = new()
    {
        PropertyNameCaseInsensitive = false,
        IncludeFields = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
        NumberHandling = JsonNumberHandling.Strict,
    };

    /// <summary>The record, or null with the reason when the text is not one.</summary>
    public static T? Read<T>(string text, out string? error) where T : class
    {
        try
        {
            error = null;
            var value = JsonSerializer.Deserialize<T>(text, Options);
            if (value == null) error = "no record";
            return value;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException)
        {
            error = e.Message;
            return null;
        }
    }

    public static T? Read<T>(string text) where T : class => Read<T>(text, out _);

    public static string Write<T>(T value) => JsonSerializer.Serialize(value, Options);

    public static byte[] WriteUtf8<T>(T value) => JsonSerializer.SerializeToUtf8Bytes(value, Options);
}
