/*
 * Runs the content build, the package extractor and the source-tree bootstrap against real files
 * in a temporary tree, then judges them by what lands on disk and by the text of the errors they
 * throw. Many tests follow one pattern: build or prepare a good state, spoil one thing, run again,
 * then check both the message and that earlier output or the target folder is untouched. The first
 * test goes furthest, taking the build's packages through extraction and bundle loading to an
 * instantiated template. Cases where a wrong build might block run it on a task with a time limit,
 * so a hang shows up as a failed assertion.
 */
using System.IO.Compression;
using Tessel.Content;
using Tessel.Engine;
using Tessel.Engine.Content;
using Tessel.Engine.Rendering;
using Tessel.Sample;
using Tessel.Update;

namespace Tessel.Tests.Content;

/// <summary>
/// xUnit constructs this class anew for each fact and each theory row, so every case gets its own
/// tree and may damage it freely. Dispose runs after each case, failed ones included.
/// </summary>
public sealed class ContentBuildTests : IDisposable
{
    readonly ContentTree _tree = new();
    /// <summary>
    /// Supplies the persistent directory that the first test installs the packages into.
    /// </summary>
    readonly HeadlessHost _host = HeadlessHost.CreateTemporary();

    public void Dispose()
    {
        _host.Dispose();
        _tree.Dispose();
    }

    /// <summary>
    /// Expected paths are worked out from the source folders rather than written down, so adding a
    /// folder or raw file to the sample needs no change here. The second half loads from the
    /// extracted copies, not from the build output, which also proves that the packages hold usable
    /// bundles.
    /// </summary>
    [Fact]
    public void SampleBuildsIntoBundlesScriptsPackagesAndAListThatLoadAndInstantiate()
    {
        var r = _tree.Build();
        var sa = _tree.StreamingAssets;

        // The list names every packaged file with its MD5.
        var list = FileList.Read(File.ReadAllText(Path.Combine(sa, "mainapp.txt")));
        // One bundle per folder of the sample's mainapp/, and its directory's manifest.
        var mainapp = Directory.GetDirectories(_tree.File("mainapp")).Select(d => "mainapp/" + Path.GetFileName(d) + ".bundle")
            .Append("mainapp/mainapp").Order(StringComparer.Ordinal).ToArray();
        // One script bundle per folder of lua/ (and the top one).
        var scripts = Directory.GetDirectories(_tree.File("lua")).Select(d => "lua/lua_" + Path.GetFileName(d).ToLowerInvariant() + ".bundle")
            .Append("lua/lua.bundle").Order(StringComparer.Ordinal).ToArray();
        // Paths are made relative with forward slashes, because the list uses '/' on each platform
        // while the file system may return '\'.
        var raw = Directory.GetFiles(_tree.File("mainappraw"), "*", SearchOption.AllDirectories)
            .Select(f => "mainappraw/" + Path.GetRelativePath(_tree.File("mainappraw"), f).Replace('\\', '/')).Order(StringComparer.Ordinal).ToArray();
        // The comparison covers order as well as content: scripts, then bundles, then raw files,
        // each group in ordinal order. Ordinal matters: lua/lua.bundle comes before
        // lua/lua_comm.bundle because '.' (46) sorts below '_' (95).
        Assert.Equal(scripts.Concat(mainapp).Concat(raw), list.Select(l => l.Path));
        Assert.All(list, l => Assert.Equal(Md5.OfFile(Path.Combine(sa, l.Path)), l.Md5));
        // The list handed back in memory must equal the one parsed from mainapp.txt, so writing
        // and reading the list lose nothing.
        Assert.Equal(r.MainAppFiles, list);
        Assert.Equal(scripts, Entries(Path.Combine(sa, "lua.zip")));
        Assert.Equal(mainapp, Entries(Path.Combine(sa, "mainapp.zip")));
        Assert.Equal(raw, Entries(Path.Combine(sa, "mainappraw.zip")));
        Assert.Contains("\"wrapVersion\": 1", File.ReadAllText(Path.Combine(sa, "config.json")));
        Assert.StartsWith("Ad_Unlock_NoNetwork=", File.ReadAllText(Path.Combine(r.Resources, "pluginmanager_zh.txt")));

        // Install the packages the way the app does on its first run, and load from there.
        var persistent = _host.Engine.Paths.PersistentDirectory;
        // Entry names start with their top folder (lua/, mainapp/, mainappraw/), so all three
        // archives unpack side by side into one directory and the paths below match those in the
        // list.
        foreach (var zip in new[] { "lua.zip", "mainapp.zip", "mainappraw.zip" }) PackageFile.Extract(Path.Combine(sa, zip), persistent);

        // A script is looked up by its file name with ".bytes" added, inside the bundle named
        // after its lower-cased folder: lua/Comm/Main.lua becomes Main.lua.bytes in
        // lua_comm.bundle.
        var lua = AssetBundle.LoadFromFile(Path.Combine(persistent, "lua/lua_comm.bundle"));
        Assert.Contains("function Main()", lua.LoadAsset<TextAsset>("Main.lua.bytes")!.Text);

        // The manifest is itself an asset in the extensionless bundle named after its directory.
        // It gives dependencies as bundle names without the mainapp/ prefix.
        var manifest = AssetBundle.LoadFromFile(Path.Combine(persistent, "mainapp/mainapp")).LoadAsset<AssetBundleManifest>("AssetBundleManifest")!;
        Assert.Equal(new[] { "comm.bundle" }, manifest.GetAllDependencies("home.bundle"));
        var comm = AssetBundle.LoadFromFile("file://" + Path.Combine(persistent, "mainapp/comm.bundle"));
        var home = AssetBundle.LoadFromFile(Path.Combine(persistent, "mainapp/home.bundle"));

        var card = home.LoadAsset<SceneTemplate>("Card")!.Instantiate();
        // Same compares identity, not equality: a reference across bundles must resolve to the
        // very object that comm returns, not to a second copy of the picture.
        Assert.Same(comm.LoadAsset<Sprite>("star"), card.GetComponent<SpriteRenderer>()!.Sprite);
        Assert.NotNull(card.GetComponent<AudioVoice>()!.Clip);
        var button = card.Transform.Find("Canvas/Button")!.GetComponent<UiImage>()!;
        Assert.Same(comm.LoadAsset<Sprite>("button"), button.Sprite);
        Assert.Same(comm.LoadAsset<Texture2D>("star"), button.Material!.MainTexture);
        var slider = card.Transform.Find("Canvas/Slider")!.GetComponent<UiSlider>()!;
        // A reference written as an object path inside the template must point at the component of
        // this instance, found here by walking the same path.
        Assert.Same(card.Transform.Find("Canvas/Slider/Fill")!.GetComponent<UiRect>(), slider.FillRect);
        Assert.Equal(0.5f, slider.Value);
        var circle = comm.LoadAsset<Sprite>("circle")!;
        Assert.Equal(new Rect(0, 0, 32, 32), circle.Rect);
        Assert.Same(circle, card.Transform.Find("Canvas/Slider/Handle")!.GetComponent<UiImage>()!.Sprite);
    }

