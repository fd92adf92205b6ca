/*
 * Turns a JSON colour into a UiColor and back: Read picks the text or object form from the token
 * the reader stands on, while Write emits only text.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Bramble.Ui;

namespace Bramble.Content;

/// <summary>Reads a colour as "#RRGGBB" / "#RRGGBBAA" or as {"R":..,"G":..,"B":..,"A":..}; writes the text form.</summary>
public sealed class UiColorJsonConverter : JsonConverter<UiColor>
{
    /// <inheritdoc />
    public override UiColor Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.String)
        {
            try
            {
                return UiColor.Parse(reader.GetString()!);
            }
            catch (FormatException ex)
            {
                // Rethrown as a JsonException so malformed colour text fails like the other shape
                // errors here, with the cause kept inside.
                throw new JsonException(ex.Message, ex);
            }
        }

        if (reader.TokenType != JsonTokenType.StartObject)
        {
            throw new JsonException("a colour must be \"#RRGGBB[AA]\" or {\"R\",\"G\",\"B\",\"A\"}.");
        }

        // Members left out keep these values, so {"R":255} gives 255, 0, 0, 255: opaque red.
        byte r = 0, g = 0, b = 0, a = 255;
        // Must stop on the object's own EndObject, since the serializer expects a converter to
        // finish on its value's last token.
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            var name = reader.GetString();
            reader.Read();
            var v = reader.GetByte();
            // Upper-casing accepts "r" as well as "R"; a repeated member overwrites the earlier
            // one.
            switch (name?.ToUpperInvariant())
            {
                case "R": r = v; break;
                case "G": g = v; break;
                case "B": b = v; break;
                case "A": a = v; break;
                default: throw new JsonException("a colour has no member '" + name + "'.");
            }
        }

        return new UiColor(r, g, b, a);
    }

    /// <inheritdoc />
    public override void Write(Utf8JsonWriter writer, UiColor value, JsonSerializerOptions options)
    {
        ArgumentNullException.ThrowIfNull(writer);
        writer.WriteStringValue(value.ToString());
    }
}
