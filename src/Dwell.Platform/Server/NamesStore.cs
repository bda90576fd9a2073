using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Dwell.Engine;

namespace Dwell.Platform.Server;

/// <summary>
/// Where the name bindings live on disk: a snapshot (the names file, written whole and renamed into place)
/// and an append-only journal beside it (NAME.journal, one JSON line per change). The server's thread only
/// queues a change; a writer thread of its own appends it, flushes it to disk and then reports it durable,
/// and now and then folds the journal into a new snapshot. A crash loses nothing that was reported durable:
/// a torn last line is ignored, a rename is whole or nothing, and the journal is replayed over the snapshot.
/// </summary>
internal sealed class NamesStore : IDisposable
{
    private const int CompactAfterLines = 4096;
    private const int MaxFileBytes = 256 * 1024 * 1024;

    private readonly string _path;
    private readonly string _journalPath;
    private readonly BlockingCollection<(long Sequence, NameBinding Binding)> _queue = new();
    private readonly Dictionary<string, NameBinding> _shadow;
    private readonly Thread _writer;
    private readonly Action<long> _durable;
    private FileStream? _journal;
    private int _journalLines;
    private long _durableSequence;

    /// <param name="durable">Called on the writer thread with the sequence of the last change now on disk.</param>
    /// <param name="now">Bindings from before last-seen times were kept count as seen at this moment.</param>
    public NamesStore(string path, DateTimeOffset now, Action<long> durable)
    {
        _path = path;
        _journalPath = path + ".journal";
        _durable = durable;
        _shadow = Load(path, _journalPath, now, out _journalLines);
        _writer = new Thread(Write) { IsBackground = true, Name = "names journal" };
        _writer.Start();
    }

    /// <summary>The bindings found on disk when the store was opened, by key.</summary>
    public IReadOnlyDictionary<string, NameBinding> Loaded => _shadow;

    public long DurableSequence => Interlocked.Read(ref _durableSequence);

    /// <summary>Set when a write failed; no change is reported durable after it.</summary>
    public string? Failure { get; private set; }

    public void Enqueue(long sequence, NameBinding binding) => _queue.Add((sequence, binding));

    /// <summary>Writes what is queued, stops the writer, and leaves everything in the snapshot.</summary>
    public void Dispose()
    {
        _queue.CompleteAdding();
        _writer.Join(TimeSpan.FromSeconds(5));
        try
        {
            if (_journalLines > 0 && Failure is null)
            {
                Compact();
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The journal still holds every change; the next start replays it.
        }

        _journal?.Dispose();
        _queue.Dispose();
    }

    public static string Key(string displayName) => NameRegistry.Key(displayName);

    private void Write()
    {
        try
        {
            foreach (var first in _queue.GetConsumingEnumerable())
            {
                // Everything queued meanwhile goes in the same flush: a burst costs one trip to the disk.
                var batch = new List<(long Sequence, NameBinding Binding)> { first };
                while (_queue.TryTake(out var more))
                {
                    batch.Add(more);
                }

                Append(batch);
                Interlocked.Exchange(ref _durableSequence, batch[^1].Sequence);
                _durable(batch[^1].Sequence);
                if (_journalLines >= CompactAfterLines)
                {
                    Compact();
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Failure = $"the names journal {_journalPath} could not be written: {ex.Message}";
            _durable(-1);
        }
    }

    private void Append(List<(long Sequence, NameBinding Binding)> batch)
    {
        _journal ??= OpenJournal();
        var text = new StringBuilder();
        foreach (var (_, binding) in batch)
        {
            _shadow[Key(binding.Name)] = binding;
            text.Append(ToJson(binding).ToJsonString()).Append('\n');
        }

        _journal.Write(Encoding.UTF8.GetBytes(text.ToString()));
        _journal.Flush(flushToDisk: true);
        _journalLines += batch.Count;
    }

    private FileStream OpenJournal()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(_journalPath))!);
        return new FileStream(_journalPath, FileMode.Append, FileAccess.Write, FileShare.Read);
    }

