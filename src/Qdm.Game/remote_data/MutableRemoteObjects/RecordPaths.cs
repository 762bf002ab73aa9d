using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using System.Text.Json;
using TWL.Modules.RemoteData.RemoteDataAbstracts;

namespace TWL.Modules.RemoteData.MutableRemoteObjects;

/// <summary>
/// Sets a value inside a record object at a path relative to the record, the way the database will hold it
/// once the write of that path lands: members by name, list elements by index, map entries by key.
/// </summary>
internal static class RecordPaths
{
    // Reached from the main thread, the database's callback thread and workers loading opponents' copies.
    private static readonly ConcurrentDictionary<(Type Type, string Name), MemberSlot?> Members = new();

    /// <summary>Returns false when the path leads nowhere in the record (an unknown member, an index out of range).</summary>
    public static bool TrySet(object record, string relativePath, object? value)
    {
        var segments = relativePath.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (segments.Length == 0)
            return false;
        var current = record;
        for (var i = 0; i < segments.Length - 1; i++)
        {
            var next = GetOrCreate(current, segments[i]);
            if (next == null)
                return false;
            current = next;
        }
        return TrySetMember(current, segments[^1], value);
    }

    /// <summary>
    /// True when <see cref="TrySet"/> of the same path and value would leave the record as it is: it already
    /// holds the value there, or the path leads nowhere. Only the members on the path are read, and nothing is
    /// made: a missing sub-record that the set would make is a change.
    /// </summary>
    public static bool Holds(object record, string relativePath, object? value)
    {
        var segments = relativePath.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (segments.Length == 0)
            return true;
        var current = record;
        for (var i = 0; i < segments.Length - 1; i++)
        {
            var (next, wouldMake) = Peek(current, segments[i]);
            if (next == null)
                return !wouldMake;
            current = next;
        }
        return HoldsMember(current, segments[^1], value);
    }

    /// <summary>
    /// As <see cref="Holds(object, string, object?)"/> for the record of type <paramref name="recordType"/> that
    /// <paramref name="stored"/> reads as, looking at the JSON in place of making the record: only the members on
    /// the path are read. A member the JSON lacks reads as the record would hold it, its type's default.
    /// </summary>
    /// <exception cref="System.Text.Json.JsonException">A member on the path can't be read as its type.</exception>
    public static bool Holds(JsonElement stored, Type recordType, string relativePath, object? value)
    {
        var segments = relativePath.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (segments.Length == 0)
            return true;
        var current = stored;
        var type = recordType;
        for (var i = 0; i < segments.Length - 1; i++)
        {
            var (next, nextType, wouldMake) = Peek(current, type, segments[i]);
            if (nextType == null)
                return !wouldMake;
            current = next;
            type = nextType;
        }
        return HoldsMember(current, type, segments[^1], value);
    }

    // The member the set would walk into and its type, or no type with whether the set would make it.
    private static (JsonElement Next, Type? Type, bool WouldMake) Peek(JsonElement owner, Type ownerType, string segment)
    {
        if (typeof(IDictionary).IsAssignableFrom(ownerType))
        {
            var valueType = MapValueType(ownerType);
            return Entry(owner, segment) is { } entry ? (entry, valueType, false) : (default, null, Makeable(valueType));
        }
        if (typeof(IList).IsAssignableFrom(ownerType))
        {
            if (owner.ValueKind != JsonValueKind.Array)
                throw new JsonException("A list is stored as " + owner.ValueKind + ".");
            return TryIndex(segment, owner.GetArrayLength(), out var index) && owner[index].ValueKind != JsonValueKind.Null
                ? (owner[index], ElementType(ownerType), false)
                : (default, null, false);
        }
        var slot = Slot(ownerType, segment);
        if (slot == null)
            return (default, null, false);
        return Entry(owner, segment) is { } child ? (child, slot.Type, false) : (default, null, Makeable(slot.Type));
    }

