using System.Globalization;
using System.Text.Json.Nodes;
using System.Threading.Channels;
using Qdm.Platform.CloudFunctions;
using Qdm.Platform.RealtimeDatabase;
using Qdm.Server.Storage;

namespace Qdm.Server.Rules;

/// <summary>
/// The tree as clients reach it: every read, write, listener and function call of a signed-in user passes
/// the <see cref="SecurityRules"/> here, in front of whichever <see cref="IServerStorage"/> keeps the tree.
/// Writes run as one transaction each, so the create-only inbox rule judges the state the write commits on.
/// </summary>
public sealed class GuardedDatabase
{
    private readonly IServerStorage storage;
    private readonly SecurityRules rules;
    private readonly LocalCloudFunctions functions;

    private const int StepsPerCommit = 64;

    // The connections' writes wait here for the storage's writer lanes, instead of each holding a pool thread
    // blocked on the storage, and those waiting together commit together. A user's writes always take the same
    // lane, so they commit in the order he sent them.
    private readonly Channel<(Action<IStoreTransaction> Step, TaskCompletionSource Done)>[] lanes;

    public GuardedDatabase(IServerStorage storage, SecurityRules rules)
    {
        this.storage = storage;
        this.rules = rules;
        functions = new LocalCloudFunctions(storage);
        lanes = [.. Enumerable.Range(0, Math.Max(1, storage.WriteLanes)).Select(_ =>
            Channel.CreateUnbounded<(Action<IStoreTransaction>, TaskCompletionSource)>(new UnboundedChannelOptions { SingleReader = true }))];
        foreach (var lane in lanes) _ = Task.Run(() => WriterAsync(lane));
    }

    /// <summary>The path as the store names it ("" for the root); an invalid one is refused.</summary>
    public string Normalize(string path)
    {
        var reference = storage.Database.GetReference(path);
        if (reference.PathError != null) throw ServerException.Invalid(reference.PathError);
        return reference.Path;
    }

    /// <summary>The node's JSON text, or null when it is missing.</summary>
    public async Task<string?> GetAsync(string userId, string path)
    {
        var reference = Readable(userId, path);
        var snapshot = await storage.Database.GetValueAsync(reference).ConfigureAwait(false);
        return snapshot.GetRawJsonValue();
    }

    /// <summary>
    /// Commits the writes as one atomic, durable write, or refuses them all; completes after the events they
    /// caused have been handed to every listener.
    /// </summary>
    public async Task WriteAsync(string userId, IReadOnlyList<ClientWrite> writes)
    {
        CheckDistinct(writes);
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var lane = lanes[(uint)StringComparer.Ordinal.GetHashCode(userId) % (uint)lanes.Length];
        lane.Writer.TryWrite((t => rules.Apply(userId, t, writes), done));
        await done.Task.ConfigureAwait(false);
        await storage.FlushEventsAsync().ConfigureAwait(false);
    }

    public IDisposable ListenValue(string userId, string path, Action<DataSnapshot> onValue) =>
        storage.Database.AddValueListener(Readable(userId, path), onValue);

    public IDisposable ListenChildAdded(string userId, string path, Action<DataSnapshot> onChild) =>
        storage.Database.AddChildAddedListener(Readable(userId, path), onChild);

    /// <summary>Runs a function for the caller; a player registers or unregisters only himself.</summary>
    public async Task<JsonNode?> CallAsync(string userId, string name, JsonObject? data)
    {
        var arguments = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var (key, value) in data ?? [])
        {
            arguments[key] = value is JsonValue v && v.TryGetValue<string>(out var text) ? text : value?.ToJsonString();
        }
        if (name is LocalCloudFunctions.RegisterUserForPvp or LocalCloudFunctions.UnregisterUserForPvp
            && arguments.TryGetValue("UserId", out var target) && target is string targetId && targetId != userId)
            throw ServerException.Denied($"\"{name}\" takes the caller's own \"UserId\" only.");
        JsonNode? result;
        try
        {
            result = await functions.CallAsync(name, arguments).ConfigureAwait(false);
        }
        catch (CloudFunctionException e)
        {
            throw new ServerException(e.Code, e.Message);
        }
        await storage.FlushEventsAsync().ConfigureAwait(false);
        return result;
    }

    private async Task WriterAsync(Channel<(Action<IStoreTransaction> Step, TaskCompletionSource Done)> lane)
    {
        var group = new List<(Action<IStoreTransaction> Step, TaskCompletionSource Done)>();
        while (await lane.Reader.WaitToReadAsync().ConfigureAwait(false))
        {
            group.Clear();
            while (group.Count < StepsPerCommit && lane.Reader.TryRead(out var next)) group.Add(next);
            Exception?[] errors;
            try
            {
                errors = storage.TransactEach([.. group.Select(g => g.Step)]);
            }
            catch (Exception e)
            {
                errors = [.. group.Select(_ => e)];
            }
            for (var i = 0; i < group.Count; i++)
            {
                if (errors[i] is { } error) group[i].Done.SetException(error);
                else group[i].Done.SetResult();
            }
        }
    }

    private DatabaseReference Readable(string userId, string path)
    {
        var normalized = Normalize(path);
        rules.CheckRead(userId, normalized.Length == 0 ? [] : normalized.Split('/'));
        return storage.Database.GetReference(normalized);
    }

    // As the embedded store's update: a path twice, or one inside another, is refused before anything is written.
    private static void CheckDistinct(IReadOnlyList<ClientWrite> writes)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var write in writes)
            if (!seen.Add(write.Path)) throw ServerException.Invalid($"The update names the path '{write.Path}' twice.");
        foreach (var write in writes)
        {
            for (var end = write.Path.LastIndexOf('/'); end > 0; end = write.Path.LastIndexOf('/', end - 1))
            {
                var ancestor = write.Path[..end];
                if (seen.Contains(ancestor))
                    throw ServerException.Invalid(string.Create(CultureInfo.InvariantCulture, $"The update's paths '{ancestor}' and '{write.Path}' overlap."));
            }
        }
    }
}
