using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using NetWork.Http;
using Tessel.Platform.Scene;
using HttpClient = NetWork.Http.HttpClient;

namespace NetCore
{
    /// <summary>
    /// The only way to the game server. Wraps a service's JSON object into the parameter envelope, keeps the
    /// request pending, runs one exchange per try, polls the exchanges every frame, retries failures and hands
    /// each reply to the handlers registered for its address. Everything here runs on the main thread.
    /// </summary>
    public class HttpManager : Component
    {
        public const int HeartTag = -1;
        public const int ShowPostTag = 3;
        public const int FirstTimeOut = 10000;
        public const int RetryTimeOut = 15000;

        /// <summary>Payload mode: true for AES, false for the table coding; copied into the codec at creation.</summary>
        public bool UseAes;

        private static readonly SingleInstance<HttpManager> single = new();

        public static HttpManager? Instance => single.current;

        // The scheduler that takes the heartbeats' answers; the one reset clears it with the single instances.
        private static IHeartReceiver? heartReceiver;

        static HttpManager() => Tessel.Platform.Hosting.SingleInstances.Register(static () => heartReceiver = null);

        /// <summary>Makes <paramref name="receiver"/> the one that takes the heartbeats' answers from now on.</summary>
        public static void UseHeartReceiver(IHeartReceiver receiver) => heartReceiver = receiver;

        /// <summary>A per-frame hook, called with the frame's unscaled duration in milliseconds.</summary>
        public Action<int>? updateEvent;

        /// <summary>The exchanges in flight, newest first.</summary>
        public List<HttpClient> listClient = [];

        public HttpClient? tmpClient;

        public string Appid = ProtocolSettings.DefaultAppId;

        public Dictionary<string, Action<JsonNode?>?> RPC = [];

        public Dictionary<string, Action<JsonNode?>?> RPC_error = [];

        public string mOpenid = "1";
        public string mOpenkey = "1";
        public string mPlat = "1";
        public string? mToken;
        public string? mUid;
        public string? mNickname;
        public string mDeviceid = "0";

        /// <summary>The pending requests, oldest first.</summary>
        public List<SendMsg> mSendList = [];

        /// <summary>
        /// Whether the game server can be reached, for the screens that show the connection: unknown (null) until
        /// the first outcome; true after any reply with status 200; false after a request's last try, or a
        /// heartbeat, ended without one (no connection, a time-out, a failing server).
        /// </summary>
        public bool? serverReachable { get; private set; }

        public string Openid { get => mOpenid; set => mOpenid = value; }

        public string OpenKey { get => mOpenkey; set => mOpenkey = value; }

        public string? Uid { get => mUid; set => mUid = value; }

        public string? Token { get => mToken; set => mToken = value; }

        public string? Nickname { get => mNickname; set => mNickname = value; }

        public string Deviceid { get => mDeviceid; set => mDeviceid = value; }

        private string mOs => "2";

        protected override void Awake()
        {
            NetTool.useAes = UseAes;
            MakeSingleton();
            // The shared client carries the connection limit and the standard certificate check for the whole process.
            HttpTransport.EnsureCreated();
        }

        protected override void Update()
        {
            // From the oldest to the newest by position; an exchange a handler starts goes to the front.
            for (int i = listClient.Count - 1; i >= 0; i--)
            {
                if (i >= listClient.Count)
                {
                    continue;
                }
                HttpClient client = listClient[i];
                tmpClient = client;
                if (!CheckOver(client))
                {
                    continue;
                }
                listClient.RemoveAt(i);
                try
                {
                    client.mRespCallback?.Invoke(client.mRespCode, client.mRespData, client.mRespTime);
                }
                catch (Exception e)
                {
                    engine.log.Error($"Reply handling failed for {client.murl}: {e}");
                }
            }
            tmpClient = null;
            updateEvent?.Invoke((int)(time.unscaledDeltaTime * 1000f));
        }

        // ---- for the services ----

        /// <summary>An ordinary request: tag 3, a first time-out of 10000 ms, two tries. Returns the pending request,
        /// whose <see cref="SendMsg.onDone"/> tells the caller how it ended.</summary>
        public SendMsg ShowPost(string URL, JsonNode? param) => DoPost(false, URL, ShowPostTag, FirstTimeOut, 2, param, null);

        /// <summary>Raised for every accepted reply (code "1"), heartbeats included: the server is answering again.</summary>
        public event Action? ReplyAccepted;

        /// <summary>An ordinary request that changes the balance: every try carries the same idempotency key, so a
        /// try whose reply was lost is applied once by the server.</summary>
        public SendMsg ShowPost(string URL, JsonNode? param, string idempotencyKey) =>
            DoPost(false, URL, ShowPostTag, FirstTimeOut, 2, param, idempotencyKey);