    /// <summary>
    /// Returns names in the order the archive stores them, without sorting, so the callers'
    /// comparisons with sorted arrays also pin the order in which the build writes entries.
    /// </summary>
    static string[] Entries(string zip)
    {
        using var z = ZipFile.OpenRead(zip);
        return z.Entries.Select(e => e.FullName).ToArray();
    }

    /// <summary>
    /// Three builds of one tree: the first reuses nothing, the second builds nothing, and the third
    /// follows a change to one picture in comm and must redo that bundle and the package around it,
    /// nothing else.
    /// </summary>
    [Fact]
    public void SecondBuildTakesEverythingOverAndAChangedPictureRebuildsOnlyItsBundleAndPackage()
    {
        var first = _tree.Build();
        Assert.Equal(0, first.Reused);
        var homeMd5 = Md5.OfFile(Path.Combine(_tree.StreamingAssets, "mainapp/home.bundle"));

        var progress = new List<string>();
        var second = _tree.Build(progress);
        Assert.Equal(0, second.Built);
        Assert.Contains(progress, p => p.Contains("mainapp/comm.bundle (unchanged)"));

        // Same picture name and shape generator, new colour: the bytes of star.png differ while
        // everything that refers to it stays valid.
        File.WriteAllBytes(_tree.File("mainapp/comm/star.png"), SampleArt.Star(64, new Color32(10, 200, 10, 255)));
        // A fresh list is assigned within the call, so the check below sees the third build's
        // lines without those of the second.
        var third = _tree.Build(progress = new List<string>());
        // Each progress line has a leading word that is cut off at the first space before
        // comparing. Order counts too: the bundle must be reported before the package that
        // contains it.
        Assert.Equal(new[] { "StreamingAssets/mainapp/comm.bundle (built)", "mainapp.zip (built)" },
            progress.Where(p => p.EndsWith("(built)")).Select(p => p[(p.IndexOf(' ') + 1)..]));
        // home refers to pictures in comm, yet its bytes must not change when comm does: the
        // reference is by name, so the dependant needs no rebuild.
        Assert.Equal(homeMd5, Md5.OfFile(Path.Combine(_tree.StreamingAssets, "mainapp/home.bundle")));
        // The build's working folders start with .building- and must be gone once it ends. The
        // failing builds further down are held to the same rule.
        Assert.Empty(Directory.EnumerateDirectories(_tree.Out, ".building-*"));
    }

