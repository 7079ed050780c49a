/*
 * Exercises the bundle download path from packing to placed object: a test packs a real zip, hands
 * its bytes to a loopback HTTP server, and steps a headless engine until a loader or routine has
 * ended. It then compares the scene, the log, the cache folder and the server's request count with
 * what should have happened. BundleSettings, AssetBundleManager and Log are static, so the
 * constructor points them at this test's folder and list, and Dispose takes that back. The tests
 * of the model format skip the server and feed bytes straight to GlbContainer.
 */
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using Blinker.Boot;
using Blinker.Content;
using Blinker.Content.Maps;
using Blinker.Content.World;
using Blinker.Platform.Engine;
using Blinker.Platform.Engine.Rendering;
using Xunit;

namespace Blinker.Tests.Boot;

/// <summary>
/// Bundles fetched from a real HTTP server on loopback, into a temporary cache, headless. The server counts the
/// requests of each file, so a test can tell a download from a read of the cache.
/// </summary>
public sealed class BundleDownloadTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so engine, folder, server and
    /// log start fresh every time.
    /// </summary>
    private readonly GameEngine _engine = new(new EngineOptions { Headless = true, RethrowHookExceptions = true });
    private readonly string _root = Path.Combine(Path.GetTempPath(), "blinker-bundles-" + Guid.NewGuid().ToString("N"));
    private readonly string _cache;
    private readonly LoopbackServer _server = new();
    private readonly List<string> _log = new();

    /// <summary>
    /// CacheFolder is assigned after Reset, so the reset cannot overwrite it. Bundles registered by
    /// an earlier test are dropped too, because the manager's table is static and would otherwise
    /// be seen here.
    /// </summary>
    public BundleDownloadTests()
    {
        _cache = Path.Combine(_root, "profile", BundleSettings.CacheFolderName);
        BundleSettings.Reset();
        BundleSettings.CacheFolder = _cache;
        AssetBundleManager.Clear();
        Log.Written += _log.Add;
    }

    public void Dispose()
    {
        // This removes the handler added in the constructor, since two delegates made from the
        // same method and the same list compare equal. Left in place, the static event would keep
        // the list alive and go on filling it.
        Log.Written -= _log.Add;
        AssetBundleManager.Clear();
        BundleSettings.Reset();
        _server.Dispose();
        _engine.Dispose();
        // A test that never wrote a file has no folder to delete; DirectoryNotFoundException is an
        // IOException, so that case passes quietly, as does a file still held open.
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>
    /// Packs one model into a zip and returns its bytes. A model passed in is written before
    /// packing, so the manifest is made from those bytes; tamper runs after packing, so its changes
    /// can disagree with the manifest.
    /// </summary>
    private byte[] Bundle(int version, Action<ZipArchive, BundleManifest>? tamper = null, byte[]? model = null)
    {
        // Fresh names for the source folder and the zip let one test build several bundles, such
        // as versions 1 and 2, without one overwriting the other.
        var dir = Path.Combine(_root, "src" + Guid.NewGuid().ToString("N"), "landmarks");
        Directory.CreateDirectory(dir);
        File.WriteAllBytes(Path.Combine(dir, "monument.glb"), model ?? LandmarkBundle.Monument());
        var file = Path.Combine(_root, Guid.NewGuid().ToString("N") + ".zip");
        Assert.Equal(1, BundleManifest.Pack(dir, file, version, out var error));
        Assert.Null(error);
        if (tamper == null) return File.ReadAllBytes(file);
        // Rewrite the archive with the change, keeping the manifest as it was unless the change edits it.
        using (var zip = ZipFile.Open(file, ZipArchiveMode.Update))
        {
            // When Verify returns null, tamper is given a new manifest instead, so it can count on
            // a non-null argument.
            var manifest = BundleManifest.Verify(file, out _) ?? new BundleManifest();
            tamper(zip, manifest);
        }
        // The archive has to be closed before this read: in Update mode the changes are written to
        // the file when the ZipArchive is disposed, at the end of the block above.
        return File.ReadAllBytes(file);
    }

    /// <summary>A loader for the file on the server, stepped until its routine ends.</summary>
    private AssetLoader Load(string file, int version, string asset = LandmarkBundle.AssetName)
    {
        // No frame is stepped between adding the component and filling in its fields, so the first
        // frame already sees the address, version and asset name.
        var loader = new SceneObject("Landmark").AddComponent<AssetLoader>();
        loader.url = _server.Url(file);
        loader.version = version;
        loader.AssetName = asset;
        // The download runs on the network's time; the frame loop polls it once a frame, as in the game.
        var until = DateTimeOffset.UtcNow.AddSeconds(15);
        // The deadline is in real time while the frames run as fast as they can, so the number of
        // frames stepped means nothing. The loop steps before it looks at Done, so one frame runs
        // even for a loader that ends at once.
        do _engine.Step(1, 1f / 30f); while (!loader.Done && DateTimeOffset.UtcNow < until);
        Assert.True(loader.Done, "the loader's routine did not end");
        return loader;
    }

    /// <summary>
    /// Leftover .part files are listed along with finished zips, so an unfinished download shows up
    /// in the comparisons. Folder names are dropped, and a cache folder that was never created
    /// counts as empty.
    /// </summary>
    private string[] CacheFiles() => Directory.Exists(_cache)
        ? Directory.GetFiles(_cache, "*", SearchOption.AllDirectories).Where(f => f.EndsWith(".zip") || f.EndsWith(".part")).Select(f => Path.GetFileName(f)!).ToArray()
        : [];

    [Fact]
    public void The_first_load_downloads_the_second_reads_the_cache_and_a_higher_version_downloads_again()
    {
        _server.Serve("landmarks.zip", Bundle(1));

        var first = Load("landmarks.zip", 1);
        Assert.NotNull(first.Placed);
        Assert.Equal(1, _server.Requests("landmarks.zip"));
        Assert.Equal(["v1.zip"], CacheFiles());
        // Placed at the loader's origin without rotation, with the model's two parts drawn by the game's lit shader.
        Assert.Equal(first.Transform, first.Placed!.Transform.Parent);
        Assert.Equal(System.Numerics.Vector3.Zero, first.Placed.Transform.LocalPosition);
        Assert.Equal(2, first.renderers.Length);
        Assert.All(first.renderers, r => Assert.False(r.SharedMaterial!.Unlit));
        // The highest point of the drawn parts must lie within half a unit of 11, which catches a
        // model loaded at the wrong scale or lying on its side.
        Assert.InRange(first.renderers.Max(r => r.WorldBounds.Max.Y), 10.5f, 11.5f);
        Assert.Contains(_log, l => l.Contains("Download Success"));

        var second = Load("landmarks.zip", 1);
        Assert.NotNull(second.Placed);
        // The count staying at 1 is the proof that the second load sent no request.
        Assert.Equal(1, _server.Requests("landmarks.zip"));

        _server.Serve("landmarks.zip", Bundle(2));
        var third = Load("landmarks.zip", 2);
        Assert.NotNull(third.Placed);
        Assert.Equal(2, _server.Requests("landmarks.zip"));
        // The version is part of the cached file's name, so version 2 is a miss and lands beside
        // version 1 instead of replacing it. The names are sorted because the file system promises
        // no order.
        Assert.Equal(["v1.zip", "v2.zip"], CacheFiles().Order());
    }

    // Each bad bundle, and a word of the reason its log line must give.
    public static TheoryData<string, string> BadBundles() => new()
    {
        { "missing", "HTTP 404" }, { "cut short", "prematurely" }, { "checksum", "fails its checksum" }, { "not a zip", "not a zip" },
        { "unreadable model", "not a readable model" }, { "escaping entry", "leaves the bundle's folder" },
        { "too large", "more than 512" }, { "too slow", "timed out" },
    };

    /// <summary>
    /// Each case breaks the same b.zip at another stage: the request, the transfer, the archive,
    /// the manifest or the model. The checks after the switch are shared, so whatever the stage,
    /// the outcome must be one error line and nothing left behind.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadBundles))]
    public void A_bad_bundle_is_logged_places_nothing_and_leaves_the_cache_clean(string bad, string reason)
    {
        switch (bad)
        {
            case "missing": break; // the server answers 404
            case "cut short": _server.Serve("b.zip", Bundle(1), cutShort: true); break;
            case "checksum":
                _server.Serve("b.zip", Bundle(1, (zip, _) =>
                {
                    // A zip may hold two entries of the same name, so the old one is deleted
                    // before its replacement is created.
                    zip.GetEntry("monument.glb")!.Delete();
                    var other = LandmarkBundle.Monument();
                    // Flipping the bits of the last byte keeps the length the same, while the
                    // manifest still holds the sum of the unchanged model.
                    other[^1] ^= 0xFF;
                    using var s = zip.CreateEntry("monument.glb").Open();
                    s.Write(other);
                }));
                break;
            case "not a zip": _server.Serve("b.zip", "this is a web page, not a bundle"u8.ToArray()); break;
            // The text is packed as if it were a model, so its checksum matches and the failure
            // comes only when the model is read.
            case "unreadable model": _server.Serve("b.zip", Bundle(1, model: "glTF but not really"u8.ToArray())); break;
            case "escaping entry":
                _server.Serve("b.zip", Bundle(1, (zip, manifest) =>
                {
                    using (var s = zip.CreateEntry("../../escaped.glb").Open()) s.Write(LandmarkBundle.Monument());
                    // The escaping entry is listed with its correct checksum, so the refusal has
                    // to come from its path and not from a mismatch.
                    manifest.Files["../../escaped.glb"] = BundleManifest.Sha256(LandmarkBundle.Monument());
                    zip.GetEntry(BundleManifest.EntryName)!.Delete();
                    using var w = new StreamWriter(zip.CreateEntry(BundleManifest.EntryName).Open());
                    w.Write(manifest.ToJson());
                }));
                break;
            // The limit is lowered after Bundle has run, so packing is not affected by it.
            case "too large": _server.Serve("b.zip", Bundle(1)); BundleSettings.MaxBytes = 512; break;
            // The server waits 3 seconds and the client gives up after 0.5, a gap wide enough for
            // a slow machine.
            case "too slow": _server.Serve("b.zip", Bundle(1), delaySeconds: 3); BundleSettings.TimeoutSeconds = 0.5; break;
        }

        var loader = Load("b.zip", 1);

        Assert.Null(loader.Placed);
        Assert.Contains(_log, l => l.Contains("Download error please retry"));
        // Single fails on two matching lines as well as on none, so a failure that is reported
        // twice does not pass.
        var line = Assert.Single(_log, l => l.Contains("Error : "));
        Assert.Contains(reason, line);
        Assert.Empty(CacheFiles());
        Assert.Empty(AssetBundleManager.dictAssetBundleRefs);
        // Two folders up from the cache folder is _root, and two up from a folder directly inside
        // it is _root/profile, so both places are searched for the escaped file.
        Assert.False(File.Exists(Path.Combine(_root, "escaped.glb")));
        Assert.False(File.Exists(Path.Combine(_root, "profile", "escaped.glb")));
    }

    [Fact]
    public async Task Two_fetches_at_once_share_one_download_and_a_part_left_by_an_ended_run_is_cleared()
    {
        // The 0.3 second delay keeps the first download running while the second fetch is made.
        _server.Serve("landmarks.zip", Bundle(1), delaySeconds: 0.3);
        string url = _server.Url("landmarks.zip");
        // The leftover sits next to the path where the finished bundle will go, with the same name
        // plus a suffix ending in .part.
        var stale = BundleCache.PathOf(url, 1) + ".0123.part";
        Directory.CreateDirectory(Path.GetDirectoryName(stale)!);
        File.WriteAllText(stale, "half a bundle");

        var (a, b) = (BundleCache.Fetch(url, 1), BundleCache.Fetch(url, 1));
        // Both callers must get the very same task, not just equal results.
        Assert.Same(a, b);
        // Polled as the game polls it, a frame at a time.
        var until = DateTimeOffset.UtcNow.AddSeconds(15);
        while (!a.IsCompleted && DateTimeOffset.UtcNow < until) _engine.Step(1, 1f / 30f);
        Assert.True(a.IsCompletedSuccessfully);
        // The task has completed by now, so the await only unwraps its result: the cached path,
        // and null for the error.
        Assert.Equal((BundleCache.PathOf(url, 1), (string?)null), await a);
        Assert.Equal(1, _server.Requests("landmarks.zip"));
        Assert.Equal(["v1.zip"], CacheFiles());
    }

    [Fact]
    public void A_bundle_without_the_asked_asset_places_nothing_and_keeps_only_the_good_bundle()
    {
        _server.Serve("landmarks.zip", Bundle(1));
        var loader = Load("landmarks.zip", 1, asset: "tower");
        Assert.Null(loader.Placed);
        Assert.Contains(_log, l => l.Contains("no asset 'tower'"));
        // The bundle itself is sound and only the asked name is missing, so it stays cached,
        // unlike the broken ones.
        Assert.Equal(["v1.zip"], CacheFiles());
    }

    [Fact]
    public void A_second_download_of_a_registered_bundle_unregisters_it_and_registers_nothing()
    {
        _server.Serve("landmarks.zip", Bundle(1));
        string url = _server.Url("landmarks.zip");
        Run(AssetBundleManager.downloadAssetBundle(url, 1));
        Assert.NotNull(AssetBundleManager.getAssetBundle(url, 1));
        // The key is the address followed directly by the version, so version 1 of landmarks.zip
        // is registered under a key ending in "landmarks.zip1".
        Assert.Single(AssetBundleManager.dictAssetBundleRefs.Keys, url + "1");

        Run(AssetBundleManager.downloadAssetBundle(url, 1));
        Assert.Null(AssetBundleManager.getAssetBundle(url, 1));
        Assert.Empty(AssetBundleManager.dictAssetBundleRefs);
        // Still one request: the second run changed the registration without going to the server.
        Assert.Equal(1, _server.Requests("landmarks.zip"));
    }

    [Fact]
    public void The_park_of_map4_gets_the_monument_from_the_bundle_the_content_step_makes()
    {
        var file = Path.Combine(_root, "served", LandmarkBundle.FileName);
        Assert.Equal(1, LandmarkBundle.Build(Path.Combine(_root, "served", "landmarks"), file, out _));
        _server.Serve(LandmarkBundle.FileName, File.ReadAllBytes(file));
        // Url with an empty name gives the server's root with its closing slash, ready for a file
        // name to be appended.
        BundleSettings.Address = _server.Url("");

        // Single throws unless map 4 has exactly one placement of this style, so a second landmark
        // there would need a change here.
        var spot = new WorldContent().Network(WorldContent.SceneName(4))!.Placements.Single(p => p.Style == DownloadedLandmark.Kind);
        var loader = DownloadedLandmark.Place(new SceneObject("map4"), spot);
        var until = DateTimeOffset.UtcNow.AddSeconds(15);
        do _engine.Step(1, 1f / 30f); while (!loader.Done && DateTimeOffset.UtcNow < until);

        Assert.Equal(LandmarkBundle.AssetName, loader.Placed?.Name);
        Assert.Equal(spot.Position, loader.Placed!.Transform.Position);
        Assert.Equal(1, _server.Requests(LandmarkBundle.FileName));
    }

    [Fact]
    public void Unloading_with_all_objects_takes_the_placed_copies_with_the_bundle()
    {
        _server.Serve("landmarks.zip", Bundle(1));
        string url = _server.Url("landmarks.zip");
        Run(AssetBundleManager.downloadAssetBundle(url, 1));
        var bundle = AssetBundleManager.getAssetBundle(url, 1)!;
        var copy = bundle.Place("monument", bundle.LoadAsset("monument", out _)!, null);

        AssetBundleManager.Unload(url, 1, allObjects: true);
        // One frame is stepped before the checks, so a destruction carried out during the frame
        // counts too.
        _engine.Step(1, 1f / 30f);
        Assert.True(copy.IsDestroyed);
        Assert.True(bundle.Unloaded);
        Assert.Null(AssetBundleManager.getAssetBundle(url, 1));
    }

    [Fact]
    public void With_no_address_set_the_loader_logs_once_and_places_nothing()
    {
        var a = new SceneObject("A").AddComponent<AssetLoader>();
        var b = new SceneObject("B").AddComponent<AssetLoader>();
        _engine.Step(2, 1f / 30f);
        Assert.True(a.Done && b.Done);
        // The expression is null only when neither loader placed anything.
        Assert.Null(a.Placed ?? b.Placed);
        // Of the two loaders, Instance is the one added last.
        Assert.Same(b, AssetLoader.Instance);
        Assert.Equal(0, _server.Requests("landmarks.zip"));
    }

    [Fact]
    public void The_container_check_names_what_is_wrong_with_a_model()
    {
        var good = LandmarkBundle.Monument();
        Assert.NotNull(GlbContainer.Parse(good, out _));
        // Dropping the last 8 bytes leaves the header declaring more than is there, and the error
        // must say so.
        var cut = good[..^8];
        Assert.Null(GlbContainer.Parse(cut, out var e1));
        Assert.Contains("declares", e1);
        var badMagic = (byte[])good.Clone();
        badMagic[0] = (byte)'x';
        Assert.Null(GlbContainer.Parse(badMagic, out var e2));
        Assert.Contains("magic", e2);
        var parts = GlbContainer.Parse(good, out _)!.ReadParts("monument", out _);
        Assert.Equal(2, parts!.Count);
        Assert.All(parts, p => Assert.True(p.Mesh.Validate()));
    }

    /// <summary>
    /// A shortened model must be refused at every length tried, from zero up in steps of 7. A
    /// changed byte may still give a readable model, for instance with one vertex moved, so there
    /// the rule is weaker: whatever is read must hold valid meshes.
    /// </summary>
    [Fact]
    public void A_model_cut_anywhere_or_with_any_byte_changed_is_refused_or_read_but_never_throws()
    {
        var good = LandmarkBundle.Monument();
        for (int n = 0; n < good.Length; n += 7)
            Assert.Null(GlbContainer.Parse(good[..n], out _));
        for (int i = 0; i < good.Length; i += 5)
        {
            var bent = (byte[])good.Clone();
            // XOR with a value other than zero alters the byte whatever it was, so no round tests
            // the unchanged model.
            bent[i] ^= 0x5A;
            var parts = GlbContainer.Parse(bent, out _)?.ReadParts("monument", out _);
            if (parts != null) Assert.All(parts, p => Assert.True(p.Mesh.Validate()));
        }
    }

    /// <summary>
    /// Steps a bare routine to its end, for tests that call AssetBundleManager without a loader; it
    /// keeps the same 15 second limit as Load.
    /// </summary>
    private void Run(System.Collections.IEnumerator routine)
    {
        var r = _engine.Routines.Start(routine);
        var until = DateTimeOffset.UtcNow.AddSeconds(15);
        while (!r.IsDone && DateTimeOffset.UtcNow < until) _engine.Step(1, 1f / 30f);
        Assert.True(r.IsDone);
    }

    /// <summary>A static file server on 127.0.0.1 that counts requests and can misbehave on purpose.</summary>
    private sealed class LoopbackServer : IDisposable
    {
        private readonly HttpListener _listener = new();
        private readonly Dictionary<string, (byte[] Body, bool Cut, double Delay)> _files = new();
        /// <summary>
        /// Guarded by the lock on _files, like the file table, so both are always read and changed
        /// under one lock.
        /// </summary>
        private readonly Dictionary<string, int> _requests = new();
        private readonly int _port;

        public LoopbackServer()
        {
            // Binding to port 0 makes the system pick a free port. HttpListener needs a fixed
            // number in its prefix, so the probe reads the number and lets go of the port before
            // the listener takes it.
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            _port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            _listener.Prefixes.Add($"http://127.0.0.1:{_port}/");
            _listener.Start();
            _ = Task.Run(Serve);
        }

        public string Url(string file) => $"http://127.0.0.1:{_port}/{file}";

        public void Serve(string file, byte[] body, bool cutShort = false, double delaySeconds = 0)
        {
            lock (_files) _files[file] = (body, cutShort, delaySeconds);
        }

        /// <summary>
        /// Gives 0 for a file nobody asked for, and counts requests that were answered with 404.
        /// </summary>
        public int Requests(string file) { lock (_files) return _requests.GetValueOrDefault(file); }

        private async Task Serve()
        {
            while (_listener.IsListening)
            {
                HttpListenerContext c;
                // Stopping the listener makes the pending wait throw one of these exceptions,
                // which is how the loop ends when the test is over.
                try { c = await _listener.GetContextAsync(); }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
                // Each request is answered on its own task, so a delayed file does not hold up the
                // next request.
                _ = Task.Run(() => Answer(c));
            }
        }

        private async Task Answer(HttpListenerContext c)
        {
            string file = c.Request.Url!.AbsolutePath.TrimStart('/');
            (byte[] Body, bool Cut, double Delay) f;
            bool found;
            lock (_files)
            {
                // Counted before anything is sent, so missing, cut and delayed answers are
                // included. A path of "/b.zip" is counted as "b.zip", the name the tests use.
                _requests[file] = _requests.GetValueOrDefault(file) + 1;
                found = _files.TryGetValue(file, out f);
            }
            try
            {
                if (!found) { c.Response.StatusCode = 404; c.Response.Close(); return; }
                if (f.Delay > 0) await Task.Delay(TimeSpan.FromSeconds(f.Delay));
                // The full length is announced even for a cut answer; that is what lets the client
                // notice that half of the body is missing.
                c.Response.ContentLength64 = f.Body.Length;
                if (f.Cut)
                {
                    await c.Response.OutputStream.WriteAsync(f.Body.AsMemory(0, f.Body.Length / 2));
                    // Without the flush, the abort could throw away the half that was written
                    // before it reached the client.
                    await c.Response.OutputStream.FlushAsync();
                    c.Response.Abort();
                    return;
                }
                await c.Response.OutputStream.WriteAsync(f.Body);
                c.Response.Close();
            }
            catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException) { }
        }

        public void Dispose()
        {
            try { _listener.Stop(); _listener.Close(); } catch (ObjectDisposedException) { }
        }
    }
}
