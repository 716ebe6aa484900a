/*
 * Pins the translation of .NET exceptions into NetStatus codes. CheckWebException takes the
 * failure and whether the request was still being sent, and each row of Failures gives one such
 * pair with its expected code. CheckIOException handles local file errors, where only the HResult
 * separates a full disk from other failures.
 */
using System.Net;
using System.Net.Http;
using System.Net.Sockets;
using System.Security.Authentication;
using NetWork.Http;

namespace Tessel.Tests.Net;

public sealed class NetExceptionTests
{
    /// <summary>
    /// The sending flag decides the code for a plain IOException, bare or wrapped: true gives a
    /// send failure, false a receive failure. ResponseEnded stays a receive failure even with the
    /// flag set. The two SecureConnectionError rows differ only in the inner message, so its
    /// wording separates a trust failure from a failed handshake. A cancellation with a
    /// TimeoutException inside, the form HttpClient gives its own timeout, counts as a timeout; a
    /// bare one counts as cancelled. Status 404 has its own code, apart from the 502 row's protocol
    /// error.
    /// </summary>
    public static TheoryData<Exception?, bool, int> Failures => new()
    {
        { null, false, NetStatus.SWebException },
        { new HttpRequestException(HttpRequestError.NameResolutionError, "x"), false, NetStatus.WNameResolutionFailure },
        { new HttpRequestException(HttpRequestError.ConnectionError, "x"), false, NetStatus.WConnectFailure },
        { new HttpRequestException(HttpRequestError.ResponseEnded, "x"), true, NetStatus.WReceiveFailure },
        { new HttpRequestException(HttpRequestError.HttpProtocolError, "x"), false, NetStatus.WServerProtocolViolation },
        { new HttpRequestException(HttpRequestError.InvalidResponse, "x"), false, NetStatus.WServerProtocolViolation },
        { new HttpRequestException(HttpRequestError.ConfigurationLimitExceeded, "x"), false, NetStatus.WMessageLengthLimitExceeded },
        { new HttpRequestException(HttpRequestError.SecureConnectionError, "x", new AuthenticationException("handshake failed")), false, NetStatus.WSecureChannelFailure },
        { new HttpRequestException(HttpRequestError.SecureConnectionError, "x", new AuthenticationException("The remote certificate is invalid")), false, NetStatus.WTrustFailure },
        { new HttpRequestException(HttpRequestError.Unknown, "x", new IOException("broken pipe")), true, NetStatus.WSendFailure },
        { new HttpRequestException(HttpRequestError.Unknown, "x", new IOException("reset")), false, NetStatus.WReceiveFailure },
        { new HttpRequestException(HttpRequestError.Unknown, "x", new SocketException((int)SocketError.ConnectionRefused)), false, NetStatus.WConnectFailure },
        { new HttpRequestException(HttpRequestError.Unknown, "x"), false, NetStatus.WUnknownError },
        { new HttpRequestException(HttpRequestError.ProxyTunnelError, "x"), false, NetStatus.WUnknownError },
        { new HttpRequestException("x", null, HttpStatusCode.NotFound), false, NetStatus.SNotFind },
        { new HttpRequestException("x", null, HttpStatusCode.BadGateway), false, NetStatus.WProtocolError },
        { new HttpIOException(HttpRequestError.ResponseEnded, "x"), false, NetStatus.WReceiveFailure },
        { new IOException("x"), true, NetStatus.WSendFailure },
        { new TaskCanceledException("x", new TimeoutException()), false, NetStatus.WTimeout },
        { new TimeoutException(), false, NetStatus.WTimeout },
        { new OperationCanceledException(), false, NetStatus.WRequestCanceled },
        { new InvalidOperationException(), false, NetStatus.WUnknownError },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void CheckWebException_MapsTheClientsFailures(Exception? failure, bool whileSending, int expected)
    {
        Assert.Equal(expected, NetException.CheckWebException(failure, whileSending));
    }

    [Fact]
    public void CheckIOException_TellsAFullDisk()
    {
        // Null is accepted and gives the general I/O code.
        Assert.Equal(NetStatus.CIOException, NetException.CheckIOException(null));
        Assert.Equal(NetStatus.CIOException, NetException.CheckIOException(new IOException("x")));
        Assert.Equal(NetStatus.CDiskFull, NetException.CheckIOException(new IOException("x", NetException.HR_ERROR_DISK_FULL)));
        Assert.Equal(NetStatus.CDiskFull, NetException.CheckIOException(new IOException("x", NetException.HR_ERROR_HANDLE_DISK_FULL)));
        // These are Win32 errors 112 and 39 as signed HRESULTs: 0x80070000 is -2147024896, and
        // adding 112 gives -2147024784.
        Assert.Equal(-2147024784, NetException.HR_ERROR_DISK_FULL);
        Assert.Equal(-2147024857, NetException.HR_ERROR_HANDLE_DISK_FULL);
    }
}
