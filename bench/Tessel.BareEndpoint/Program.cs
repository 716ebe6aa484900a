// The yardstick of the server load test: a bare ASP.NET Core minimal-API POST endpoint on the same web server,
// with the same logging settings, that reads the body and answers a constant. What the game server adds on top
// of this (decoding, the token check, the durable change, the coded reply) is what the load test weighs.
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

WebApplicationBuilder builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
builder.Logging.SetMinimumLevel(LogLevel.Warning);
builder.Logging.AddFilter("Microsoft.Hosting.Lifetime", LogLevel.Information);
builder.WebHost.ConfigureKestrel(k => k.AddServerHeader = false);
WebApplication app = builder.Build();
byte[] reply = "{\"code\":1}"u8.ToArray();
app.MapPost("/", async (HttpContext ctx) =>
{
    using var body = new MemoryStream();
    await ctx.Request.Body.CopyToAsync(body, ctx.RequestAborted);
    ctx.Response.ContentType = "text/plain; charset=utf-8";
    ctx.Response.ContentLength = reply.Length;
    await ctx.Response.Body.WriteAsync(reply, ctx.RequestAborted);
});
await app.RunAsync();
