using Numora.Server.Hosting;

WebApplicationBuilder builder;
try
{
    builder = NodeStartup.CreateBuilder(args);
}
catch (InvalidOperationException e)
{
    // A setting the node cannot start with: one line naming it, not a stack trace.
    Console.Error.WriteLine("Numora.Server: " + e.Message);
    return 2;
}
var options = NumoraServerSetup.ReadOptions(builder.Configuration);
builder.Services.AddNumoraServer(options);
builder.UseDrainingStop();
var app = builder.Build();
app.MapNumoraHubs();
try
{
    await app.RunDrainingAsync(() => NodeStartup.LogStarted(app, options));
}
catch (IOException e) when (e.Message.Contains("address", StringComparison.OrdinalIgnoreCase))
{
    // Kestrel's "Failed to bind to address ...: address already in use".
    Console.Error.WriteLine("Numora.Server: cannot listen: " + e.Message);
    return 2;
}
return 0;
