using System.Net;
using System.Net.Http.Headers;

namespace NetWork.Http
{
    /// <summary>A form body that tells when it has been written out, so that a failure can be put down to sending
    /// or to receiving.</summary>
    internal sealed class FormBody : HttpContent
    {
        private readonly byte[] bytes;
        private volatile bool written;

        public FormBody(byte[] bytes)
        {
            this.bytes = bytes;
            Headers.ContentType = new MediaTypeHeaderValue("application/x-www-form-urlencoded");
        }

        public bool Written => written;

        protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context, CancellationToken cancellationToken)
        {
            await stream.WriteAsync(bytes, cancellationToken).ConfigureAwait(false);
            written = true;
        }

        protected override Task SerializeToStreamAsync(Stream stream, TransportContext? context) =>
            SerializeToStreamAsync(stream, context, CancellationToken.None);

        protected override bool TryComputeLength(out long length)
        {
            length = bytes.Length;
            return true;
        }
    }
}
