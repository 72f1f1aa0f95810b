using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Tessel.Content;

namespace Tessel.Tests.Update;

/// <summary>Debian's nginx on a loopback port, serving a directory with the server block that docs/deploy.md documents.</summary>
internal sealed class NginxServer : IDisposable
{
    Process _proc = null!;
    readonly string _prefix;

    /// <summary>The nginx program, or null when it is not installed.</summary>
    public static string? Find()
    {
        // The sbin directories are added because an ordinary user's PATH often lacks them. PATH
        // entries come first and win.
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Append("/usr/sbin").Append("/usr/local/sbin"))
        {
            var p = Path.Combine(dir, "nginx");
            if (File.Exists(p)) return p;
        }
        return null;
    }

    /// <summary>Starts <paramref name="nginx"/> over <paramref name="root"/>, its files (configuration, logs) in <paramref name="prefix"/>.</summary>
    public NginxServer(string nginx, string root, string prefix)
    {
        _prefix = prefix;
        Directory.CreateDirectory(prefix);
        // The port is picked free and then handed to nginx; should another process take it in between, nginx
        // cannot listen and the next port is tried.
        for (int attempt = 1; ; attempt++)
        {
            var l = new TcpListener(IPAddress.Loopback, 0);
            l.Start();
            Port = ((IPEndPoint)l.LocalEndpoint).Port;
            l.Stop();
            var conf = Path.Combine(prefix, "nginx.conf");
            File.WriteAllText(conf, $$"""
                daemon off;
                master_process off;
                pid {{prefix}}/nginx.pid;
                error_log {{prefix}}/error.log;
                events { worker_connections 64; }
                http {
                    access_log {{prefix}}/access.log;
                    client_body_temp_path {{prefix}}/body;
                    proxy_temp_path {{prefix}}/proxy;
                    fastcgi_temp_path {{prefix}}/fastcgi;
                    uwsgi_temp_path {{prefix}}/uwsgi;
                    scgi_temp_path {{prefix}}/scgi;
                {{DocumentedServerBlock(root, Port)}}
                }
                """);
            _proc = Process.Start(new ProcessStartInfo(nginx, $"-p {prefix} -c {conf} -e {prefix}/error.log") { RedirectStandardError = true, UseShellExecute = false })!;
            try
            {
                if (WaitForPort(lastAttempt: attempt >= 5)) return;
            }
            catch { Dispose(); throw; }
            _proc.Dispose();
        }
    }

    public int Port { get; private set; }

    /// <summary>The base address, ending with "/".</summary>
    public string Url => $"http://127.0.0.1:{Port}/";

    /// <summary>The access log's lines so far.</summary>
    public string[] AccessLog() => ReadQuietly(Path.Combine(_prefix, "access.log")).Split('\n', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>The server block of docs/deploy.md, pointed at <paramref name="root"/> on a loopback port.</summary>
    static string DocumentedServerBlock(string root, int port)
    {
        var sample = ContentBootstrap.FindContent(AppContext.BaseDirectory)!;
        var doc = File.ReadAllText(Path.Combine(Path.GetDirectoryName(sample)!, "docs", "deploy.md"));
        // Takes the first nginx block of the document. Without a match the text is empty, and the
        // assertion below fails before nginx is started.
        var block = Regex.Match(doc, "```nginx\n(.*?)```", RegexOptions.Singleline).Groups[1].Value;
        Assert.Contains("listen 80;", block);
        // Replace leaves the text as it is when the search string is absent, so both strings must
        // be kept equal to the wording in docs/deploy.md.
        return block.Replace("listen 80;", $"listen 127.0.0.1:{port};").Replace("root /srv/tessel/publish;", $"root {root};");
    }

    // True once nginx listens; false when it ended because the port was taken (and this is not the last attempt).
    bool WaitForPort(bool lastAttempt)
    {
        var end = DateTime.UtcNow.AddSeconds(15);
        while (DateTime.UtcNow < end)
        {
            if (_proc.HasExited)
            {
                var why = _proc.StandardError.ReadToEnd() + ReadQuietly(Path.Combine(_prefix, "error.log"));
                if (!lastAttempt && why.Contains("Address already in use", StringComparison.Ordinal)) return false;
                Assert.Fail("nginx ended: " + why);
            }
            try { using var c = new TcpClient(); c.Connect(IPAddress.Loopback, Port); return true; }
            catch (SocketException) { Thread.Sleep(50); }
        }
        Assert.Fail("nginx did not listen on port " + Port);
        return false;
    }

    static string ReadQuietly(string path) { try { return File.ReadAllText(path); } catch (IOException) { return ""; } }

    public void Dispose()
    {
        // The wait lets nginx leave before the caller deletes the directory holding its logs.
        try { _proc.Kill(); _proc.WaitForExit(5000); } catch (InvalidOperationException) { }
        _proc.Dispose();
    }
}
