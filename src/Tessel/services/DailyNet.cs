using System.Globalization;
using System.Text.Json.Nodes;
using GameTemplate.Scripts;
using NetCore;
using NetWork.Http;

/// <summary>
/// The daily leaderboard's client: sends each solved daily's step list (kept in the device's daily outbox until the
/// server answers it, under the key it was made with) and asks for a day's board. A server without the daily
/// endpoints (a 404) leaves the game playing; the panel then says so.
/// </summary>
public class DailyNet : BaseNet<DailyNet>
{
    public const string NoLeaderboard = "No leaderboard on this server";

    /// <summary>What the panel says while the server does not answer (it is asked again when the panel opens).</summary>
    public const string Unreachable = "The leaderboard cannot be reached now";

    private const int NotFound = 404;

    private DailySubmission? inFlight;

    /// <summary>The last board the server answered (its "data"), or null.</summary>
    public JsonObject? standing { get; private set; }

    /// <summary>The day of <see cref="standing"/>.</summary>
    public DateOnly? standingDay { get; private set; }

    /// <summary>Why there is no board to show: <see cref="NoLeaderboard"/> or the server's refusal; null otherwise.</summary>
    public string? problem { get; private set; }

    /// <summary>Whether the game has logged in, so the board can be asked for.</summary>
    public bool online { get; private set; }

    /// <summary>Raised when a board or a problem arrives.</summary>
    public event Action? changed;

    public override void OnInitNet()
    {
        // The outcome is read from each request's own reply; these only keep the manager from warning.
        RegisterDataCallBack(() => NetMap.DailySubmit, static _ => { }, static _ => { });
        RegisterDataCallBack(() => NetMap.DailyBoard, static _ => { }, static _ => { });
    }

    private static string? Uid => httpManager?.mUid;

    private static DailyRecords? Records => engine is { } e ? new DailyRecords(e.prefs) : null;

    /// <summary>After an accepted login: what waits goes (the board itself is asked for when the panel opens).</summary>
    public void OnLogin()
    {
        online = true;
        SendWaiting();
        if (_wanted is { } day)
        {
            _wanted = null;
            Board(day);
        }
    }

    // A board asked for before the login answered: asked for once it has.
    private DateOnly? _wanted;

    /// <summary>A daily was solved and queued in the device's records: it goes now when it can.</summary>
    public void SendNow() => SendWaiting();

    /// <summary>Asks for a day's board; the answer raises <see cref="changed"/>.</summary>
    public void Board(DateOnly day)
    {
        if (problem == NoLeaderboard) return;
        if (!online || string.IsNullOrEmpty(Uid))
        {
            _wanted = day;
            return;
        }

        SendMsg? sent = ShowPost(NetMap.DailyBoard, new JsonObject { ["uuid"] = Uid, ["date"] = DailyRecords.Text(day) });
        if (sent is null) return;
        sent.onDone = reply => Answered(day, sent, reply);
    }

    private void SendWaiting()
    {
        if (inFlight is not null || !online || problem == NoLeaderboard || string.IsNullOrEmpty(Uid)) return;
        DailySubmission? next = Records?.Waiting().FirstOrDefault();
        if (next is null) return;
        var payload = new JsonObject
        {
            ["uuid"] = Uid,
            ["date"] = DailyRecords.Text(next.day),
            ["steps"] = next.steps,
            ["seconds"] = next.seconds,
            ["hinted"] = next.hinted ? 1 : 0,
        };
        SendMsg? sent = ShowPost(NetMap.DailySubmit, payload, next.key);
        if (sent is null) return;
        inFlight = next;
        sent.onDone = reply =>
        {
            inFlight = null;
            if (Answered(next.day, sent, reply) is not null)
            {
                // Answered, accepted or refused for good: it leaves the outbox.
                Records?.Remove(next);
                SendWaiting();
            }
        };
    }

    // True-ish (the reply) when the server answered the request; null when it is still to be tried again.
    private JsonObject? Answered(DateOnly day, SendMsg sent, JsonObject? reply)
    {
        if (reply is null)
        {
            // The manager reports a 404 as its own "not found" outcome; the HTTP status itself is kept beside it.
            if (sent.httpStatus == NotFound || sent.lastStatus == NetStatus.SNotFind)
            {
                // Not asked again in this run; what waits is kept and tried again at a later start.
                problem = NoLeaderboard;
                log?.Info("The server has no daily leaderboard; solved dailies wait on this device for a later start");
            }
            else if (problem != NoLeaderboard)
            {
                problem = Unreachable;
            }

            changed?.Invoke();

            return null;
        }

        string code = reply["code"] is JsonValue c ? JsonValueConvert.TextForm(c) : "";
        if (code == "1" && reply["data"] is JsonObject data)
        {
            standing = data;
            standingDay = day;
            problem = null;
        }
        else
        {
            problem = reply["msg"] is JsonValue m && m.TryGetValue(out string? text) ? text : "The leaderboard is not available";
            log?.Warning(string.Format(CultureInfo.InvariantCulture, "The daily of {0} was refused: {1}", DailyRecords.Text(day), problem));
        }

        changed?.Invoke();
        return reply;
    }
}
