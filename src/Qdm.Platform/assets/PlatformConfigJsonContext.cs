using System.Text.Json.Serialization;
using Qdm.Platform.Ads;
using Qdm.Platform.SocialNetwork;
using Qdm.Platform.Store;

namespace Qdm.Platform.Assets;

/// <summary>
/// The serializer of the platform's own configuration files, generated at build, so that reading them at the
/// game's start costs no cold reflection.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(AdMediationConfig))]
[JsonSerializable(typeof(SocialNetworkConfig))]
[JsonSerializable(typeof(StoreCatalogue))]
public sealed partial class PlatformConfigJsonContext : JsonSerializerContext;
