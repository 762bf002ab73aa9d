/*
 * Exercises the loader that turns a named JSON file in a folder into a typed configuration object.
 * Most tests write JSON into a temporary folder through the Loader helper, load it as the nested
 * Asset type and inspect the fields or the exception. Asset and Row cover the field shapes to be
 * read: numbers, enums, lists, nested objects and reactive properties. The last two tests use the
 * default folder beside the running assembly, and one of them loads the platform's own
 * configuration from there.
 */
using Qdm.Platform.Ads;
using Qdm.Platform.Assets;
using Qdm.Platform.SocialNetwork;
using R3;

namespace Qdm.Platform.Tests.Assets;

public sealed class ConfigAssetLoaderTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("qdm-config-").FullName;

    public enum Kind
    {
        First = 0,
        Second = 1,
    }

    public sealed class Row : IDisposable
    {
        public int count;
        public Kind kind;
        /// <summary>
        /// The JSON holds a bare number for this field, such as 3, and the loader has to place it
        /// in Value.
        /// </summary>
        public ReactiveProperty<int> level = new(0);
        public List<int> values = [];
        /// <summary>
        /// The initializer shows whether a member missing from the JSON keeps its default.
        /// </summary>
        public string name = "default";

        public void Dispose() => level.Dispose();
    }

    public sealed class Asset : IDisposable
    {
        public int number;
        public List<Row> rows = [];
        public Row single = new();

        /// <summary>
        /// Differs from the field number in case alone, so a loader that matched properties or
        /// ignored case would pick up the wrong JSON member.
        /// </summary>
        public int Number => number;

        public void Dispose()
        {
            single.Dispose();
            foreach (var row in rows) row.Dispose();
        }
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private ConfigAssetLoader Loader(string name, string json)
    {
        File.WriteAllText(Path.Combine(folder, name + ".json"), json);
        return new ConfigAssetLoader(folder);
    }

    [Fact]
    public void ReadsFieldsByDeclaredNameWithCommentsTrailingCommasAndUnknownMembers()
    {
        // "Number": 99 comes after "number": 4, so a case-insensitive match would overwrite 4 with
        // 99. The kind is given as the number 1, which must read as Second.
        var loader = Loader("Asset", """
            {
              "_comment": "why the numbers are what they are",
              // line comments too
              "number": 4,
              "Number": 99,
              "rows": [
                { "count": 2, "kind": 1, "level": 3, "values": [1, 2,], },
              ],
              "single": { "name": "x" },
            }
            """);

        var asset = loader.Load<Asset>("Asset");

        Assert.Equal(4, asset.number);
        var row = Assert.Single(asset.rows);
        Assert.Equal((2, Kind.Second, 3), (row.count, row.kind, row.level.Value));
        Assert.Equal([1, 2], row.values);
        Assert.Equal("default", row.name);
        Assert.Equal("x", asset.single.name);
        Assert.Equal(0, asset.single.level.Value);
    }

    [Fact]
    public void MemberNamesAreMatchedExactly()
    {
        var asset = Loader("Asset", """{ "NUMBER": 4 }""").Load<Asset>("Asset");

        Assert.Equal(0, asset.number);
    }

    [Fact]
    public void AMissingFileNamesTheAssetAndThePath()
    {
        var loader = new ConfigAssetLoader(folder);

        var error = Assert.Throws<ConfigAssetException>(() => loader.Load<Asset>("Nope"));

        Assert.Equal(Path.Combine(folder, "Nope.json"), error.Path);
        Assert.Contains("\"Nope\" not found", error.Message, StringComparison.Ordinal);
        Assert.Contains(error.Path, error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The JSON literal null parses but yields no object, so it is reported as empty, while a file
    /// of zero length is not JSON at all and counts as malformed. Wrong value types are malformed
    /// too.
    /// </summary>
    [Theory]
    [InlineData("{ \"number\": 4 ", "is malformed")]
    [InlineData("{ \"number\": \"four\" }", "is malformed")]
    [InlineData("{ \"rows\": { } }", "is malformed")]
    [InlineData("null", "is empty")]
    [InlineData("", "is malformed")]
    public void AMalformedFileNamesTheAssetAndThePath(string json, string what)
    {
        var loader = Loader("Bad", json);

        var error = Assert.Throws<ConfigAssetException>(() => loader.Load<Asset>("Bad"));

        Assert.Contains($"\"Bad\" {what}", error.Message, StringComparison.Ordinal);
        Assert.Contains(Path.Combine(folder, "Bad.json"), error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The backslash form is refused even where the platform does not treat it as a separator. No
    /// file is written, so the ArgumentException must come from the name and not from a failed
    /// lookup, which would give a ConfigAssetException.
    /// </summary>
    [Theory]
    [InlineData("../Asset")]
    [InlineData("sub/Asset")]
    [InlineData("sub\\Asset")]
    [InlineData("")]
    public void ANameThatLeavesTheFolderIsRefused(string name)
    {
        var loader = new ConfigAssetLoader(folder);

        Assert.Throws<ArgumentException>(() => loader.Load<Asset>(name));
    }

    [Fact]
    public void TheDefaultFolderIsAssetsConfigBesideTheRunningAssembly()
    {
        Assert.Equal(Path.Combine(AppContext.BaseDirectory, "assets", "config"), new ConfigAssetLoader().Folder);
    }

    [Fact]
    public void ThePlatformConfigurationReadsTheSameThroughTheGeneratedSerializerAsThroughReflection()
    {
        var generated = new ConfigAssetLoader(generated: PlatformConfigJsonContext.Default);
        var reflected = new ConfigAssetLoader();

        // The loaded objects are compared through their JSON text, so a field that one serializer
        // skips or reads differently shows up as a text difference.
        Assert.Equal(Written(reflected.Load<AdMediationConfig>(AdMediationConfig.AssetName)), Written(generated.Load<AdMediationConfig>(AdMediationConfig.AssetName)));
        Assert.Equal(Written(reflected.Load<SocialNetworkConfig>(SocialNetworkConfig.AssetName)), Written(generated.Load<SocialNetworkConfig>(SocialNetworkConfig.AssetName)));
    }

    /// <summary>
    /// Both sides are written with the same reflection-based options, so a difference can come from
    /// loading alone.
    /// </summary>
    private static string Written<T>(T asset) => System.Text.Json.JsonSerializer.Serialize(asset, ConfigAssetLoader.CreateOptions([]));
}
