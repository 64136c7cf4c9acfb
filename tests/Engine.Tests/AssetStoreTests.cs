/*
 * Exercises AssetStore through its public calls while a headless game supplies the frames:
 * loading, instancing, reference counting, JSON data, failures and scenes. xUnit creates a new
 * instance of the class for each test case, so the constructor and Dispose bracket a case with its
 * own game, log lists and data folder. Registrations go into a static store and outlive a runtime,
 * which is why the registering tests work under key prefixes of their own. A typical test
 * registers keys, starts a load, then finishes it either by stepping the game or by blocking on
 * the handle, and finally checks the captured errors and warnings.
 */
using System.Collections;
using Engine.Assets;
using Engine.Core;
using TestSupport;

namespace Engine.Tests;

public sealed class AssetStoreTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the game already exists when log
    /// capture starts and the data root is set.
    /// </summary>
    readonly HeadlessGame game = new();
    readonly List<string> errors = new();
    readonly List<string> warnings = new();
    /// <summary>
    /// The fresh GUID keeps test cases, including ones running in other processes, from reading or
    /// deleting one another's files.
    /// </summary>
    readonly string dataRoot = Path.Combine(Path.GetTempPath(), "korvel-assets-" + Guid.NewGuid().ToString("N"));

    public AssetStoreTests()
    {
        Debug.LogWritten += Capture;
        Directory.CreateDirectory(dataRoot);
        AssetStore.DataRoot = dataRoot;
    }

    public void Dispose()
    {
        // The log event is static, so a handler left attached would keep this instance alive and
        // go on filling its lists from later tests.
        Debug.LogWritten -= Capture;
        AssetStore.DataRoot = null;
        game.Dispose();
        // Cleanup is best effort: an IOException, such as a file still held open, is swallowed so
        // that it can't fail a test whose assertions passed. Other exception types still surface.
        try { Directory.Delete(dataRoot, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Other log levels are dropped, so the tests that count errors or warnings are not disturbed
    /// by ordinary messages.
    /// </summary>
    void Capture(LogLevel level, string text)
    {
        if (level == LogLevel.Error) errors.Add(text);
        else if (level == LogLevel.Warning) warnings.Add(text);
    }

    public enum WeaponKind { Light, Heavy }

    /// <summary>
    /// Covers the kinds of member the JSON reader must fill: a number field, an enum field and a
    /// settable property.
    /// </summary>
    public sealed class TestWeaponData : DataAsset
    {
        public int damage;
        public WeaponKind kind;
        public float Range { get; set; }
    }

    /// <summary>
    /// Covers the ways one asset can point at another. The first three members are written as keys
    /// in JSON and come back as loaded assets, singly, in a list and in an array; the last two only
    /// carry a key.
    /// </summary>
    public sealed class TestLoadoutData : DataAsset
    {
        public TestWeaponData? primary;
        public List<TestWeaponData> spares = new();
        public TestWeaponData[] extras = Array.Empty<TestWeaponData>();
        public AssetReference model = new();
        public SceneReference arena = new();
    }

    /// <summary>
    /// Counts Awake calls, which tells a dormant template (0) from a live clone (1).
    /// </summary>
    sealed class Probe : Behaviour
    {
        public int awakes;
        protected override void Awake() => awakes++;
    }

    /// <summary>
    /// Empty on purpose: a coroutine needs a behaviour to run on.
    /// </summary>
    sealed class Host : Behaviour { }

    /// <summary>Registers a template of a root with a probe and one child at local (1, 2, 3); counts builds.</summary>
    static void RegisterCrate(string key, int[] builds, params string[] labels)
    {
        // The lambda runs when the store builds the template, not at registration. The count lives
        // in a one-element array so that the caller and the lambda share it; a plain int parameter
        // would be copied.
        AssetStore.RegisterTemplate(key, () =>
        {
            builds[0]++;
            // Naming the root after its key lets tests recognise a loaded template by name, as the
            // label and async tests do.
            var root = new GameObject(key);
            root.AddComponent<Probe>();
            // The offset sits on the root itself. The parenting test relies on it: under a stage
            // at x = 10 the instance must land at x = 11.
            root.transform.localPosition = new Vector3(1, 2, 3);
            new GameObject("lid").transform.SetParent(root.transform, false);
            return root;
        }, labels);
    }

    void WriteData(string relativePath, string json)
    {
        var full = Path.Combine(dataRoot, relativePath);
        // Creates subfolders such as "weapons" first, because WriteAllText doesn't create missing
        // directories.
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, json);
    }

    [Fact]
    public void BlockingLoadGivesAnInactiveTemplateOutsideScenesThatClonesActive()
    {
        var builds = new int[1];
        RegisterCrate("AST/Sync/Crate", builds);

        var handle = AssetStore.LoadAssetAsync<GameObject>("AST/Sync/Crate");
        // The load is still pending when the call returns. WaitForCompletion then finishes it on
        // the spot, with no game step in between.
        Assert.False(handle.IsDone);
        var template = handle.WaitForCompletion();

        Assert.True(handle.IsDone);
        Assert.Equal(AsyncOperationStatus.Succeeded, handle.Status);
        Assert.True(template != null);
        Assert.False(template!.activeInHierarchy);
        Assert.Null(template.scene);
        Assert.Equal(0, template.GetComponent<Probe>()!.awakes);
        // Including inactive objects makes this a strict check: a template merely switched off
        // inside a scene would be found, whereas one outside the scenes is not.
        Assert.Empty(Object.FindObjectsOfType<Probe>(includeInactive: true));

        var clone = Object.Instantiate(template);
        Assert.True(clone.activeInHierarchy);
        Assert.Same(SceneManager.GetActiveScene(), clone.scene);
        // Awake has run by the time Instantiate returns; no step is needed.
        Assert.Equal(1, clone.GetComponent<Probe>()!.awakes);
        Assert.True(clone.transform.GetChild(0).gameObject.activeInHierarchy);

        // The cached template is shared by later loads; the builder ran once.
        Assert.Same(template, AssetStore.LoadAssetAsync<GameObject>("AST/Sync/Crate").WaitForCompletion());
        Assert.Equal(1, builds[0]);
        Assert.Empty(errors);
    }

    [Fact]
    public void AsyncLoadCompletesOnALaterFrameAndResumesAWaitingRoutine()
    {
        var builds = new int[1];
        RegisterCrate("AST/Async/Crate", builds);
        var host = new GameObject("host").AddComponent<Host>();
        var log = new List<string>();
        AssetHandle<GameObject>? handle = null;
        // Starting from -1 makes the final frame comparison fail if the routine never resumes,
        // since -1 can't exceed a recorded frame.
        int startFrame = -1, resumeFrame = -1, completedCalls = 0;

        IEnumerator Routine()
        {
            startFrame = Time.frameCount;
            handle = AssetStore.LoadAssetAsync<GameObject>("AST/Async/Crate");
            handle.Completed += h => { completedCalls++; log.Add("completed:" + h.Result!.name); };
            log.Add(handle.IsDone ? "done in call" : "pending in call");
            yield return handle;
            resumeFrame = Time.frameCount;
            log.Add("resumed:" + handle.Status);
        }

        game.Step();
        host.StartCoroutine(Routine());
        // StartCoroutine runs the routine up to its first yield before returning, so the log has
        // one entry already, while the template builder has not yet been called.
        Assert.Equal(new[] { "pending in call" }, log);
        Assert.Equal(0, builds[0]);

        // One step does the whole chain in a fixed order: the load finishes, Completed handlers
        // run, then the waiting routine resumes. The log comparison below depends on that order.
        game.Step();
        Assert.True(handle!.IsDone);
        Assert.True(handle.Task.IsCompleted);
        Assert.Equal(TaskStatus.RanToCompletion, handle.Task.Status);
        Assert.Equal(new[] { "pending in call", "completed:AST/Async/Crate", "resumed:Succeeded" }, log);
        Assert.True(resumeFrame > startFrame);

        // A handler added after completion runs at once; the first one is not raised again.
        int late = 0;
        handle.Completed += _ => late++;
        game.Step(2);
        Assert.Equal(1, late);
        Assert.Equal(1, completedCalls);
    }

    /// <summary>
    /// The first string picks the switch case in the test and must match its label exactly. An
    /// unmatched string falls to the default branch, which is where the label row is meant to go.
    /// </summary>
    public static TheoryData<string, string> FailureCases => new()
    {
        // how, expected text in the single error
        { "missing key, async", "AST/Nope" },
        { "missing key, blocking", "AST/Nope" },
        { "wrong type", "AST/Fail/Weapon" },
        { "instantiate a data asset", "AST/Fail/Weapon" },
        { "label nobody carries", "AST-no-such-label" },
        { "template builder throws", "AST/Fail/Broken" },
    };

    [Theory]
    [MemberData(nameof(FailureCases))]
    public void BadRequestsFailCleanlyWithOneError(string how, string named)
    {
        // Both keys are registered again for each row, though only some rows use them; the store
        // accepts the repeat without logging an error.
        AssetStore.RegisterData("AST/Fail/Weapon", () => new TestWeaponData { damage = 3 });
        AssetStore.RegisterTemplate("AST/Fail/Broken", () => throw new InvalidOperationException("no mesh"));
        AssetHandle handle;
        switch (how)
        {
            case "missing key, async": handle = AssetStore.LoadAssetAsync<GameObject>("AST/Nope"); break;
            case "missing key, blocking":
                var blocking = AssetStore.LoadAssetAsync<GameObject>("AST/Nope");
                // A failed blocking load returns null instead of throwing. The typed variable is
                // needed here because the shared handle is the non-generic base.
                Assert.Null(blocking.WaitForCompletion());
                handle = blocking;
                break;
            case "wrong type": handle = AssetStore.LoadAssetAsync<TestLoadoutData>("AST/Fail/Weapon"); break;
            case "instantiate a data asset": handle = AssetStore.InstantiateAsync("AST/Fail/Weapon"); break;
            case "template builder throws": handle = AssetStore.InstantiateAsync("AST/Fail/Broken"); break;
            default: handle = AssetStore.LoadAssetsAsync<Object>("AST-no-such-label"); break;
        }
        // The second step gives a failure that is reported twice the chance to show up, which the
        // single-error check below would catch.
        game.Step(2);

        Assert.True(handle.IsDone);
        Assert.Equal(AsyncOperationStatus.Failed, handle.Status);
        // This holds for the label row too: a label without assets fails with a null result, not
        // an empty list.
        Assert.Null(handle.ResultObject);
        Assert.NotNull(handle.OperationException);
        Assert.Contains(named, handle.Error);
        var error = Assert.Single(errors);
        Assert.Contains(named, error);
    }

    [Fact]
    public void LabelsLoadInRegistrationOrderAndFilterByType()
    {
        var builds = new int[1];
        // Registration order is B, Crate, A, C, with damages 2, 1, 3 for the weapons. Sorting by
        // key or by damage would give 1, 2, 3, so neither can pass for registration order.
        AssetStore.RegisterData("AST/Label/B", () => new TestWeaponData { damage = 2 }, "AST-arms");
        RegisterCrate("AST/Label/Crate", builds, "AST-arms", "AST-props");
        AssetStore.RegisterData("AST/Label/A", () => new TestWeaponData { damage = 1 }, "AST-arms");
        AssetStore.RegisterData("AST/Label/C", () => new TestWeaponData { damage = 3 }, "AST-arms");

        Assert.Equal(new[] { "AST/Label/B", "AST/Label/Crate", "AST/Label/A", "AST/Label/C" }, AssetStore.KeysWithLabel("AST-arms"));

        // The crate carries the label but isn't a weapon, so it is left out without failing the
        // load.
        var weapons = AssetStore.LoadAssetsAsync<TestWeaponData>("AST-arms").WaitForCompletion()!;
        Assert.Equal(new[] { 2, 1, 3 }, weapons.Select(w => w.damage));

        // Object is a common base of templates and data assets, so nothing is filtered out. The
        // names equal the keys because the crate names its root that way and the store names data
        // assets after their key.
        var everything = AssetStore.LoadAssetsAsync<Object>("AST-arms");
        game.Step();
        Assert.Equal(AsyncOperationStatus.Succeeded, everything.Status);
        Assert.Equal(new[] { "AST/Label/B", "AST/Label/Crate", "AST/Label/A", "AST/Label/C" }, everything.Result!.Select(o => o.name));
        Assert.Same(weapons[0], everything.Result![0]);
        Assert.Empty(errors);
    }

    [Fact]
    public void TemplatesLiveWhileAnyHandleOrInstanceHoldsThem()
    {
        var builds = new int[1];
        RegisterCrate("AST/Ref/Crate", builds);

        // Two handles share one template, so it has two holders: releasing the first leaves one,
        // and releasing the second leaves none and destroys it.
        var first = AssetStore.LoadAssetAsync<GameObject>("AST/Ref/Crate");
        var second = AssetStore.LoadAssetAsync<GameObject>("AST/Ref/Crate");
        game.Step();
        var template = first.Result!;
        Assert.Same(template, second.Result);

        AssetStore.Release(first);
        Assert.False(first.IsValid());
        Assert.True(second.IsValid());
        Assert.True(template != null);

        AssetStore.Release(second);
        // The variable still refers to the same C# object; engine equality reports a destroyed
        // object as null. The unload happens inside Release, without a step.
        Assert.True(template == null);

        // Releasing a handle that is no longer valid logs a warning, not an error, and doesn't
        // throw.
        AssetStore.Release(second);
        Assert.Single(warnings);
        Assert.Empty(errors);

        // The next load builds a new template.
        var third = AssetStore.LoadAssetAsync<GameObject>("AST/Ref/Crate");
        var rebuilt = third.WaitForCompletion()!;
        Assert.True(rebuilt != null);
        Assert.NotSame(template, rebuilt);
        Assert.Equal(2, builds[0]);

        // An instance keeps its template after every load handle is gone, until it is released.
        var made = AssetStore.InstantiateAsync("AST/Ref/Crate");
        game.Step();
        // The holders were the third handle and the new instance. Only the instance remains, so
        // ReleaseInstance below is what destroys the template.
        AssetStore.Release(third);
        Assert.True(rebuilt != null);
        Assert.True(AssetStore.ReleaseInstance(made.Result!));
        Assert.True(rebuilt == null);
        Assert.False(made.IsValid());
        // The template is checked before this step and the instance after it.
        game.Step();
        Assert.True(made.Result == null);
        Assert.Single(warnings);
    }

    [Fact]
    public void DestroyedInstancesStopHoldingTheirTemplate()
    {
        var builds = new int[1];
        RegisterCrate("AST/Destroyed/Crate", builds);
        var made = AssetStore.InstantiateAsync("AST/Destroyed/Crate");
        game.Step();
        // This load exists only to get hold of the template that the instance already uses;
        // releasing its handle leaves the instance as sole holder.
        var template = AssetStore.LoadAssetAsync<GameObject>("AST/Destroyed/Crate");
        var t = template.WaitForCompletion()!;
        AssetStore.Release(template);
        Assert.True(t != null); // the instance still holds it

        Object.Destroy(made.Result);
        game.Step();
        // Destroying an instance directly bypasses the release calls, so its template survives
        // until UnloadUnusedAssets sweeps it.
        Assert.True(t != null);
        var unload = Resources.UnloadUnusedAssets();
        game.Step();
        Assert.True(unload.isDone);
        Assert.True(t == null);
        Assert.Equal(1, builds[0]);

        // Releasing the handle of an instance already destroyed is quiet and changes nothing.
        AssetStore.Release(made);
        Assert.Empty(warnings);
        Assert.Empty(errors);
    }

    [Fact]
    public void RuntimeDisposalDropsTemplatesButKeepsRegistrations()
    {
        var builds = new int[1];
        RegisterCrate("AST/Runtime/Crate", builds);
        var old = AssetStore.LoadAssetAsync<GameObject>("AST/Runtime/Crate").WaitForCompletion()!;

        // Creating a second game is enough to drop the first one's templates. It is disposed when
        // the method ends, before Dispose runs on the fixture's game.
        using var next = new HeadlessGame();
        Assert.True(old == null);
        var fresh = AssetStore.LoadAssetAsync<GameObject>("AST/Runtime/Crate").WaitForCompletion()!;
        Assert.True(fresh != null);
        // One build for each runtime: the registration made under the first game still works under
        // the second.
        Assert.Equal(2, builds[0]);
    }

    [Fact]
    public void DataAssetsKeepIdentityAndReferToEachOtherByKey()
    {
        // Checks what the reader tolerates: a comment, a trailing comma, "Damage" for the field
        // damage and an enum given by name. With no "name" entry, the asset takes its key as its
        // name.
        WriteData("weapons/pistol.json", """
            {
              // designers leave comments
              "Damage": 12,
              "kind": "Heavy",
              "range": 25.5,
            }
            """);
        WriteData("weapons/rifle.json", """{ "damage": 30, "kind": "Light" }""");
        // The model is a bare string and the arena an object with a key; both forms are accepted.
        // Neither key is registered in this class, yet no error is expected, since reference
        // fields store the key without loading it.
        WriteData("loadout.json", """
            {
              "name": "Starter",
              "primary": "AST/Data/Pistol",
              "spares": ["AST/Data/Rifle", "AST/Data/Pistol"],
              "extras": ["AST/Data/Rifle"],
              "model": "AST/Data/Crate",
              "arena": { "key": "AST/Data/Arena" }
            }
            """);
        AssetStore.RegisterJson<TestWeaponData>("AST/Data/Pistol", "weapons/pistol.json");
        AssetStore.RegisterJson<TestWeaponData>("AST/Data/Rifle", "weapons/rifle.json");
        AssetStore.RegisterJson<TestLoadoutData>("AST/Data/Loadout", "loadout.json");

        // The loadout is loaded before the weapons, so reading it has to load them. The later
        // loads must then return those same objects, not second copies.
        var loadout = AssetStore.LoadAssetAsync<TestLoadoutData>("AST/Data/Loadout").WaitForCompletion()!;
        var pistol = AssetStore.LoadAssetAsync<TestWeaponData>("AST/Data/Pistol").WaitForCompletion()!;
        // Asking for the base type DataAsset is allowed and yields the same rifle instance.
        var rifleAsync = AssetStore.LoadAssetAsync<DataAsset>("AST/Data/Rifle");
        game.Step();

        Assert.Equal("Starter", loadout.name);
        Assert.Equal("AST/Data/Pistol", pistol.name);
        Assert.Equal(12, pistol.damage);
        Assert.Equal(WeaponKind.Heavy, pistol.kind);
        Assert.Equal(25.5f, pistol.Range);
        Assert.Same(pistol, loadout.primary);
        Assert.Same(rifleAsync.Result, loadout.spares[0]);
        Assert.Same(pistol, loadout.spares[1]);
        Assert.Same(rifleAsync.Result, loadout.extras[0]);
        Assert.Equal("AST/Data/Crate", loadout.model.key);
        Assert.Equal("AST/Data/Arena", loadout.arena.key);
        Assert.Same(loadout, AssetStore.LoadAssetAsync<TestLoadoutData>("AST/Data/Loadout").WaitForCompletion());
        Assert.Empty(errors);

        // A key that names nothing is reported with its file and field; the rest of the asset loads.
        WriteData("broken-loadout.json", """{ "primary": "AST/Data/Missing", "spares": ["AST/Data/Rifle"] }""");
        AssetStore.RegisterJson<TestLoadoutData>("AST/Data/BrokenLoadout", "broken-loadout.json");
        var broken = AssetStore.LoadAssetAsync<TestLoadoutData>("AST/Data/BrokenLoadout").WaitForCompletion()!;
        Assert.Null(broken.primary);
        Assert.Same(rifleAsync.Result, Assert.Single(broken.spares));
        var error = Assert.Single(errors);
        Assert.Contains("broken-loadout.json", error);
        Assert.Contains("primary", error);
        Assert.Contains("AST/Data/Missing", error);
    }

    [Fact]
    public void DataReadersPreparedOnAWorkerReadTheSameAssets()
    {
        WriteData("prepared/pistol.json", """{ "damage": 9, "kind": "Heavy", "range": 4.5 }""");
        WriteData("prepared/loadout.json", """{ "primary": "AST/Prepared/Pistol", "spares": ["AST/Prepared/Pistol"], "arena": "AST/Data/Arena" }""");
        AssetStore.RegisterJson<TestWeaponData>("AST/Prepared/Pistol", "prepared/pistol.json");
        AssetStore.RegisterJson<TestLoadoutData>("AST/Prepared/Loadout", "prepared/loadout.json");

        var preparing = AssetStore.PrepareDataReaders();
        // Polls for up to 60 seconds without stepping the game, so preparation can't depend on
        // frames. Blocking also keeps the test on its own thread, where a continuation after an
        // await might move to another.
        Assert.True(SpinWait.SpinUntil(() => preparing.IsCompleted, TimeSpan.FromSeconds(60)) && preparing.IsCompletedSuccessfully, "the readers were not prepared");

        // The keys of asset fields still resolve through the store, on the main thread, when the asset is read.
        var loadout = AssetStore.LoadAssetAsync<TestLoadoutData>("AST/Prepared/Loadout").WaitForCompletion()!;
        var pistol = AssetStore.LoadAssetAsync<TestWeaponData>("AST/Prepared/Pistol").WaitForCompletion()!;
        Assert.Equal(9, pistol.damage);
        Assert.Equal(WeaponKind.Heavy, pistol.kind);
        Assert.Equal(4.5f, pistol.Range);
        Assert.Same(pistol, loadout.primary);
        Assert.Same(pistol, Assert.Single(loadout.spares));
        Assert.Equal("AST/Data/Arena", loadout.arena.key);
        Assert.Empty(errors);
    }

    /// <summary>
    /// A null json means no file is written. That makes "absent.json" a missing file, and the
    /// "../escape.json" row expects a refusal based on the path, not on the content.
    /// </summary>
    [Theory]
    [InlineData("bad-syntax.json", """{ "damage": 12 "kind": "Heavy" }""", "bad-syntax.json")]
    [InlineData("bad-enum.json", """{ "kind": "Enormous" }""", "bad-enum.json")]
    [InlineData("bad-type.json", """{ "damage": "lots" }""", "bad-type.json")]
    [InlineData("absent.json", null, "absent.json")]
    [InlineData("../escape.json", null, "outside the data folder")]
    public void BadDataFilesFailWithAnErrorNamingTheFile(string path, string? json, string named)
    {
        if (json != null) WriteData(path, json);
        AssetStore.RegisterJson<TestWeaponData>("AST/BadData/" + path, path);

        var handle = AssetStore.LoadAssetAsync<TestWeaponData>("AST/BadData/" + path);
        // Unlike an unknown key inside a readable file, which costs only that field, an unreadable
        // file fails the whole load and gives null.
        Assert.Null(handle.WaitForCompletion());

        Assert.Equal(AsyncOperationStatus.Failed, handle.Status);
        Assert.Contains(named, handle.Error);
        Assert.Contains(named, Assert.Single(errors));
    }

    [Fact]
    public void ManualCompletionFinishesHandlesInAnyOrder()
    {
        AssetStore.RegisterData("AST/Manual/A", () => new TestWeaponData { damage = 1 });
        AssetStore.RegisterData("AST/Manual/B", () => new TestWeaponData { damage = 2 });
        AssetStore.RegisterData("AST/Manual/C", () => new TestWeaponData { damage = 3 });
        // Must be set before the loads start for this test: from here frames no longer finish
        // handles, so the three steps below leave them pending in request order.
        AssetStore.ManualCompletion = true;

        var a = AssetStore.LoadAssetAsync<TestWeaponData>("AST/Manual/A");
        var b = AssetStore.LoadAssetAsync<TestWeaponData>("AST/Manual/B");
        var c = AssetStore.LoadAssetAsync<TestWeaponData>("AST/Manual/C");
        var seen = new List<string>();
        a.Completed += h => seen.Add("a:" + h.Result!.damage);
        b.Completed += h => seen.Add("b:" + h.Result!.damage);

        game.Step(3);
        Assert.Equal(new AssetHandle[] { a, b, c }, AssetStore.Pending);
        Assert.False(a.IsDone);

        // Complete runs the handler before returning, and taking the middle handle leaves the
        // others in their order: a, c.
        AssetStore.Complete(b);
        Assert.Equal(new[] { "b:2" }, seen);
        Assert.False(a.IsDone);
        Assert.Equal(new AssetHandle[] { a, c }, AssetStore.Pending);

        // A blocking wait still completes at once.
        Assert.Equal(3, c.WaitForCompletion()!.damage);
        Assert.Equal(new AssetHandle[] { a }, AssetStore.Pending);

        // Only a is left, so its entry follows b's. The blocking wait on c added none because c
        // has no handler.
        AssetStore.CompleteAll();
        Assert.Equal(new[] { "b:2", "a:1" }, seen);
        Assert.Empty(AssetStore.Pending);
        Assert.True(a.Task.IsCompleted);
    }

    [Fact]
    public void InstantiateAsyncParentsUnderTheGivenTransform()
    {
        var builds = new int[1];
        RegisterCrate("AST/Parent/Crate", builds);
        var stage = new GameObject("stage");
        stage.transform.position = new Vector3(10, 0, 0);

        var handle = AssetStore.InstantiateAsync("AST/Parent/Crate", stage.transform);
        Assert.False(handle.IsDone);
        game.Step();

        var instance = handle.Result!;
        Assert.Same(stage.transform, instance.transform.parent);
        // The template's local offset is kept under the new parent, so the world position is (10,
        // 0, 0) + (1, 2, 3) = (11, 2, 3).
        Assert.Equal(new Vector3(1, 2, 3), instance.transform.localPosition);
        Assert.Equal(new Vector3(11, 2, 3), instance.transform.position);
        Assert.True(instance.activeInHierarchy);
        Assert.Equal(1, instance.GetComponent<Probe>()!.awakes);

        // Through an asset reference, blocking, as a stage places its map.
        var reference = new AssetReference("AST/Parent/Crate");
        Assert.True(reference.RuntimeKeyIsValid());
        var second = reference.InstantiateAsync(stage.transform).WaitForCompletion()!;
        Assert.Same(stage.transform, second.transform.parent);
        Assert.Equal(2, stage.transform.childCount);
        // Two instances came from one build, since the second reuses the cached template.
        Assert.Equal(1, builds[0]);
    }

    [Fact]
    public void ScenesLoadByKeyByNameAndByReference()
    {
        // Two registrations form a chain: the asset key leads to the scene name, and the scene
        // name leads to the builder that fills the scene.
        SceneRegistry.Register("AST-Arena", scene => new GameObject("arena-floor"));
        AssetStore.RegisterScene("AST/Scene/Arena", "AST-Arena");

        var byKey = AssetStore.LoadSceneAsync("AST/Scene/Arena");
        Assert.False(byKey.IsDone);
        // A scene load may take several frames, so the test steps until it is done, with a limit
        // of 10 so that a stuck load fails instead of hanging.
        Assert.True(game.RunUntil(() => byKey.IsDone, 10));
        Assert.Equal(AsyncOperationStatus.Succeeded, byKey.Status);
        Assert.Equal("AST-Arena", byKey.Result!.name);
        Assert.Same(SceneManager.GetActiveScene(), byKey.Result);

        // This reference holds the scene's name instead of its asset key, and both count as valid.
        var reference = new SceneReference("AST-Arena");
        Assert.True(reference.RuntimeKeyIsValid());
        var byName = reference.LoadSceneAsync();
        Assert.True(game.RunUntil(() => byName.IsDone, 10));
        // Scenes are not cached like templates: loading the same one again gives a new scene
        // object.
        Assert.NotSame(byKey.Result, byName.Result);
        Assert.NotNull(GameObject.Find("arena-floor"));

        var missing = new SceneReference("AST/Scene/Nowhere").LoadSceneAsync();
        // Even an unknown key is reported through the handle on a later frame, not by the call
        // itself.
        Assert.False(missing.IsDone);
        game.Step();
        Assert.Equal(AsyncOperationStatus.Failed, missing.Status);
        Assert.Contains("AST/Scene/Nowhere", Assert.Single(errors));
    }
}
