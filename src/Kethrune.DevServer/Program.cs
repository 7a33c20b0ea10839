var builder = WebApplication.CreateBuilder(args);
var app = builder.Build();
app.MapGet("/ping.txt", () => "OK");
app.Run();
