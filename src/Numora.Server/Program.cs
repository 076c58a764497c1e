using Numora.Server.Hosting;

var builder = WebApplication.CreateBuilder(args);
builder.Services.AddNumoraServer(NumoraServerSetup.ReadOptions(builder.Configuration));
var app = builder.Build();
app.MapNumoraHubs();
app.Run();
