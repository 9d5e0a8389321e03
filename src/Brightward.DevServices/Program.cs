var builder = WebApplication.CreateBuilder(args);
var app = builder.Build();
app.MapGet("/", () => "Brightward local services");
app.Run();

public partial class Program { }
