using System.Text.Json;
using System.Text.Json.Serialization;

namespace TruckGame.Ads;

/// <summary>
/// The advert settings file's reader, generated at build time so that it needs no reflection. The settings'
/// properties have setters, not init accessors: for those the generated reader would set every one the file
/// leaves out to zero instead of keeping its default.
/// </summary>
[JsonSourceGenerationOptions(PropertyNameCaseInsensitive = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(AdConfig))]
internal sealed partial class AdConfigJson : JsonSerializerContext;
