using System.Text.Json.Nodes;

/// <summary>One heartbeat registration: a request sent again and again, one beat in flight at a time.</summary>
public sealed class HeartRequest
{
    /// <summary>The endpoint; no two registrations share one.</summary>
    public string URL;

    /// <summary>The request object, sent unchanged with every beat.</summary>
    public JsonNode? Data;

    /// <summary>Seconds until the next beat may go; keeps counting down while a beat is in flight.</summary>
    public float WaitTime;

    /// <summary>The interval to which <see cref="WaitTime"/> is reset when a beat is sent.</summary>
    public float CheckTime;

    /// <summary>Called with the reply's code and the reply for each beat answered with status 200.</summary>
    public Action<string, JsonNode?>? CallBack;

    /// <summary>Beats answered with status 200.</summary>
    public int HeartId;

    /// <summary>Counts the changes of <see cref="Data"/>; a beat sent before the last change is answered to no one.</summary>
    public int generation;

    /// <summary>The <see cref="generation"/> the beat in flight was sent with.</summary>
    public int sentGeneration;

    /// <summary>False while a beat is in flight.</summary>
    public bool CanSend = true;

    public HeartRequest(string URL, JsonNode? Data, float WaitTime, float CheckTime, Action<string, JsonNode?>? CallBack)
    {
        this.URL = URL;
        this.Data = Data;
        this.WaitTime = WaitTime;
        this.CheckTime = CheckTime;
        this.CallBack = CallBack;
    }
}