        public void DoPost(bool isReport, string url, int sendTag, int timeOut, int ReTrycnt, JsonNode? param) =>
            DoPost(isReport, url, sendTag, timeOut, ReTrycnt, param, null);

        private SendMsg DoPost(bool isReport, string url, int sendTag, int timeOut, int ReTrycnt, JsonNode? param, string? idempotencyKey)
        {
            (string sent, string shown) = isReport ? GetNewHttpParam(param) : GetHttpParam(param);
            var msg = new SendMsg(sendTag, timeOut, url, sent, shown, true, ReTrycnt) { idempotencyKey = idempotencyKey };
            mSendList.Add(msg);
            SendMessage(msg, isReport);
            return msg;
        }

        /// <summary>Adds a success handler (given the reply's "data") and an error handler (given the whole reply)
        /// for an address; either may be absent. Handlers under one address run in the order of registration.</summary>
        public void RegisterDataCallBack(string URL, Action<JsonNode?>? action, Action<JsonNode?>? errorAction)
        {
            Chain(RPC, URL, action);
            Chain(RPC_error, URL, errorAction);
        }

        /// <summary>Takes out the most recent registration equal to each handler; the address stays in the map.</summary>
        public void ReMoveDataCallback(string URL, Action<JsonNode?>? action, Action<JsonNode?>? errorAction)
        {
            if (RPC.TryGetValue(URL, out Action<JsonNode?>? stored))
            {
                RPC[URL] = (Action<JsonNode?>?)Delegate.Remove(stored, action);
            }
            if (RPC_error.TryGetValue(URL, out Action<JsonNode?>? storedError))
            {
                RPC_error[URL] = (Action<JsonNode?>?)Delegate.Remove(storedError, errorAction);
            }
        }

        public void SendData(string method, int timeout, string turl, string? tcontent, Action<int, string, int>? tcb) =>
            SendData(method, timeout, turl, tcontent, tcb, null);

        private void SendData(string method, int timeout, string turl, string? tcontent, Action<int, string, int>? tcb, string? idempotencyKey)
        {
            if (method != "POST")
            {
                if (!string.IsNullOrEmpty(tcontent))
                {
                    turl = string.Format(CultureInfo.InvariantCulture, "{0}?{1}", turl, tcontent);
                }
                tcontent = null;
            }
            listClient.Insert(0, new HttpClient(method, turl, tcontent, timeout, tcb, idempotencyKey));
        }

        /// <summary>A routine that drops every exchange in flight without reporting it, then waits one frame.</summary>
        public IEnumerator LaunchOne()
        {
            listClient.Clear();
            yield return null;
        }

        // ---- private steps ----

        // A duplicate removes its scene object and, switched off, polls nothing; the other creation steps run for it too.
        private void MakeSingleton() => single.ClaimSurvivingSceneLoads(this);

        private static bool CheckOver(HttpClient? client)
        {
            if (client is null || client.reqState == RequestState.Done)
            {
                return true;
            }
            if (client.curCall.ElapsedMilliseconds >= client.mtotaltime)
            {
                client.DoResponse(NetStatus.WTimeout, HttpClient.TimeOutText);
                return true;
            }
            return false;
        }

        /// <summary>The sent parameter text and its display copy, which leaves out the token, masks the device identifier and shows the payload unencrypted.</summary>
        private (string sent, string shown) GetHttpParam(JsonNode? param)
        {
            var shown = new StringBuilder();
            ParamAdd(shown, "appid", Appid);
            ParamAdd(shown, "os", mOs);
            ParamAdd(shown, "plat", mPlat);
            var sent = new StringBuilder(shown.ToString());
            // The device identifier is the account's login: the log shows that one was sent, never which.
            ParamAdd(sent, "deviceid", mDeviceid);
            ParamAdd(shown, "deviceid", LogRedaction.HiddenValue);
            if (!string.IsNullOrEmpty(mToken))
            {
                ParamAdd(sent, "token", mToken);
            }
            if (!string.IsNullOrEmpty(mUid))
            {
                ParamAdd(sent, "uuid", mUid);
                ParamAdd(shown, "uuid", mUid);
            }
            string json = param is null ? string.Empty : param.ToJsonString();
            if (json.Length > 0)
            {
                sent.Append("&encryptdata=").Append(NetTool.Codec.EncodeRequestPayload(json, NetTool.useAes));
                shown.Append("&sencryptdata=").Append(LogRedaction.HideTokens(json));
            }
            return (sent.ToString(), shown.ToString());
        }

