using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Tessel.Cli.Content;
using Tessel.Tests.Content;

namespace Tessel.Tests.Update;

/// <summary>A full update from Debian's nginx serving the published sample content with the documented configuration.</summary>
public sealed class NginxTests
{
    static string? FindNginx()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Append("/usr/sbin").Append("/usr/local/sbin"))
        {
            var p = Path.Combine(dir, "nginx");
            if (File.Exists(p)) return p;
        }
        return null;
    }

    /// <summary>The server block of docs/deploy.md, pointed at <paramref name="root"/> on a loopback port.</summary>
    static string DocumentedServerBlock(string root, int port)
    {
        var sample = ContentBootstrap.FindContent(AppContext.BaseDirectory)!;
        var doc = File.ReadAllText(Path.Combine(Path.GetDirectoryName(sample)!, "docs", "deploy.md"));
        var block = Regex.Match(doc, "```nginx\n(.*?)```", RegexOptions.Singleline).Groups[1].Value;
        Assert.Contains("listen 80;", block);
        return block.Replace("listen 80;", $"listen 127.0.0.1:{port};").Replace("root /srv/tessel/publish;", $"root {root};");
    }

    [SkippableFact]
    public void NginxServesAFullUpdate()
    {
        var nginx = FindNginx();
        Skip.If(nginx == null, "nginx is not installed here (CI installs Debian's nginx)");
        using var tree = new ContentTree();
        // The sample has no sub-application; one small one shows the package path too.
        tree.Write("game1/level/Board.template.json", """{ "name": "Board", "components": [ { "type": "SpriteRenderer", "fields": { "Sprite": { "asset": "square" } } } ] }""");
        var publish = Path.Combine(tree.Root, "publish");
        ContentPublisher.Publish(tree.Content, publish, 7, test: true);

        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        var prefix = Path.Combine(tree.Root, "nginx");
        Directory.CreateDirectory(prefix);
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
            {{DocumentedServerBlock(publish, port)}}
            }
            """);
        using var proc = Process.Start(new ProcessStartInfo(nginx!, $"-p {prefix} -c {conf} -e {prefix}/error.log") { RedirectStandardError = true, UseShellExecute = false })!;
        try
        {
            WaitForPort(port, proc, prefix);
            using var phone = new UpdateDriver($"http://127.0.0.1:{port}/", wrapVersion: 7);
            // As the built config.json says: every file is checked against its listed MD5.
            AppConst.SetConfig(File.ReadAllText(Path.Combine(publish, ".build", "StreamingAssets", "config.json")).Replace("\"wrapVersion\": 1", "\"wrapVersion\": 7"));
            Assert.True(AppConst.config.listsCarryMd5);
            phone.Update("mainapp", 7);
            Assert.Equal(new[] { "complete:mainapp" }, phone.Calls);
            var list = FileList.Read(File.ReadAllText(phone.File("mainapp.txt")));
            Assert.Contains(list, f => f.Path == "mainapp/home.bundle");
            Assert.All(list, f => Assert.Equal(f.Md5, Md5.OfFile(phone.File(f.Path))));

            phone.Calls.Clear();
            phone.Client.DownloadSonApp("game1", 7);
            phone.RunToEnd("game1");
            Assert.True(phone.Calls.SequenceEqual(new[] { "complete:game1" }), string.Join("\n", phone.Logs.Select(m => m.Text)));
            foreach (var f in FileList.Read(File.ReadAllText(phone.File("game1.txt"))))
                Assert.Equal(f.Md5, Md5.OfFile(phone.File(f.Path)));

            phone.Update("mainapp", 7);
            Assert.Equal(new[] { "noupdate" }, phone.Calls);

            // Resuming needs a guarded range: the documented configuration answers it with 206, and a stale validator with 200.
            using var http = new HttpClient();
            var zip = $"http://127.0.0.1:{port}/ios/test/7/mainapp.zip";
            var etag = http.Send(new HttpRequestMessage(HttpMethod.Head, zip)).Headers.ETag!.Tag;
            foreach (var (validator, status) in new[] { (etag, HttpStatusCode.PartialContent), ("\"stale\"", HttpStatusCode.OK) })
            {
                var ranged = new HttpRequestMessage(HttpMethod.Get, zip);
                ranged.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(10, null);
                ranged.Headers.TryAddWithoutValidation("If-Range", validator);
                Assert.Equal(status, http.Send(ranged).StatusCode);
            }
        }
        finally
        {
            try { proc.Kill(); proc.WaitForExit(5000); } catch (InvalidOperationException) { }
        }
    }

    static void WaitForPort(int port, Process proc, string prefix)
    {
        var end = DateTime.UtcNow.AddSeconds(15);
        while (DateTime.UtcNow < end)
        {
            if (proc.HasExited) Assert.Fail("nginx ended: " + proc.StandardError.ReadToEnd() + ReadQuietly(Path.Combine(prefix, "error.log")));
            try { using var c = new TcpClient(); c.Connect(IPAddress.Loopback, port); return; }
            catch (SocketException) { Thread.Sleep(50); }
        }
        Assert.Fail("nginx did not listen on port " + port);
    }

    static string ReadQuietly(string path) { try { return File.ReadAllText(path); } catch (IOException) { return ""; } }
}
