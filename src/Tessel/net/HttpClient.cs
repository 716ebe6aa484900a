using System.Net;
using System.Net.Http;
using System.Net.Sockets;
using System.Security.Authentication;
using System.Text;

namespace NetWork.Http
{
    /// <summary>
    /// One HTTP exchange with the game server. The constructor starts it; the reply is read and decoded on worker
    /// threads, which only fill this object's outcome fields. It never calls back: the owner polls
    /// <see cref="reqState"/> each frame on the main thread, ends it on time-out and hands the outcome on.
    /// </summary>
    public sealed class HttpClient
    {
        public const string ReportMethod = "Report";
        public const string NoNetworkText = "No network connection";
        public const string TimeOutText = "Time Out";

        /// <summary>The header that carries a change's idempotency key.</summary>
        public const string IdempotencyHeader = "Idempotency-Key";

        public readonly string murl;
        public readonly string mmethod;
        public readonly string? postParam;
        public readonly bool isreport;

        /// <summary>Sent as the "Idempotency-Key" header when set, so the server applies a retried change once.</summary>
        public readonly string? idempotencyKey;
        private HttpRequestMessage? mWebRequest;
        private HttpResponseMessage? mWebResponse;
        private int state;
        public readonly ExchangeStopwatch curCall;
        public readonly int mtotaltime;
        public readonly Action<int, string, int>? mRespCallback;
        public int mRespCode;

        /// <summary>The HTTP status of a reply other than 200; 0 otherwise.</summary>
        public int httpStatus;

        /// <summary>The wait a refusal asked for (its Retry-After), if it named one.</summary>
        public TimeSpan? retryAfter;
        public string mRespData = string.Empty;
        public int mRespTime;

        // Set by the one caller that wins the right to write the outcome.
        private int outcomeClaimed;
        private CancellationTokenSource? abort;

        public HttpClient(string tmethod, string turl, string? sparam, int temtime, Action<int, string, int>? tcallback)
            : this(tmethod, turl, sparam, temtime, tcallback, null)
        {
        }

        /// <summary>An exchange whose request carries an idempotency key; the form body is the same as without one.</summary>
        public HttpClient(string tmethod, string turl, string? sparam, int temtime, Action<int, string, int>? tcallback, string? idempotencyKey)
        {
            this.idempotencyKey = idempotencyKey;
            curCall = new ExchangeStopwatch();
            isreport = tmethod == ReportMethod;
            mmethod = isreport ? "POST" : tmethod;
            murl = turl;
            postParam = sparam;
            mRespCallback = tcallback;
            mtotaltime = temtime;
            if (NetTool.isconnect)
            {
                Send();
            }
            else
            {
                DoResponse(NetStatus.SNetError, NoNetworkText);
            }
        }

        // Seconds or a date; a date is measured on the game's clock, and one in the past asks for no wait.
        private static TimeSpan? RetryAfter(HttpResponseMessage response)
        {
            System.Net.Http.Headers.RetryConditionHeaderValue? value = response.Headers.RetryAfter;
            if (value?.Delta is { } delta)
            {
                return delta < TimeSpan.Zero ? TimeSpan.Zero : delta;
            }
            if (value?.Date is { } date)
            {
                TimeSpan wait = date - new DateTimeOffset(NetTool.Clock.UtcNow, TimeSpan.Zero);
                return wait < TimeSpan.Zero ? TimeSpan.Zero : wait;
            }
            return null;
        }

        public RequestState reqState => (RequestState)Volatile.Read(ref state);

        /// <summary>Sets the outcome; the first call wins and every later one changes nothing.</summary>
        public void DoResponse(int tcode, string trespdata)
        {
            if (Interlocked.CompareExchange(ref outcomeClaimed, 1, 0) != 0)
            {
                // Another thread is writing the outcome; it is three stores away from Done.
                var spin = new SpinWait();
                while (Volatile.Read(ref state) != (int)RequestState.Done)
                {
                    spin.SpinOnce();
                }
                return;
            }
            mRespData = trespdata;
            mRespCode = tcode;
            mRespTime = (int)curCall.ElapsedMilliseconds;
            Volatile.Write(ref state, (int)RequestState.Done);
            curCall.Stop();
            try
            {
                // Aborts a request still in flight; its worker disposes the platform objects on the way out.
                abort?.Cancel();
            }
            catch (ObjectDisposedException)
            {
            }
        }

        private bool IsDone => Volatile.Read(ref state) == (int)RequestState.Done;

