using Microsoft.Extensions.Logging;

namespace Tessel.Server;

/// <summary>Choices for <see cref="EmbeddedGameServer.StartAsync"/>; every one has a sensible default.</summary>
public sealed class EmbeddedServerOptions
{
    /// <summary>The economy settings; the defaults of <see cref="GameRules"/> when absent.</summary>
    public GameRules? Rules { get; set; }

    /// <summary>The payload mode written into a protocol settings file that has to be created.</summary>
    public bool UseAesForNewSettings { get; set; } = true;

    /// <summary>Another protocol settings file than the data folder's "protocol.json".</summary>
    public string? ProtocolSettingsPath { get; set; }

    /// <summary>Another database than the data folder's "tessel-server.db": a SQLite file, or a PostgreSQL
    /// connection (a postgres:// address or the keyword form, with <see cref="PostgresDriver"/>), as the "db" setting takes it.</summary>
    public string? Database { get; set; }

    /// <summary>The driver for a PostgreSQL <see cref="Database"/>; the game carries none, so its server is SQLite only.</summary>
    public Storage.IDatabaseDriver? PostgresDriver { get; set; }

    /// <summary>Where the server's log goes; nowhere unless set.</summary>
    public Action<ILoggingBuilder>? ConfigureLogging { get; set; }
}
