using System.Diagnostics.CodeAnalysis;
using System.Text.Json;
using System.Text.Json.Serialization;
using Zanplo.Engine.Diagnostics;

namespace Zanplo.Engine.Web;

/// <summary>
/// Reads JSON objects into records. Field names match exactly as written (case counts), fields
/// the record does not have are ignored, and a bad text never throws: the try-read logs one line
/// saying what could not be read and why, and returns false.
/// </summary>
public static class Json
{
    /// <summary>Longer texts are refused unread: no reply or settings file of the game comes near it.</summary>
    public const int MaxLength = 256 * 1024;

    public static JsonSerializerOptions Options { get; } = new()
    {
        PropertyNameCaseInsensitive = false,
        IncludeFields = true,
        AllowTrailingCommas = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        MaxDepth = 16,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
        NumberHandling = JsonNumberHandling.Strict,
        WriteIndented = true,
    };

    /// <summary>
    /// Reads <paramref name="text"/> as a <typeparamref name="T"/>. On a bad text (not JSON, the
    /// wrong shape, a value of the wrong type, null) logs "<paramref name="what"/> could not be
    /// read: …" at error level and returns false. The text itself is never logged: it may hold a secret.
    /// </summary>
    public static bool TryRead<T>(string? text, [NotNullWhen(true)] out T? value, Log? log, string what) where T : class
    {
        value = null;
        string why;
        if (string.IsNullOrWhiteSpace(text))
        {
            why = "it is empty";
        }
        else if (text.Length > MaxLength)
        {
            why = $"it is longer than {MaxLength} characters";
        }
        else
        {
            try
            {
                value = JsonSerializer.Deserialize<T>(text, Options);
                if (value is not null)
                    return true;
                why = "it is null";
            }
            catch (JsonException e)
            {
                why = e.Message;
            }
            catch (NotSupportedException e)
            {
                why = e.Message;
            }
            catch (ArgumentException e)
            {
                why = e.Message;
            }
        }
        log?.Error($"{what} could not be read: {why}");
        return false;
    }

    public static string Write<T>(T value) => JsonSerializer.Serialize(value, Options);
}