        private void Send()
        {
            Interlocked.CompareExchange(ref state, (int)RequestState.Waiting, (int)RequestState.None);
            curCall.Start();
            FormBody? body;
            try
            {
                HttpRequestMessage request = CreateRequest(mmethod, murl, postParam, idempotencyKey);
                body = request.Content as FormBody;
                mWebRequest = request;
                abort = new CancellationTokenSource(mtotaltime > 0 ? mtotaltime : 0);
            }
            catch (Exception e)
            {
                DoResponse(IsWebFailure(e) ? NetException.CheckWebException(e) : NetStatus.CSystemException, e.Message);
                return;
            }
            HttpRequestMessage sending = mWebRequest;
            CancellationTokenSource token = abort;
            // Off the main thread from the first step: even connection set-up must not hold up a frame.
            _ = Task.Run(() => ExchangeAsync(sending, body, token));
        }

        private async Task ExchangeAsync(HttpRequestMessage request, FormBody? body, CancellationTokenSource token)
        {
            HttpResponseMessage? response = null;
            try
            {
                byte[] content;
                try
                {
                    response = await HttpTransport.Shared.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token.Token).ConfigureAwait(false);
                    mWebResponse = response;
                    int status = (int)response.StatusCode;
                    if (status != NetStatus.OK)
                    {
                        string reason = response.ReasonPhrase ?? string.Empty;
                        httpStatus = status;
                        retryAfter = RetryAfter(response);
                        DoResponse(status >= 400 ? NetException.ProtocolErrorStatus(status) : status, reason);
                        return;
                    }
                    Interlocked.CompareExchange(ref state, (int)RequestState.Reading, (int)RequestState.Waiting);
                    content = await ReadBodyAsync(response, token.Token).ConfigureAwait(false);
                }
                catch (Exception e) when (IsWebFailure(e))
                {
                    if (!IsDone)
                    {
                        bool sending = body is not null && !body.Written;
                        if (e is OperationCanceledException && token.IsCancellationRequested)
                        {
                            DoResponse(NetStatus.WTimeout, TimeOutText);
                        }
                        else
                        {
                            DoResponse(NetException.CheckWebException(e, sending), e.Message);
                        }
                    }
                    return;
                }
                if (IsDone)
                {
                    return;
                }
                DoResponse(NetStatus.OK, isreport ? ReadText(content) : NetTool.Codec.DecodeReplyBody(content, NetTool.useAes));
            }
            catch (PayloadTooLargeException e)
            {
                DoResponse(NetStatus.WMessageLengthLimitExceeded, e.Message);
            }
            catch (Exception e)
            {
                // A body that cannot be inflated, decoded or decrypted, or any other failure on the way.
                DoResponse(NetStatus.CSystemException, e.Message);
            }
            finally
            {
                response?.Dispose();
                request.Dispose();
                mWebResponse = null;
                mWebRequest = null;
                token.Dispose();
            }
        }

        /// <summary>The request as it goes out: HTTPS posts ask for exactly HTTP/1.0; an empty body is not sent; a key
        /// goes in the "Idempotency-Key" header and nowhere else.</summary>
        internal static HttpRequestMessage CreateRequest(string method, string url, string? body, string? idempotencyKey = null)
        {
            var request = new HttpRequestMessage(new HttpMethod(method), new Uri(url, UriKind.Absolute));
            if (!string.IsNullOrEmpty(idempotencyKey))
            {
                request.Headers.TryAddWithoutValidation(IdempotencyHeader, idempotencyKey);
            }
            if (method == "POST")
            {
                if (url.StartsWith("https", StringComparison.OrdinalIgnoreCase))
                {
                    request.Version = HttpVersion.Version10;
                    request.VersionPolicy = HttpVersionPolicy.RequestVersionExact;
                }
                if (!string.IsNullOrEmpty(body))
                {
                    request.Content = new FormBody(Encoding.UTF8.GetBytes(body));
                }
            }
            return request;
        }

        private static async Task<byte[]> ReadBodyAsync(HttpResponseMessage response, CancellationToken cancel)
        {
            long? declared = response.Content.Headers.ContentLength;
            if (declared > PayloadCodec.MaxReplyBytes)
            {
                throw TooLarge();
            }
            using Stream stream = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
            using var buffer = new MemoryStream(declared is long n ? (int)n : 4096);
            var chunk = new byte[8192];
            int read;
            while ((read = await stream.ReadAsync(chunk, cancel).ConfigureAwait(false)) > 0)
            {
                if (buffer.Length + read > PayloadCodec.MaxReplyBytes)
                {
                    throw TooLarge();
                }
                buffer.Write(chunk, 0, read);
            }
            return buffer.ToArray();
        }

        private static HttpRequestException TooLarge() =>
            new(HttpRequestError.ConfigurationLimitExceeded, $"The reply body passes {PayloadCodec.MaxReplyBytes} bytes.");

        // A report's reply is plain text: UTF-8 unless a byte order mark says otherwise.
        private static string ReadText(byte[] content)
        {
            using var reader = new StreamReader(new MemoryStream(content), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
            return reader.ReadToEnd();
        }

        private static bool IsWebFailure(Exception e) =>
            e is HttpRequestException or IOException or OperationCanceledException or SocketException or AuthenticationException;
    }
}