    private static bool HoldsMember(JsonElement owner, Type ownerType, string segment, object? value)
    {
        if (typeof(IDictionary).IsAssignableFrom(ownerType))
        {
            var entry = Entry(owner, segment);
            if (value == null)
                return entry == null;
            var valueType = MapValueType(ownerType);
            return !TryConvert(value, valueType, out var converted) || (entry is { } held && Same(held, converted, valueType));
        }
        if (typeof(IList).IsAssignableFrom(ownerType))
        {
            if (owner.ValueKind != JsonValueKind.Array)
                throw new JsonException("A list is stored as " + owner.ValueKind + ".");
            if (!TryIndex(segment, owner.GetArrayLength(), out var index))
                return true;
            var elementType = ElementType(ownerType);
            return !TryConvert(value, elementType, out var element) || Same(owner[index], element, elementType);
        }
        var slot = Slot(ownerType, segment);
        if (slot == null || !TryConvert(value, slot.Type, out var member))
            return true;
        return Entry(owner, segment) is { } stored
            ? Same(stored, member, slot.Type)
            : Same(slot.Type.IsValueType ? Activator.CreateInstance(slot.Type) : null, member, slot.Type);
    }

    // A member or map entry that is there and not null.
    private static JsonElement? Entry(JsonElement owner, string name) =>
        owner.ValueKind == JsonValueKind.Object && owner.TryGetProperty(name, out var entry) && entry.ValueKind != JsonValueKind.Null ? entry : null;

    private static bool Same(JsonElement held, object? value, Type type)
    {
        // The usual members, compared where they lie.
        switch (value)
        {
            case int number when held.ValueKind == JsonValueKind.Number && held.TryGetInt32(out var storedNumber):
                return number == storedNumber;
            case string text when held.ValueKind == JsonValueKind.String:
                return held.ValueEquals(text);
            case bool truth when held.ValueKind is JsonValueKind.True or JsonValueKind.False:
                return truth == held.GetBoolean();
        }
        return Same(held.Deserialize(type, RemoteDataJson.Options), value, type);
    }

    // The child the set would walk into, or none with whether the set would make it.
    private static (object? Next, bool WouldMake) Peek(object owner, string segment)
    {
        if (owner is IDictionary map)
            return map[segment] is { } entry ? (entry, false) : (null, Makeable(MapValueType(map.GetType())));
        if (owner is IList list)
            return (TryIndex(segment, list.Count, out var index) ? list[index] : null, false);
        var slot = Slot(owner.GetType(), segment);
        if (slot == null)
            return (null, false);
        return slot.Get(owner) is { } child ? (child, false) : (null, Makeable(slot.Type));
    }

    private static bool Makeable(Type type) => !type.IsValueType && type.GetConstructor(Type.EmptyTypes) != null;

    private static bool HoldsMember(object owner, string segment, object? value)
    {
        if (owner is IDictionary map)
        {
            if (value == null)
                return !map.Contains(segment);
            var valueType = MapValueType(map.GetType());
            return !TryConvert(value, valueType, out var entry) || (map.Contains(segment) && Same(map[segment], entry, valueType));
        }
        if (owner is IList list)
        {
            if (!TryIndex(segment, list.Count, out var index))
                return true;
            var elementType = ElementType(list.GetType());
            return !TryConvert(value, elementType, out var element) || Same(list[index], element, elementType);
        }
        var slot = Slot(owner.GetType(), segment);
        return slot == null || !TryConvert(value, slot.Type, out var converted) || Same(slot.Get(owner), converted, slot.Type);
    }

    // Equal as the record stores them: the same JSON. Numbers of one type, truth values and texts are compared
    // as they are (fractions not: 0 and -0 are equal but stored apart); the rest by their JSON.
    private static bool Same(object? held, object? value, Type type)
    {
        if (held == null || value == null)
            return held == null && value == null;
        if (held is string text)
            return value is string other && string.Equals(text, other, StringComparison.Ordinal);
        if (held.GetType() == value.GetType() && (held is bool || (held.GetType().IsPrimitive && held is not (float or double)) || held.GetType().IsEnum))
            return held.Equals(value);
        return string.Equals(RemoteDataJson.Serialize(held, type), RemoteDataJson.Serialize(value, type), StringComparison.Ordinal);
    }

