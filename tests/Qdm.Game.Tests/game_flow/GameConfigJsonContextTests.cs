/*
 * Loads the configuration assets twice, once through the generated serializer and once through
 * reflection, and walks both object graphs side by side. AssertSame recurses through members and
 * items and carries a path such as "Market.Items[3].Id", so a failure names the spot that differs.
 * A second test checks that each asset type has a generated contract, since a missing one would
 * not show up as a difference in values.
 */
using System.Collections;
using System.Reflection;
using System.Text.Json.Serialization.Metadata;
using Quorvane.QDM.Modules.Controllers;
using R3;

namespace Qdm.Game.Tests.GameFlow;

/// <summary>The game's configuration read through the generated serializer is what reflection reads.</summary>
public sealed class GameConfigJsonContextTests
{
    /// <summary>
    /// Taken from the type itself, so an asset property added later is compared without a change
    /// here.
    /// </summary>
    private static readonly PropertyInfo[] Assets =
        [.. typeof(GameSceneAssets).GetProperties().Where(p => p.Name != nameof(GameSceneAssets.Resources))];

    [Fact]
    public void EveryConfigurationAssetReadsTheSameThroughTheGeneratedSerializerAsThroughReflection()
    {
        var generated = new GameSceneAssets();
        // This resolver builds its contracts by reflection, which makes this copy the reference
        // for the comparison.
        var reflected = new GameSceneAssets(contracts: new DefaultJsonTypeInfoResolver());

        foreach (var asset in Assets)
            AssertSame(asset.GetValue(reflected), asset.GetValue(generated), asset.Name, []);
    }

    [Fact]
    public void EveryConfigurationAssetTypeIsGeneratedSoNoneFallsBackToReflection()
    {
        // GetTypeInfo gives null for a type the context has no contract for, so the list holds the
        // types left out.
        var missing = Assets.Select(p => p.PropertyType)
            .Where(type => GameConfigJsonContext.Default.GetTypeInfo(type) == null)
            .ToList();

        Assert.Empty(missing);
    }

    // Members as reflection sees them, into nested records and lists; engine objects (sprites, templates,
    // textures) are the same pictures and windows when their names are.
    private static void AssertSame(object? expected, object? actual, string path, HashSet<(object, object)> seen)
    {
        // With a null on either side the two match only if both are null; past this point both can
        // be asked for their type.
        if (expected == null || actual == null)
        {
            Assert.True(expected == actual, path + ": " + (expected ?? "null") + " against " + (actual ?? "null"));
            return;
        }
        var type = expected.GetType();
        Assert.True(type == actual.GetType(), path + ": " + type + " against " + actual.GetType());
        // Delegates are compared by type only, since their targets belong to the separately loaded
        // copies.
        if (expected is Delegate)
            return;
        if (type.IsPrimitive || type.IsEnum || expected is string or decimal or Uri)
        {
            Assert.True(expected.Equals(actual), $"{path}: {expected} against {actual}");
            return;
        }
        if (type.Namespace?.StartsWith("Qdm.Platform.Engine", StringComparison.Ordinal) == true)
        {
            Assert.True(ReferenceEquals(expected, actual) || NameOf(expected) == NameOf(actual), $"{path}: {NameOf(expected)} against {NameOf(actual)}");
            return;
        }
        // The pair is noted before its members are walked, so objects that refer back to each
        // other end the recursion here.
        if (!type.IsValueType && !seen.Add((expected, actual))) return;
        // A reactive property is compared by the value it holds, not by its other members.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(ReactiveProperty<>))
        {
            var value = type.GetProperty(nameof(ReactiveProperty<int>.Value))!;
            AssertSame(value.GetValue(expected), value.GetValue(actual), path + ".Value", seen);
            return;
        }
        // Items are compared by position, so order counts. Strings are sequences too, but they
        // have already returned above as plain values.
        if (expected is IEnumerable items)
        {
            var left = items.Cast<object?>().ToList();
            var right = ((IEnumerable)actual).Cast<object?>().ToList();
            Assert.True(left.Count == right.Count, $"{path}: {left.Count} items against {right.Count}");
            for (var i = 0; i < left.Count; i++) AssertSame(left[i], right[i], $"{path}[{i}]", seen);
            return;
        }
        foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public))
            AssertSame(field.GetValue(expected), field.GetValue(actual), path + "." + field.Name, seen);
        // Indexers are left out because they can't be read without an argument.
        foreach (var property in type.GetProperties(BindingFlags.Instance | BindingFlags.Public).Where(p => p.GetIndexParameters().Length == 0))
            AssertSame(Read(property, expected), Read(property, actual), path + "." + property.Name, seen);
    }

    // A member that can't be read (a template the asset lacks) is compared by the error it gives.
    private static object? Read(PropertyInfo property, object owner)
    {
        // Reflection wraps what a getter throws, so the inner exception's type name is returned as
        // the value. Two getters failing alike then match, while one that fails and one that
        // returns an object differ by type.
        try
        {
            return property.GetValue(owner);
        }
        catch (TargetInvocationException e)
        {
            return e.InnerException!.GetType().Name;
        }
    }

    private static string? NameOf(object value) => value.GetType().GetProperty("Name")?.GetValue(value)?.ToString();
}
