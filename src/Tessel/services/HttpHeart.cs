using System.Text.Json.Nodes;
using NetCore;
using Tessel.Online;
using Tessel.Platform.Scene;

/// <summary>
/// Sends registered requests at a fixed interval, counted down by the fixed step, with one beat in flight per
/// registration, and hands each answered beat to the registration's callback.
/// </summary>
public class HttpHeart : Component, IHeartReceiver
{
    public const int BeatTimeOut = 10000;

    public List<HeartRequest> mHeartList = [];

    private static readonly SingleInstance<HttpHeart> single = new();

    public static HttpHeart? Instance => single.current;

    protected override void Awake() => MakeSingleton();

    protected override void FixedUpdate()
    {
        if (mHeartList.Count > 0)
        {
            SendHeartRequest();
        }
    }

    /// <summary>Registers this scheduler, which then survives scene loads; a duplicate removes its scene object
    /// and, switched off, never beats.</summary>
    public void MakeSingleton()
    {
        if (single.ClaimSurvivingSceneLoads(this))
        {
            // The online services join the scene with the heartbeat: they plug into the layers below them.
            HttpManager.UseHeartReceiver(this);
            GameTemplate.Scripts.CoinsManager.UseServer(CoinsServer.Shared);
            GameManager.UseStartUp(NetworkStartUp.Shared);
        }
    }

    /// <summary>Registers a heartbeat unless one with the same URL is registered.</summary>
    public void AddHeart(HeartRequest newHeart)
    {
        ArgumentNullException.ThrowIfNull(newHeart);
        foreach (HeartRequest heart in mHeartList)
        {
            if (string.Equals(heart.URL, newHeart.URL, StringComparison.Ordinal))
            {
                return;
            }
        }
        engine.log.Warning("--------------心跳添加成功:" + newHeart.URL + "--------------");
        mHeartList.Add(newHeart);
    }

    /// <summary>
    /// Registers a heartbeat, or, when one with the same URL is registered, gives it the new request: after a login
    /// to another account the beat carries that account. A beat still in flight with the old request is answered
    /// to nobody, so its refusal cannot start another login.
    /// </summary>
    public void SetHeart(HeartRequest newHeart)
    {
        ArgumentNullException.ThrowIfNull(newHeart);
        foreach (HeartRequest heart in mHeartList)
        {
            if (string.Equals(heart.URL, newHeart.URL, StringComparison.Ordinal))
            {
                if (!JsonNode.DeepEquals(heart.Data, newHeart.Data))
                {
                    heart.Data = newHeart.Data;
                    heart.CallBack = newHeart.CallBack;
                    heart.generation++;
                    heart.WaitTime = 0f;
                    engine.log.Info("Heartbeat " + heart.URL + " restarted for the new login");
                }
                return;
            }
        }
        AddHeart(newHeart);
    }

    public void SendHeartRequest()
    {
        float step = time.fixedDeltaTime;
        for (int i = 0; i < mHeartList.Count; i++)
        {
            HeartRequest heart = mHeartList[i];
            heart.WaitTime -= step;
            if (heart.WaitTime > 0 || !heart.CanSend)
            {
                continue;
            }
            HttpManager? manager = HttpManager.Instance;
            if (!IsLive(manager))
            {
                continue;
            }
            heart.CanSend = false;
            heart.sentGeneration = heart.generation;
            heart.WaitTime = heart.CheckTime;
            manager!.DoPost(false, heart.URL, HttpManager.HeartTag, BeatTimeOut, 1, heart.Data);
        }
    }

    /// <summary>Called by the request manager once for every finished beat: status 200 counts the beat and calls
    /// back; whatever the status, the registration is re-armed, also when its callback fails.</summary>
    public void OnReceiveHeartCallBack(int ok, string url, string code, JsonNode? msg)
    {
        for (int i = 0; i < mHeartList.Count; i++)
        {
            HeartRequest heart = mHeartList[i];
            if (!string.Equals(heart.URL, url, StringComparison.Ordinal))
            {
                continue;
            }
            try
            {
                if (ok == 200 && heart.sentGeneration == heart.generation)
                {
                    heart.HeartId++;
                    heart.CallBack?.Invoke(code, msg);
                }
            }
            catch (Exception e)
            {
                engine.log.Error($"Heartbeat callback for {url} failed: {e}");
            }
            finally
            {
                heart.CanSend = true;
            }
        }
    }
}
