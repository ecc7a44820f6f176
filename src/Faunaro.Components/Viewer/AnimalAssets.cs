using System.Diagnostics;
using System.Runtime.InteropServices;
using Faunaro.Assets.Animals;

namespace Faunaro.Viewer;

/// <summary>
/// The forty animals' blueprints and their calls as audio clips, built once per runtime at the first
/// visit to the viewer and kept in the runtime's service bag, so later visits reuse the same meshes
/// (the window backend keeps their uploads) and build nothing. The first visit builds them on a worker
/// thread (<see cref="When"/>): the blueprints are pure data, made without touching the runtime, and
/// are handed over in the frame loop once all forty are there, so no frame waits for them. One worker
/// builds them one after another: spread over every core the build took about 25 MB more peak
/// memory for about 200 ms less, and no frame waits for it either way.
/// </summary>
public sealed class AnimalAssets
{
    private AnimalAssets(AnimalBlueprint[] blueprints, AudioClip[][] calls, TimeSpan buildTime)
    {
        Blueprints = blueprints;
        Calls = calls;
        BuildTime = buildTime;
    }

    public AnimalBlueprint[] Blueprints { get; }

    /// <summary>Per animal, its calls in blueprint order, as clips for <see cref="HayvanSesCal"/>.</summary>
    public AudioClip[][] Calls { get; }

    /// <summary>The material of every part: white, so the parts show their vertex colours.</summary>
    public Material BodyMaterial { get; } = new("Animal", Color.White);

    public Material ShadowMaterial { get; } = new("Shadow", Color.White) { Unlit = true };

    /// <summary>The contact shadow's disc, shared by all animals (each scales it to its footprint).</summary>
    public Mesh ShadowMesh { get; } = AnimalBinder.ShadowDisc();

    /// <summary>How long building all forty took.</summary>
    public TimeSpan BuildTime { get; }

    /// <summary>The runtime's animals, built now (on this thread) if this is the first time.</summary>
    public static AnimalAssets For(GameRuntime runtime)
    {
        var assets = runtime.Services.Find<AnimalAssets>();
        if (assets is not null) return assets;
        return Keep(runtime, Build());
    }

    /// <summary>
    /// Calls <paramref name="then"/> with the runtime's animals: at once when they are built, else in
    /// the first frame after a worker thread has built them (by a loader object in
    /// <paramref name="scene"/>; a scene unloaded before then never calls it). <paramref name="prepare"/>,
    /// pure work on the built animals that touches no scene or runtime, runs on the worker right after them.
    /// </summary>
    public static void When(Scene scene, Action<AnimalAssets> then, Action<AnimalAssets>? prepare = null)
    {
        var runtime = scene.Runtime;
        var assets = runtime.Services.Find<AnimalAssets>();
        if (assets is not null)
        {
            then(assets);
            return;
        }
        var pending = runtime.Services.Find<PendingBuild>();
        if (pending is null)
        {
            pending = new PendingBuild(Task.Run(() =>
            {
                var built = Build();
                prepare?.Invoke(built);
                // The build leaves tens of megabytes of garbage and a heap grown to hold it; one
                // compacting collection now hands that memory back before the meshes go up, instead
                // of it staying committed under them (about 13 MB of the visit's peak; the pause, once
                // at the first visit, was about 10 ms in the window).
                GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
                return built;
            }));
            runtime.Services.Set(pending);
        }
        var loader = scene.Create("AnimalLoader").AddComponent<AnimalLoader>();
        loader.Pending = pending;
        loader.Then = then;
    }

    private static AnimalAssets Keep(GameRuntime runtime, AnimalAssets assets)
    {
        runtime.Services.Set(assets);
        runtime.Log.Info($"Animals built: {assets.Blueprints.Length} in {assets.BuildTime.TotalMilliseconds:0} ms");
        return assets;
    }