        private static (string sent, string shown) GetNewHttpParam(JsonNode? param)
        {
            var sent = new StringBuilder();
            var shown = new StringBuilder();
            if (param is JsonObject members)
            {
                foreach (KeyValuePair<string, JsonNode?> member in members)
                {
                    string value = JsonValueConvert.TextForm(member.Value);
                    ParamAdd(sent, member.Key, value);
                    ParamAdd(shown, member.Key, IsSecret(member.Key) ? LogRedaction.HiddenValue : value);
                }
            }
            return (sent.ToString(), shown.ToString());
        }

        private static bool IsSecret(string key) =>
            string.Equals(key, "token", StringComparison.OrdinalIgnoreCase) || string.Equals(key, "deviceid", StringComparison.OrdinalIgnoreCase);

        private static void ParamAdd(StringBuilder text, string key, string? value)
        {
            if (text.Length > 0)
            {
                text.Append('&');
            }
            text.Append(key).Append('=').Append(value);
        }

        private bool SendMessage(SendMsg msg, bool isReport)
        {
            if (!msg.CanSend || msg.ReTrycnt < 1)
            {
                return false;
            }
            msg.CanSend = false;
            msg.ReTrycnt--;
            long sendTime = NetTool.timestamp;
            if (msg.SendTag >= 0)
            {
                engine.log.Info(string.Format(CultureInfo.InvariantCulture, "{0} 1 发送http->{1}?{2}", 200, msg.URL, msg.ShowParam));
                RefreshNetMask();
            }
            SendData(isReport ? HttpClient.ReportMethod : "POST", msg.timeOut, msg.URL, msg.ReqParam,
                (status, text, ms) => OnTryDone(msg, sendTime, status, text, ms), msg.idempotencyKey);
            return true;
        }

        private void OnTryDone(SendMsg msg, long sendTime, int status, string text, int ms)
        {
            if (msg.SendTag >= 0)
            {
                engine.log.Info(string.Format(CultureInfo.InvariantCulture, "[{0}-{1}ms]接收http->{2}\n{3}?{4}\n{5}",
                    ms, NetTool.timestamp - sendTime, status, msg.URL, msg.ShowParam, LogRedaction.HideTokens(text)));
            }
            msg.lastStatus = status;
            ReceiveCallBack(status, msg, text);
        }

        private void ReceiveCallBack(int status, SendMsg msg, string text)
        {
            if (msg.SendTag == HeartTag)
            {
                ReceiveHeart(status, msg, text);
                return;
            }
            if (status != NetStatus.OK)
            {
                ReceiveError(string.Format(CultureInfo.InvariantCulture, "Net Error:{0}", status), msg);
                return;
            }
            serverReachable = true;
            ReMoveSendMsg(msg);
            JsonObject reply;
            string code;
            try
            {
                reply = ReadReply(text, out code);
            }
            catch (Exception e) when (e is JsonException or JsonReadException)
            {
                engine.log.Error($"Unreadable reply from {msg.URL}: {e.Message}\n{LogRedaction.HideTokens(text)}");
                Done(msg, null);
                return;
            }
            if (code == "1")
            {
                if (!reply.TryGetPropertyValue("data", out JsonNode? data))
                {
                    engine.log.Error($"Accepted reply from {msg.URL} has no \"data\"\n{LogRedaction.HideTokens(text)}");
                    Done(msg, null);
                    return;
                }
                if (RPC.TryGetValue(msg.URL, out Action<JsonNode?>? handler))
                {
                    RunHandler(handler, data, msg.URL);
                }
                else
                {
                    engine.log.Warning("未注册消息正确处理:" + msg.URL);
                }
            }
            else if (RPC_error.TryGetValue(msg.URL, out Action<JsonNode?>? errorHandler))
            {
                RunHandler(errorHandler, reply, msg.URL);
            }
            else
            {
                engine.log.Warning("未注册消息错误处理:" + msg.URL);
            }
            Done(msg, reply);
            if (code == "1")
            {
                Accepted();
            }
        }

        private void Done(SendMsg msg, JsonObject? reply)
        {
            Action<JsonObject?>? done = msg.onDone;
            msg.onDone = null;
            if (done is null)
            {
                return;
            }
            try
            {
                done(reply);
            }
            catch (Exception e)
            {
                engine.log.Error($"Completion handling failed for {msg.URL}: {e}");
            }
        }

        private void Accepted()
        {
            try
            {
                ReplyAccepted?.Invoke();
            }
            catch (Exception e)
            {
                engine.log.Error($"Accepted-reply listener failed: {e}");
            }
        }