    public static TheoryData<string, string, string, string> BadContent => new()
    {
        { "mainapp/home/Card.template.json", "\"UiCanvas\"", "\"UiCanvass\"", "no component type 'UiCanvass'" },
        { "mainapp/home/Card.template.json", "\"Canvas/Slider/Fill\"", "\"Canvas/Slider/Full\"", "no object at path 'Canvas/Slider/Full'" },
        { "mainapp/home/Card.template.json", "\"asset\": \"circle\"", "\"asset\": \"triangle\"", "refers to asset 'triangle', which no bundle holds" },
        { "mainapp/home/Card.template.json", "\"asset\": \"pop\"", "\"asset\": \"button\"", "Card: AudioVoice.Clip: no AudioClip named 'button'" },
        { "mainapp/home/Card.template.json", "\"asset\": \"circle\"", "\"asset\": \"circle\", \"bundle\": \"../comm.bundle\"", "holds \"..\"" },
        { "mainapp/home/Card.template.json", "\"asset\": \"circle\"", "\"asset\": \"circle\", \"bundle\": \"/tmp/comm.bundle\"", "is an absolute path" },
        { "mainapp/home/Card.template.json", "\"asset\": \"circle\"", "\"asset\": \"circle\", \"bundle\": 5", "must be a bundle name, not 5" },
        { "mainapp/home/bundle.json", "", """{ "dependencies": ["mainapp"] }""", "names its directory's manifest" },
        { "mainapp/home/bundle.json", "", """{ "dependencies": ["home.bundle"] }""", "names itself" },
        { "mainapp/comm/glow.mat.json", "Tessel/UI", "Tessel/Nothing", "no shader named 'Tessel/Nothing'" },
        { "mainapp/comm/star.png", "", "this is not a picture", "not a PNG or JPEG picture" },
        { "mainapp/comm/odd..name.txt", "", "x", "holds \"..\"" },
        { "config.json", "1,", "\"one\",", "\"wrapVersion\" must be a whole number" },
        { "config.json", "\"resVersion\": 1,", "\"resVersion\": 1, \"resVersion\": 2,", "Duplicate" },
        { "mainapp/home/Card.template.json", "\"name\": \"Card\",", "\"name\": \"Card\", \"name\": \"Card2\",", "Duplicate" },
        { "mainapp/comm/glow.mat.json", "\"shader\": \"Tessel/UI\",", "\"shader\": \"Tessel/UI\", \"shader\": \"Tessel/UI\",", "Duplicate" },
        { "mainapp/home/bundle.json", "", """{ "dependencies": [], "dependencies": [] }""", "Duplicate" },
        { "lua/Comm/notes.txt", "", "x", "only .lua files belong under lua/" },
        // Scripts are compiled (not run) as they are packaged.
        { "lua/Game/Rules.lua", "", "local x = = 1", "lua/Game/Rules.lua:1: unexpected symbol near '='" },
        { "lua/Comm/Main.lua", "end", "end end", "lua/Comm/Main.lua:5: <eof> expected near 'end'" },
        { "mainapp/home/Card.template.json", "\"name\": \"Card\",", "\"name\": \"\\ud800\",", "unpaired surrogate" },
        { "mainapp/home/Card.template.json", "\"asset\": \"circle\"", "\"asset\": \"circ\\udc00le\"", "unpaired surrogate" },
        { "mainapp/comm/glow.mat.json", "Tessel/UI", "Tessel/UI\\ud800", "unpaired surrogate" },
        { "mainapp/home/bundle.json", "", """{ "dependencies": ["\ud800"] }""", "unpaired surrogate" },
        { "mainapp/comm/cover.asset.json", "", """{ "type": "Nope" }""", "no data asset type named 'Nope'" },
        { "mainapp/comm/cover.asset.json", "", """{ "type": "PainterCheckData", "fields": { "gridSize": "wide" } }""", "PainterCheckData.gridSize" },
    };

