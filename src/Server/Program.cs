using AcuAtlas.Server;

return await ServerCommandLine.RunAsync(args);
