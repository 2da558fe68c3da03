using System.Text.Json.Serialization;

namespace Sideslip.Server.Content;

/// <summary>The server's reader and writer of the shared bike record: the catalogue's bikes and the profile and
/// duel replies go through it.</summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(BikeObject))]
[JsonSerializable(typeof(List<BikeObject>))]
internal partial class BikeJson : JsonSerializerContext;
