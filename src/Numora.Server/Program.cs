using Numora.Server.Hosting;

var builder = NodeStartup.CreateBuilder(args);
var options = NumoraServerSetup.ReadOptions(builder.Configuration);
builder.Services.AddNumoraServer(options);
builder.UseDrainingStop();
var app = builder.Build();
app.MapNumoraHubs();
await app.RunDrainingAsync(() => NodeStartup.LogStarted(app, options));
