using System.Collections;
using Faunaro.Engine.Devices;

namespace Faunaro.Cameras;

// The photo button's flow: hide the controls, sound the shutter, grab the finished frame at its end,
// write it as "shared img.png" into the temporary cache, hand that file to the share sheet, and bring
// the controls back one second later (behind the open sheet). It does not keep photos: every photo
// replaces the last one.
// The ad layers (the network's banner view, the house banner) are switched off for the frame that is
// grabbed and back on right after the grab: a photo shows the camera picture and the animal, no ad.
// NOTE: the grab waits for the end of the frame, so it shows the frame drawn without the controls;
// the PNG is encoded and written off the frame thread, and the share sheet waits for the file.
public sealed class TakePhoto : Component
{
    public const string FileName = "shared img.png";

    public GameObject? back;
    public GameObject? slider;
    public GameObject? takephotobtn;
    public GameObject? bant;
    public GameObject? audiophototake;
    public GameObject? joystick;
    public GameObject? buyutobj;
    public GameObject? kucultobj;

    private static readonly WaitForEndOfFrame EndOfFrame = new();
    private readonly AdLayers _ads = new();

    /// <summary>The photo file being written, or the last one written; null before the first photo.</summary>
    public PictureFileWrite? LastWrite { get; private set; }
    private Action<ShareResult, string>? _onShared;

    public void TakePhotoFunc()
    {
        audiophototake?.GetComponent<AudioSource>()?.Play();
        slider?.SetActive(false);
        back?.SetActive(false);
        SetButtonFace(false);
        bant?.SetActive(false);
        joystick?.SetActive(false);
        buyutobj?.SetActive(false);
        kucultobj?.SetActive(false);
        _ads.Hide(Runtime);
        Invoke(nameof(Actived), 1f);
        StartRoutine(Capture());
    }

    public void Actived()
    {
        _ads.Restore(); // already back unless the grab never came
        slider?.SetActive(true);
        back?.SetActive(true);
        bant?.SetActive(true);
        SetButtonFace(true);
        joystick?.SetActive(true);
        buyutobj?.SetActive(true);
        kucultobj?.SetActive(true);
    }

    private IEnumerator Capture()
    {
        yield return EndOfFrame;
        var width = Screen.Width;
        var height = Screen.Height;
        var grab = new Texture2D(width, height, hasAlpha: false);
        Runtime.Graphics.ReadPixels(grab, 0, 0, width, height, 0, 0);
        grab.Apply();
        _ads.Restore();
        var path = Path.Combine(Device.TemporaryCachePath, FileName);
        // Encoded and written on a worker thread: the frames go on while the file is made, and the
        // share sheet opens in the first frame after it is there.
        var write = PictureFileWrite.Png(grab, path);
        LastWrite = write;
        yield return write;
        if (!write.Succeeded)
        {
            Log.Error($"Photo could not be written to {path}: {write.Error}");
            yield break;
        }
        _onShared ??= OnShareResult;
        Device.ShareSheet.Share(path, "Subject goes here", "Faunaro", _onShared);
    }

    // A scene change between the press and the end of its frame stops the grab: the ads come back anyway.
    protected override void OnDisable() => _ads.Restore();

    private void OnShareResult(ShareResult result, string selectedApp) =>
        Log.Info("Share result: " + result + ", selected app: " + selectedApp);

    private void SetButtonFace(bool on)
    {
        if (takephotobtn is null) return;
        var image = takephotobtn.GetComponent<Image>();
        if (image is not null) image.Enabled = on;
        if (takephotobtn.Transform.ChildCount == 0) return;
        var text = takephotobtn.Transform.GetChild(0).GameObject.GetComponent<Text>();
        if (text is not null) text.Enabled = on;
    }
}
