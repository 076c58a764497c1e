/*
 * Builds, maps and runs the Numora server, with options read from configuration.
 */
using Numora.Server.Hosting;

var builder = WebApplication.CreateBuilder(args);
builder.Services.AddNumoraServer(NumoraServerSetup.ReadOptions(builder.Configuration));
builder.UseDrainingStop();
var app = builder.Build();
app.MapNumoraHubs();
await app.RunDrainingAsync();
