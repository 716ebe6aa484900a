namespace NetCore
{
    /// <summary>One pending request of the request manager.</summary>
    public sealed class SendMsg
    {
        /// <summary>-1: a heartbeat; 0 and up: an ordinary request. After the last failed try, tags -1, 0 and 2
        /// leave the pending list and every other tag stays in it.</summary>
        public int SendTag;

        /// <summary>Milliseconds allowed to the next try.</summary>
        public int timeOut;

        /// <summary>The endpoint's full address, also the key of the reply handlers.</summary>
        public string URL;

        /// <summary>The parameter text that is sent.</summary>
        public string ReqParam;

        /// <summary>The copy of the parameters that the log receives: no token, the payload unencrypted.</summary>
        public string ShowParam;

        /// <summary>False while a try is in flight.</summary>
        public bool CanSend;

        /// <summary>True once its last try failed: a request of a kind that stays listed, with nothing more on its way.</summary>
        public bool gaveUp;

        /// <summary>The HTTP status of the last try when it was refused with one (429, 503 …); 0 otherwise.</summary>
        public int httpStatus;

        /// <summary>The wait the server asked for with its refusal (Retry-After), if any.</summary>
        public TimeSpan? retryAfter;

        /// <summary>Tries left.</summary>
        public int ReTrycnt;

        /// <summary>The change's idempotency key, the same on every try; null for requests that change nothing.</summary>
        public string? idempotencyKey;

        /// <summary>Called once when the request is over: with the reply, accepted or refused, or with null when it
        /// failed in transport after its last try or its reply could not be read. Runs after the reply handlers.</summary>
        public Action<System.Text.Json.Nodes.JsonObject?>? onDone;

        /// <summary>The HTTP status of the last try (0 before any answer): a 404 tells a server without the endpoint.</summary>
        public int lastStatus;

        public SendMsg(int SendTag, int timeOut, string URL, string ReqParam, string ShowParam, bool CanSend, int ReTrycnt)
        {
            this.SendTag = SendTag;
            this.timeOut = timeOut;
            this.URL = URL;
            this.ReqParam = ReqParam;
            this.ShowParam = ShowParam;
            this.CanSend = CanSend;
            this.ReTrycnt = ReTrycnt;
        }
    }
}