    private static object? GetOrCreate(object owner, string segment)
    {
        if (owner is IDictionary map)
        {
            if (map[segment] is { } entry)
                return entry;
            var entryType = MapValueType(map.GetType());
            if (entryType.IsValueType || entryType.GetConstructor(Type.EmptyTypes) == null)
                return null;
            entry = Activator.CreateInstance(entryType)!;
            map[segment] = entry;
            return entry;
        }
        if (owner is IList list)
            return TryIndex(segment, list.Count, out var index) ? list[index] : null;
        var slot = Slot(owner.GetType(), segment);
        if (slot == null)
            return null;
        var child = slot.Get(owner);
        if (child != null)
            return child;
        // A sub-record the stored node lacks is made, as the database makes the node for a write under it.
        if (slot.Type.IsValueType || slot.Type.GetConstructor(Type.EmptyTypes) == null)
            return null;
        child = Activator.CreateInstance(slot.Type);
        slot.Set(owner, child);
        return child;
    }

    private static bool TrySetMember(object owner, string segment, object? value)
    {
        if (owner is IDictionary map)
        {
            // The database keeps no nulls: a null entry is a removed one.
            if (value == null)
            {
                map.Remove(segment);
                return true;
            }
            if (!TryConvert(value, MapValueType(map.GetType()), out var entry))
                return false;
            map[segment] = entry;
            return true;
        }
        if (owner is IList list)
        {
            if (!TryIndex(segment, list.Count, out var index))
                return false;
            var elementType = ElementType(list.GetType());
            if (!TryConvert(value, elementType, out var element))
                return false;
            list[index] = element;
            return true;
        }
        var slot = Slot(owner.GetType(), segment);
        if (slot == null || !TryConvert(value, slot.Type, out var converted))
            return false;
        slot.Set(owner, converted);
        return true;
    }

    private static bool TryIndex(string segment, int count, out int index) =>
        int.TryParse(segment, NumberStyles.None, CultureInfo.InvariantCulture, out index) && index < count;

    private static Type MapValueType(Type mapType) =>
        mapType.IsGenericType && mapType.GetGenericArguments() is [_, var value] ? value : typeof(object);

    private static Type ElementType(Type listType) =>
        listType.IsGenericType ? listType.GetGenericArguments()[0] : typeof(object);

    private static bool TryConvert(object? value, Type target, out object? converted)
    {
        converted = null;
        if (value == null)
        {
            if (target.IsValueType)
                converted = Activator.CreateInstance(target);
            return true;
        }
        if (target.IsInstanceOfType(value))
        {
            converted = value;
            return true;
        }
        // Other forms (a number of another width, an enumeration for its number) go as the database stores them.
        try
        {
            converted = RemoteDataJson.Deserialize(RemoteDataJson.Serialize(value, value.GetType()), target);
            return true;
        }
        catch (System.Text.Json.JsonException)
        {
            return false;
        }
    }

    private static MemberSlot? Slot(Type type, string name) =>
        Members.GetOrAdd((type, name), static key => MemberSlot.Find(key.Type, key.Name));

    private sealed class MemberSlot(Type type, Func<object, object?> get, Action<object, object?> set)
    {
        public Type Type { get; } = type;

        public Func<object, object?> Get { get; } = get;

        public Action<object, object?> Set { get; } = set;

        public static MemberSlot? Find(Type owner, string name)
        {
            if (owner.GetField(name, BindingFlags.Public | BindingFlags.Instance) is { } field)
                return new MemberSlot(field.FieldType, field.GetValue, field.SetValue);
            if (owner.GetProperty(name, BindingFlags.Public | BindingFlags.Instance) is { CanRead: true, CanWrite: true } property
                && property.SetMethod!.IsPublic && property.GetIndexParameters().Length == 0)
                return new MemberSlot(property.PropertyType, property.GetValue, property.SetValue);
            return null;
        }
    }
}