    public static AnimalAssets Build()
    {
        var watch = Stopwatch.StartNew();
        var blueprints = new AnimalBlueprint[AnimalLibrary.Count];
        var calls = new AudioClip[AnimalLibrary.Count][];
        void One(int i)
        {
            var bp = AnimalLibrary.Build(i);
            blueprints[i] = bp;
            calls[i] = new AudioClip[bp.Calls.Length];
            for (var j = 0; j < bp.Calls.Length; j++)
            {
                var call = bp.Calls[j];
                // Rendered when first played: most calls of most animals never are.
                calls[i][j] = new AudioClip(bp.DisplayName + " " + call.Name, call.SampleCount, () => call.Samples, AnimalCall.SampleRate);
            }
        }
        for (var i = 0; i < blueprints.Length; i++) One(i);
        ShareIdenticalMeshes(blueprints);
        return new AnimalAssets(blueprints, calls, watch.Elapsed);
    }

    /// <summary>
    /// Gives parts whose meshes are equal (the same vertices, normals, colours and triangles) one mesh
    /// object, so it is kept and uploaded once: of the forty animals' 559 parts about a third repeat an
    /// earlier part's mesh. Nothing changes a part's mesh after it is built.
    /// </summary>
    private static void ShareIdenticalMeshes(AnimalBlueprint[] blueprints)
    {
        var byHash = new Dictionary<int, List<Mesh>>();
        foreach (var bp in blueprints)
        {
            var parts = bp.Parts;
            for (var i = 0; i < parts.Length; i++)
            {
                var part = parts[i];
                var mesh = part.Mesh;
                var hash = HashOf(mesh);
                if (!byHash.TryGetValue(hash, out var candidates)) byHash[hash] = candidates = [];
                var same = candidates.Find(m => SameData(m, mesh));
                if (same is null)
                {
                    candidates.Add(mesh);
                    continue;
                }
                parts[i] = new PartTemplate(part.Name, part.Parent, part.Position, part.Rotation, part.Scale, same);
            }
        }
    }

    private static int HashOf(Mesh mesh)
    {
        var hash = new HashCode();
        hash.AddBytes(MemoryMarshal.AsBytes(mesh.Vertices.AsSpan()));
        hash.AddBytes(MemoryMarshal.AsBytes(mesh.Normals.AsSpan()));
        hash.AddBytes(MemoryMarshal.AsBytes(mesh.Colors.AsSpan()));
        hash.AddBytes(MemoryMarshal.AsBytes(mesh.Triangles.AsSpan()));
        return hash.ToHashCode();
    }

    private static bool SameData(Mesh a, Mesh b) =>
        MemoryMarshal.AsBytes(a.Vertices.AsSpan()).SequenceEqual(MemoryMarshal.AsBytes(b.Vertices.AsSpan()))
        && MemoryMarshal.AsBytes(a.Normals.AsSpan()).SequenceEqual(MemoryMarshal.AsBytes(b.Normals.AsSpan()))
        && MemoryMarshal.AsBytes(a.Colors.AsSpan()).SequenceEqual(MemoryMarshal.AsBytes(b.Colors.AsSpan()))
        && a.Triangles.AsSpan().SequenceEqual(b.Triangles);

    /// <summary>The build running on a worker thread for a runtime, until it is handed over.</summary>
    private sealed class PendingBuild(Task<AnimalAssets> work)
    {
        public Task<AnimalAssets> Work { get; } = work;
    }

    /// <summary>Waits, frame by frame, for the worker; hands their animals over on the frame thread.</summary>
    private sealed class AnimalLoader : Component
    {
        public PendingBuild? Pending;
        public Action<AnimalAssets>? Then;

        protected override void OnFrame()
        {
            var work = Pending?.Work;
            if (work is null || !work.IsCompleted) return;
            var then = Then;
            Then = null;
            Pending = null;
            Destroy(GameObject);
            if (!work.IsCompletedSuccessfully)
            {
                Log.Error($"Animals could not be built: {work.Exception?.GetBaseException().Message}");
                Runtime.Services.Remove<PendingBuild>();
                return;
            }
            var assets = Runtime.Services.Find<AnimalAssets>() ?? Keep(Runtime, work.Result);
            Runtime.Services.Remove<PendingBuild>();
            then?.Invoke(assets);
        }
    }
}