    /// <summary>Writes every binding to a new snapshot, then empties the journal it now holds.</summary>
    private void Compact()
    {
        var names = new JsonObject();
        foreach (var (key, binding) in _shadow.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            names[key] = ToJson(binding);
        }

        var text = new JsonObject { ["version"] = 1, ["names"] = names }.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
        StoredFile.WriteAtomically(_path, text);
        _journal?.Dispose();
        _journal = new FileStream(_journalPath, FileMode.Create, FileAccess.Write, FileShare.Read);
        _journal.Flush(flushToDisk: true);
        _journalLines = 0;
    }

    private static JsonObject ToJson(NameBinding binding) => new()
    {
        ["name"] = binding.Name,
        ["salt"] = Convert.ToBase64String(binding.Salt),
        ["hash"] = Convert.ToBase64String(binding.Hash),
        ["lastSeen"] = binding.LastSeen.ToString("O", CultureInfo.InvariantCulture),
    };

    private static Dictionary<string, NameBinding> Load(string path, string journalPath, DateTimeOffset now, out int journalLines)
    {
        var bindings = new Dictionary<string, NameBinding>(StringComparer.Ordinal);
        journalLines = 0;
        try
        {
            if (StoredFile.ReadText(path, MaxFileBytes) is { } snapshot)
            {
                var root = JsonNode.Parse(snapshot) as JsonObject ?? throw new FormatException("the top level is not an object");
                var names = root["names"] as JsonObject ?? throw new FormatException("\"names\" is missing");
                foreach (var (key, node) in names)
                {
                    var binding = FromJson(node, $"entry \"{key}\"", now);
                    if (NameRegistry.Key(binding.Name) != key && NameRegistry.LegacyKey(binding.Name) != key)
                    {
                        throw new FormatException($"entry \"{key}\" is inconsistent");
                    }

                    bindings[NameRegistry.Key(binding.Name)] = binding;
                }
            }
        }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException or IOException or InvalidDataException)
        {
            // Refuse to start rather than overwrite the bindings with an empty list.
            throw new InvalidDataException($"the names file {path} is unreadable: {ex.Message}", ex);
        }

        string? journal;
        try
        {
            journal = StoredFile.ReadText(journalPath, MaxFileBytes);
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException)
        {
            throw new InvalidDataException($"the names journal {journalPath} is unreadable: {ex.Message}", ex);
        }

        var lines = journal?.Split('\n') ?? [];
        for (var i = 0; i < lines.Length; i++)
        {
            if (lines[i].Length == 0)
            {
                continue;
            }

            try
            {
                var binding = FromJson(JsonNode.Parse(lines[i]), $"line {i + 1}", now);
                bindings[NameRegistry.Key(binding.Name)] = binding;
                journalLines++;
            }
            catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException)
            {
                // Only the last line can be torn by a crash while it was written; anything else is damage.
                if (i < lines.Length - 1 && lines[(i + 1)..].Any(l => l.Length > 0))
                {
                    throw new InvalidDataException($"the names journal {journalPath} is damaged at line {i + 1}: {ex.Message}", ex);
                }
            }
        }

        return bindings;
    }

    private static NameBinding FromJson(JsonNode? node, string where, DateTimeOffset now)
    {
        var name = node?["name"]?.GetValue<string>() ?? throw new FormatException($"{where} has no name");
        var salt = Convert.FromBase64String(node["salt"]?.GetValue<string>() ?? throw new FormatException($"{where} has no salt"));
        var hash = Convert.FromBase64String(node["hash"]?.GetValue<string>() ?? throw new FormatException($"{where} has no hash"));
        if (hash.Length != System.Security.Cryptography.SHA256.HashSizeInBytes)
        {
            throw new FormatException($"{where} is inconsistent");
        }

        // Bindings from before last-seen times were kept count as seen when first loaded.
        var lastSeen = node["lastSeen"]?.GetValue<string>() is { } text
            ? DateTimeOffset.Parse(text, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind)
            : now;
        return new NameBinding(name, salt, hash, lastSeen);
    }
}
