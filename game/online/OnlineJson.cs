using System.Text.Json.Serialization;

namespace TruckGame.Online;

/// <summary>
/// The request bodies the online clients write, serialised by code generated at build time: the Linux package is
/// compiled to native code, where the reflection-based serialiser has no metadata to work from.
/// </summary>
[JsonSerializable(typeof(Dictionary<string, long>))]
[JsonSerializable(typeof(Dictionary<string, string>))]
[JsonSerializable(typeof(Dictionary<string, object>))]
[JsonSerializable(typeof(long))]
[JsonSerializable(typeof(int))]
[JsonSerializable(typeof(string))]
internal sealed partial class OnlineJson : JsonSerializerContext;
