return await Tessel.Server.GameServerProgram.RunAsync(args, Tessel.Server.Storage.PostgresDatabase.Driver);
