using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace StreetChain.Game;

/// <summary>
/// The field-by-name JSON reader and writer of every record: public fields (and fields marked
/// <see cref="JsonIncludeAttribute"/>) in declaration order, names matched exactly, unknown members ignored,
/// missing members left at the record's defaults, enums as numbers, numbers in the invariant form. The readers
/// and writers come from <see cref="GameJsonContext"/>, made when the game is compiled: a type not listed there
/// fails with <see cref="NotSupportedException"/>.
/// </summary>
public static class GameJson
{
    public static readonly JsonSerializerOptions Options = Create();

    private static JsonSerializerOptions Create()
    {
        var o = new JsonSerializerOptions
        {
            IncludeFields = true,
            PropertyNameCaseInsensitive = false,
            WriteIndented = false,
            NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
            Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            TypeInfoResolver = GameJsonContext.Default,
        };
        o.Converters.Add(new Vector2Converter());
        o.MakeReadOnly();
        return o;
    }

    public static string ToJson<T>(T value) => JsonSerializer.Serialize(value, Info<T>());

    /// <summary>Reads a record; a text that is not valid JSON for <typeparamref name="T"/> fails with <see cref="JsonException"/>.</summary>
    public static T FromJson<T>(string json) =>
        JsonSerializer.Deserialize(json, Info<T>()) ?? throw new JsonException("The text holds null instead of a " + typeof(T).Name);

    private static JsonTypeInfo<T> Info<T>() => (JsonTypeInfo<T>)Options.GetTypeInfo(typeof(T));

    /// <summary>Two-component vectors travel as objects with the members "x" and "y".</summary>
    private sealed class Vector2Converter : JsonConverter<Vector2>
    {
        public override Vector2 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType != JsonTokenType.StartObject) throw new JsonException("A vector must be an object with x and y");
            var v = Vector2.Zero;
            while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
            {
                if (reader.TokenType != JsonTokenType.PropertyName) throw new JsonException("Bad vector");
                var name = reader.GetString();
                reader.Read();
                switch (name)
                {
                    case "x": v.X = reader.GetSingle(); break;
                    case "y": v.Y = reader.GetSingle(); break;
                    default: reader.Skip(); break;
                }
            }
            return v;
        }

        public override void Write(Utf8JsonWriter writer, Vector2 value, JsonSerializerOptions options)
        {
            writer.WriteStartObject();
            writer.WriteNumber("x", value.X);
            writer.WriteNumber("y", value.Y);
            writer.WriteEndObject();
        }
    }
}