    [Fact]
    public void AScriptSavedWithAByteOrderMarkBuildsAndItsErrorsNameTheirLine()
    {
        // Editors on some systems start every file with one; the script host reads such scripts as if it were not there.
        byte[] bom = [0xEF, 0xBB, 0xBF];
        // Written as bytes because File.WriteAllText without an encoding emits no byte order mark.
        // This first build must succeed, which shows the mark itself is accepted.
        File.WriteAllBytes(_tree.File("lua/Game/Rules.lua"), [.. bom, .. "local rules = {}\nreturn rules\n"u8]);
        _tree.Build();
        File.WriteAllBytes(_tree.File("lua/Game/Rules.lua"), [.. bom, .. "local rules = {}\nlocal x = = 1\n"u8]);
        var e = Assert.Throws<ContentException>(() => _tree.Build());
        Assert.Contains("lua/Game/Rules.lua:2: unexpected symbol near '='", e.Message);
    }

    [Theory]
    [MemberData(nameof(BadContent))]
    public void BadContentFailsNamingTheFileAndKeepsThePreviousOutput(string file, string find, string replace, string expected)
    {
        // A good build comes first so there is output to preserve; its list is the reference for
        // the comparison after the failure.
        _tree.Build();
        var before = File.ReadAllText(Path.Combine(_tree.StreamingAssets, "mainapp.txt"));
        var path = _tree.File(file);
        var text = File.Exists(path) ? File.ReadAllText(path) : "";
        if (find.Length == 0) text = replace;
        else
        {
            // Guards the row itself: if the sample changes and the text is gone, the test fails
            // here with a clear message instead of slicing at index -1.
            Assert.Contains(find, text);
            // Replaces the first occurrence and no other. With "end" found at index n, the result
            // is the text up to n, then "end end", then the text from n + 3. Rows must therefore
            // choose a find text whose first match is the one they mean.
            int at = text.IndexOf(find, StringComparison.Ordinal);
            text = text[..at] + replace + text[(at + find.Length)..];
        }
        _tree.Write(file, text);

        var e = Assert.Throws<ContentException>(() => _tree.Build());
        // The file name without its folder is checked, so rows hold whether the message gives the
        // full relative path or the template's own name after it.
        Assert.Contains(Path.GetFileName(file), e.Message);
        Assert.Contains(expected, e.Message);
        Assert.Equal(before, File.ReadAllText(Path.Combine(_tree.StreamingAssets, "mainapp.txt")));
        Assert.Empty(Directory.EnumerateDirectories(_tree.Out, ".building-*"));
    }

    [Fact]
    public void ATruncatedPictureIsBlamedItselfInPlainWords()
    {
        var path = _tree.File("mainapp/comm/star.png");
        var png = File.ReadAllBytes(path);
        // Half the bytes leave the PNG signature in place, so the file is still recognised as a
        // picture and fails later, while its data is read. A file that is no picture at all is a
        // row of BadContent.
        File.WriteAllBytes(path, png[..(png.Length / 2)]);
        var e = Assert.Throws<ContentException>(() => _tree.Build());
        Assert.StartsWith("mainapp/comm/star.png: ", e.Message);
        Assert.Contains("truncated", e.Message);
        // The message must stay one printable line: a line break or other control character taken
        // over from a decoder would fail here.
        Assert.DoesNotContain(e.Message, char.IsControl);
    }

