using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tessel.Platform.Logging;
using Tessel.Platform.Storage;

namespace GameTemplate.Scripts;

/// <summary>
/// The awards the server has not confirmed yet, kept in the preferences under
/// <see cref="PrefsKeys.Player.AwardOutbox"/>. Every change is written at once and durably, before any request
/// about it leaves, so a kill at any moment neither loses an award nor sends one the device forgot. An award whose
/// write fails stays here in memory and goes to disk with the next write that succeeds.
/// </summary>
public sealed class AwardOutbox
{
    private readonly IPreferences prefs;
    private readonly Log log;
    private readonly List<AwardEntry> entries = [];

    public AwardOutbox(IPreferences prefs, Log log)
    {
        this.prefs = prefs;
        this.log = log;
        Load();
    }

    /// <summary>The waiting awards, oldest first.</summary>
    public IReadOnlyList<AwardEntry> waiting => entries;

    /// <summary>Whether some award is held only in memory: its write failed and none has succeeded since.</summary>
    public bool unsaved { get; private set; }

    /// <summary>Coins waiting for the given server and account; every waiting coin when no account is named.</summary>
    public int PendingCoins(string? server, string? account)
    {
        int sum = 0;
        foreach (AwardEntry entry in entries)
        {
            if (server is null || account is null || entry.BelongsTo(server, account))
            {
                sum += entry.amount;
            }
        }
        return sum;
    }

    /// <summary>
    /// Stores a new award in one durable write, together with whatever <paramref name="sameWrite"/> changes in the
    /// preferences. When the write fails and <paramref name="undo"/> is given, both are taken back and the result
    /// is false; without it the award stays (in memory, and in the next write that succeeds) and the result is
    /// false as well.
    /// </summary>
    public bool Add(AwardEntry entry, Action? sameWrite = null, Action? undo = null)
    {
        entries.Add(entry);
        sameWrite?.Invoke();
        Store();
        if (Save())
        {
            return true;
        }

        if (undo is null)
        {
            log.Error($"An award of {entry.amount} coins ({entry.reason}) could not be written yet; it is kept and written with the next write that succeeds");
            return false;
        }
        entries.Remove(entry);
        undo();
        Store();
        log.Error($"An award of {entry.amount} coins ({entry.reason}) could not be stored; it is not taken");
        return false;
    }

    /// <summary>Writes what is held in memory now; true when nothing is left unsaved.</summary>
    public bool Save()
    {
        bool saved = prefs.SaveNow();
        if (saved && unsaved)
        {
            log.Info("The awards held in memory are written now");
        }
        unsaved = !saved;
        return saved;
    }

    /// <summary>Takes out an award the server confirmed (or refused for good).</summary>
    public void Remove(AwardEntry entry)
    {
        if (entries.Remove(entry))
        {
            Store();
            // A failed write only means this award may be sent again, and its key makes the server ignore it.
            Save();
        }
    }

    /// <summary>Gives the awards that carry no server or account yet to this one; true when all is on disk.</summary>
    public bool Claim(string server, string account)
    {
        bool changed = false;
        for (int i = 0; i < entries.Count; i++)
        {
            AwardEntry entry = entries[i];
            if (entry.BelongsTo(server, account) && (entry.server is null || entry.account is null))
            {
                entries[i] = entry with { server = server, account = account };
                changed = true;
            }
        }
        if (changed)
        {
            Store();
        }
        return Save();
    }

    /// <summary>
    /// Gives the awards claimed under a server name that <paramref name="isOldName"/> recognises to
    /// <paramref name="server"/>; returns how many. Written with the next save.
    /// </summary>
    public int Rename(Func<string, bool> isOldName, string server)
    {
        ArgumentNullException.ThrowIfNull(isOldName);
        int renamed = 0;
        for (int i = 0; i < entries.Count; i++)
        {
            AwardEntry entry = entries[i];
            if (entry.server is { } old && old != server && isOldName(old))
            {
                entries[i] = entry with { server = server };
                renamed++;
            }
        }
        if (renamed > 0)
        {
            Store();
        }
        return renamed;
    }

    /// <summary>The oldest award for this server and account, if any.</summary>
    public AwardEntry? NextFor(string server, string account)
    {
        foreach (AwardEntry entry in entries)
        {
            if (entry.BelongsTo(server, account))
            {
                return entry;
            }
        }
        return null;
    }

    /// <summary>
    /// The log line after a login: what waits for this server and account, and what waits for others (another
    /// account or server that this run cannot reach), so the count says what is true.
    /// </summary>
    public void LogWaiting(string server, string account)
    {
        int here = 0, hereCoins = 0, elsewhere = 0, elsewhereCoins = 0;
        foreach (AwardEntry entry in entries)
        {
            if (entry.BelongsTo(server, account))
            {
                here++;
                hereCoins += entry.amount;
            }
            else
            {
                elsewhere++;
                elsewhereCoins += entry.amount;
            }
        }
        if (here > 0)
        {
            log.Info(string.Format(CultureInfo.InvariantCulture, "{0} awards ({1} coins) go to the server now", here, hereCoins));
        }
        if (elsewhere > 0)
        {
            log.Info(string.Format(CultureInfo.InvariantCulture, "{0} awards ({1} coins) wait for another server or account", elsewhere, elsewhereCoins));
        }
    }

