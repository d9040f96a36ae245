var app = WebApplication.CreateBuilder(args).Build();
app.MapGet("/", () => "live-ops");
app.Run();