        private void ReceiveHeart(int status, SendMsg msg, string text)
        {
            serverReachable = status == NetStatus.OK;
            ReMoveSendMsg(msg);
            JsonObject? reply = null;
            string code = string.Empty;
            if (status == NetStatus.OK)
            {
                try
                {
                    reply = ReadReply(text, out code);
                }
                catch (Exception e) when (e is JsonException or JsonReadException)
                {
                    reply = null;
                    code = string.Empty;
                }
            }
            if (code != "1")
            {
                engine.log.Error(string.Format(CultureInfo.InvariantCulture, "Heart Error {0}\nURL:{1}\n发送数据:{2}\n接收数据:{3}",
                    status, msg.URL, msg.ShowParam, LogRedaction.HideTokens(text)));
            }
            if (code == "1")
            {
                Accepted();
            }
            IHeartReceiver? heart = heartReceiver;
            if (heart is not Component receiver || !IsLive(receiver))
            {
                return;
            }
            try
            {
                heart!.OnReceiveHeartCallBack(status, msg.URL, code, reply);
            }
            catch (Exception e)
            {
                engine.log.Error($"Heartbeat handling failed for {msg.URL}: {e}");
            }
        }

        /// <summary>The reply object and the text form of its "code", which must be present and not null.</summary>
        private static JsonObject ReadReply(string text, out string code)
        {
            JsonObject reply = JsonText.ParseObject(text);
            JsonNode? codeValue = reply.Member("code") ?? throw new JsonReadException("The reply's \"code\" is null.");
            code = JsonValueConvert.TextForm(codeValue);
            return reply;
        }

        private void RunHandler(Action<JsonNode?>? handler, JsonNode? value, string url)
        {
            if (handler is null)
            {
                return;
            }
            // Each handler on its own: one that fails ends only itself.
            foreach (Delegate single in handler.GetInvocationList())
            {
                try
                {
                    ((Action<JsonNode?>)single)(value);
                }
                catch (Exception e)
                {
                    engine.log.Error($"Handler for {url} failed: {e}");
                }
            }
        }

        /// <summary>HTTP's "too many requests": the server asks the client to wait before it tries again.</summary>
        public const int TooManyRequests = 429;

        private void ReceiveError(string errorMsg, SendMsg msg)
        {
            HttpClient? client = tmpClient;
            msg.httpStatus = client?.httpStatus ?? 0;
            msg.retryAfter = client?.retryAfter;
            if (msg.httpStatus == TooManyRequests)
            {
                // No second try at once: the sender waits for as long as the server asked, then sends anew.
                msg.ReTrycnt = 0;
            }
            if (msg.ReTrycnt > 0)
            {
                if (msg.timeOut < RetryTimeOut)
                {
                    msg.timeOut = RetryTimeOut;
                }
                msg.CanSend = true;
                bool r = SendMessage(msg, false);
                engine.log.Warning(string.Format(CultureInfo.InvariantCulture, "消息接收失败,重新发送({0})：{1}", r, msg.URL));
                return;
            }
            // A server that answered with a refusal of the request (a path an older server lacks, a wait it asks
            // for) is there; no answer, or a server error, counts as not reached.
            serverReachable = msg.httpStatus is > 0 and < 500;
            msg.gaveUp = true;
            // A sender that handles the failure itself sends anew (the login's backoff, the award outbox): keeping
            // each dead try pending would grow the list for as long as the server stays away.
            if (msg.SendTag is HeartTag or 0 or 2 || msg.onDone is not null)
            {
                ReMoveSendMsg(msg);
            }
            else
            {
                engine.log.Warning(errorMsg + "：" + msg.URL);
            }
            Done(msg, null);
        }

        private void ReMoveSendMsg(SendMsg msg)
        {
            mSendList.Remove(msg);
            RefreshNetMask();
        }

        private void RefreshNetMask()
        {
            GameManager? manager = GameManager.instance;
            if (!IsLive(manager))
            {
                return;
            }
            try
            {
                manager!.BroadcastEvent(EventID.RefreshNetMask, [mSendList.Count > 0]);
            }
            catch (Exception e)
            {
                engine.log.Error($"RefreshNetMask listener failed: {e}");
            }
        }

        private static void Chain(Dictionary<string, Action<JsonNode?>?> map, string url, Action<JsonNode?>? action)
        {
            if (map.TryGetValue(url, out Action<JsonNode?>? stored))
            {
                map[url] = (Action<JsonNode?>?)Delegate.Combine(stored, action);
            }
            else if (action is not null)
            {
                map[url] = action;
            }
        }
    }
}
