using System.Text.Json;
using System.Text.Json.Serialization;
using Nimbo.ADS;

namespace Nimbo;

/// <summary>The shipped settings assets' JSON contract, made at build time: fields included, names as enum values,
/// comments and trailing commas allowed (the files are written by hand).</summary>
[JsonSourceGenerationOptions(IncludeFields = true, WriteIndented = true, ReadCommentHandling = JsonCommentHandling.Skip,
    AllowTrailingCommas = true, UseStringEnumConverter = true)]
[JsonSerializable(typeof(NimboSettingsData))]
[JsonSerializable(typeof(AdsSettings))]
internal sealed partial class SettingsJsonContext : JsonSerializerContext
{
}
