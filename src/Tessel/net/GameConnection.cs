using Tessel.Platform.Scene;

namespace NetCore
{
    /// <summary>The connection state the screens show, read from the request manager each time it is asked.</summary>
    public static class GameConnection
    {
        public static ConnectionState Current => Of(HttpManager.Instance);

        public static ConnectionState Of(HttpManager? manager)
        {
            if (Component.IsLive(manager) && NetTool.Starting is not null)
            {
                return ConnectionState.Connecting;
            }
            if (!Component.IsLive(manager) || !NetMap.IsConfigured || manager!.serverReachable == false)
            {
                return ConnectionState.Offline;
            }
            return string.IsNullOrEmpty(manager.mUid) ? ConnectionState.Connecting : ConnectionState.Online;
        }
    }
}