    private void Store()
    {
        var list = new JsonArray();
        foreach (AwardEntry entry in entries)
        {
            // As a node: the generic Add would wrap a value by reflection, which a trimmed program may lack.
            list.Add((JsonNode)new JsonObject
            {
                ["key"] = entry.key,
                ["amount"] = entry.amount,
                ["reason"] = entry.reason,
                ["server"] = entry.server,
                ["account"] = entry.account,
            });
        }
        if (entries.Count == 0)
        {
            prefs.DeleteKey(PrefsKeys.Player.AwardOutbox);
        }
        else
        {
            prefs.SetString(PrefsKeys.Player.AwardOutbox, list.ToJsonString());
        }
    }

    private void Load()
    {
        string text = prefs.GetString(PrefsKeys.Player.AwardOutbox, string.Empty);
        if (text.Length == 0)
        {
            return;
        }
        var setAside = new List<string>();
        ReadEntries(text, setAside);
        if (setAside.Count > 0)
        {
            // Each damaged piece is kept as it was, never overwritten: a person can still read what was owed.
            KeepAside(setAside);
            Store();
            prefs.SaveNow();
        }
        if (entries.Count > 0)
        {
            log.Info(string.Format(CultureInfo.InvariantCulture, "{0} awards ({1} coins) wait for the server",
                entries.Count, PendingCoins(null, null)));
        }
    }

    // One entry at a time: a damaged one costs only itself, and a text cut short keeps every entry before the cut.
    private void ReadEntries(string text, List<string> setAside)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(text);
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { AllowTrailingCommas = true });
        // Where the part not read yet begins: the start, then just past each whole entry.
        int restFrom = 0;
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartArray)
            {
                throw new JsonException("the outbox is not a list");
            }
            while (true)
            {
                if (!reader.Read())
                {
                    throw new JsonException("the list ends early");
                }
                if (reader.TokenType == JsonTokenType.EndArray)
                {
                    break;
                }
                int start = (int)reader.TokenStartIndex;
                reader.Skip();
                int end = (int)reader.BytesConsumed;
                restFrom = end;
                string piece = Encoding.UTF8.GetString(bytes, start, end - start);
                if (TryReadEntry(piece, out AwardEntry? entry, out string? why))
                {
                    entries.Add(entry!);
                }
                else
                {
                    setAside.Add(piece);
                    log.Warning($"An award outbox entry could not be read ({why}); kept as {PrefsKeys.Player.AwardOutboxUnreadable}: {piece}");
                }
            }
        }
        catch (JsonException e)
        {
            string rest = restFrom == 0 ? text : Encoding.UTF8.GetString(bytes, restFrom, bytes.Length - restFrom).TrimStart(',', ' ', '\t', '\r', '\n');
            setAside.Add(rest);
            log.Warning(string.Format(CultureInfo.InvariantCulture,
                "The award outbox could not be read past its {0} good entries ({1}); the rest is kept as {2}",
                entries.Count, e.Message, PrefsKeys.Player.AwardOutboxUnreadable));
        }
    }

    private static bool TryReadEntry(string piece, out AwardEntry? entry, out string? why)
    {
        entry = null;
        why = null;
        try
        {
            JsonNode? item = JsonText.Parse(piece);
            string key = item.GetString("key");
            int amount = item.GetInt32("amount");
            string reason = item.Member("reason") is null ? AwardEntry.FirstCompletion : item.GetString("reason");
            string? server = item.Member("server") is null ? null : item.GetString("server");
            string? account = item.Member("account") is null ? null : item.GetString("account");
            if (key.Length == 0 || amount <= 0)
            {
                why = "no key or no coins";
                return false;
            }
            entry = new AwardEntry(key, amount, reason, server, account);
            return true;
        }
        catch (Exception e) when (e is JsonException or JsonReadException or InvalidOperationException or FormatException)
        {
            why = e.Message;
            return false;
        }
    }

    private void KeepAside(List<string> pieces)
    {
        var kept = new JsonArray();
        string earlier = prefs.GetString(PrefsKeys.Player.AwardOutboxUnreadable, string.Empty);
        if (earlier.Length > 0)
        {
            try
            {
                if (JsonNode.Parse(earlier) is JsonArray old && old.All(n => n is JsonValue v && v.TryGetValue(out string? _)))
                {
                    foreach (JsonNode? n in old)
                    {
                        kept.Add((JsonNode?)JsonValue.Create(n!.GetValue<string>()));
                    }
                }
                else
                {
                    kept.Add((JsonNode?)JsonValue.Create(earlier));
                }
            }
            catch (JsonException)
            {
                kept.Add((JsonNode?)JsonValue.Create(earlier));
            }
        }
        foreach (string piece in pieces)
        {
            kept.Add((JsonNode?)JsonValue.Create(piece));
        }
        prefs.SetString(PrefsKeys.Player.AwardOutboxUnreadable, kept.ToJsonString());
    }
}
