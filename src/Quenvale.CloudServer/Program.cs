using Quenvale.CloudServer;

// dotnet run --project src/Quenvale.CloudServer [-- --Cloud:Listen=http://127.0.0.1:5290 --Cloud:ConnectionString="Host=...;Username=..."]
var server = CloudServerApp.Create(args);
await server.RunAsync();
