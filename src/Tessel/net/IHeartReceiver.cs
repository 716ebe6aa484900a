using System.Text.Json.Nodes;

namespace NetCore;

/// <summary>
/// Takes the answers to heartbeats. The heartbeat scheduler is a service, a layer above the request manager: it
/// plugs itself in (<see cref="HttpManager.UseHeartReceiver"/>) when it becomes the single instance, and the
/// request manager hands it every finished beat.
/// </summary>
public interface IHeartReceiver
{
    void OnReceiveHeartCallBack(int ok, string url, string code, JsonNode? msg);
}
