using System.Text.Json.Serialization;

namespace StreetChain.Engine;

/// <summary>
/// The reader and writer of the store file (one JSON object of text values, written indented), made when the
/// engine is compiled, so that opening the store at start-up builds no JSON metadata by reflection.
/// </summary>
[JsonSourceGenerationOptions(WriteIndented = true)]
[JsonSerializable(typeof(Dictionary<string, string>))]
internal sealed partial class PreferenceJsonContext : JsonSerializerContext;
