// Starts the server with the PostgreSQL driver and telemetry, and returns RunAsync's result as the
// exit code.
return await Tessel.Server.GameServerProgram.RunAsync(args, Tessel.Server.Storage.PostgresDatabase.Driver, new Tessel.Server.Hosting.ServerTelemetry());
