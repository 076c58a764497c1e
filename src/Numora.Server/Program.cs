using Numora.Server.Hosting;

var builder = WebApplication.CreateBuilder(args);
builder.Services.AddNumoraServer(NumoraServerSetup.ReadOptions(builder.Configuration));
builder.Services.Configure<OperationsOptions>(builder.Configuration.GetSection("Numora:Operations"));
var app = builder.Build();
app.MapNumoraHubs();
await app.RunDrainingAsync();
