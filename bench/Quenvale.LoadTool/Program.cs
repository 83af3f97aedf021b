using Quenvale.LoadTool;

// dotnet run -c Release --project bench/Quenvale.LoadTool -- --games 1000 --seconds 60 --postgres "Host=127.0.0.1;Port=5432;Username=quenvale"
return await LoadRun.Run(args);
