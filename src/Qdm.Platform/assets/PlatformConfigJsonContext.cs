using System.Text.Json.Serialization;
using Qdm.Platform.Ads;
using Qdm.Platform.SocialNetwork;

namespace Qdm.Platform.Assets;

/// <summary>
/// The serializer of the platform's own configuration assets, generated at build, so that reading them at the
/// game's start costs no cold reflection. The store catalogue stays with reflection: its init-only members
/// read differently through the generated reader.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(AdMediationConfig))]
[JsonSerializable(typeof(SocialNetworkConfig))]
public sealed partial class PlatformConfigJsonContext : JsonSerializerContext;
