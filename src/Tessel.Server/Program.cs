// Runs the server; its result becomes the process exit code.
return await Tessel.Server.GameServerProgram.RunAsync(args);
