using System.Collections.Concurrent;
using System.Text.Json.Serialization;
using TWL.Modules.RemoteData.RemoteDataAbstracts;
using UniTarnModules.UniCore.Runtime.ReflectionUtils;

namespace TWL.Modules.RemoteData.SharedMessages.MessageData;

/// <summary>The envelope of every inbox message; message classes derive from it and are found by short name.</summary>
[Serializable]
public abstract class AbstractSharedMessage
{
    // Filled by the inbox listener and by readers of other players' inboxes on worker threads.
    private static readonly ConcurrentDictionary<string, Type> cacheTypes = new(StringComparer.Ordinal);

    /// <summary>Never set: stays null, so it is absent from the stored message.</summary>
    public string? MessageOwner;

    /// <summary>The short name of the message's class, written just before sending.</summary>
    public string? MessageType;

    /// <summary>False when sent; the receiver sets it once it processed the message.</summary>
    public bool Proceeded;

    /// <summary>The message node's root-relative path, known only on the receiving side; never stored.</summary>
    [JsonIgnore]
    public string? FullPath { get; private set; }

    public void AssureType()
    {
        MessageType = GetType().Name;
        FullPath = null;
    }

    public void SetPath(string path) => FullPath = path;

    /// <summary>
    /// Reads a stored message of the class named <paramref name="typeShortName"/>. Fails when no message class
    /// has that name, when the class cannot be made from the JSON, or when the message is not well formed.
    /// </summary>
    public static AbstractSharedMessage FromJson(string typeShortName, string data)
    {
        var type = FindType(typeShortName)
            ?? throw new InvalidOperationException($"No message class is named {typeShortName}");
        var message = RemoteDataJson.Deserialize(data, type) as AbstractSharedMessage
            ?? throw new InvalidOperationException($"The message holds no {typeShortName}");
        var problem = message.FindProblem();
        if (problem != null)
            throw new InvalidOperationException(problem);
        return message;
    }

    /// <summary>
    /// Tells what makes a message read from another player unusable (null when nothing does); a message with a
    /// problem is not delivered.
    /// </summary>
    protected internal virtual string? FindProblem() => null;

    private static Type? FindType(string typeShortName)
    {
        if (cacheTypes.TryGetValue(typeShortName, out var cached))
            return cached;
        Type? found = null;
        foreach (var type in ReflectionTools.FindAllImplementations(typeof(AbstractSharedMessage)))
        {
            // Several classes of one short name: the last one walked wins, in the cache as well.
            cacheTypes[type.Name] = type;
            if (string.Equals(type.Name, typeShortName, StringComparison.Ordinal))
                found = type;
        }
        return found;
    }
}
