using LiveOps;

// The local live-ops server as a program: `dotnet run --project src/LiveOps -- --port 8787`.
return await LiveOpsCommandLine.RunAsync(args);
