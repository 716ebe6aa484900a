namespace NetCore
{
    /// <summary>What the player is told about the game server.</summary>
    public enum ConnectionState
    {
        /// <summary>No server in this run, or it cannot be reached: the game plays as offline.</summary>
        Offline,

        /// <summary>The server has not answered the login yet: no balance and no identifier to show.</summary>
        Connecting,

        /// <summary>Logged in and the server answers: coins count and cost.</summary>
        Online,
    }
}
