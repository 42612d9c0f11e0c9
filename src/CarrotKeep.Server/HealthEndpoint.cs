using System.Net;
using System.Text;

namespace CarrotKeep.Server;

/// <summary>
/// GET /healthz on the metrics port: 200 while the server takes players, 503 with the reason
/// while it drains or has lost its directory. The Prometheus exporter holds /metrics on the
/// same port (one HttpListener per path; the system's listener shares the port between them).
/// </summary>
public sealed class HealthEndpoint : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly Func<(bool Ok, string Why)> _health;
    private readonly Thread _thread;

    public HealthEndpoint(string prefix, Func<(bool Ok, string Why)> health)
    {
        _health = health;
        _listener.Prefixes.Add(prefix + "healthz/");
        _listener.Start();
        _thread = new Thread(Serve) { IsBackground = true, Name = "healthz" };
        _thread.Start();
    }

    /// <summary>The listener's prefix for the --host address (every address for 0.0.0.0).</summary>
    public static string Prefix(string host, int port) => $"http://{ListenHost(host)}:{port}/";

    public static string ListenHost(string host) => host == "0.0.0.0" ? "+" : host;

    private void Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = _listener.GetContext();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            try
            {
                var (ok, why) = _health();
                var body = Encoding.UTF8.GetBytes(ok ? "ok\n" : why + "\n");
                context.Response.StatusCode = ok ? 200 : 503;
                context.Response.ContentType = "text/plain; charset=utf-8";
                context.Response.ContentLength64 = body.Length;
                if (context.Request.HttpMethod != "HEAD") context.Response.OutputStream.Write(body);
                context.Response.Close();
            }
            catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException)
            {
                // The scraper went away mid-answer.
            }
        }
    }

    public void Dispose()
    {
        try
        {
            _listener.Stop();
            _listener.Close();
        }
        catch (ObjectDisposedException)
        {
        }
        _thread.Join(1000);
    }
}
