using System.Globalization;
using System.Text.Json.Nodes;
using GameTemplate.Scripts;
using NetCore;
using NetWork.Http;

namespace Tessel.Services;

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
        _relogging = false;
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
        sent.onDone = reply =>
        {
            if (Answered(day, sent, reply, submit: false) is null && _relogging) _wanted = day;
        };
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
            if (Answered(next.day, sent, reply, submit: true) is not null)
            {
                // Answered, accepted or refused for good: it leaves the outbox.
                Records?.Remove(next);
                SendWaiting();
            }
        };
    }

    /// <summary>The server's last refusal of a solution, for good (it does not solve the board, a wrong day …), and its day.</summary>
    public string? refusal { get; private set; }

    public DateOnly? refusalDay { get; private set; }

    // An expired session is not the solution's fault: it waits for the login that follows, a few times a run at most.
    private const int MostRelogins = 3;
    private int _relogins;
    private bool _relogging;

    // The reply when the server answered the request for good; null when it is still to be tried again.
    private JsonObject? Answered(DateOnly day, SendMsg sent, JsonObject? reply, bool submit)
    {
        if (reply is null)
        {
            // The manager reports a 404 as its own "not found" outcome.
            if (sent.lastStatus == NetStatus.SNotFind)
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
            if (submit && refusalDay == day) refusal = null;
        }
        else
        {
            string message = reply["msg"] is JsonValue m && m.TryGetValue(out string? text) ? text : "The leaderboard is not available";
            if (message == AwardDelivery.SessionRefusal && _relogins < MostRelogins)
            {
                _relogins++;
                _relogging = true;
                online = false;
                log?.Info("A daily request was refused for an expired session; logging in again");
                LoginNet.Instacne.AutoLogin();
                return null;
            }

            log?.Warning(string.Format(CultureInfo.InvariantCulture, "The daily of {0} was refused: {1}", DailyRecords.Text(day), message));
            if (submit)
            {
                // That solution will never rank; the board itself is still worth showing.
                refusal = message;
                refusalDay = day;
            }
            else
            {
                problem = message;
            }
        }

        changed?.Invoke();
        return reply;
    }
}