    // The sound a template uses is decoded when the build checks the template: a hostile one must end it, named.
    [Fact]
    public void AnOggWhoseLastPageClaimsTooMuchFailsTheBuildInsteadOfHangingIt()
    {
        var ogg = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fixtures", "tone.ogg"));
        // An Ogg page starts with "OggS", so the last match is the start of the final page, and
        // all offsets below count from it.
        int last = ogg.AsSpan().LastIndexOf("OggS"u8);
        // Bytes 6 to 13 of a page header hold its 64-bit position, low byte first. 1L << 32 is
        // 4294967296, the number expected in the message, far more than a short tone can contain.
        BitConverter.GetBytes(1L << 32).CopyTo(ogg, last + 6);
        // The page checksum sits in bytes 22 to 25 and is computed with those four bytes as zero,
        // so they must be cleared before the loop and filled in after it.
        Array.Clear(ogg, last + 22, 4);
        uint crc = 0;
        for (int i = last; i < ogg.Length; i++)
        {
            // Ogg's CRC-32 starts at zero and works from the highest bit down, with no final
            // inversion, so the common zip CRC would not match. With a valid checksum the page is
            // not rejected as corrupt, and the decoder gets as far as the position.
            crc ^= (uint)ogg[i] << 24;
            for (int b = 0; b < 8; b++) crc = (crc & 0x80000000) != 0 ? (crc << 1) ^ 0x04C11DB7 : crc << 1;
        }
        BitConverter.GetBytes(crc).CopyTo(ogg, last + 22);
        // The template asks for the sound by the name "pop", without an extension, so removing the
        // wav makes the ogg the one it gets.
        File.Delete(_tree.File("mainapp/comm/pop.wav"));
        File.WriteAllBytes(_tree.File("mainapp/comm/pop.ogg"), ogg);

        var build = Task.Run(() => _tree.Build());
        // Waits on the task's handle because Task.Wait would rethrow the build's exception at this
        // point. The handle merely reports completion, and the exception is then unwrapped from
        // the task's AggregateException.
        Assert.True(((IAsyncResult)build).AsyncWaitHandle.WaitOne(TimeSpan.FromSeconds(60)), "the build did not end");
        var e = Assert.IsType<ContentException>(build.Exception!.InnerException);
        Assert.StartsWith("mainapp/comm/pop.ogg: ", e.Message);
        Assert.Contains("gives the position 4294967296, but the data before it holds at most", e.Message);
    }

    [Theory]
    [InlineData("mainappraw/pipe")]
    [InlineData("mainapp/comm/pipe.png")]
    public void AFifoInTheContentDirectoryFailsTheBuildInsteadOfBlockingIt(string rel)
    {
        // Opening a FIFO for reading normally blocks until someone opens it for writing, and
        // nobody does here. The build must tell the file's kind before opening it, both among the
        // raw files and in a bundle's folder.
        System.Diagnostics.Process.Start("mkfifo", _tree.File(rel)).WaitForExit();
        var build = Task.Run(() => _tree.Build());
        Assert.True(((IAsyncResult)build).AsyncWaitHandle.WaitOne(TimeSpan.FromSeconds(60)), "the build did not end");
        var e = Assert.IsType<ContentException>(build.Exception!.InnerException);
        Assert.Equal($"{rel}: it is a FIFO (named pipe); the content directory holds regular files only", e.Message);
    }

    /// <summary>
    /// Targets are relative to the tree's root, where the content directory is "content". The
    /// content-old row catches a plain prefix comparison, since ".../content-old" starts with
    /// ".../content". Links that stay inside are allowed, for a file as well as for a folder.
    /// </summary>
    [Theory]
    [InlineData("content-old/secret.txt", true, false)]
    [InlineData("elsewhere/secret.txt", true, false)]
    [InlineData("content/mainappraw/about.txt", false, false)]
    [InlineData("elsewhere/secret.txt", true, true)]
    [InlineData("content/mainapp/comm/star.png", false, true)]
    public void ALinkLeadingOutsideTheContentDirectoryFailsTheBuild(string target, bool outside, bool linkTheFolder)
    {
        var full = Path.Combine(_tree.Root, target);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        if (!File.Exists(full)) File.WriteAllText(full, "secret");
        // With linkTheFolder the link goes to the target's parent folder:
        // content/mainapp/comm/star.png makes mainappraw/linked lead to content/mainapp/comm.
        if (linkTheFolder) Directory.CreateSymbolicLink(_tree.File("mainappraw/linked"), Path.GetDirectoryName(full)!);
        else File.CreateSymbolicLink(_tree.File("mainappraw/linked.txt"), full);
        if (!outside) { _tree.Build(); return; }
        var e = Assert.Throws<ContentException>(() => _tree.Build());
        Assert.Contains("a link that leads outside the content directory", e.Message);
    }

