using System.Text.Json;
using System.Text.Json.Serialization;

namespace Nimbo.Platform;

/// <summary>The files the phone stand-ins keep in the data folder (the notification schedule, the permission answers),
/// with the serializer's default options: these files are the game's own, read as strictly as they were written.</summary>
[JsonSerializable(typeof(List<NotificationStandIn.Entry>))]
[JsonSerializable(typeof(Dictionary<string, string>))]
internal sealed partial class StandInJsonContext : JsonSerializerContext
{
}

/// <summary>"testads.json", written by hand: any letter case, comments, trailing commas, names for the enums.</summary>
[JsonSourceGenerationOptions(PropertyNameCaseInsensitive = true, ReadCommentHandling = JsonCommentHandling.Skip,
    AllowTrailingCommas = true, UseStringEnumConverter = true)]
[JsonSerializable(typeof(TestAdsConfig))]
internal sealed partial class TestAdsJsonContext : JsonSerializerContext
{
}
