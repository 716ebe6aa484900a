using System.Net;
using System.Net.Http;
using System.Net.Sockets;
using System.Security.Authentication;

namespace NetWork.Http
{
    /// <summary>
    /// Maps failures of the HTTP client and of file I/O onto the codes of <see cref="NetStatus"/>.
    /// The table is written out in docs/PROTOCOL.md; keep the two in step.
    /// </summary>
    public static class NetException
    {
        public const int HR_ERROR_DISK_FULL = unchecked((int)0x80070070);
        public const int HR_ERROR_HANDLE_DISK_FULL = unchecked((int)0x80070027);

        /// <summary>The status of a failure of the HTTP client; a failure while the body was still being sent
        /// is told apart from one while the reply was awaited or read only when the caller knows it.</summary>
        public static int CheckWebException(Exception? failure) => CheckWebException(failure, whileSending: false);

        public static int CheckWebException(Exception? failure, bool whileSending)
        {
            if (failure is null)
            {
                return NetStatus.SWebException;
            }

            switch (failure)
            {
                case TimeoutException:
                    return NetStatus.WTimeout;
                case OperationCanceledException oce:
                    // HttpClient reports its own time-out as a cancellation carrying a TimeoutException.
                    return oce.InnerException is TimeoutException ? NetStatus.WTimeout : NetStatus.WRequestCanceled;
                case HttpRequestException hre:
                    if (hre.StatusCode is HttpStatusCode code)
                    {
                        return ProtocolErrorStatus((int)code);
                    }
                    return FromRequestError(hre.HttpRequestError, hre, whileSending);
                case HttpIOException hioe:
                    return FromRequestError(hioe.HttpRequestError, hioe, whileSending);
                case SocketException se:
                    return se.SocketErrorCode == SocketError.HostNotFound || se.SocketErrorCode == SocketError.NoData
                        ? NetStatus.WNameResolutionFailure
                        : NetStatus.WConnectFailure;
                case AuthenticationException ae:
                    return IsCertificateFailure(ae) ? NetStatus.WTrustFailure : NetStatus.WSecureChannelFailure;
                case IOException:
                    return whileSending ? NetStatus.WSendFailure : NetStatus.WReceiveFailure;
                default:
                    return NetStatus.WUnknownError;
            }
        }

        /// <summary>An HTTP error status the server answered with: 404 has its own code, every other one is a protocol error.</summary>
        public static int ProtocolErrorStatus(int httpStatus) =>
            httpStatus == (int)HttpStatusCode.NotFound ? NetStatus.SNotFind : NetStatus.WProtocolError;

        public static int CheckIOException(IOException? failure)
        {
            if (failure is null)
            {
                return NetStatus.CIOException;
            }
            return failure.HResult == HR_ERROR_HANDLE_DISK_FULL || failure.HResult == HR_ERROR_DISK_FULL
                ? NetStatus.CDiskFull
                : NetStatus.CIOException;
        }

        private static int FromRequestError(HttpRequestError error, Exception failure, bool whileSending)
        {
            switch (error)
            {
                case HttpRequestError.NameResolutionError:
                    return NetStatus.WNameResolutionFailure;
                case HttpRequestError.ConnectionError:
                    return NetStatus.WConnectFailure;
                case HttpRequestError.SecureConnectionError:
                    return HasCertificateFailure(failure) ? NetStatus.WTrustFailure : NetStatus.WSecureChannelFailure;
                case HttpRequestError.ResponseEnded:
                    return NetStatus.WReceiveFailure;
                case HttpRequestError.HttpProtocolError:
                case HttpRequestError.InvalidResponse:
                    return NetStatus.WServerProtocolViolation;
                case HttpRequestError.ConfigurationLimitExceeded:
                    return NetStatus.WMessageLengthLimitExceeded;
                case HttpRequestError.Unknown:
                    // The client wraps plain transport failures without a kind; look at what it wrapped.
                    for (Exception? inner = failure.InnerException; inner is not null; inner = inner.InnerException)
                    {
                        if (inner is SocketException se)
                        {
                            return CheckWebException(se, whileSending);
                        }
                        if (inner is IOException)
                        {
                            return whileSending ? NetStatus.WSendFailure : NetStatus.WReceiveFailure;
                        }
                    }
                    return NetStatus.WUnknownError;
                default:
                    return NetStatus.WUnknownError;
            }
        }

        private static bool HasCertificateFailure(Exception failure)
        {
            for (Exception? e = failure; e is not null; e = e.InnerException)
            {
                if (e is AuthenticationException ae && IsCertificateFailure(ae))
                {
                    return true;
                }
            }
            return false;
        }

        // The TLS layer reports a rejected server certificate as an AuthenticationException about "the remote certificate".
        private static bool IsCertificateFailure(AuthenticationException failure) =>
            failure.Message.Contains("certificate", StringComparison.OrdinalIgnoreCase);
    }
}