    [Theory]
    [InlineData("../escape.txt")]
    [InlineData("lua/../../escape.txt")]
    [InlineData("/tmp/escape.txt")]
    public void PackageEntriesOutsideTheTargetAreRefusedAndNothingIsWritten(string bad)
    {
        var zip = Path.Combine(_tree.Root, "bad.zip");
        var target = Path.Combine(_tree.Root, "target");
        Directory.CreateDirectory(target);
        using (var z = ZipFile.Open(zip, ZipArchiveMode.Create))
        {
            // The harmless entry is stored first, so an extractor that checked names while writing
            // would already have left lua/good.txt behind when it met the bad one.
            using (var w = new StreamWriter(z.CreateEntry("lua/good.txt").Open())) w.Write("good");
            using (var w = new StreamWriter(z.CreateEntry(bad).Open())) w.Write("bad");
        }
        var e = Assert.Throws<ContentException>(() => PackageFile.Extract(zip, target));
        Assert.Contains(bad, e.Message);
        Assert.Empty(Directory.EnumerateFileSystemEntries(target));
        // Both relative names lead here: target/../escape.txt and target/lua/../../escape.txt are
        // each escape.txt in the tree's root.
        Assert.False(File.Exists(Path.Combine(_tree.Root, "escape.txt")));
    }

