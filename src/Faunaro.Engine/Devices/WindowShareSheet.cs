using System.Numerics;
using Faunaro.Engine.Core;
using Faunaro.Engine.Rendering;
using Faunaro.Engine.Scenes;
using Faunaro.Engine.UI;

namespace Faunaro.Engine.Devices;

// The desktop's share sheet: a modal card drawn in the window over every scene, with the picture and
// four targets (open the picture, open its folder, copy its path, cancel). The chosen target runs
// through IShareActions and the result goes to the caller's callback on the frame thread.
// It lives in the persistent scene from the moment it is made, so it survives scene loads.
// NOTE: while the card is open its component reads its keys and then hides the keyboard from the
// rest of the frame; it can do so only because it joined the frame loop before any scene's
// components, so make it before the first scene loads.
public sealed class WindowShareSheet : IShareSheet
{
    public const string TargetOpenPicture = "open-picture";
    public const string TargetOpenFolder = "open-folder";
    public const string TargetCopyPath = "copy-path";
    public const int SortOrder = 1000;

    private readonly GameRuntime _runtime;
    private readonly IShareActions _actions;
    private readonly ShareSheetView _view;
    private Action<ShareResult, string>? _pending;
    private string _path = "";

    public WindowShareSheet(GameRuntime runtime, IShareActions actions)
    {
        _runtime = runtime;
        _actions = actions;
        _view = ShareSheetView.Build(runtime.Scenes.PersistentScene, this);
    }

    public bool IsOpen => _pending is not null;

    /// <summary>The file the open card shows (empty when closed).</summary>
    public string FilePath => _pending is null ? "" : _path;

    public void Share(string filePath, string subject, string text, Action<ShareResult, string> onResult)
    {
        // A new request while one is open replaces it; the old caller hears that nothing was shared.
        if (_pending is not null) Finish(ShareResult.NotShared, "");
        _pending = onResult;
        _path = filePath;
        Texture2D? picture = null;
        var status = "";
        try
        {
            picture = Texture2D.Decode(File.ReadAllBytes(filePath), Path.GetFileName(filePath));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException)
        {
            status = "Resim gösterilemiyor: " + e.Message;
        }
        _view.Show(picture, subject, text, Path.GetFileName(filePath), status);
    }

    /// <summary>Runs a target as if its button were pressed (keys, tests).</summary>
    public void Choose(string target)
    {
        if (_pending is null) return;
        bool ok;
        string error;
        switch (target)
        {
            case TargetOpenPicture: ok = _actions.OpenFile(_path, out error); break;
            case TargetOpenFolder: ok = _actions.OpenFolder(Path.GetDirectoryName(Path.GetFullPath(_path)) ?? _path, out error); break;
            case TargetCopyPath: ok = _actions.CopyText(Path.GetFullPath(_path), out error); break;
            default: throw new ArgumentException($"share target '{target}' is not one of this sheet's", nameof(target));
        }
        if (!ok) _runtime.Log.Error($"Share target {target} failed for {_path}: {error}");
        Finish(ok ? ShareResult.Shared : ShareResult.NotShared, target);
    }

    /// <summary>Closes the card without sharing.</summary>
    public void Cancel()
    {
        if (_pending is not null) Finish(ShareResult.NotShared, "");
    }

    private void Finish(ShareResult result, string target)
    {
        var callback = _pending!;
        _pending = null;
        _view.Hide();
        try
        {
            callback(result, target);
        }
        catch (Exception e)
        {
            _runtime.Log.Error($"Share result callback failed: {e}");
        }
    }
}
