/*
 * The constructor does all the starting: it picks a port, writes the configuration, launches nginx
 * and returns only once a TCP connection succeeds, so a constructed object already answers at
 * BaseUrl. The temporary folder holds the configuration, the pid file and the logs, which is why
 * AccessLog reads from there and why Dispose ends the process before it deletes the folder.
 * IsInstalled is separate, and the constructor does not consult it.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Rook.TestSupport;

namespace Rook.EndToEnd.Tests;

/// <summary>
/// Debian's nginx serving a folder on a free loopback port, with a configuration of its own (no system files,
/// one process, everything in a temporary folder): the plain web server a studio would put an update on.
/// </summary>
public sealed class NginxServer : IDisposable
{
    private const string Binary = "/usr/sbin/nginx";
    private readonly TempFolder _prefix = new("rook-nginx");
    private readonly Process _process;

    public NginxServer(string root)
    {
        // Set before the configuration is written, since the listen line takes its value from
        // here.
        Port = FreePort();
        var config = _prefix.Write("nginx.conf", $$"""
            daemon off;
            master_process off;
            pid {{_prefix.Combine("nginx.pid")}};
            error_log {{_prefix.Combine("error.log")}} warn;
            events { worker_connections 64; }
            http {
                access_log {{_prefix.Combine("access.log")}};
                client_body_temp_path {{_prefix.Combine("body")}};
                proxy_temp_path {{_prefix.Combine("proxy")}};
                fastcgi_temp_path {{_prefix.Combine("fastcgi")}};
                uwsgi_temp_path {{_prefix.Combine("uwsgi")}};
                scgi_temp_path {{_prefix.Combine("scgi")}};
                default_type application/octet-stream;
                server {
                    listen 127.0.0.1:{{Port}};
                    root {{root}};
                }
            }
            """);
        // With the daemon and the master process off, the process started here is the server
        // itself, so HasExited and Kill act on it directly.
        var start = new ProcessStartInfo(Binary) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var arg in new[] { "-p", _prefix.Path, "-c", config, "-e", _prefix.Combine("error.log") }) start.ArgumentList.Add(arg);
        _process = Process.Start(start)!;
        WaitUntilListening();
    }

    public static bool IsInstalled => File.Exists(Binary);

    public int Port { get; }

    public string BaseUrl => $"http://127.0.0.1:{Port}";

    /// <summary>The access log: one line per request, with its status.</summary>
    public string[] AccessLog => File.Exists(_prefix.Combine("access.log")) ? File.ReadAllLines(_prefix.Combine("access.log")) : [];

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        _process.WaitForExit(TimeSpan.FromSeconds(30));
        _process.Dispose();
        _prefix.Dispose();
    }

    private void WaitUntilListening()
    {
        var waited = Stopwatch.StartNew();
        while (true)
        {
            Assert.False(_process.HasExited, $"nginx stopped: {_process.StandardError.ReadToEnd()}");
            try
            {
                using var probe = new TcpClient();
                probe.Connect(IPAddress.Loopback, Port);
                return;
            }
            catch (SocketException) when (waited.Elapsed < TimeSpan.FromSeconds(30))
            {
                Thread.Sleep(50);
            }
        }
    }

    /// <summary>
    /// Binding to port 0 makes the system choose an unused port. The probe is closed on return,
    /// which frees the number for nginx to bind.
    /// </summary>
    private static int FreePort()
    {
        using var probe = new Socket(SocketType.Stream, ProtocolType.Tcp);
        probe.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.LocalEndPoint!).Port;
    }
}
