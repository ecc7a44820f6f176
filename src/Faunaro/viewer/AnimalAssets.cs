using System.Diagnostics;
using Faunaro.Assets.Animals;

namespace Faunaro.Viewer;

/// <summary>
/// The forty animals' blueprints and their calls as audio clips, built once per runtime at the first
/// visit to the viewer and kept in the runtime's service bag, so later visits reuse the same meshes
/// (the window backend keeps their uploads) and build nothing.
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

    /// <summary>The runtime's animals, built now if this is the first time.</summary>
    public static AnimalAssets For(GameRuntime runtime)
    {
        var assets = runtime.Services.Find<AnimalAssets>();
        if (assets is not null) return assets;
        assets = Build();
        runtime.Services.Set(assets);
        runtime.Log.Info($"Animals built: {assets.Blueprints.Length} in {assets.BuildTime.TotalMilliseconds:0} ms");
        return assets;
    }

    public static AnimalAssets Build()
    {
        var watch = Stopwatch.StartNew();
        var blueprints = new AnimalBlueprint[AnimalLibrary.Count];
        var calls = new AudioClip[AnimalLibrary.Count][];
        for (var i = 0; i < blueprints.Length; i++)
        {
            var bp = AnimalLibrary.Build(i);
            blueprints[i] = bp;
            calls[i] = new AudioClip[bp.Calls.Length];
            for (var j = 0; j < bp.Calls.Length; j++)
                calls[i][j] = new AudioClip(bp.DisplayName + " " + bp.Calls[j].Name, bp.Calls[j].Samples, AnimalCall.SampleRate);
        }
        return new AnimalAssets(blueprints, calls, watch.Elapsed);
    }
}
