/*
 * Writes a reply as JSON into a growable memory buffer and returns it as a string, which GameApi's
 * handlers pass on as their answer.
 */
using System.Buffers;
using System.Text;
using System.Text.Json;

namespace Tessel.Server.Api;

/// <summary>Builds the reply objects the game reads: "code" 1 with "data", or "code" 0 with "msg".</summary>
internal static class ApiReply
{
    public static string Accepted(Action<Utf8JsonWriter>? writeData)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        // The writer must be disposed before the buffer is read, because disposing flushes its
        // last bytes into the buffer.
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteNumber("code", 1);
            w.WritePropertyName("data");
            if (writeData is null)
            {
                w.WriteNullValue();
            }
            else
            {
                // The callback must write exactly one complete value, since the property name is
                // already out.
                writeData(w);
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    public static string Refused(string message)
    {
        var buffer = new ArrayBufferWriter<byte>(128);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteNumber("code", 0);
            w.WriteString("msg", message);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }
}
