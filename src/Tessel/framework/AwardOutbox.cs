using System.Globalization;
using System.Text.Json.Nodes;
using Tessel.Platform.Logging;
using Tessel.Platform.Storage;

namespace GameTemplate.Scripts;

/// <summary>
/// The awards the server has not confirmed yet, kept in the preferences under
/// <see cref="PrefsKeys.Player.AwardOutbox"/>. Every change is written at once and durably, before any request
/// about it leaves, so a kill at any moment neither loses an award nor sends one the device forgot.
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
    /// preferences. When the write fails, both are taken back (<paramref name="undo"/>) and the result is false.
    /// </summary>
    public bool Add(AwardEntry entry, Action? sameWrite = null, Action? undo = null)
    {
        entries.Add(entry);
        sameWrite?.Invoke();
        Store();
        if (prefs.SaveNow())
        {
            return true;
        }

        entries.Remove(entry);
        undo?.Invoke();
        Store();
        log.Error($"An award of {entry.amount} coins ({entry.reason}) could not be stored; it is not taken");
        return false;
    }

    /// <summary>Takes out an award the server confirmed (or refused for good).</summary>
    public void Remove(AwardEntry entry)
    {
        if (entries.Remove(entry))
        {
            Store();
            // A failed write only means this award may be sent again, and its key makes the server ignore it.
            prefs.SaveNow();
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
        return prefs.SaveNow();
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
        try
        {
            foreach (JsonNode? item in JsonText.Parse(text).GetArray())
            {
                string key = item.GetString("key");
                int amount = item.GetInt32("amount");
                string reason = item.GetString("reason");
                string? server = item.Member("server") is null ? null : item.GetString("server");
                string? account = item.Member("account") is null ? null : item.GetString("account");
                if (key.Length == 0 || amount <= 0)
                {
                    throw new JsonReadException("an entry without a key or with no coins");
                }
                entries.Add(new AwardEntry(key, amount, reason, server, account));
            }
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or JsonReadException or InvalidOperationException)
        {
            // Kept aside as it is, never overwritten: a person can still read what was owed.
            entries.Clear();
            prefs.SetString(PrefsKeys.Player.AwardOutboxUnreadable, text);
            prefs.DeleteKey(PrefsKeys.Player.AwardOutbox);
            prefs.SaveNow();
            log.Warning(string.Format(CultureInfo.InvariantCulture, "The award outbox could not be read ({0}); kept as {1}",
                e.Message, PrefsKeys.Player.AwardOutboxUnreadable));
            return;
        }
        if (entries.Count > 0)
        {
            log.Info(string.Format(CultureInfo.InvariantCulture, "{0} awards ({1} coins) wait for the server",
                entries.Count, PendingCoins(null, null)));
        }
    }
}