    // What is already in the target counts too: a link there must not carry a write outside it.
    [Theory]
    [InlineData("dir-link", "lua/evil.txt", "would be written outside")]
    [InlineData("dangling-link", "lua/evil.txt", "would be written outside")]
    [InlineData("file-link", "lua.txt", "")]
    [InlineData("file-in-the-way", "lua/evil.txt", "needs the folder lua, but a file is there")]
    [InlineData("folder-in-the-way", "lua", "is a file, but a folder is there")]
    public void ExtractionResolvesWhatIsInTheTargetAndWritesNothingWhenItWouldLeaveIt(string setup, string entry, string error)
    {
        var zip = Path.Combine(_tree.Root, "p.zip");
        var target = Path.Combine(_tree.Root, "target");
        var outside = Path.Combine(_tree.Root, "outside");
        Directory.CreateDirectory(target);
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(outside, "keep.txt"), "outside");
        switch (setup)
        {
            case "dir-link": Directory.CreateSymbolicLink(Path.Combine(target, "lua"), outside); break;
            // The link's destination does not exist, so asking whether the folder "lua" exists
            // answers no. The extractor has to notice the link itself before it creates folders
            // through it.
            case "dangling-link": Directory.CreateSymbolicLink(Path.Combine(target, "lua"), Path.Combine(outside, "none")); break;
            case "file-link": File.CreateSymbolicLink(Path.Combine(target, "lua.txt"), Path.Combine(outside, "keep.txt")); break;
            case "file-in-the-way": File.WriteAllText(Path.Combine(target, "lua"), "a file"); break;
            case "folder-in-the-way": Directory.CreateDirectory(Path.Combine(target, "lua")); break;
        }
        TestZip.Write(zip, ("a-first.txt", "first"), (entry, "evil"));
        // An empty error marks the row that must succeed: a link in the place of the final file
        // may be replaced, whereas a link in the place of a folder would carry the write elsewhere
        // and is refused.
        if (error.Length == 0)
        {
            Assert.Equal(2, PackageFile.Extract(zip, target));
            Assert.Equal("evil", File.ReadAllText(Path.Combine(target, entry)));
            Assert.Null(new FileInfo(Path.Combine(target, entry)).LinkTarget); // the link was replaced, not followed
        }
        else
        {
            var e = Assert.Throws<ContentException>(() => PackageFile.Extract(zip, target));
            Assert.Contains(entry, e.Message);
            Assert.Contains(error, e.Message);
            // a-first.txt is a valid entry stored ahead of the refused one, so its absence shows
            // that nothing is installed until all entries have passed.
            Assert.False(File.Exists(Path.Combine(target, "a-first.txt")));
        }
        // Checked for every row, the successful one included: no file was added outside the
        // target, and keep.txt still has its old text although a link pointed at it.
        Assert.Equal(["keep.txt"], Directory.GetFileSystemEntries(outside).Select(Path.GetFileName));
        Assert.Equal("outside", File.ReadAllText(Path.Combine(outside, "keep.txt")));
        Assert.Empty(Directory.EnumerateDirectories(target, ".extract-*"));
    }

    [Fact]
    public void AnArchiveWhoseEntriesClashOrAreDamagedWritesNothing()
    {
        var target = Path.Combine(_tree.Root, "target");
        Directory.CreateDirectory(target);
        var clash = Path.Combine(_tree.Root, "clash.zip");
        // One name cannot be both a file and a folder: "a" is stored as a file while "a/b.txt"
        // needs it as a folder.
        TestZip.Write(clash, ("a", "file"), ("a/b.txt", "below"));
        var e = Assert.Throws<ContentException>(() => PackageFile.Extract(clash, target));
        Assert.Contains("entry 'a' is a file, and other entries need it as a folder", e.Message);
        Assert.Empty(Directory.EnumerateFileSystemEntries(target));

        // The second entry's compressed data is spoilt: the first entry must not be installed either.
        var damaged = Path.Combine(_tree.Root, "damaged.zip");
        TestZip.WriteDamaged(damaged, "one.txt", "two.txt");
        Assert.Contains("entry 'two.txt' is damaged", Assert.Throws<ContentException>(() => PackageFile.Extract(damaged, target)).Message);
        Assert.Empty(Directory.EnumerateFileSystemEntries(target));
    }

    // Archives that name one place twice: where case is ignored (a phone's shared storage) the second write would
    // land on the first, or fail after it; such an archive is refused whole.
    [Theory]
    [InlineData("a", "A/b.txt", "entry 'a' is a file, and other entries need it as a folder")]
    [InlineData("x.txt", "X.txt", "entries 'x.txt' and 'X.txt' are the same file")]
    [InlineData("same.txt", "same.txt", "entries 'same.txt' and 'same.txt' are the same file")]
    [InlineData("a", "a/", "entry 'a' is a file, and other entries need it as a folder")]
    [InlineData("a", "A/B/", "entry 'a' is a file, and other entries need it as a folder")]
    public void AnArchiveThatNamesOnePlaceTwiceWritesNothing(string first, string second, string error)
    {
        var target = Path.Combine(_tree.Root, "target");
        Directory.CreateDirectory(target);
        var zip = Path.Combine(_tree.Root, "twice.zip");
        // The good entry precedes the clashing pair, so an empty target afterwards proves the
        // refusal came before the first write.
        TestZip.Write(zip, ("0-good.txt", "good"), (first, "one"), (second, "two"));
        var e = Assert.Throws<ContentException>(() => PackageFile.Extract(zip, target));
        Assert.Contains(error, e.Message);
        Assert.Empty(Directory.EnumerateFileSystemEntries(target));
    }

    /// <summary>
    /// Takes one program folder through missing, fresh and broken content. EnsureBuilt returns
    /// whether usable, current content is there and logs one line when it builds, so the log's
    /// length tells whether a build took place.
    /// </summary>
    [Fact]
    public void ProgramInASourceTreeBuildsItsContentWhenMissingOrChanged()
    {
        // A source tree: Tessel.slnx and content/ above the program's folder.
        File.WriteAllText(Path.Combine(_tree.Root, "Tessel.slnx"), "<Solution />");
        var app = Path.Combine(_tree.Root, "artifacts", "bin", "tessel");
        Directory.CreateDirectory(app);
        var log = new List<string>();

        Assert.True(ContentBootstrap.EnsureBuilt(app, log.Add));
        Assert.True(File.Exists(Path.Combine(app, "StreamingAssets", "mainapp.txt")));
        Assert.True(File.Exists(Path.Combine(app, "Resources", "pluginmanager_en.txt")));
        Assert.Single(log);

        Assert.True(ContentBootstrap.EnsureBuilt(app, log.Add));
        Assert.Single(log); // nothing changed: no build

        _tree.Write("mainapp/home/Card.template.json", "{ broken");
        // Moves the file's time a minute ahead, so it is plainly newer than the last build even if
        // both fall within the same tick of the file system's clock.
        File.SetLastWriteTimeUtc(_tree.File("mainapp/home/Card.template.json"), DateTime.UtcNow.AddMinutes(1));
        Assert.False(ContentBootstrap.EnsureBuilt(app, log.Add));
        Assert.Contains("Card.template.json", log[^1]);
        // A failed rebuild returns false but leaves the output of the earlier good build in place.
        Assert.True(File.Exists(Path.Combine(app, "StreamingAssets", "mainapp.txt")));
    }

    [Fact]
    public void ProgramsStartedTogetherBuildTheirFolderOnceAndAllFindIt()
    {
        File.WriteAllText(Path.Combine(_tree.Root, "Tessel.slnx"), "<Solution />");
        var app = Path.Combine(_tree.Root, "artifacts", "bin", "tessel");
        // Four threads log at once, so the log has to be a concurrent collection; a List could
        // lose lines or throw.
        var log = new System.Collections.Concurrent.ConcurrentQueue<string>();
        const int Runs = 4;
        using var start = new Barrier(Runs);
        var ok = Enumerable.Range(0, Runs).Select(_ => Task.Run(() =>
        {
            // The barrier holds each task until all four have arrived, so the calls overlap
            // instead of the first finishing before the others begin.
            start.SignalAndWait();
            return ContentBootstrap.EnsureBuilt(app, log.Enqueue);
        })).ToArray();
        Assert.All(ok, t => Assert.True(t.Result, string.Join("\n", log)));
        // One of them built; the others waited for it and found the build fresh.
        Assert.Single(log, l => l.StartsWith("Content built", StringComparison.Ordinal));
        Assert.Single(log);
        Assert.True(File.Exists(Path.Combine(app, "StreamingAssets", "mainapp.txt")));
    }

    [Fact]
    public void ProgramInASourceTreeBuildsAgainWhenItsBuildNamesAnotherSigningKey()
    {
        File.WriteAllText(Path.Combine(_tree.Root, "Tessel.slnx"), "<Solution />");
        var app = Path.Combine(_tree.Root, "artifacts", "bin", "tessel");
        Directory.CreateDirectory(app);
        var log = new List<string>();
        var config = Path.Combine(app, "StreamingAssets", "config.json");
        // The user's key signs what the phone's own server publishes, so the app must hold its public half.
        var users = SigningKey.Default(null).PublicKey;
        Assert.True(ContentBootstrap.EnsureBuilt(app, log.Add));
        Assert.Equal(new[] { users }, ContentKeys.Built(config));

        var other = ListSignature.NewKeyPair().PublicKey;
        // Alters the built config and no source file, so the rebuild that follows can come from
        // the key check alone, not from changed content.
        File.WriteAllText(config, File.ReadAllText(config).Replace(users, other));
        Assert.True(ContentBootstrap.EnsureBuilt(app, log.Add));
        Assert.Equal(2, log.Count);
        Assert.Equal(new[] { users }, ContentKeys.Built(config));
        Assert.True(ContentBootstrap.EnsureBuilt(app, log.Add));
        // Two log lines in all: the first build and the one caused by the foreign key. The last
        // call finds the user's key in place again and adds none, so the check does not rebuild on
        // each start.
        Assert.Equal(2, log.Count);
    }

    /// <summary>
    /// A pattern in content.json selects raw files that ship with their bytes in reverse order and
    /// ".txt" added to their name. Two equal pictures, one directly in the matched folder and one a
    /// level deeper, show how far the pattern reaches.
    /// </summary>
    [Fact]
    public void FilesNamedInContentJsonShipReversedAsTxt()
    {
        _tree.Write("content.json", """{ "reverse": ["mainappraw/pics/*.png"] }""");
        var png = SampleArt.Square(8, new Color32(1, 2, 3, 255));
        Directory.CreateDirectory(_tree.File("mainappraw/pics/deep"));
        File.WriteAllBytes(_tree.File("mainappraw/pics/a.png"), png);
        File.WriteAllBytes(_tree.File("mainappraw/pics/deep/b.png"), png);
        var r = _tree.Build();

        var reversed = File.ReadAllBytes(Path.Combine(_tree.StreamingAssets, "mainappraw/pics/a.png.txt"));
        Assert.Equal(png.Reverse(), reversed);
        Assert.False(File.Exists(Path.Combine(_tree.StreamingAssets, "mainappraw/pics/a.png")));
        Assert.True(File.Exists(Path.Combine(_tree.StreamingAssets, "mainappraw/pics/deep/b.png"))); // "*" stays in its folder
        // The list must carry the name as shipped, pics/a.png.txt, since that is the file that
        // exists in the output.
        Assert.Contains(r.MainAppFiles, f => f.Path == "mainappraw/pics/a.png.txt");
    }
}
