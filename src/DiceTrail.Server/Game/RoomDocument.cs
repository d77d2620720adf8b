using System.Text.Json;
using System.Text.Json.Serialization;

namespace DiceTrail.Server.Game;

/// <summary>
/// A stored room as text: a JSON object with a format number, so that fields can be added later
/// (a reader fills those a document lacks with their defaults) and a document written by a newer
/// server is refused rather than misread.
/// </summary>
public static class RoomDocument
{
    /// <summary>The format this code writes and the newest it reads.</summary>
    public const int Format = 1;

    /// <summary>The document of a room.</summary>
    public static string Write(RoomRecord room) =>
        JsonSerializer.Serialize(new Envelope(Format, room), RoomJsonContext.Default.Envelope);

    /// <summary>The room a document holds; throws <see cref="InvalidDataException"/> for one that is not
    /// a room of a format this code knows.</summary>
    public static RoomRecord Read(string document)
    {
        Envelope? envelope;
        try
        {
            envelope = JsonSerializer.Deserialize(document, RoomJsonContext.Default.Envelope);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"a stored room that is not one: {e.Message}", e);
        }
        if (envelope is null || envelope.Format is < 1 or > Format || envelope.Room is null)
        {
            throw new InvalidDataException($"a stored room of format {envelope?.Format}; this server reads up to {Format}");
        }
        return envelope.Room;
    }

    internal sealed record Envelope(int Format, RoomRecord? Room);
}

[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, UseStringEnumConverter = true)]
[JsonSerializable(typeof(RoomDocument.Envelope))]
internal sealed partial class RoomJsonContext : JsonSerializerContext;
